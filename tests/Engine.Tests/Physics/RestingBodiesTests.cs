using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Physics;

/// <summary>Kinematic bodies rest without testing each other; one that turns dynamic finds what it stands on again.</summary>
public class RestingBodiesTests
{
    private static Rigidbody Body(string name, Vector3 pos, Vector3 size, bool kinematic)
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
}
