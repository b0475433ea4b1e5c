namespace VoxelEngine;

public enum DepthTextureMode { None, Depth }

public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView = 60f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Color BackgroundColor = new(0.2f, 0.3f, 0.45f, 1f);
    public DepthTextureMode DepthTextureMode;

    /// <summary>The first enabled camera tagged "MainCamera" in the loaded scenes.</summary>
    public static Camera? Main
    {
        get
        {
            var host = EngineHost.Current;
            if (host is null) return null;
            // by index: read many times a frame, and a list's enumerator through the interface is boxed
            var cameras = host.Rendering.Cameras;
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].IsActiveAndEnabled && cameras[i].CompareTag(MainCameraTag)) return cameras[i];
            return null;
        }
    }

    protected internal override void OnEnable() => GameObject.Scene?.Host?.Rendering.Add(this);
    protected internal override void OnDisable() => GameObject.Scene?.Host?.Rendering.Remove(this);
}
