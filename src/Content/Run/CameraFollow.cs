using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// Keeps the camera rig behind and above the figure. Only the forward axis is followed tightly; height follows
/// softly so the view does not bob when the figure sinks on lost legs. Disable it to hand the camera to a cut.
/// </summary>
public sealed class CameraFollow : Component, ICameraDirector
{
    public Transform? target;
    public Vector3 offset = new(0f, 5.2f, -7.0f);
    public float pitchDegrees = 25f;
    public float heightSmoothing = 3f;

    protected override void LateUpdate()
    {
        if (target.IsMissing()) return;
        var goal = target.Position + offset;
        var p = Transform.Position;
        float k = MathF.Min(1f, Time.UnscaledDeltaTime * heightSmoothing);
        Transform.Position = new Vector3(goal.X, p.Y + (goal.Y - p.Y) * k, goal.Z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * Mathf.Deg2Rad);
    }

    /// <summary>Jump straight to the follow pose (after the figure is placed).</summary>
    public void Snap()
    {
        if (target.IsMissing()) return;
        Transform.Position = target.Position + offset;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * Mathf.Deg2Rad);
    }
}
