using System.Numerics;
using VoxelEngine;

namespace VoxelRunner;

public static partial class My
{
    /// <summary>What the ray queries report for a miss.</summary>
    public static readonly Vector3 NoHitPoint = new(-1000f, -1000f, -1000f);

    // ---- visibility ----

    /// <summary>Whether the target's bounds touch the view of the main camera; false when there is none.</summary>
    public static bool IsVisible(GameObject target) => Camera.Main is { } cam && IsVisible(target, cam);

    public static bool IsVisible(GameObject target, Camera camera) => CameraMath.TouchesFrustum(camera, BoundsOf(target));

    /// <summary>The object's own renderer bounds, or a box around the renderers of it and its active descendants.</summary>
    static Bounds BoundsOf(GameObject target)
    {
        if (target.GetComponent<MeshRenderer>() is { } own) return own.Bounds;
        var box = new Bounds(target.Transform.Position, Vector3.Zero);
        foreach (var r in target.GetComponentsInChildren<MeshRenderer>()) box.Encapsulate(r.Bounds);
        return box;
    }

    // ---- ray casts from the camera through a screen point (pixels, origin top-left) ----

    public static GameObject? RayCast() => Camera.Main is { } cam ? RayCast(cam) : null;

    public static GameObject? RayCast(Camera Cam) => Cast(Cam, Pointer, out _);

    public static GameObject? RayCast(Vector3 ScreenPoint) => Camera.Main is { } cam ? Cast(cam, ScreenPoint, out _) : null;

    /// <summary><paramref name="point"/> receives the hit point, or <see cref="NoHitPoint"/>.</summary>
    public static GameObject? RayCast(out Vector3 point) => RayCast(Pointer, out point);

    public static GameObject? RayCast(Vector3 ScreenPoint, out Vector3 point)
    {
        if (Camera.Main is { } cam) return Cast(cam, ScreenPoint, out point);
        point = NoHitPoint;
        return null;
    }

    static Vector3 Pointer => new(Input.PointerPosition, 0f);

    static GameObject? Cast(Camera cam, Vector3 screenPoint, out Vector3 point)
    {
        var (origin, dir) = CameraMath.ScreenPointToRay(cam, screenPoint);
        if (Physics.Raycast(origin, dir, out var hit))
        {
            point = hit.Point;
            return hit.Collider.GameObject;
        }
        point = NoHitPoint;
        return null;
    }

    // ---- ground placement ----

    /// <summary>Terrain normal under a position; straight up when there is no terrain.</summary>
    public static Vector3 SampleNormal(Vector3 position) =>
        Terrain.activeTerrain is { } t ? SampleNormal(position, t) : VMath.Up;

    public static Vector3 SampleNormal(Vector3 position, Terrain terrain)
    {
        var uv = terrain.ToNormalized(position);
        return terrain.GetInterpolatedNormal(uv.X, uv.Y);
    }

    /// <summary>Stand the transform on the active terrain; unchanged when there is none.</summary>
    public static Transform PlaceOnTerrain(Transform transform, bool SetHeight) =>
        Terrain.activeTerrain is { } t ? PlaceOnTerrain(transform, t, SetHeight) : transform;

    /// <summary>Tilt the transform's up to the terrain normal, keeping its heading; optionally put it on the surface.</summary>
    public static Transform PlaceOnTerrain(Transform transform, Terrain terrain, bool SetHeight)
    {
        var pos = transform.Position;
        TiltTo(transform, SampleNormal(pos, terrain));
        if (SetHeight) transform.Position = new Vector3(pos.X, terrain.SampleHeight(pos), pos.Z);
        return transform;
    }

    /// <summary>
    /// Probe straight down through the transform over ±<paramref name="Range"/> against the layers of
    /// <paramref name="TerrainMask"/>. On a hit, tilt to its normal and/or take its height; without one,
    /// world y becomes <paramref name="NormalHeight"/>.
    /// </summary>
    public static Transform PlaceOnLevel(Transform transform, int TerrainMask, float Range, float NormalHeight, bool SetHeight, bool SetAngles)
    {
        var pos = transform.Position;
        if (Physics.Linecast(pos + VMath.Up * Range, pos - VMath.Up * Range, out var hit, TerrainMask))
        {
            if (SetAngles) TiltTo(transform, hit.Normal);
            if (SetHeight) transform.Position = new Vector3(pos.X, hit.Point.Y, pos.Z);
        }
        else transform.Position = new Vector3(pos.X, NormalHeight, pos.Z);
        return transform;
    }

    static void TiltTo(Transform transform, Vector3 normal)
    {
        var n = VMath.SafeNormalize(normal);
        if (n == Vector3.Zero) return;
        var f = transform.Forward;
        var heading = f - Vector3.Dot(f, n) * n;
        // facing along the normal leaves no heading: keep the side direction instead
        if (heading.LengthSquared() < 1e-10f) heading = Vector3.Cross(transform.Right, n);
        transform.Rotation = VMath.LookRotation(heading, n);
    }
}
