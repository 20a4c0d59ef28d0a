using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

/// <summary>People walking the store keep clear of the player's body and of boxes the player has thrown onto the floor.</summary>
public class ShoppersGoRoundTests
{
    private static NavAgent Walker(PlayWorld w, Vector3 at)
    {
        var person = CharacterBuilder.Person("Walker", CharacterLooks.Variety(3), w.Rt);
        person.Transform.Position = at;
        var a = person.AddComponent<NavAgent>();
        a.Radius = StoreNavigation.AgentRadius;
        a.Speed = CharacterLooks.WalkSpeed;
        return a;
    }

    private static float Feet(PlayWorld w, NavAgent a) => NavGrid.DistanceXZ(a.Transform.Position, w.Player.Transform.Position);

    [Theory]
    [InlineData(false)] // standing in the way
    [InlineData(true)]  // walking (W held) toward the shopper
    public void A_shopper_walks_round_the_player(bool playerWalks)
    {
        using var w = new PlayWorld();
        var from = new Vector3(-4.5f, 0, -1.2f); var to = new Vector3(4.5f, 0, -1.2f);
        var feet = new Vector3(playerWalks ? 1.5f : 0f, 0, -1.2f);
        w.StandAt(feet);
        // Face the walker's way in: -X.
        w.LookAt(w.Eye + new Vector3(-1, 0, 0));
        var a = Walker(w, from);
        a.SetDestination(to);
        w.RunFor(1.5f);
        if (playerWalks) w.Input.KeyDown(Key.W);
        float closest = float.MaxValue, playerMoved = 0;
        var start = w.Player.Transform.Position;
        bool arrived = w.Host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Feet(w, a));
            playerMoved = MathF.Max(playerMoved, NavGrid.DistanceXZ(start, w.Player.Transform.Position));
            if (playerMoved > 2.5f) w.Input.KeyUp(Key.W);
            return NavGrid.DistanceXZ(a.Transform.Position, to) < 0.2f;
        }, 20f);
        w.Input.KeyUp(Key.W);
        Assert.True(arrived, $"the shopper stopped at {a.Transform.Position}");
        if (playerWalks) Assert.True(playerMoved > 1f, "the player walked");
        // The bodies never overlap (a frame's step of the player's walk aside).
        Assert.True(closest >= 2 * 0.3f - 0.06f, $"came within {closest:0.000} m of the player");
    }

    [Fact]
    public void A_box_thrown_onto_the_floor_is_walked_round_and_its_floor_given_back_when_picked_up()
    {
        using var w = new PlayWorld();
        var box = w.SpawnBox("Paracetamol", new Vector3(0, 0, 0.4f));
        w.PickUp(box);   // from 1.2 m on its +Z side, facing -Z
        w.LookAt(w.Eye + new Vector3(0, -0.35f, -1));
        w.PressKey(HudAction.Throw);
        var body = box.GetComponent<NavBody>()!;
        Assert.True(w.Host.RunUntil(() => body.IsCut, 6f), $"the box never came to rest ({box.Transform.Position})");
        var col = box.GetComponent<BoxCollider>()!;
        var (min, max) = col.CachedBounds;
        var at = (min + max) / 2;
        Assert.True(max.Y < 0.8f, "it lies on the floor");

        // Walk the player off the line, then send a shopper straight across where the box lies.
        w.StandAt(new Vector3(at.X, 0, at.Z + 2.5f));
        var from = new Vector3(-4.5f, 0, at.Z); var to = new Vector3(4.5f, 0, at.Z);
        var surface = NavSurface.For(w.Rt)!;
        var path = surface.FindPath(from, to);
        Assert.True(path.Found, path.Failure);
        Assert.True(path.Corners.Count > 2, "the way bends round the box");
        var a = Walker(w, from);
        a.SetDestination(to);
        float closest = float.MaxValue;
        Assert.True(w.Host.RunUntil(() =>
        {
            var p = a.Transform.Position;
            float dx = MathF.Max(MathF.Max(min.X - p.X, 0), p.X - max.X), dz = MathF.Max(MathF.Max(min.Z - p.Z, 0), p.Z - max.Z);
            closest = MathF.Min(closest, MathF.Sqrt(dx * dx + dz * dz));
            return NavGrid.DistanceXZ(p, to) < 0.2f;
        }, 20f), $"the shopper stopped at {a.Transform.Position}");
        Assert.True(closest >= StoreNavigation.AgentRadius - 0.05f, $"walked {closest:0.000} m from the box");

        // Picked up again, the box is no longer in the way.
        w.PickUp(box);
        w.Step(2);
        Assert.False(body.IsCut);
        Assert.Equal(2, surface.FindPath(from, to).Corners.Count);
    }
}
