using System.Numerics;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// Pulses an interface element's scale between 1 − amplitude/2 and 1 + amplitude/2; one rise and fall takes
/// 2 / <see cref="speed"/> seconds of scaled time.
/// </summary>
public sealed class Scaler : Component
{
    public Transform? target;
    public float speed = 0.25f;
    public float amplitude = 0.5f;

    protected override void Start()
    {
        if (target is not null) target.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        if (!GameObject.ActiveInHierarchy || target is null) return;
        float p = Mathf.PingPong(Time.TimeSinceStart * speed, 1f);
        float factor = Mathf.Lerp(1f - amplitude * 0.5f, 1f + amplitude * 0.5f, p);
        target.LocalScale = new Vector3(factor, factor, factor);
    }
}
