using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using VoxelEngine;

namespace Tobrin;

/// <summary>Hands the shared records (and any extra data assets) to the systems by the declared type of their fields.</summary>
public sealed class InjectionsInstaller : Component
{
    /// <summary>Injected after the built-in records; must not hold empty entries.</summary>
    public Asset[] additionalInjections = [];

    public void Inject(IEnumerable<GameSystem>? systems, IReadOnlyList<object?>? injections)
    {
        if (injections is null || injections.Count == 0 || systems is null) return;
        var list = systems as IReadOnlyCollection<GameSystem> ?? [.. systems];
        Process(list, injections);
        Process(list, additionalInjections ?? []);
    }

    /// <summary>One pass: each matching field of each system gets the value; a later match overwrites an earlier one.</summary>
    public static void Process(IEnumerable<GameSystem> systems, IReadOnlyList<object?> values)
    {
        for (int i = 0; i < values.Count; i++)
            if (values[i] is null) throw new ArgumentException($"injection entry {i} is empty", nameof(values));
        foreach (var system in systems)
            foreach (var field in InjectedFields.Of(system.GetType()))
                foreach (var value in values)
                    if (field.FieldType.IsInstanceOfType(value)) field.SetValue(system, value);
    }
}

// apart from the component: a component's own methods are all kept for reflection, and one taking an annotated type may not be
static class InjectedFields
{
    static readonly Dictionary<Type, FieldInfo[]> Cache = [];

    // Declared fields of any visibility plus inherited public and protected ones: what reflection gives without DeclaredOnly.
    internal static FieldInfo[] Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var fields))
                Cache[t] = fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return fields;
        }
    }
}
