using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>What the app starts. The full game scene replaces this placeholder.</summary>
public static class GameEntry
{
    public const int GameSceneIndex = 0;

    /// <summary>Registers the game's scenes on the host and loads the first one.</summary>
    public static void Start(EngineHost host)
    {
        host.RegisterScene(GameSceneIndex, "Game", BuildPlaceholder);
        host.LoadSceneNow(GameSceneIndex);
    }

    static void BuildPlaceholder(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4, -6);
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.45f, 0);
        var light = new GameObject("Directional Light");
        light.AddComponent<Light>();
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0);
        var road = new GameObject("Road");
        var r = road.AddComponent<MeshRenderer>();
        r.Material = new Material("Lit") { Color = new Color(0.5f, 0.5f, 0.55f, 1f) };
        road.Transform.LocalScale = new Vector3(4, 0.1f, 60);
        road.Transform.Position = new Vector3(0, -0.05f, 25);
    }
}
