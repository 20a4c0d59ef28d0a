/*
 * Checks the packing of a shape's world matrix and colour into one matrix per instance. Pack and
 * Unpack are tested as a round trip and Pack also by its exact layout, since a round trip alone
 * would pass with any layout the two agree on. Place, which gives a point and its normal in the
 * world, is tested against the geometry of a unit box. The round trip and the normals share the
 * same placements.
 */
using System.Numerics;
using Xunit;
using Zorvik.Desktop;
using Zorvik.Engine;

namespace Zorvik.Tests.Desktop;

public class InstancePackingTests
{
    /// <summary>
    /// From no change at all, through a move and an even scale with a turn, to uneven scales with a
    /// turn, where errors in the order of steps or in the normals show.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new Vector3(3, -1, 7.5f), Vector3.Zero, Vector3.One },
        { new Vector3(-2, 0.4f, -3), new Vector3(0, 90, 0), new Vector3(0.8f, 0.8f, 0.8f) },
        { new Vector3(1, 2, 3), new Vector3(30, -45, 10), new Vector3(12, 0.1f, 0.5f) },
        { new Vector3(0, 1.5f, -6), new Vector3(-50, 30, 0), new Vector3(0.02f, 3, 12) },
    };

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the product reads in order: scale,
    /// then turn, then move. Another order would skew the box or swing it around the origin.
    /// </summary>
    private static Matrix4x4 World(Vector3 pos, Vector3 euler, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathX.FromEuler(euler)) * Matrix4x4.CreateTranslation(pos);

    [Theory]
    [MemberData(nameof(Placements))]
    public void UnpackingGivesBackThePlacementAndTheColour(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var world = World(pos, euler, scale);
        // Four different channel values, so that swapped channels cannot pass.
        var colour = new Color(200, 60, 30, 128);
        var (back, c) = InstancePacking.Unpack(InstancePacking.Pack(world, colour));
        Assert.Equal(colour, c);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.Equal(world[i, j], back[i, j], 5);
    }

    [Fact]
    public void PackedMatricesUseColumnVectorsWithTheTranslationInTheLastColumn()
    {
        var packed = InstancePacking.Pack(Matrix4x4.CreateTranslation(4, 5, 6), Color.White);
        // System.Numerics keeps the translation in M41, M42 and M43, so packing has to transpose
        // the matrix.
        Assert.Equal((4f, 5f, 6f), (packed.M14, packed.M24, packed.M34));
        // The colour rides in the bottom row, where a column-vector affine matrix has 0 0 0 1.
        Assert.Equal((1f, 1f, 1f, 1f), (packed.M41, packed.M42, packed.M43, packed.M44));
    }

    [Fact]
    public void SeeThroughShapesCarryTheirAlphaScaled()
    {
        var (_, c) = InstancePacking.Unpack(InstancePacking.Pack(Matrix4x4.Identity, new Color(10, 20, 30, 255), 0.5f));
        // 255 × 0.5 = 127.5, which comes out as 128; the scale leaves red, green and blue alone.
        Assert.Equal(128, c.A);
        Assert.Equal((10, 20, 30), (c.R, c.G, c.B));
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void NormalsStayPerpendicularToTheirFacesUnderUnevenScale(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var world = World(pos, euler, scale);
        // Each face of the unit box: its normal and two edges lying in it.
        var faces = new[]
        {
            (N: Vector3.UnitX, A: Vector3.UnitY, B: Vector3.UnitZ),
            (N: Vector3.UnitY, A: Vector3.UnitX, B: Vector3.UnitZ),
            (N: Vector3.UnitZ, A: Vector3.UnitX, B: Vector3.UnitY),
        };
        foreach (var (n, a, b) in faces)
        {
            // The unit box reaches from -0.5 to 0.5, so half the normal is the middle of its face.
            var centre = n * 0.5f;
            var (p, placedNormal) = InstancePacking.Place(world, centre, n);
            // Merely transforming the X normal by the placement with scale 12 would give a length
            // of 12, so Place must normalise.
            Assert.Equal(1f, placedNormal.Length(), 4);
            // The difference of two placed points drops the translation and leaves a direction
            // lying in the placed face.
            var edgeA = Vector3.Transform(centre + a * 0.5f, world) - p;
            var edgeB = Vector3.Transform(centre + b * 0.5f, world) - p;
            // Normalised first, so the tolerance means the same angle for an edge scaled by 0.02
            // as for one scaled by 12.
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(edgeA), placedNormal), 4);
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(edgeB), placedNormal), 4);
            // and it still points outwards, away from the shape's centre
            Assert.True(Vector3.Dot(p - world.Translation, placedNormal) > 0);
        }
    }
}
