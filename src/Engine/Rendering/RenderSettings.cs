/*
 * Forwards the skybox to the current host's registry; with no host, reads give null and writes do
 * nothing.
 */
namespace VoxelEngine;

public static class RenderSettings
{
    public static Material? Skybox
    {
        get => EngineHost.Current?.Rendering.Skybox;
        set { if (EngineHost.Current is { } h) h.Rendering.Skybox = value; }
    }
}
