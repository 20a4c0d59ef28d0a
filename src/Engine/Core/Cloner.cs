using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zorvik.Engine;

/// <summary>
/// Copies an object hierarchy. Component fields are copied so that references into the copied
/// hierarchy point at the copies, references outside it stay, lists and arrays are new, classes
/// marked [Serializable] are copied deeply, delegates (event subscriptions) are dropped and any
/// other reference (shared assets such as the catalog) is shared.
/// </summary>
public static class Cloner
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject source, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var rt = parent?.GameObject.Runtime ?? source.Runtime ?? GameRuntime.CurrentOrNull;
        var map = RentMap();
        var visited = RentMap();
        try { return CloneWith(source, parent, position, rotation, rt, map, visited); }
        finally { ReturnMap(visited); ReturnMap(map); }
    }

    // The look-up tables of a copy are reused from copy to copy (a restored store makes tens of thousands
    // of copies). A copy's callbacks may make copies of their own, so each copy takes its own pair.
    [ThreadStatic] private static Stack<Dictionary<object, object>>? _maps;

    private static Dictionary<object, object> RentMap() =>
        _maps is { Count: > 0 } pool ? pool.Pop() : new Dictionary<object, object>(16, ReferenceEqualityComparer.Instance);

    private static void ReturnMap(Dictionary<object, object> map)
    {
        // A table grown by one very large copy is let go rather than kept.
        if (map.Count > 4096) return;
        map.Clear();
        (_maps ??= new()).Push(map);
    }

    private static GameObject CloneWith(GameObject source, Transform? parent, Vector3? position, Quaternion? rotation, GameRuntime? rt,
        Dictionary<object, object> map, Dictionary<object, object> visited)
    {
        // The copy is built inactive so that no component wakes before every field is mapped.
        var root = CopyTree(source, rt, map);
        root.Name = source.Name + "(Clone)";
        bool wantActive = source.ActiveSelf;
        root.SetActive(false);
        if (parent != null) root.Transform.SetParent(parent, false);
        root.Transform.LocalPosition = source.Transform.LocalPosition;
        root.Transform.LocalRotation = source.Transform.LocalRotation;
        root.Transform.LocalScale = source.Transform.LocalScale;
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;

        foreach (var kv in map)
            if (kv.Value is Component c) RemapFields(c, map, visited);

        // Attach components only now, so creation callbacks see mapped fields.
        foreach (var kv in map)
            if (kv.Key is Component src && kv.Value is Component copy)
                ((GameObject)map[src.GameObject]).AddComponentRaw(copy);
        if (wantActive) root.SetActive(true);
        return root;
    }

    private static GameObject CopyTree(GameObject src, GameRuntime? rt, Dictionary<object, object> map, bool isRoot = true)
    {
        // Only the root is a root of the scene for a moment; the others join the game once under their parent.
        var go = new GameObject(src.Name, isRoot ? rt : null) { Tag = src.Tag, Layer = src.Layer };
        map[src] = go;
        map[src.Transform] = go.Transform;
        if (!src.ActiveSelf) go.SetActive(false);
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
            map[c] = c.ShallowCopyForClone();
        var children = src.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var cc = CopyTree(child.GameObject, rt, map, isRoot: false);
            cc.Transform.SetParent(go.Transform, false);
            cc.Runtime = rt;
        }
        return go;
    }

    /// <summary>The fields of a type that may need a new value in a copy: those that can hold a reference.
    /// A field of a value type is copied as it is, so it is never looked at.</summary>
    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetValue(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var cur = type; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) list.Add(f);
        return list.ToArray();
    });

    private static void RemapFields(object target, Dictionary<object, object> map, Dictionary<object, object> visited)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var v = f.GetValue(target);
            var nv = CopyValue(v, map, visited);
            if (!ReferenceEquals(v, nv)) f.SetValue(target, nv);
        }
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map, Dictionary<object, object> visited)
    {
        if (v == null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string) return v;
        if (v is Delegate) return null;
        if (v is GameObject or Transform or Component) return map.TryGetValue(v, out var m) ? m : v;
        if (t.IsValueType) return v;
        if (visited.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            // Nothing can be put into an empty array, and plain values need no mapping.
            if (arr.Length == 0) return v;
            var et = t.GetElementType()!;
            if (et.IsPrimitive || et.IsEnum || et == typeof(string)) { var plain = arr.Clone(); visited[v] = plain; return plain; }
            var copy = Array.CreateInstance(et, arr.Length);
            visited[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, visited), i);
            return copy;
        }
        // Lists of plain values, the most common kind, are copied directly.
        object? plainList = t == typeof(List<int>) ? new List<int>((List<int>)v) : t == typeof(List<float>) ? new List<float>((List<float>)v)
            : t == typeof(List<bool>) ? new List<bool>((List<bool>)v) : t == typeof(List<string>) ? new List<string>((List<string>)v) : null;
        if (plainList != null) { visited[v] = plainList; return plainList; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t)!;
            visited[v] = copy;
            foreach (var item in src) copy.Add(CopyValue(item, map, visited));
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)v;
            var copy = (IDictionary)Activator.CreateInstance(t)!;
            visited[v] = copy;
            foreach (DictionaryEntry e in src) copy[e.Key] = CopyValue(e.Value, map, visited);
            return copy;
        }
#pragma warning disable SYSLIB0050 // the flag only marks plain data classes here; nothing is serialized with it
        if ((t.Attributes & TypeAttributes.Serializable) != 0 && !t.IsArray && !IsFrameworkType(t))
#pragma warning restore SYSLIB0050
        {
            var copy = MemberwiseCopy(v);
            visited[v] = copy;
            RemapFields(copy, map, visited);
            return copy;
        }
        return v;
    }

    // Framework classes carry the same flag but are not game data (a plain object used as a key, say).
    private static bool IsFrameworkType(Type t) =>
        t.Assembly == typeof(object).Assembly || (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false);

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCopy(object v) => MemberwiseCloneMethod.Invoke(v, null)!;
}
