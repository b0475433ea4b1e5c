using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace VoxelEngine;

/// <summary>Marks a plain data class that is deep-copied (not shared) when a template is instanced.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class CopiedRecordAttribute : Attribute;

/// <summary>
/// Instancing from templates: a deep copy of the object tree with its components and their field values.
/// References inside the tree point to the copies; assets and outside objects stay shared.
/// </summary>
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

    static FieldInfo[] Fields(Type t)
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

    static bool IsCollection(Type t) => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(src.GetType()))
        {
            if (f.IsDefined(typeof(NonCopiedAttribute))) continue;
            var v = f.GetValue(src);
            if (f.IsInitOnly)
            {
                // readonly list: fill the copy's own list in place
                if (v is IList srcList && f.GetValue(dst) is IList dstList && !f.FieldType.IsArray)
                {
                    dstList.Clear();
                    foreach (var e in srcList) dstList.Add(CopyValue(e, map));
                }
                continue;
            }
            f.SetValue(dst, CopyValue(v, map));
        }
    }

    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate: return null;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (t.IsArray)
        {
            var a = (Array)v;
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, a.Length);
            for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var e in src) copy.Add(CopyValue(e, map));
            return copy;
        }
        if (t.IsDefined(typeof(CopiedRecordAttribute), true))
        {
            if (map.TryGetValue(v, out var done)) return done;
            var copy = t.IsValueType ? v : RuntimeHelpers.GetUninitializedObject(t);
            if (!t.IsValueType) map[v] = copy;
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            foreach (var f in fields) f.SetValue(copy, CopyValue(f.GetValue(v), map));
            return copy;
        }
        // value types (vectors, colours) copy by value; other references (assets) are shared
        return v;
    }
}
