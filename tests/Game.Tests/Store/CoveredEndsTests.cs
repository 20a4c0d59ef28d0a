using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Store;

/// <summary>
/// A pack's shape that says an end of it is covered is believed by the renderer, which leaves that
/// face out: every point of the face must lie inside (or on) another shape of the same pack.
/// </summary>
public class CoveredEndsTests
{
    /// <summary>How far a covered end may stand out of the shape that covers it: a label band's rim.</summary>
    private const float Rim = 0.0015f;

    /// <summary>Whether a world point lies in a shape grown by <see cref="Rim"/> on every side.</summary>
    private static bool Inside(MeshRenderer r, Vector3 p)
    {
        var grown = r.Size + new Vector3(2 * Rim);
        var m = Matrix4x4.CreateScale(grown) * Matrix4x4.CreateFromQuaternion(MathX.FromEuler(r.RotationEuler)) *
                Matrix4x4.CreateTranslation(r.Offset) * r.Transform.WorldMatrix;
        Matrix4x4.Invert(m, out var inv);
        var u = Vector3.Transform(p, inv);
        const float e = 1e-4f;
        if (r.Mesh == PrimitiveMesh.Cylinder) return u.X * u.X + u.Z * u.Z <= 0.25f + e && MathF.Abs(u.Y) <= 0.5f + e;
        return MathF.Abs(u.X) <= 0.5f + e && MathF.Abs(u.Y) <= 0.5f + e && MathF.Abs(u.Z) <= 0.5f + e;
    }

    /// <summary>Points over an end of a shape (its top at +0.5, its bottom at -0.5 along its own y), in the world.</summary>
    private static IEnumerable<Vector3> EndPoints(MeshRenderer r, float y)
    {
        var m = r.ShapeMatrix;
        yield return Vector3.Transform(new Vector3(0, y, 0), m);
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16;
            // The rim of a round end; the edge of a square one.
            var rim = r.Mesh == PrimitiveMesh.Cylinder
                ? new Vector3(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a))
                : new Vector3(Math.Clamp(0.75f * MathF.Cos(a), -0.5f, 0.5f), y, Math.Clamp(0.75f * MathF.Sin(a), -0.5f, 0.5f));
            yield return Vector3.Transform(rim, m);
        }
    }

    private static IEnumerable<MeshRenderer> Renderers(GameObject go) =>
        go.GetComponents<MeshRenderer>().Concat(go.Transform.Children.SelectMany(c => Renderers(c.GameObject)));

    [Fact]
    public void Every_covered_end_of_every_pack_lies_inside_another_of_its_shapes()
    {
        using var f = new StoreFixture();
        int tops = 0, bottoms = 0;
        foreach (var template in f.Templates.Products)
        {
            var pack = GameObject.Instantiate(template);
            var shapes = Renderers(pack).ToList();
            foreach (var r in shapes)
            {
                foreach (var (end, y) in new[] { (CoveredEnds.Top, 0.5f), (CoveredEnds.Bottom, -0.5f) })
                {
                    if ((r.CoveredEnds & end) == 0) continue;
                    if (end == CoveredEnds.Top) tops++; else bottoms++;
                    foreach (var p in EndPoints(r, y))
                        Assert.True(shapes.Any(o => o != r && Inside(o, p)),
                            $"{template.Name}: the {end} of {r.GameObject.Name} at {p} is covered by no other shape of the pack");
                }
            }
            GameObject.Destroy(pack);
        }
        // Label bands and lidded packs are there to be checked.
        Assert.True(tops > 10 && bottoms > 10, $"{tops} covered tops and {bottoms} covered bottoms");
    }
}
