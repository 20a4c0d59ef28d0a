using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

/// <summary>Loose bodies on the floor: a person agents walk round, a box that is cut out of the floor once it rests.</summary>
public class BodyTests
{
    private static NavBody Person(string name, Vector3 feet, float radius = 0.3f)
    {
        var go = new GameObject(name);
        go.Transform.Position = feet + new Vector3(0, 0.92f, 0);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = radius; cap.Height = 1.8f;
        // A loose body, as a player is: moved by its own controls, not set into the floor.
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var body = go.AddComponent<NavBody>();
        body.Radius = radius;
        return body;
    }

    private static (GameObject Box, NavBody Body, Rigidbody Rb) Box(Vector3 at, Vector3 size)
    {
        var go = new GameObject("Box");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 3f;
        var body = go.AddComponent<NavBody>();
        body.CutWhenResting = true;
        return (go, body, rb);
    }

    [Theory]
    [InlineData(0f, 0f)]      // standing right on the line walked
    [InlineData(0f, 0.2f)]    // a little to one side
    [InlineData(0.6f, -0.1f)] // walking toward the agent
    public void An_agent_walks_round_a_person_without_touching_them(float personSpeed, float offsetZ)
    {
        using var host = new HeadlessHost();
        NavKit.Surface(-6, -3, 6, 3);
        var person = Person("Player", new Vector3(0.5f, 0, offsetZ));
        var a = NavKit.Agent("Shopper", new Vector3(-4, 0, 0));
        a.Radius = 0.3f;
        var goal = new Vector3(4.5f, 0, 0);
        host.Step();
        a.SetDestination(goal);
        float closest = float.MaxValue;
        bool arrived = host.RunUntil(() =>
        {
            // Measured where the agent last saw the person, then the person walks on.
            closest = MathF.Min(closest, NavGrid.DistanceXZ(a.Transform.Position, person.Transform.Position));
            person.Transform.Position += new Vector3(-personSpeed / 60f, 0, 0);
            return a.RemainingDistance < 0.05f;
        }, 20f);
        Assert.True(arrived, $"stuck at {a.Transform.Position}");
        Assert.True(closest >= 0.6f - 1e-3f, $"came within {closest:0.000} m of the person");
    }

    [Fact]
    public void A_box_lying_in_an_aisle_sends_paths_down_the_other_and_lets_them_back_when_picked_up()
    {
        using var host = new HeadlessHost();
        var surface = NavKit.Surface(-5, -3, 5, 3);
        // Two aisles either side of a long shelf; the near one (z < -1) is the short way.
        NavKit.Wall("Shelf", -3f, -1f, 3f, 1f);
        var from = new Vector3(-4, 0, -2); var to = new Vector3(4, 0, -2);
        host.Step();
        float open = surface.FindPath(from, to).Length;

        var (box, body, rb) = Box(new Vector3(0, 0.3f, -2f), new Vector3(0.6f, 0.4f, 1.4f));
        host.RunUntil(() => body.IsCut, 5f);
        Assert.True(body.IsCut, "a box lying still is cut out of the floor");
        Assert.InRange(box.Transform.Position.Y, 0.15f, 0.25f); // it fell onto the floor and lies there
        var a = NavKit.Agent("Shopper", from);
        a.SetDestination(to);
        host.Step(2);
        Assert.Contains(a.Corners, c => c.Z > 1f); // round the far side
        Assert.True(surface.FindPath(from, to).Length > open + 2f);

        // Picked up: carried things are no part of the floor.
        rb.IsKinematic = true;
        box.Transform.Position = new Vector3(0, 1.2f, -2.6f);
        host.Step(2);
        Assert.False(body.IsCut);
        Assert.Equal(open, surface.FindPath(from, to).Length, 3);
    }

    [Fact]
    public void A_box_lying_across_the_only_doorway_stays_in_the_floor()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.Runtime.Log.LineWritten += log.Add;
        var surface = NavKit.Surface(-5, -3, 5, 3);
        NavKit.Wall("Left", -0.1f, -3f, 0.1f, -0.6f);
        NavKit.Wall("Right", -0.1f, 0.6f, 0.1f, 3f); // a 1.2 m door from z -0.6 to 0.6
        host.Step();
        int parts = surface.Grid.RegionCount;
        var (_, body, _) = Box(new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.4f, 0.6f));
        host.RunFor(3f);
        Assert.False(body.IsCut);
        Assert.Equal(parts, surface.Grid.RegionCount);
        Assert.True(surface.FindPath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0)).Found);
        Assert.Single(log, l => l.Contains("left in the floor for people to pass"));
    }

    [Fact]
    public void Cells_closed_away_from_a_path_leave_it_alone_and_closed_across_it_find_a_new_one()
    {
        using var host = new HeadlessHost();
        var surface = NavKit.Surface(-6, -4, 6, 4);
        var a = NavKit.Agent("Shopper", new Vector3(-5, 0, -3));
        a.SetDestination(new Vector3(5, 0, -3));
        host.Step(2);
        var corners = a.Corners;

        NavKit.Wall("Far away", -1f, 2f, 1f, 3.5f);
        host.Step(2);
        Assert.True(surface.LastRebuildChanged > 0);
        Assert.Same(corners, a.Corners);

        NavKit.Wall("Across", 0.5f, -4f, 0.7f, -1f);
        host.Step(2);
        Assert.NotSame(corners, a.Corners);
        for (int i = 1; i < a.Corners.Count; i++) Assert.True(surface.Grid.LineOfSight(a.Corners[i - 1], a.Corners[i]));
    }
}
