using System.Numerics;
using Xunit;
using Zorvik.Desktop;

namespace Zorvik.Tests.Desktop;

/// <summary>
/// The coarse occlusion buffer may only skip what no ray from the eye can reach: checked case by
/// case, and over random scenes against rays cast at the solid boxes.
/// </summary>
public class OcclusionBufferTests
{
    private const float Fov = 60f * MathF.PI / 180f, Aspect = 16f / 9f, Near = 0.05f;

    private static Matrix4x4 Box(Vector3 centre, Vector3 size, float yawDegrees = 0) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre);

    private static OcclusionBuffer Buffer(Vector3 eye, Vector3 target, params Matrix4x4[] occluders)
    {
        var b = new OcclusionBuffer(160, 90);
        b.Begin(Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY), Fov, Aspect, Near);
        foreach (var o in occluders) b.AddBox(o);
        return b;
    }

    private static readonly Vector3 Eye = new(0, 1.6f, 0), Ahead = new(0, 1.6f, -10);
    /// <summary>A wall 4 m wide and 3 m high, 3 m ahead.</summary>
    private static readonly Matrix4x4 Wall = Box(new Vector3(0, 1.5f, -3), new Vector3(4, 3, 0.1f));

    public static TheoryData<string, Matrix4x4[], Vector3, Vector3, bool> Cases => new()
    {
        // what, occluders, small box centre, its size, hidden
        { "behind the wall", new[] { Wall }, new Vector3(0, 1.2f, -5), new Vector3(0.3f), true },
        { "far behind the wall, low down", new[] { Wall }, new Vector3(0.5f, 0.2f, -6), new Vector3(0.3f), true },
        { "peeking past the wall's end", new[] { Wall }, new Vector3(3.6f, 1.2f, -5), new Vector3(0.3f), false },
        { "over a low wall's top", new[] { Box(new Vector3(0, 0.5f, -3), new Vector3(4, 1, 0.1f)) }, new Vector3(0, 1.8f, -5), new Vector3(0.3f), false },
        { "in front of the wall", new[] { Wall }, new Vector3(0, 1.2f, -2), new Vector3(0.3f), false },
        { "resting against the wall's face", new[] { Wall }, new Vector3(0, 1.2f, -2.8f), new Vector3(0.2f), false },
        { "reaching back to the eye's plane", new[] { Wall }, new Vector3(0, 1.2f, -1), new Vector3(0.3f, 0.3f, 8f), false },
        { "seen through a gap between two walls", new[] { Box(new Vector3(-1.3f, 1.5f, -3), new Vector3(2.4f, 3, 0.1f)), Box(new Vector3(1.3f, 1.5f, -3), new Vector3(2.4f, 3, 0.1f)) },
            new Vector3(0, 1.2f, -6), new Vector3(0.2f), false },
        { "behind a side wall that runs back past the eye", new[] { Box(new Vector3(-1, 1.5f, -2.5f), new Vector3(0.1f, 3, 15)) }, new Vector3(-3, 1.2f, -5), new Vector3(0.3f), true },
        { "beside that side wall, on the eye's side", new[] { Box(new Vector3(-1, 1.5f, -2.5f), new Vector3(0.1f, 3, 15)) }, new Vector3(0.5f, 1.2f, -5), new Vector3(0.3f), false },
        { "behind a wall too near to be drawn (inside the near plane)", new[] { Box(new Vector3(0, 1.5f, -0.03f), new Vector3(20, 3, 0.02f)) }, new Vector3(0.4f, 1.2f, -4), new Vector3(0.3f), false },
        { "behind a wall turned across the view", new[] { Box(new Vector3(0, 1.5f, -3), new Vector3(6, 3, 0.1f), 40) }, new Vector3(0, 1.3f, -6), new Vector3(0.3f), true },
        { "the eye inside a box (its faces are culled)", new[] { Box(new Vector3(0, 1.5f, -1), new Vector3(10, 4, 10)) }, new Vector3(0, 1.2f, -5), new Vector3(0.3f), false },
        { "behind a box too thin to count", new[] { Box(new Vector3(0, 1.5f, -3), new Vector3(4, 0.1f, 0.1f)) }, new Vector3(0, 1.5f, -5), new Vector3(0.05f), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_box_is_hidden_only_when_wholly_behind_big_boxes(string what, Matrix4x4[] occluders, Vector3 centre, Vector3 size, bool hidden)
    {
        var b = Buffer(Eye, Ahead, occluders);
        Assert.True(hidden == b.Hidden(centre - size / 2, centre + size / 2), what);
    }

    [Fact]
    public void Nothing_is_hidden_in_an_empty_buffer_or_behind_the_eye()
    {
        var empty = Buffer(Eye, Ahead);
        Assert.False(empty.Hidden(new Vector3(-0.1f, 1, -5), new Vector3(0.1f, 1.2f, -4.8f)));
        var walled = Buffer(Eye, Ahead, Wall);
        Assert.False(walled.Hidden(new Vector3(-0.1f, 1, 4), new Vector3(0.1f, 1.2f, 4.2f)));
    }

    /// <summary>Where a ray from <paramref name="from"/> to <paramref name="to"/> first enters a solid unit box under <paramref name="shape"/> (0..1), or null.</summary>
    private static float? Enters(Matrix4x4 shape, Vector3 from, Vector3 to)
    {
        Matrix4x4.Invert(shape, out var inv);
        var o = Vector3.Transform(from, inv);
        var d = Vector3.Transform(to, inv) - o;
        float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            if (MathF.Abs(da) < 1e-9f) { if (MathF.Abs(oa) > 0.5f) return null; continue; }
            float ta = (-0.5f - oa) / da, tb = (0.5f - oa) / da;
            t0 = MathF.Max(t0, MathF.Min(ta, tb));
            t1 = MathF.Min(t1, MathF.Max(ta, tb));
        }
        // From inside a box nothing of it is drawn (its faces turn away): only a ray that enters it is stopped.
        return t0 <= t1 && t0 > 0 && t0 < 1 ? t0 : null;
    }

    private static bool OnScreen(Matrix4x4 view, Vector3 p)
    {
        var v = Vector3.Transform(p, view);
        float w = -v.Z;
        if (w < Near) return false;
        float f = 1f / MathF.Tan(Fov / 2);
        return MathF.Abs(v.X * f / Aspect / w) <= 1 && MathF.Abs(v.Y * f / w) <= 1;
    }

    [Fact]
    public void Over_random_scenes_every_point_of_a_hidden_box_is_cut_off_from_the_eye()
    {
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int judged = 0, hidden = 0;
        for (int scene = 0; scene < 400; scene++)
        {
            var eye = new Vector3(R(-2, 2), R(0.3f, 2.5f), R(-2, 2));
            var target = eye + new Vector3(R(-1, 1), R(-0.4f, 0.4f), R(-1, 1));
            var occluders = new Matrix4x4[6];
            for (int i = 0; i < occluders.Length; i++)
                occluders[i] = Box(new Vector3(R(-6, 6), R(0, 2.5f), R(-6, 6)), new Vector3(R(0.02f, 4), R(0.1f, 3), R(0.02f, 4)), R(0, 360));
            var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
            var b = Buffer(eye, target, occluders);
            for (int k = 0; k < 60; k++)
            {
                Vector3 c, half;
                if (k % 2 == 0)
                {
                    c = new Vector3(R(-8, 8), R(0, 2.5f), R(-8, 8));
                    half = new Vector3(R(0.02f, 0.4f), R(0.02f, 0.4f), R(0.02f, 0.4f));
                }
                else
                {
                    // Just behind a point in or near a box, as seen from the eye: where edges and grazing faces are judged.
                    var q = Vector3.Transform(new Vector3(R(-0.6f, 0.6f), R(-0.6f, 0.6f), R(-0.6f, 0.6f)), occluders[rng.Next(occluders.Length)]);
                    c = eye + (q - eye) * (k % 4 == 1 ? R(1.001f, 1.03f) : R(1.01f, 1.3f));
                    half = new Vector3(R(0.005f, 0.08f), R(0.005f, 0.08f), R(0.005f, 0.08f));
                }
                judged++;
                if (!b.Hidden(c - half, c + half)) continue;
                hidden++;
                // Points over the box's surface and inside it: each on the screen must have a box in the way.
                for (int i = 0; i <= 4; i++)
                for (int j = 0; j <= 4; j++)
                for (int l = 0; l <= 4; l++)
                {
                    var p = c - half + 2 * half * new Vector3(i / 4f, j / 4f, l / 4f);
                    if (!OnScreen(view, p)) continue;
                    Assert.True(occluders.Any(o => Enters(o, eye, p) != null),
                        $"scene {scene}: the point {p} of a box judged hidden is in plain view of the eye at {eye}");
                }
            }
        }
        // The check means something only if a fair number of boxes were judged hidden (most random ones are out of view).
        Assert.True(hidden > 1000, $"only {hidden} of {judged} boxes were judged hidden");
    }
}
