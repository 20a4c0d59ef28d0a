/*
 * Drives rigid bodies through a headless host and checks where they end up after falling, being
 * thrown, pushed, locked, filtered by layer or destroyed. Each test creates its host before its
 * objects, builds a scene mostly from the box helpers, advances time with RunFor (seconds) or Step
 * (a number of steps and their length), then reads the pose or velocity back. Expected heights
 * follow from the floor's top being at y = 0.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Physics;

public class DynamicsTests
{
    private static GameObject Solid(string name, Vector3 pos, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// The centre sits half the 0.1 thickness below zero, which puts the top face at y = 0. Layer 8
    /// matters to the layer test, which switches off collisions between 8 and 15.
    /// </summary>
    private static GameObject Floor() => Solid("Floor", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20), 8);

    private static Rigidbody Crate(Vector3 pos, float size = 0.4f, int layer = 0)
    {
        var go = Solid("Crate", pos, new Vector3(size), layer);
        return go.AddComponent<Rigidbody>();
    }

    [Fact]
    public void DroppedBoxFallsLandsAndRestsOnTheFloor()
    {
        using var host = new HeadlessHost();
        Floor();
        var box = Crate(new Vector3(0, 2, 0));
        host.RunFor(0.3f);
        Assert.True(box.Transform.Position.Y < 1.8f, "it falls");
        host.RunFor(3f);
        // A 0.4 crate on a floor at 0 rests with its centre at 0.2; the range leaves 0.03 either
        // way for contact softness.
        Assert.InRange(box.Transform.Position.Y, 0.17f, 0.23f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void BoxThrownOntoFurnitureRestsOnItsTop()
    {
        using var host = new HeadlessHost();
        Floor();
        Solid("Table", new Vector3(0, 0.5f, -2), new Vector3(2, 1, 2));
        var box = Crate(new Vector3(0, 1.6f, 0));
        // The table spans z from -3 to -1 with its top at y = 1, so the crate starts 1 m short of
        // it and has to be carried over the edge. At rest its centre is at 1 + 0.2 = 1.2.
        box.Velocity = new Vector3(0, 1, -3);
        host.RunFor(4f);
        var p = box.Transform.Position;
        Assert.InRange(p.Y, 1.15f, 1.25f);
        Assert.InRange(p.Z, -3f, -1f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndIgnoresGravity()
    {
        using var host = new HeadlessHost();
        Floor();
        var body = Crate(new Vector3(0, 2, 0));
        body.IsKinematic = true;
        host.RunFor(0.5f);
        Assert.Equal(2f, body.Transform.Position.Y, 3);
        body.Transform.Position = new Vector3(1, 3, 0);
        host.RunFor(0.2f);
        // Exact equality: the steps must not write even a slightly drifted pose back over the one
        // the game set.
        Assert.Equal(new Vector3(1, 3, 0), body.Transform.Position);
        // Released, it falls from where the game put it.
        body.IsKinematic = false;
        host.RunFor(3f);
        Assert.Equal(1f, body.Transform.Position.X, 1);
        Assert.InRange(body.Transform.Position.Y, 0.17f, 0.23f);
    }

    [Fact]
    public void ForceAppliesOnceAsAForceAlongTheObjectsOwnAxes()
    {
        using var host = new HeadlessHost();
        var body = Crate(Vector3.Zero);
        body.UseGravity = false;
        body.Mass = 2f;
        body.Transform.Rotation = MathX.FromEuler(0, 90, 0); // own -Z (forward) points along world -X
        host.Step(0.02f);
        body.AddRelativeForce(new Vector3(0, 0, -100));
        host.Step(0.02f);
        // A force, not an impulse: 100 N on 2 kg for one 0.02 s step is 1 m/s.
        Assert.Equal(-1f, body.Velocity.X, 2);
        Assert.Equal(0f, body.Velocity.Z, 2);
        // Ten more steps without a new call. A force that stayed on would add 1 m/s in each and
        // reach -11 m/s.
        host.Step(10, 0.02f);
        Assert.Equal(-1f, body.Velocity.X, 2);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0f, 1f)]
    [InlineData(RigidbodyConstraints.FreezePositionZ, 1f, 0f)]
    [InlineData(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, 0f, 0f)]
    [InlineData(RigidbodyConstraints.None, 1f, 1f)]
    public void ConstraintsLockAxes(RigidbodyConstraints constraints, float movesX, float movesZ)
    {
        using var host = new HeadlessHost();
        var body = Crate(Vector3.Zero);
        // With no gravity and no floor there is nothing to slow the body, so only the constraints
        // can change its travel.
        body.UseGravity = false;
        body.Constraints = constraints;
        body.Velocity = new Vector3(1, 0, 1);
        // 50 steps of 0.02 s make one second, so at 1 m/s a free axis moves 1 m and a frozen one
        // stays at 0.
        host.Step(50, 0.02f);
        var p = body.Transform.Position;
        Assert.Equal(movesX, p.X, 1);
        Assert.Equal(movesZ, p.Z, 1);
    }

    [Fact]
    public void FrozenRotationKeepsACapsuleUprightWhenItHitsAWall()
    {
        using var host = new HeadlessHost();
        Floor();
        Solid("Wall", new Vector3(0, 1.5f, -2), new Vector3(6, 3, 0.2f));
        var player = new GameObject("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0, 1, 0);
        var cap = player.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f; cap.Height = 1.8f;
        var rb = player.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        for (int i = 0; i < 120; i++)
        {
            // The horizontal speed is set again before each step, as a player controller would,
            // while Y is kept so that gravity still builds up. Unobstructed, two seconds at 3 m/s
            // would cover 6 m, well past the wall.
            rb.Velocity = new Vector3(0, rb.Velocity.Y, -3);
            host.Step(1f / 60f);
        }
        var p = player.Transform.Position;
        // The wall's near face is at z = -1.9, so a capsule of radius 0.3 should stop near -1.6,
        // between the two bounds.
        Assert.True(p.Z > -1.95f, $"the wall stops the player (z = {p.Z})");
        Assert.True(p.Z < -1.5f, "it did walk up to the wall");
        Assert.True(Vector3.Dot(player.Transform.Up, Vector3.UnitY) > 0.999f, "still upright");
    }

    [Fact]
    public void IgnoredLayerPairsPassThroughEachOther()
    {
        using var host = new HeadlessHost();
        Floor();
        host.Runtime.Physics.IgnoreLayerCollision(8, 15);
        var held = Crate(new Vector3(0, 1, 0), layer: 15);
        // The control: on layer 0 it must still land, which shows that only the 8 and 15 pair was
        // switched off.
        var normal = Crate(new Vector3(2, 1, 0));
        host.RunFor(1.5f);
        Assert.True(held.Transform.Position.Y < -1f);
        Assert.True(normal.Transform.Position.Y > 0.1f);
    }

    [Fact]
    public void RunsAreRepeatable()
    {
        Vector3 Run()
        {
            using var host = new HeadlessHost();
            Floor();
            var boxes = new List<Rigidbody>();
            for (int i = 0; i < 6; i++) boxes.Add(Crate(new Vector3(0.1f * i, 0.5f + 0.45f * i, 0.05f * i)));
            boxes[0].Velocity = new Vector3(1, 0, 0);
            host.RunFor(2f);
            // Each position is weighted by its index plus one, so two boxes that swapped places
            // would change the result where a plain sum would not.
            return boxes.Aggregate(Vector3.Zero, (s, b) => s + b.Transform.Position * (1 + boxes.IndexOf(b)));
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void DestroyedBodyLeavesTheSimulation()
    {
        using var host = new HeadlessHost();
        Floor();
        var box = Crate(new Vector3(0, 0.2f, 0));
        // The body has to be in the simulation before it is counted, and the steps after Destroy
        // let the removal reach it.
        host.Step(2, 0.02f);
        var sim = (JitterSimulation)host.Runtime.Physics.Simulation!;
        int before = sim.BodyCount;
        GameObject.Destroy(box.GameObject);
        host.Step(2, 0.02f);
        Assert.Equal(before - 1, sim.BodyCount);
    }
}
