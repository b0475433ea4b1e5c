using System.Numerics;
using VoxelEngine;

namespace Tobrin;

public static class VelmarExtensions
{
    /// <summary>The declared name of the enumerator with this value; null when no enumerator has it.</summary>
    public static string? GetName<T>(this T value) where T : struct, Enum => Enum.GetName(value);

    public static string?[] GetNames<T>(this T[] values) where T : struct, Enum
    {
        var names = new string?[values.Length];
        for (int i = 0; i < values.Length; i++) names[i] = values[i].GetName();
        return names;
    }

    /// <summary>The field itself while it refers to a live object, else the first active and enabled T of the scene.</summary>
    public static T? FindOrUse<T>(this T? field) where T : Component
    {
        if (field.IsAlive()) return field;
        var host = EngineHost.Current;
        if (host is null) return null;
        foreach (var c in host.FindObjectsOfType<T>())
            if (c.Enabled) return c;
        return null;
    }

    /// <summary>Uniform from x to y, both ends included, from the engine's generator.</summary>
    public static float FromMinMax(this Vector2 minmax) => Rng.Range(minmax.X, minmax.Y);

    /// <summary>Carries one lifecycle call to a system; only OnInit and OnDispose are dispatched this way.</summary>
    public static void PerformAction<T>(this IGameSystem? system) where T : IGameSystem
    {
        if (system is not T) return;
        if (typeof(T) == typeof(IIniting)) ((IIniting)system).OnInit();
        else if (typeof(T) == typeof(IDisposing)) ((IDisposing)system).OnDispose();
    }
}
