using System.Diagnostics.CodeAnalysis;

namespace VoxelEngine;

/// <summary>Base of everything that lives in a scene or is shared between scenes.</summary>
public abstract class EngineObject
{
    static int nextId;

    /// <summary>Unique for the life of the process; never reused, so two live objects never share it.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref nextId);

    public virtual string Name { get; set; } = "";

    internal bool destroyed;

    /// <summary>True once the engine has destroyed the object (after the end of the frame of a deferred destroy).</summary>
    public virtual bool IsDestroyed => destroyed;

    public override string ToString() => $"{GetType().Name}({Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Absent or destroyed.</summary>
    public static bool IsMissing([NotNullWhen(false)] this EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Present and not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? o) => o is not null && !o.IsDestroyed;
}

/// <summary>Callback order within each engine phase; lower runs first, default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Field is not copied when an object is instanced from a template.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute;
