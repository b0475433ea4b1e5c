using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// The ghost of the level's best attempt: a translucent copy of the figure that runs its stored path beside the
/// player, losing the voxels the best attempt lost. Drawing only: no collider, no body, no random number, so the
/// run plays out the same with it or without it. Switched in the settings (<see cref="PlayerSettings.Ghost"/>).
/// </summary>
public sealed class GhostRunner : Component
{
    public static readonly Color Tone = new(0.55f, 0.85f, 1f, 0.33f);

    [NonCopied] GhostPath? path;
    [NonCopied] GameObject? root;
    [NonCopied] readonly List<GameObject> cubes = [];
    [NonCopied] float? start;
    [NonCopied] bool decided;
    [NonCopied] bool[]? shown;

    /// <summary>The ghost's figure, once it runs (tests follow it).</summary>
    public Transform? Figure => root?.Transform;

    protected override void LateUpdate()
    {
        if (Bootstrap.fsm?.State is null || Bootstrap.systems.Count == 0) return;
        var game = Bootstrap.systems.Values.First().game;
        if (game is null) return;
        var state = Bootstrap.GetCurrentGamestate();
        bool running = state is EGamestate.Game or EGamestate.Fly or EGamestate.BeforeGame or EGamestate.Fever or EGamestate.Boss;
        if (!decided)
        {
            if (!running) return;
            decided = true;
            var host = GameObject.Scene?.Host ?? EngineHost.Current;
            if (host is null || !PlayerSettings.Of(host).IsOn(PlayerSettings.Ghost)) return;
            var key = PracticeSession.Running?.Key ?? BestsStore.LevelKey(Bootstrap.playerData.level + 1);
            path = GhostPath.Read(host.Platform.DataFiles, key);
            if (path is null) return;
            Build(game);
        }
        if (root is null || path is null) return;
        start ??= Time.TimeSinceStart;
        float t = Time.TimeSinceStart - start.Value;
        var f = path.At(t);
        root.Transform.Position = f.Position;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f.Yaw);
        var on = path.MaskAt(t);
        if (on is not null && on != shown && on.Length == cubes.Count)
        {
            for (int i = 0; i < cubes.Count; i++) cubes[i].SetActive(on[i]);
            shown = on;
        }
        // the ghost stays at the end of its path once it has run it out
        if (state == EGamestate.Result) root.SetActive(false);
    }

    /// <summary>One translucent cube for each of the figure's voxels, where it sits on the figure now (the start pose).</summary>
    void Build(GameData game)
    {
        var figure = game.player;
        root = new GameObject("Ghost");
        var material = new Material("Voxel", "Ghost") { Transparent = true };
        material.SetColor("_Color", Tone);
        material.SetColor("_SColor", new Color(Tone.r * 0.7f, Tone.g * 0.7f, Tone.b * 0.8f, Tone.a));
        var toLocal = Quaternion.Inverse(figure.Rotation);
        foreach (var g in Enum.GetValues<GroupType>())
        {
            if (!game.voxelGroups.TryGetValue(g, out var group)) continue;
            foreach (var v in group.voxels)
            {
                var cube = new GameObject("GhostVoxel", root.Transform);
                if (v.sceneObject is { } source)
                {
                    cube.Transform.LocalPosition = Vector3.Transform(source.Transform.Position - figure.Position, toLocal);
                    cube.Transform.LocalScale = source.Transform.LossyScale;
                }
                var r = cube.AddComponent<MeshRenderer>();
                r.Material = material;
                r.CastShadows = false;
                cubes.Add(cube);
            }
        }
    }
}
