using VoxelEngine;

namespace VoxelRunner;

/// <summary>Makes a camera (by default the one on this object) render a depth texture.</summary>
public sealed class CameraDepthTextureMode : Component
{
    public Camera? _camera;

    protected override void Awake()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera is not null) _camera.DepthTextureMode = DepthTextureMode.Depth;
    }
}
