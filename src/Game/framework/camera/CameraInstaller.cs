using System.Globalization;
using System.Numerics;
using VoxelEngine;

namespace Tobrin;

/// <summary>
/// Keeps the horizontal view of the reference screen shape on every screen by refitting each camera's vertical
/// field of view (an orthographic camera's size goes through the same angular formula).
/// </summary>
public sealed class CameraInstaller : Component
{
    public bool scaleFOV;
    public bool allCameras;
    public bool clampAspectRatio;
    public Camera[] cameras = [];
    public Vector2 targetResolution = new(1080, 1920);
    public Vector2 screenRatioClamp = new(0, 1);
    /// <summary>Each camera's value when it was registered, so refitting never accumulates.</summary>
    [NonCopied] public Dictionary<Camera, float> fovDictionary = [];

    public void Process()
    {
        if (!scaleFOV) return;
        IEnumerable<Camera> list = allCameras
            ? ((GameObject.Scene?.Host ?? EngineHost.Current)?.FindObjectsOfType<Camera>() ?? []).Where(c => c.Enabled)
            : cameras;
        fovDictionary = [];
        foreach (var c in list) fovDictionary[c] = Initial(c);
        Resize();
    }

    public void Resize()
    {
        if (!scaleFOV)
        {
            Log.Info("Resize is disabled in Installer's settings");
            return;
        }
        float a = Screen.Width / (float)Screen.Height;
        float t = targetResolution.X / targetResolution.Y;
        if (clampAspectRatio) t = Mathf.Clamp(t, screenRatioClamp.X, screenRatioClamp.Y);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Current screen size is {0}x{1}. Aspect ratio is {2}", Screen.Width, Screen.Height, a));
        foreach (var (camera, s) in fovDictionary)
        {
            float v = FitAngle(s, t, a);
            if (camera.Orthographic) camera.OrthographicSize = v; else camera.FieldOfView = v;
        }
    }

    public void AddCamera(Camera camera, bool autoResize)
    {
        if (!scaleFOV) return;
        if (fovDictionary.ContainsKey(camera))
        {
            Log.Info("Camera was already added");
            return;
        }
        fovDictionary.Add(camera, Initial(camera));
        if (autoResize) Resize();
    }

    static float Initial(Camera c) => c.Orthographic ? c.OrthographicSize : c.FieldOfView;

    /// <summary>Vertical angle (degrees) on a screen of aspect a that shows the horizontal angle angle s gives at aspect t.</summary>
    public static float FitAngle(float s, float t, float a)
    {
        float h = MathF.Atan(MathF.Tan(s * 0.017453292f * 0.5f) * t);
        return 2f * MathF.Atan(MathF.Tan(h) / a) * 57.29578f;
    }
}
