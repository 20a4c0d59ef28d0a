/*
 * Runs navigation agents on small flat floors and watches them frame by frame: walking round
 * walls, stopping, avoiding one another and finding new routes. Each test creates a host first,
 * then a surface, walls and agents through NavKit, sets destinations and steps time. RunUntil
 * takes a condition and a time limit in seconds; several conditions also hold assertions or record
 * extremes, so the whole walk is checked and not only its end.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class AgentTests
{
    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1.2f, 3f)]
    public void AnAgentWalksRoundAWallArrivesAndStopsWithinItsStoppingDistance(float stopping, float speed)
    {
        using var host = new HeadlessHost();
        var surface = NavKit.Surface(-5, -3, 5, 3);
        // The wall leaves a gap only at z 1.5 to 3, while start and goal both lie at z -2, so the
        // straight line is blocked and the agent has to go round.
        var wall = NavKit.Wall("Wall", -0.1f, -3f, 0.1f, 1.5f);
        var a = NavKit.Agent("Walker", new Vector3(-3, 0, -2), speed);
        a.StoppingDistance = stopping;
        var goal = new Vector3(3, 0, -2);
        host.Step();
        Assert.True(a.SetDestination(goal));
        Assert.True(a.PathPending);
        Assert.Equal(float.PositiveInfinity, a.RemainingDistance); // never "arrived" before the path exists
        float topSpeed = 0;
        bool arrived = host.RunUntil(() =>
        {
            var p = a.Transform.Position;
            Assert.True(NavKit.Clearance(p, wall) >= 0.25f, $"walked into the wall at {p}");
            topSpeed = MathF.Max(topSpeed, a.Velocity.Length());
            // Distance alone is not enough: the agent must also have a path and have come to a
            // full halt, since the position is compared exactly afterwards.
            return !a.PathPending && a.HasPath && a.RemainingDistance <= stopping + 0.02f && a.Velocity == Vector3.Zero;
        }, 30f);
        Assert.True(arrived);
        // The agent must get close to its set speed but not exceed it, apart from rounding.
        Assert.InRange(topSpeed, speed * 0.9f, speed + 1e-3f);
        var at = a.Transform.Position;
        // With a stopping distance of 0.5 the agent must halt between 0.4 and 0.52 m from the
        // goal. Straight distance is a fair measure because the last leg, from the end of the
        // wall, is longer than the largest stopping distance of 1.2.
        Assert.InRange(NavGrid.DistanceXZ(at, goal), stopping - 0.1f, stopping + 0.02f);
        host.RunFor(1f);
        Assert.Equal(at, a.Transform.Position); // it stays where it stopped
    }

    [Fact]
    public void StopHaltsTheAgentAndResumeCarriesOn()
    {
        using var host = new HeadlessHost();
        NavKit.Surface(-5, -3, 5, 3);
        var a = NavKit.Agent("Walker", new Vector3(-4, 0, 0));
        a.SetDestination(new Vector3(4, 0, 0));
        host.RunFor(1f);
        Assert.True(a.Velocity.Length() > 1f);
        Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.UnitX) > 0.99f, "it faces the way it walks");
        a.Stop();
        // Stopping may take a few frames, so the halt is awaited before the position is noted.
        Assert.True(host.RunUntil(() => a.Velocity == Vector3.Zero, 2f));
        var held = a.Transform.Position;
        host.RunFor(1f);
        Assert.Equal(held, a.Transform.Position);
        Assert.True(a.IsStopped);
        // No destination is set again: the agent kept the old one through the stop.
        a.Resume();
        Assert.True(host.RunUntil(() => a.RemainingDistance < 0.02f, 10f));
    }

    [Fact]
    public void AnUnreachableDestinationIsLoggedOnceAndWalkedToWhenItOpens()
    {
        using var host = new HeadlessHost();
        NavKit.Surface(-5, -3, 5, 3);
        // This wall spans the floor from edge to edge, z -3 to 3, so no route exists at all.
        var wall = NavKit.Wall("Across", -0.1f, -3f, 0.1f, 3f);
        var a = NavKit.Agent("Walker", new Vector3(-3, 0, 0));
        a.SetDestination(new Vector3(3, 0, 0));
        host.Step(30);
        Assert.Equal(NavPathStatus.Invalid, a.PathStatus);
        Assert.False(a.HasPath);
        Assert.Equal(Vector3.Zero, a.Velocity);
        // With no route the agent stays exactly where it began and does not walk part of the way.
        Assert.Equal(new Vector3(-3, 0, 0), a.Transform.Position);
        // Other changes of the floor find no way either; the fault is told once, not every time.
        for (int i = 0; i < 3; i++) { NavKit.Wall("Crate" + i, -4.5f + i, 2f, -4.2f + i, 2.5f); host.Step(); }
        Assert.Single(host.Runtime.Log.Lines, l => l.Contains("NavAgent 'Walker': no path to (3.00, 0.00)"));
        // Once the wall goes, the agent sets off by itself.
        GameObject.Destroy(wall.GameObject);
        // SetDestination is not called again, so the stored goal must survive the failed searches.
        Assert.True(host.RunUntil(() => a.RemainingDistance < 0.02f, 10f));
    }

    /// <summary>
    /// The last row is the control: with avoidance off, the same head-on walk must bring the two
    /// together, which shows that the other rows really test avoidance.
    /// </summary>
    public static TheoryData<string, AvoidanceQuality, bool> Crossings => new()
    {
        { "head on", AvoidanceQuality.Medium, true },
        { "at right angles", AvoidanceQuality.Medium, true },
        { "head on", AvoidanceQuality.None, false },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void TwoAgentsCrossingKeepApartWhenTheyAvoid(string how, AvoidanceQuality quality, bool keepApart)
    {
        using var host = new HeadlessHost();
        NavKit.Surface(-5, -5, 5, 5);
        // In both layouts each agent starts 4 m from the centre, so they would meet there at the
        // same moment if neither gave way.
        var (a0, a1, b0, b1) = how == "head on"
            ? (new Vector3(-4, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 0), new Vector3(-4, 0, 0))
            : (new Vector3(-4, 0, 0), new Vector3(4, 0, 0), new Vector3(0, 0, -4), new Vector3(0, 0, 4));
        var a = NavKit.Agent("A", a0); var b = NavKit.Agent("B", b0);
        a.Avoidance = b.Avoidance = quality;
        a.SetDestination(a1); b.SetDestination(b1);
        float closest = float.MaxValue;
        bool both = host.RunUntil(() =>
        {
            closest = MathF.Min(closest, NavGrid.DistanceXZ(a.Transform.Position, b.Transform.Position));
            // Remaining distance is infinite while a path is pending, so this cannot hold before
            // the agents set off.
            return a.RemainingDistance < 0.05f && b.RemainingDistance < 0.05f;
        }, 20f);
        Assert.True(both, "both arrive");
        if (keepApart) Assert.True(closest >= a.Radius + b.Radius - 1e-3f, $"{how}: came within {closest:0.000} m");
        else Assert.True(closest < 0.1f, "without avoidance they walk through each other");
    }

    [Fact]
    public void AgentsQueueingForOnePointStandInALineWithoutOverlapping()
    {
        using var host = new HeadlessHost();
        NavKit.Surface(-5, -3, 5, 3);
        var spot = new Vector3(3, 0, 0);
        // The starts are staggered: (-4, -2), (-3.2, -1), (-2.4, 0) and (-1.6, 1) in x and z.
        var agents = Enumerable.Range(0, 4).Select(i => NavKit.Agent("Q" + i, new Vector3(-4 + i * 0.8f, 0, -2 + i))).ToList();
        foreach (var ag in agents) { ag.StoppingDistance = 0.1f; ag.SetDestination(spot); }
        // A fixed span is used because only one agent can stand on the spot; waiting for all four
        // to arrive would not end.
        host.RunFor(12f);
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                Assert.True(NavGrid.DistanceXZ(agents[i].Transform.Position, agents[j].Transform.Position) >= 0.6f - 1e-3f);
        // Without this check, agents that kept apart by not coming near the spot would pass.
        Assert.Contains(agents, ag => NavGrid.DistanceXZ(ag.Transform.Position, spot) < 0.2f);
    }

    [Fact]
    public void AnObstacleSwitchedOnReroutesAWalkingAgentAndSwitchedOffShortensTheRoute()
    {
        using var host = new HeadlessHost();
        var surface = NavKit.Surface(-5, -3, 5, 3);
        // A long island in the middle: the way past it on the near side (z < -1) is the short one.
        NavKit.Wall("Island", -3f, -1f, 3f, 2f);
        var gate = new GameObject("Gate");
        gate.Transform.Position = new Vector3(0, 1, -2f);
        var obstacle = gate.AddComponent<NavObstacle>();
        // Centred at z -2 and 2.2 deep, the gate covers z -3.1 to -0.9. That closes the whole
        // passage between the floor edge at -3 and the island at -1.
        obstacle.Size = new Vector3(0.4f, 2f, 2.2f);
        obstacle.Enabled = false;
        var from = new Vector3(-4, 0, -2); var to = new Vector3(4, 0, -2);
        // Measured with the obstacle off, as the baseline for the two later searches.
        host.Step();
        float open = surface.FindPath(from, to).Length;

        var a = NavKit.Agent("Walker", from);
        a.SetDestination(to);
        host.RunFor(0.5f);
        // The gate closes while the agent is already walking towards it, so its current path
        // becomes wrong on the way.
        obstacle.Enabled = true;
        host.Step();
        float closed = surface.FindPath(from, to).Length;
        // The direct way is about 8 m; going round the island's far side means crossing to z above
        // 2 and back, which adds well over 4 m.
        Assert.True(closed > open + 4f, $"closed {closed:0.00} vs open {open:0.00}");
        Assert.True(host.RunUntil(() =>
        {
            Assert.True(obstacle.DistanceXZ(a.Transform.Position) >= 0.25f, $"walked through the gate at {a.Transform.Position}");
            return a.RemainingDistance < 0.05f;
        }, 30f));
        Assert.Contains(a.Corners, c => c.Z > 2f); // it went round the far side

        obstacle.Enabled = false;
        host.Step();
        // Switching the obstacle off must give the floor back in full, so the length matches the
        // first search to three decimals.
        Assert.Equal(open, surface.FindPath(from, to).Length, 3);
    }

    [Fact]
    public void AnAgentWithoutASurfaceSaysSo()
    {
        using var host = new HeadlessHost();
        var a = NavKit.Agent("Lost", Vector3.Zero);
        // Without a surface the request is refused at once with false, and the log names the
        // agent.
        Assert.False(a.SetDestination(Vector3.One));
        Assert.Contains(host.Runtime.Log.Lines, l => l.Contains("NavAgent 'Lost': no walkable surface"));
    }
}
