using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Physics;

/// <summary>The broad phase's table of near pairs follows what it holds, and pairs found after it shrank still collide.</summary>
public class PairTableTests
{
    private static Rigidbody Ball(Vector3 at, float radius)
    {
        var go = new GameObject("Ball");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>Keeps its body sliding round in a circle, so the dynamics is stepped.</summary>
    private sealed class Roller : Component
    {
        private float _t;

        protected override void OnFixedUpdate()
        {
            _t += Time.DeltaTime;
            var rb = GetComponent<Rigidbody>()!;
            rb.Velocity = new Vector3(MathF.Cos(_t), rb.Velocity.Y, MathF.Sin(_t));
        }
    }

    [Fact]
    public void A_crowd_of_bodies_grows_the_table_which_shrinks_once_they_are_gone_and_still_holds_new_pairs()
    {
        using var host = new HeadlessHost();
        var sim = (JitterSimulation)host.Runtime.Physics.Simulation!;
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 0.1f, 40);
        host.Step(2, host.Runtime.Clock.FixedDeltaTime);
        Assert.True(sim.PairTableSize.Slots <= 1024, $"a near-empty world keeps {sim.PairTableSize.Slots} slots");

        // A heap of balls in one place: thousands of near pairs.
        var heap = new List<Rigidbody>();
        for (int i = 0; i < 400; i++) heap.Add(Ball(new Vector3((i % 8) * 0.05f, 0.5f + (i / 8) * 0.05f, (i / 64) * 0.05f), 0.2f));
        host.Step(2, host.Runtime.Clock.FixedDeltaTime);
        var crowded = sim.PairTableSize;
        Assert.True(crowded.Pairs > 1000, $"only {crowded.Pairs} near pairs in the heap");
        Assert.True(crowded.Slots >= 2 * crowded.Pairs);

        // Gone, with one box kept sliding round: the steps clear the stale pairs and the table comes down with them.
        foreach (var b in heap) GameObject.Destroy(b.GameObject);
        var slider = new GameObject("Slider");
        slider.Transform.Position = new Vector3(2, 0.25f, 2);
        slider.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var ball = slider.AddComponent<Rigidbody>();
        ball.Constraints = RigidbodyConstraints.FreezeRotation;
        var roller = slider.AddComponent<Roller>();
        host.RunFor(4f);
        Assert.True(sim.PairTableSize.Slots <= 1024, $"{sim.PairTableSize.Slots} slots kept for {sim.PairTableSize.Pairs} pairs");

        // A ball dropped onto the box, now stopped, finds it in the small table.
        roller.Enabled = false;
        ball.Velocity = Vector3.Zero;
        host.RunFor(0.5f);
        var second = Ball(ball.Transform.Position + new Vector3(0, 1.5f, 0), 0.25f);
        host.RunFor(1.5f);
        Assert.InRange(second.Transform.Position.Y - ball.Transform.Position.Y, 0.45f, 0.55f);
    }
}
