using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>Small helpers that build object hierarchies from primitive shapes, for templates and the scene alike.</summary>
public static class Parts
{
    /// <summary>A child object (detached when the parent is a template).</summary>
    public static GameObject Child(GameObject parent, string name, Vector3 localPos, int? layer = null)
    {
        var go = new GameObject(name, parent.Runtime);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPos;
        go.Layer = layer ?? parent.Layer;
        return go;
    }

    /// <summary>A child drawn as one primitive shape of the given size, centred at its position.</summary>
    public static GameObject Mesh(GameObject parent, string name, PrimitiveMesh mesh, Vector3 center, Vector3 size, Color color,
        float transparency = 0f, string? texture = null, Vector2? tiling = null, bool unlit = false, int? layer = null)
    {
        var go = Child(parent, name, center, layer);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Size = size; r.Color = color; r.Transparency = transparency; r.Texture = texture; r.Unlit = unlit;
        if (tiling is { } t) r.TextureTiling = t;
        if (transparency > 0.3f) r.CastShadows = false;
        return go;
    }

    public static GameObject Box(GameObject parent, string name, Vector3 center, Vector3 size, Color color, float transparency = 0f,
        string? texture = null, Vector2? tiling = null, int? layer = null) =>
        Mesh(parent, name, PrimitiveMesh.Box, center, size, color, transparency, texture, tiling, layer: layer);

    /// <summary>A box shape with a solid collider of the same size.</summary>
    public static GameObject Solid(GameObject parent, string name, Vector3 center, Vector3 size, Color color, string? texture = null,
        Vector2? tiling = null, int? layer = null)
    {
        var go = Box(parent, name, center, size, color, 0f, texture, tiling, layer);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public static BoxCollider AddBoxCollider(GameObject go, Vector3 center, Vector3 size, bool trigger = false)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Center = center; c.Size = size; c.IsTrigger = trigger;
        return c;
    }

    public static WorldText Text(GameObject parent, string name, Vector3 localPos, string text, float lineHeight, Color color, Vector3? euler = null)
    {
        var go = Child(parent, name, localPos);
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        var t = go.AddComponent<WorldText>();
        t.Text = text; t.LineHeight = lineHeight; t.Color = color;
        return t;
    }

    public static Outline AddOutline(GameObject go)
    {
        var o = go.AddComponent<Outline>();
        o.Enabled = false;
        return o;
    }

    /// <summary>Sets the layer of an object and everything under it.</summary>
    public static void SetLayerRecursive(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var c in go.Transform.Children) SetLayerRecursive(c.GameObject, layer);
    }
}
