using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace VoxelEngine;

/// <summary>A plain data class that is deep-copied (not shared) when a template is instanced.</summary>
/// <remarks>A copy is made with the public parameterless constructor, then every field is copied over.</remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
    | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public interface ICopiedRecord;

/// <summary>
/// Instancing from templates: a deep copy of the object tree with its components and their field values.
/// References inside the tree point to the copies; assets and outside objects stay shared.
/// </summary>
/// <remarks>
/// A list is copied into the list the copy's own class made for that field, never made anew by its type: a
/// build compiled ahead has no code to make a list of any element type on demand. A list field the class leaves
/// empty (null), or a list inside a list or an array, is refused with an error naming it.
/// </remarks>
public static class Templates
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];
    static readonly object Gate = new();

    public static GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var copy = Clone(template);
        Place(copy, parent, null, null);
        return copy;
    }

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Clone(template);
        Place(copy, parent, position, rotation);
        return copy;
    }

    /// <summary>A detached copy (in no scene), e.g. to build variants of a template.</summary>
    public static GameObject CloneDetached(GameObject template) => Clone(template);

    static void Place(GameObject copy, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, false);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
        }
        else
        {
            if (position is { } p) copy.Transform.LocalPosition = p;
            if (rotation is { } r) copy.Transform.LocalRotation = r;
            var scene = EngineHost.Current?.ActiveScene;
            if (scene is not null)
            {
                scene.AddRoot(copy);
                copy.MoveToScene(scene);
            }
        }
    }

    // a level clones thousands of objects: the maps keep their size between clones instead of growing anew
    // through the large-object heap each time (one per nesting depth: a cloned hook may clone again)
    [ThreadStatic] static Stack<(Dictionary<object, object> map, List<(Component, Component)> pairs)>? spareMaps;

    static GameObject Clone(GameObject template)
    {
        var spare = spareMaps ??= new();
        var (map, pairs) = spare.Count > 0 ? spare.Pop() : (new Dictionary<object, object>(ReferenceEqualityComparer.Instance), new List<(Component, Component)>());
        try
        {
            var root = CloneTree(template, null, map, pairs);
            foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
            foreach (var (_, dst) in pairs) Lifecycle.Call(dst, static c => c.OnCloned());
            return root;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            spare.Push((map, pairs));
        }
    }

    static GameObject CloneTree(GameObject src, GameObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = GameObject.Detached(src.Name, parent?.Transform);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.destroyed) continue;
            // a fresh instance, so engine-internal state starts clean; then the fields are copied over
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AttachRaw(copy);
            // the enabled flag lives in the base class, which the field copy skips
            if (!c.Enabled) copy.Enabled = false;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
            CloneTree(child.GameObject, dst, map, pairs);
        return dst;
    }

    static FieldInfo[] Fields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type t)
    {
        lock (Gate)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly && !fi.FieldType.IsValueType && IsCollection(fi.FieldType)) { list.Add(fi); continue; }
                    if (fi.IsDefined(typeof(NonCopiedAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    list.Add(fi);
                }
            f = [.. list];
            FieldCache[t] = f;
            return f;
        }
    }

    static bool IsCollection(Type t) => t.IsArray || IsList(t);

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(src.GetType()))
        {
            if (f.IsDefined(typeof(NonCopiedAttribute))) continue;
            var v = f.GetValue(src);
            if (v is not null && IsList(v.GetType())) FillList(f, v, dst, map);
            // a readonly array stays the copy's own
            else if (!f.IsInitOnly) f.SetValue(dst, CopyValue(v, map));
        }
    }

    /// <summary>Fills the copy's own list of field f with copies of the elements of list.</summary>
    static void FillList(FieldInfo f, object list, object dst, Dictionary<object, object> map)
    {
        if (f.GetValue(dst) is not IList own || own.GetType() != list.GetType() || ReferenceEquals(own, list))
            throw new InvalidOperationException(
                $"{f.DeclaringType?.Name}.{f.Name} cannot be copied from a template: its class must give each instance a list of its own");
        own.Clear();
        foreach (var e in (IList)list) own.Add(CopyValue(e, map));
    }

    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate: return null;
            case ICopiedRecord record: return CopyRecord(record, map);
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (t.IsArray)
        {
            var a = (Array)v;
            var copy = Array.CreateInstanceFromArrayType(t, a.Length);
            for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map), i);
            return copy;
        }
        if (IsList(t))
            throw new InvalidOperationException($"a list of {t.GetGenericArguments()[0].Name} inside a list or an array cannot be copied from a template");
        // value types (vectors, colours) copy by value; other references (assets) are shared
        return v;
    }

    static object CopyRecord(ICopiedRecord v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var done)) return done;
        var t = v.GetType();
        // a struct is copied in its box; a class through its constructor, which gives it its own lists
        var copy = t.IsValueType ? v : Activator.CreateInstance(t)!;
        if (!t.IsValueType) map[v] = copy;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var value = f.GetValue(v);
            if (value is not null && IsList(value.GetType())) FillList(f, value, copy, map);
            else f.SetValue(copy, CopyValue(value, map));
        }
        return copy;
    }
}
