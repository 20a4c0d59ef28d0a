using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Physics;

/// <summary>Kinematic bodies rest without testing each other; one that turns dynamic finds what it stands on again.</summary>
public class RestingBodiesTests
{
    /// <summary>A box body of a size standing at a place, moving or kinematic.</summary>
    internal static Rigidbody Body(string name, Vector3 pos, Vector3 size, bool kinematic)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    [Theory]
    [InlineData(0.25f)] // resting on top, just touching
    [InlineData(0.22f)] // sunk a little into the top
    public void A_kinematic_box_on_a_kinematic_shelf_that_turns_dynamic_stays_on_the_shelf(float above)
    {
        using var host = new HeadlessHost();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.1f, 20);
        var shelf = Body("Shelf", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), kinematic: true);
        var box = Body("Box", new Vector3(0, 1f + above, 0), new Vector3(0.5f), kinematic: true);
        host.RunFor(1.5f); // long enough for resting bodies to go to sleep
        box.IsKinematic = false;
        host.RunFor(2f);
        Assert.InRange(box.Transform.Position.Y, 1.2f, 1.3f);
        Assert.Equal(0.5f, shelf.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_pile_of_kinematic_bodies_stays_where_it_was_put_and_a_dropped_one_lands_on_it()
    {
        using var host = new HeadlessHost();
        var pile = Enumerable.Range(0, 30).Select(i => Body("Piled " + i, new Vector3(0, 0.5f, 0), new Vector3(1), kinematic: true)).ToList();
        var dropped = Body("Dropped", new Vector3(0.1f, 2f, 0), new Vector3(0.4f), kinematic: false);
        host.RunFor(2f);
        Assert.All(pile, p => Assert.Equal(new Vector3(0, 0.5f, 0), p.Transform.Position));
        Assert.InRange(dropped.Transform.Position.Y, 1.15f, 1.25f);
    }

    /// <summary>A shelf: a kinematic body with a back board and compartments stacked up it (solid boxes on child
    /// objects, 0.5 m apart), packs standing on slots under each; the last pack of the top compartment is taller
    /// than its compartment.</summary>
    private static (Rigidbody Shelf, GameObject Tall) Shelf(Vector3 at, int compartments, int packs)
    {
        var shelf = new GameObject("Shelf");
        shelf.Transform.Position = at;
        var back = shelf.AddComponent<BoxCollider>();
        back.Center = new Vector3(0, 1.5f, 0.3f);
        back.Size = new Vector3(2, 3, 0.05f);
        GameObject? tall = null;
        for (int k = 0; k < compartments; k++)
        {
            var compartment = new GameObject("Compartment " + k);
            compartment.Transform.SetParent(shelf.Transform, false);
            compartment.Transform.LocalPosition = new Vector3(0, 0.5f + k * 0.5f, 0);
            var room = compartment.AddComponent<BoxCollider>();
            room.Center = new Vector3(0, 0.2f, 0);
            room.Size = new Vector3(1.8f, 0.4f, 0.5f);
            for (int i = 0; i < packs; i++)
            {
                var slot = new GameObject("Slot " + i);
                slot.Transform.SetParent(compartment.Transform, false);
                slot.Transform.LocalPosition = new Vector3(-0.8f + i * 0.2f, 0, 0);
                var pack = new GameObject("Pack " + i);
                pack.Transform.SetParent(slot.Transform, false);
                bool isTall = k == compartments - 1 && i == packs - 1;
                float h = isTall ? 0.7f : 0.15f;
                var c = pack.AddComponent<BoxCollider>();
                c.Center = new Vector3(0, h / 2, 0);
                c.Size = new Vector3(0.1f, h, 0.1f);
                if (isTall) tall = pack;
            }
        }
        var rb = shelf.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        return (rb, tall!);
    }

    [Fact]
    public void Packs_inside_a_compartment_leave_the_broad_phase_and_one_standing_out_of_it_still_holds_what_falls_on_it()
    {
        using var host = new HeadlessHost();
        var sim = (JitterSimulation)host.Runtime.Physics.Simulation!;
        var (_, tall) = Shelf(Vector3.Zero, compartments: 5, packs: 9);
        host.Step(2, host.Runtime.Clock.FixedDeltaTime);
        // The back board, five compartments and the tall pack; the short packs are inside their compartments.
        Assert.Equal(7, sim.ShapeCount.All);
        var top = tall.Transform.Position + new Vector3(0, 0.7f, 0);
        var ball = new GameObject("Ball");
        ball.Transform.Position = top + new Vector3(0, 0.5f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.05f;
        ball.AddComponent<Rigidbody>();
        // In front of the shelf, a ball lands on the top compartment's top (2.9 m).
        var beside = new GameObject("Beside");
        beside.Transform.Position = new Vector3(-0.3f, 3.5f, 0);
        beside.AddComponent<SphereCollider>().Radius = 0.05f;
        beside.AddComponent<Rigidbody>();
        host.RunFor(2f);
        Assert.InRange(ball.Transform.Position.Y, top.Y + 0.03f, top.Y + 0.08f);
        Assert.InRange(beside.Transform.Position.Y, 2.93f, 2.98f);
    }

    [Fact]
    public void Resting_bodies_sleep_from_the_step_that_places_them_and_a_dropped_body_still_lands_on_them()
    {
        using var host = new HeadlessHost();
        var sim = (JitterSimulation)host.Runtime.Physics.Simulation!;
        for (int i = 0; i < 50; i++) Shelf(new Vector3((i % 10) * 3f, 0, (i / 10) * 3f), compartments: 1, packs: 4);
        // Placed by the first step, asleep from the second (the dynamics' own wait is a second of stillness).
        host.Step(2, host.Runtime.Clock.FixedDeltaTime);
        Assert.Equal(0, sim.ShapeCount.Awake);
        Assert.True(sim.ShapeCount.All >= 150);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(-0.3f, 1.5f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.05f;
        ball.AddComponent<Rigidbody>();
        host.RunFor(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.93f, 0.98f);
    }

    [Fact]
    public void A_resting_kinematic_body_moved_by_the_game_is_where_the_dynamics_meets_it()
    {
        using var host = new HeadlessHost();
        var platform = Body("Platform", new Vector3(6, 0.5f, 0), new Vector3(2, 1, 2), kinematic: true);
        host.RunFor(1f); // at rest, and left alone step after step
        platform.Transform.Position = new Vector3(0, 0.5f, 0);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 2f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        host.RunFor(2f);
        Assert.InRange(ball.Transform.Position.Y, 1.2f, 1.3f);
    }
}
