using System.Numerics;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// A pickup effect: its child cubes burst outwards from the centre, fall, spin and shrink away, and the
/// whole effect removes itself after <see cref="lifetime"/> seconds of scaled time.
/// </summary>
public sealed class VoxelBurstComponent : Component
{
    public float speed = 2.5f;
    public float upwards = 1.5f;
    public float gravity = 6f;
    public float spin = 2f;
    public float lifetime = 0.8f;

    [NonCopied] Vector3[] velocities = [];
    [NonCopied] Vector3[] startScales = [];
    [NonCopied] float age;

    protected override void Start()
    {
        int n = Transform.ChildCount;
        velocities = new Vector3[n];
        startScales = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var dir = Rng.OnUnitSphere;
            velocities[i] = dir * speed + new Vector3(0f, upwards, 0f);
            startScales[i] = Transform.GetChild(i).LocalScale;
        }
        GameObject.Destroy(GameObject, lifetime);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        float left = lifetime > 0f ? Mathf.Clamp01(1f - age / lifetime) : 0f;
        int n = Math.Min(Transform.ChildCount, velocities.Length);
        for (int i = 0; i < n; i++)
        {
            var c = Transform.GetChild(i);
            velocities[i].Y -= gravity * dt;
            c.LocalPosition += velocities[i] * dt;
            c.RotateLocal(new Vector3(spin * 360f * dt, spin * 200f * dt, 0f));
            c.LocalScale = startScales[i] * left;
        }
    }
}
