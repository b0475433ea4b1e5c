/*
 * Holds a light's colour and strength, and lists itself in its host's render registry from
 * OnEnable until OnDisable; without a host nothing is registered.
 */
using System.Numerics;

namespace VoxelEngine;

public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Directional light: it shines along the transform's forward.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => GameObject.Scene?.Host?.Rendering.Add(this);
    protected internal override void OnDisable() => GameObject.Scene?.Host?.Rendering.Remove(this);
}
