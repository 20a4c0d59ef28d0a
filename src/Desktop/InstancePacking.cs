using System.Numerics;
using EColor = Zorvik.Engine.Color;

namespace Zorvik.Desktop;

/// <summary>
/// One shape's placement and colour in a single matrix for the GPU: the object-to-world matrix,
/// transposed to the window library's column-vector layout, with the colour in the row an affine
/// transform leaves unused. The shaders and the geometry merger undo it the same way.
/// </summary>
public static class InstancePacking
{
    public static Matrix4x4 Pack(in Matrix4x4 shape, EColor c, float alphaScale = 1f)
    {
        var m = shape;
        m.M14 = c.Rf; m.M24 = c.Gf; m.M34 = c.Bf; m.M44 = c.Af * Math.Clamp(alphaScale, 0f, 1f);
        return Matrix4x4.Transpose(m);
    }

    /// <summary>The object-to-world matrix (row vectors, as System.Numerics uses) and the colour.</summary>
    public static (Matrix4x4 World, EColor Color) Unpack(in Matrix4x4 packed)
    {
        var w = Matrix4x4.Transpose(packed);
        var c = EColor.FromFloats(w.M14, w.M24, w.M34, w.M44);
        w.M14 = 0; w.M24 = 0; w.M34 = 0; w.M44 = 1;
        return (w, c);
    }

    /// <summary>Where a vertex of the unit shape lands, and where its normal points (also under uneven scale).</summary>
    public static (Vector3 Position, Vector3 Normal) Place(in Matrix4x4 world, Vector3 position, Vector3 normal)
    {
        // The inverse transpose of rotation*scale, without an inverse: divide by the squared axis lengths.
        var inv = new Vector3(
            1f / Math.Max(1e-10f, new Vector3(world.M11, world.M12, world.M13).LengthSquared()),
            1f / Math.Max(1e-10f, new Vector3(world.M21, world.M22, world.M23).LengthSquared()),
            1f / Math.Max(1e-10f, new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        var n = Vector3.TransformNormal(normal * inv, world);
        float len = n.Length();
        return (Vector3.Transform(position, world), len > 1e-12f ? n / len : n);
    }
}
