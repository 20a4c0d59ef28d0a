using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Physics;

/// <summary>A body that game code gives a speed moves at it, however long it stood still before and at whatever step the speed comes.</summary>
public class WakingBodiesTests
{
    /// <summary>Walks the body at a steady speed from a given fixed step on, as a walking controller does.</summary>
    private sealed class Walker : Component
    {
        public int StartStep;
        public Vector3 Speed;
        public int Steps { get; private set; }
        private Rigidbody? _body;

        protected override void OnFixedUpdate()
        {
            _body ??= GetComponent<Rigidbody>();
            if (Steps++ < StartStep) return;
            _body!.Velocity = new Vector3(Speed.X, _body.Velocity.Y, Speed.Z);
        }
    }

    [Fact]
    public void A_standing_body_given_a_speed_at_any_step_while_it_falls_asleep_walks_off()
    {
        // Every start step across the time a resting body takes to go to sleep: the step where the
        // dynamics puts it to sleep is one of them.
        var stuck = new List<int>();
        for (int start = 0; start <= 150; start += 1)
        {
            using var host = new HeadlessHost();
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.05f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 0.1f, 40);
            var player = new GameObject("Walker");
            player.Transform.Position = new Vector3(0, 0.9f, 0);
            var cap = player.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f; cap.Height = 1.8f;
            var rb = player.AddComponent<Rigidbody>();
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            rb.Mass = 70f;
            var walker = player.AddComponent<Walker>();
            walker.StartStep = start;
            walker.Speed = new Vector3(-0.31f, 0, 2.48f);
            while (walker.Steps < start + 30) host.Step();
            if (player.Transform.Position.Z < 0.5f) stuck.Add(start);
        }
        Assert.True(stuck.Count == 0, "the body stood still when given its speed from steps " + string.Join(", ", stuck));
    }
}
