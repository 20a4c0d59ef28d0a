using System.Numerics;
using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Store;

namespace Zorvik.Tests.Play;

/// <summary>A box or piece that falls out of the world comes back to its delivery spot; one on the floor stays put.</summary>
public class StrayTests
{
    public static TheoryData<string> Kinds => new() { "box", "shelf" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_piece_pushed_off_the_ground_comes_back_to_its_delivery_spot(string kind)
    {
        using var w = new PlayWorld();
        var piece = kind == "box" ? w.SpawnBox("Paracetamol", new Vector3(2, 0.1f, -1), count: 4) : w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        var store = StoreManager.Instance!;
        var spot = (kind == "box" ? store.transformParcelPosRot : store.transformFurniturePosRot)!.Position;
        // Pushed off the edge of the ground: it is already falling fast, far below the floor.
        piece.Transform.Position = new Vector3(9.3f, -40f, -26f);
        if (piece.GetComponent<Rigidbody>() is { } body) body.Velocity = new Vector3(0, -30f, -3.7f);
        w.RunFor(StoreManager.StrayCheckSeconds + 1.5f);

        var at = piece.Transform.Position;
        Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(spot.X, spot.Z)), 0f, 0.6f);
        Assert.InRange(at.Y, spot.Y - 0.3f, spot.Y + 1.5f);
        // It lies there, not still falling or sliding away.
        w.RunFor(1f);
        Assert.InRange(Vector3.Distance(piece.Transform.Position, at), 0f, 0.3f);
        if (kind == "box") Assert.Equal(4, StoreGame.Holder(piece).Transform.Children.Count(s => s.ChildCount > 0));
    }

    [Fact]
    public void A_box_on_the_floor_is_left_where_it_is()
    {
        using var w = new PlayWorld();
        var box = w.SpawnBox("Paracetamol", new Vector3(2, 0.1f, -1));
        w.RunFor(1f);
        var at = box.Transform.Position;
        w.RunFor(StoreManager.StrayCheckSeconds * 2);
        Assert.InRange(Vector3.Distance(box.Transform.Position, at), 0f, 0.01f);
    }
}
