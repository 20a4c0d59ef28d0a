/*
 * Lets a small scene come to rest until the simulation leaves steps out, applies one named
 * disturbance and checks two seconds later where the affected box ended up. The cases come from
 * Disturbances as plain strings, and the switch in the test matches them by exact text, so the two
 * lists have to be changed together. A case sets which body to watch and a predicate on its
 * position; the predicate runs after the final RunFor, so it describes the end state and not the
 * path.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Physics;

/// <summary>
/// While every body sleeps the dynamics is not stepped at all; whatever the game then does to the world
/// still takes effect as it would in a stepped one.
/// </summary>
public class SleepingWorldTests
{
    private static Rigidbody Box(string name, Vector3 pos, Vector3 size, bool kinematic = false) =>
        RestingBodiesTests.Body(name, pos, size, kinematic);

    /// <summary>
    /// The top argument is the height of the upper surface: the slab is 0.1 thick and centred 0.05
    /// lower, so top 1 gives a slab from 0.9 to 1.0. It gets a collider but no Rigidbody, which is
    /// what makes it static.
    /// </summary>
    private static GameObject Slab(string name, float top, float side)
    {
        var slab = new GameObject(name);
        slab.Transform.Position = new Vector3(0, top - 0.05f, 0);
        slab.AddComponent<BoxCollider>().Size = new Vector3(side, 0.1f, side);
        return slab;
    }

    public static TheoryData<string> Disturbances => new()
    {
        "the static floor under it is destroyed",
        "the static floor under it is switched off",
        "the kinematic shelf under it is destroyed",
        "the kinematic shelf under it is moved away",
        "the game gives it a speed",
        "the game pushes it with an impulse",
        "the game moves it",
        "it loses its gravity and is lifted",
        "a box is dropped on it",
    };

    [Theory]
    [MemberData(nameof(Disturbances))]
    public void A_sleeping_box_answers_what_the_game_does_to_it(string disturbance)
    {
        using var host = new HeadlessHost();
        var sim = (JitterSimulation)host.Runtime.Physics.Simulation!;
        Slab("Ground", 0f, 20f);
        var floor = Slab("Raised floor", 1f, 2f);
        // The shelf is 1 high and centred at 0.5, so its top is at 1.0 like that of the raised
        // floor. Both 0.5 boxes therefore rest with their centres at 1.25. The floor spans x -1 to
        // 1 and the shelf 2.5 to 3.5, so removing one support leaves the other box alone.
        var shelf = Box("Shelf", new Vector3(3, 0.5f, 0), new Vector3(1), kinematic: true);
        var onFloor = Box("On the floor", new Vector3(0, 1.25f, 0), new Vector3(0.5f));
        var onShelf = Box("On the shelf", new Vector3(3, 1.25f, 0), new Vector3(0.5f));
        host.RunFor(3f);
        // The counter has to grow during another half second of rest. Without this check a world
        // that never slept would pass the cases below and prove nothing about waking.
        long before = sim.StepsLeftOut;
        host.RunFor(0.5f);
        Assert.True(sim.StepsLeftOut > before, "the resting world was still stepped");
        Assert.InRange(onFloor.Transform.Position.Y, 1.2f, 1.3f);
        Assert.InRange(onShelf.Transform.Position.Y, 1.2f, 1.3f);

        Rigidbody watched = onFloor;
        Func<Vector3, bool> expected;
        // Taken before the disturbance, because the predicates that compare with it run after the
        // box has moved.
        var start = onFloor.Transform.Position;
        switch (disturbance)
        {
            case "the static floor under it is destroyed":
                GameObject.Destroy(floor);
                // A 0.5 box lying on the ground has its centre at 0.25, inside the window; one
                // left hanging in the air at 1.25 fails.
                expected = p => p.Y < 0.4f && p.Y > 0.1f; // down on the ground
                break;
            case "the kinematic shelf under it is destroyed":
                GameObject.Destroy(shelf.GameObject);
                watched = onShelf;
                expected = p => p.Y < 0.4f && p.Y > 0.1f;
                break;
            case "the static floor under it is switched off":
                floor.SetActive(false);
                expected = p => p.Y < 0.4f && p.Y > 0.1f;
                break;
            case "the kinematic shelf under it is moved away":
                // Three units along z put the shelf at z 2.5 to 3.5, clear of the box, which
                // reaches from -0.25 to 0.25.
                shelf.Transform.Position += new Vector3(0, 0, 3f);
                watched = onShelf;
                expected = p => p.Y < 0.4f && p.Y > 0.1f;
                break;
            case "the game gives it a speed":
                onFloor.Velocity = new Vector3(1f, 0, 0);
                expected = p => p.X > start.X + 0.2f;
                break;
            case "the game pushes it with an impulse":
                onFloor.AddForce(new Vector3(0, 0, 2f), ForceMode.Impulse);
                expected = p => p.Z > start.Z + 0.2f;
                break;
            case "the game moves it":
                // At x -2 the box is beside the raised floor, whose edge is at -1, so it falls
                // past it and settles at 0.25 on the ground.
                onFloor.Transform.Position = new Vector3(-2, 3f, 0);
                expected = p => p.X is > -2.1f and < -1.9f && p.Y is > 0.2f and < 0.3f; // dropped from there onto the ground
                break;
            case "it loses its gravity and is lifted":
                onFloor.UseGravity = false;
                // Without gravity, 0.5 units a second for two seconds is a rise of about 1, so the
                // 0.3 asked for leaves room for damping.
                onFloor.Velocity = new Vector3(0, 0.5f, 0);
                expected = p => p.Y > start.Y + 0.3f;
                break;
            // Handles the dropped box, and also any name that matches no case above, so a mistyped
            // name would run this scenario instead of failing.
            default:
                var dropped = Box("Dropped", new Vector3(0, 2.5f, 0), new Vector3(0.3f));
                watched = dropped;
                // The sleeping box has its top at 1.5, and half of the 0.3 box on it gives a
                // centre at 1.65.
                expected = p => p.Y is > 1.6f and < 1.7f; // on top of the sleeping box
                break;
        }
        host.RunFor(2f);
        var at = watched.Transform.Position;
        Assert.True(expected(at), $"{watched.GameObject.Name} is at {at}");
    }
}
