/*
 * Looks up fields, properties, methods and constructors by name at run time, then reads or invokes
 * them. The two finders climb from the given type through its base types and return null when
 * nothing matches, while the fetch, call and create methods turn a missing member into an
 * exception. Overloads on a Type reach static members, and those on an object reach instance
 * members of its run-time type. Method and constructor lookups make a single reflection query
 * instead of climbing.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tobrin;

/// <summary>Access to members by exact name, public or not, walking up the base types.</summary>
/// <remarks>The overloads on an object know its type only when run, so a trimmed build may lack the member.</remarks>
public static class ReflectionExtensions
{
    /// <summary>
    /// DeclaredOnly confines each query to one type, so the nearest declaration wins. The climb is
    /// what reaches private members of base types, which a query on the derived type leaves out.
    /// </summary>
    const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Reflection finds nothing unless Static or Instance is given, so exactly one of them is
    /// added.
    /// </summary>
    static BindingFlags Kind(bool isStatic) => Any | (isStatic ? BindingFlags.Static : BindingFlags.Instance);

    public static FieldInfo? GetFieldRecursive([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] this Type type, string field, bool isStatic)
    {
        // BaseType is null above object, which ends the climb.
        for (var t = type; t is not null; t = t.BaseType)
            if (t.GetField(field, Kind(isStatic)) is { } f) return f;
        return null;
    }

    public static PropertyInfo? GetPropertyRecursive([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] this Type type, string property, bool isStatic)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.GetProperty(property, Kind(isStatic)) is { } p) return p;
        return null;
    }

    /// <summary>
    /// A static field needs no target, hence GetValue(null). A null result means the field holds
    /// null, since an absent field throws.
    /// </summary>
    public static object? FetchField([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] this Type type, string field) =>
        (type.GetFieldRecursive(field, true) ?? throw new MissingFieldException(type.Name, field)).GetValue(null);

    /// <summary>
    /// The search starts at the run-time type, so a field declared in a subclass is found even
    /// through a base-typed reference.
    /// </summary>
    [RequiresUnreferencedCode("finds the member on the run-time type")]
    public static object? FetchField(this object obj, string field) =>
        (obj.GetType().GetFieldRecursive(field, false) ?? throw new MissingFieldException(obj.GetType().Name, field)).GetValue(obj);

    public static object? FetchProperty([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] this Type type, string property) =>
        (type.GetPropertyRecursive(property, true) ?? throw new MissingMemberException(type.Name, property)).GetValue(null);

    [RequiresUnreferencedCode("finds the member on the run-time type")]
    public static object? FetchProperty(this object obj, string property) =>
        (obj.GetType().GetPropertyRecursive(property, false) ?? throw new MissingMemberException(obj.GetType().Name, property)).GetValue(obj);

    /// <summary>
    /// FlattenHierarchy adds the public and protected statics of base types, but not their private
    /// ones. The lookup uses the name alone, so an overloaded name throws AmbiguousMatchException.
    /// </summary>
    public static object? CallMethod([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] this Type type, string method, object?[]? parameters) =>
        (type.GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            ?? throw new MissingMethodException(type.Name, method)).Invoke(null, parameters);

    [RequiresUnreferencedCode("finds the member on the run-time type")]
    public static object? CallMethod(this object obj, string method, object?[]? parameters) =>
        (obj.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new MissingMethodException(obj.GetType().Name, method)).Invoke(obj, parameters);

    /// <summary>
    /// Constructors are not inherited, so base types play no part. The parameterTypes select the
    /// overload, and parameters must match it in number and order.
    /// </summary>
    public static object CreateInstance([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] this Type type, Type[] parameterTypes, object?[]? parameters) =>
        (type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, parameterTypes)
            ?? throw new MissingMethodException(type.Name, ".ctor")).Invoke(parameters);

    /// <summary>The constructor is chosen by the run-time types of the parameters, in order.</summary>
    public static object CreateInstance([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] this Type type, object[]? parameters) =>
        type.CreateInstance(parameters is null ? Type.EmptyTypes : [.. parameters.Select(p => p.GetType())], parameters);
}
