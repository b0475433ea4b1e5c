/*
 * Keeps the points and width of a line and lists itself in its host's render registry while
 * enabled. Set PositionCount before SetPosition, which only writes to slots that already exist.
 */
using System.Numerics;

namespace VoxelEngine;

/// <summary>A polyline drawn as a camera-facing ribbon. Positions are in the renderer's local space.</summary>
public sealed class LineRenderer : Component
{
    Vector3[] positions = new Vector3[2];
    public float WidthMultiplier = 1f;
    public Material? Material;

    public int PositionCount
    {
        get => positions.Length;
        // Growing from 2 to 4 keeps both points and adds two at zero; shrinking drops the tail. A
        // resize swaps the array, so a Positions span taken earlier still shows the old one.
        set { if (value < 0) value = 0; if (value != positions.Length) Array.Resize(ref positions, value); }
    }

    public Vector3 GetPosition(int i) => positions[i];
    public void SetPosition(int i, Vector3 p) => positions[i] = p;
    public ReadOnlySpan<Vector3> Positions => positions;

    protected internal override void OnEnable() => GameObject.Scene?.Host?.Rendering.Add(this);
    protected internal override void OnDisable() => GameObject.Scene?.Host?.Rendering.Remove(this);
}
