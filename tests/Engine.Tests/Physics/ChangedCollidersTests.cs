/*
 * Makes changes to colliders and checks three things that depend on them: physics queries, the
 * Jitter dynamics and the walkable floor. Queries are compared with a plain loop over the
 * colliders, using MixedScene for shapes and Rays for questions. The dynamics and floor tests put
 * a still Crowd in the scene and read LastPlaced and LastScanned to see how much work a frame did.
 * Each test opens its HeadlessHost before making objects, and one Random is passed along, so the
 * order of calls decides the scene.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Physics;

/// <summary>
/// The physics world hears of every collider that is added, moved, resized, switched or removed, and only
/// those are looked at again: queries, the dynamics and the walkable floor must still see every change at once,
/// and a quiet frame must look at nothing.
/// </summary>
public class ChangedCollidersTests
{
    // ---- queries against a walk over every collider ------------------------------------------------

    /// <summary>A scene of mixed shapes, some turned, some under a parent, some large, some on cell borders.</summary>
    private static List<Collider> MixedScene(Random rng, int count)
    {
        var list = new List<Collider>();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        var f = floor.AddComponent<BoxCollider>();
        f.Size = new Vector3(80, 0.1f, 80);
        list.Add(f);
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(3, 0, -5);
        // A template copied about, as a store's shelves and products are.
        var template = new GameObject("Template", (GameRuntime?)null);
        // Made with no runtime and left out of the returned list, so it must stay out of the
        // physics world: a ray that hit it would give a result the plain loop does not have.
        template.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1, 0.5f);
        for (int i = 0; i < count; i++)
        {
            // Every fourth piece sits exactly on a multiple of four metres, where query cells meet.
            var at = i % 4 == 0
                ? new Vector3(4 * rng.Next(-8, 9), rng.NextSingle() * 2, 4 * rng.Next(-8, 9))
                : new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 3, rng.NextSingle() * 60 - 30);
            Collider c;
            // Five kinds against every fourth piece on a border: within twenty pieces each kind
            // has stood on one.
            switch (i % 5)
            {
                case 0:
                    c = GameObject.Instantiate(template, at, MathX.FromEuler(new Vector3(0, rng.Next(360), 0))).GetComponent<BoxCollider>()!;
                    break;
                case 1:
                {
                    var go = new GameObject("Ball " + i) { Layer = i % 3 };
                    go.Transform.Position = at;
                    var s = go.AddComponent<SphereCollider>();
                    s.Radius = 0.2f + rng.NextSingle();
                    c = s;
                    break;
                }
                case 2:
                {
                    var go = new GameObject("Post " + i);
                    go.Transform.Position = at;
                    var cap = go.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.3f; cap.Height = 2f;
                    c = cap;
                    break;
                }
                case 3:
                {
                    var go = new GameObject("Held " + i);
                    go.Transform.SetParent(parent.Transform, false);
                    go.Transform.LocalPosition = at * 0.3f;
                    var b = go.AddComponent<BoxCollider>();
                    b.Size = new Vector3(0.3f, 0.3f, 0.3f);
                    b.IsTrigger = i % 2 == 0;
                    c = b;
                    break;
                }
                default:
                {
                    var go = new GameObject("Wall " + i) { Layer = 1 };
                    go.Transform.Position = at;
                    go.Transform.Rotation = MathX.FromEuler(new Vector3(rng.Next(-20, 20), rng.Next(360), 0));
                    var b = go.AddComponent<BoxCollider>();
                    // Pieces such as 14 and 49 can be up to 30 m long and so span many four-metre
                    // cells; a query must find them from each cell and still report them once.
                    b.Size = new Vector3(0.2f + rng.NextSingle() * (i % 7 == 0 ? 30 : 3), 2, 0.2f + rng.NextSingle() * 2);
                    c = b;
                    break;
                }
            }
            list.Add(c);
        }
        return list;
    }

    /// <summary>Rays of every kind: at random, along cell borders, through cell corners, straight down, endless.</summary>
    private static IEnumerable<(Vector3 Origin, Vector3 Dir, float Max)> Rays(Random rng)
    {
        // Directions are left at any length, so Raycast has to normalise them itself for its
        // distances to match those of Nearest, which are in metres.
        for (int i = 0; i < 150; i++)
        {
            var o = new Vector3(rng.NextSingle() * 70 - 35, rng.NextSingle() * 3, rng.NextSingle() * 70 - 35);
            var d = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 0.4f - 0.2f, rng.NextSingle() * 2 - 1);
            yield return (o, d, i % 3 == 0 ? float.PositiveInfinity : rng.NextSingle() * 40);
        }
        for (int k = -8; k <= 8; k += 2)
        {
            yield return (new Vector3(4 * k, 1, -40), Vector3.UnitZ, float.PositiveInfinity);
            yield return (new Vector3(-40, 0.5f, 4 * k), Vector3.UnitX, 90);
            // Starting on a border and moving equally in x and z, this ray crosses both kinds of
            // border at the same moment, at the cell corners.
            yield return (new Vector3(4 * k, 1, 0), new Vector3(1, 0, 1), float.PositiveInfinity);
            yield return (new Vector3(4 * k, 1, 0), new Vector3(-1, 0, 1), 50);
            // There is no sideways movement here, so the ray stays in one column of cells; from 10
            // m up, its 20 m reach well past the floor.
            yield return (new Vector3(4 * k + 0.3f, 10, 4 * k - 0.2f), -Vector3.UnitY, 20);
        }
    }

    /// <summary>
    /// The reference answer: asks each collider in turn and keeps the smallest distance, or null
    /// when nothing is hit. It uses the colliders' own Raycast, so the comparison tests which
    /// colliders the world asks and how it filters them, not the geometry of a shape. A hit exactly
    /// at max counts.
    /// </summary>
    private static float? Nearest(IEnumerable<Collider> all, Vector3 o, Vector3 dir, float max, uint mask, bool triggers)
    {
        float? best = null;
        var d = Vector3.Normalize(dir);
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled || (mask & (1u << c.Layer)) == 0 || (c.IsTrigger && !triggers)) continue;
            if (c.Raycast(o, d, out _) is { } t && t <= max && (best == null || t < best)) best = t;
        }
        return best;
    }

    /// <summary>
    /// Each ray is asked twice, once on all layers without triggers and once on layers 0 and 2 with
    /// them, so both filters are used. The list must hold exactly the active colliders in the
    /// scene, or the counts will differ.
    /// </summary>
    private static void AssertQueriesMatchAWalk(PhysicsWorld physics, List<Collider> all, Random rng)
    {
        int hits = 0;
        foreach (var (o, d, max) in Rays(rng))
        {
            foreach (var (mask, triggers) in new[] { (PhysicsWorld.AllLayers, false), (PhysicsWorld.Mask(0, 2), true) })
            {
                var expected = Nearest(all, o, d, max, mask, triggers);
                bool hit = physics.Raycast(o, d, out var h, max, mask, triggers);
                Assert.Equal(expected.HasValue, hit);
                if (!hit) continue;
                hits++;
                Assert.Equal(expected!.Value, h.Distance, 4);
                var every = physics.RaycastAll(o, d, max, mask, triggers);
                int walked = all.Count(c => c.IsActiveAndEnabled && (mask & (1u << c.Layer)) != 0 && (!c.IsTrigger || triggers)
                    && c.Raycast(o, Vector3.Normalize(d), out _) is { } t && t <= max);
                Assert.Equal(walked, every.Count);
            }
        }
        Assert.True(hits > 50, $"only {hits} rays hit anything; the scene does not test much");
        for (int i = 0; i < 60; i++)
        {
            var centre = new Vector3(rng.NextSingle() * 70 - 35, rng.NextSingle() * 2, rng.NextSingle() * 70 - 35);
            var half = new Vector3(rng.NextSingle() * 6, 1, rng.NextSingle() * 6);
            var (min, max) = (centre - half, centre + half);
            // Here the reference walks the world's own colliders and compares bounds, not exact
            // shapes; boxes that only touch count, and neither layer nor trigger matters. The
            // results are compared in order, so OverlapBox must keep the order of Colliders.
            var expected = physics.Colliders.Where(c =>
            {
                var (bmin, bmax) = c.CachedBounds;
                return bmin.X <= max.X && bmax.X >= min.X && bmin.Y <= max.Y && bmax.Y >= min.Y && bmin.Z <= max.Z && bmax.Z >= min.Z;
            }).ToList();
            Assert.Equal(expected, physics.OverlapBox(centre, half));
        }
    }

    [Theory]
    [InlineData(1, 120)]
    [InlineData(2, 400)]
    [InlineData(3, 900)]
    public void Ray_and_box_queries_find_what_a_walk_over_every_collider_finds_before_and_after_changes(int seed, int count)
    {
        using var host = new HeadlessHost();
        var rng = new Random(seed);
        var all = MixedScene(rng, count);
        host.Step();
        AssertQueriesMatchAWalk(host.Runtime.Physics, all, rng);

        // Changes of every kind, asked about at once without a frame in between.
        var parent = all.First(c => c.Name.StartsWith("Held", StringComparison.Ordinal)).Transform.Parent!;
        // Only the parent is touched; the pieces held under it move in the world without any
        // change of their own.
        parent.Position += new Vector3(-9, 0, 14);
        parent.Rotation = MathX.FromEuler(new Vector3(0, 40, 0));
        // Starts at 1 to leave the floor alone, so that rays still have something to hit.
        for (int i = 1; i < all.Count; i++)
        {
            var c = all[i];
            switch (i % 6)
            {
                case 0: c.Transform.Position += new Vector3(rng.NextSingle() * 20 - 10, 0, rng.NextSingle() * 20 - 10); break;
                case 1: if (c is BoxCollider b) b.Size *= 3; else if (c is SphereCollider s) s.Radius *= 2; break;
                case 2: c.Center = new Vector3(0, 0, 2); break;
                // Of the indices that come here, 3, 15, 27 change layer and 9, 21, 33 switch
                // between solid and trigger.
                case 3: if (i % 12 == 3) c.GameObject.Layer = 2; else c.IsTrigger = !c.IsTrigger; break;
                case 4: if (i % 12 == 4) c.Enabled = false; else c.Transform.LocalScale = new Vector3(2, 1, 2); break;
            }
        }
        // The matches are copied first because the loop removes from the list they are drawn from.
        foreach (var c in all.Where((_, i) => i % 17 == 5).ToList()) { GameObject.Destroy(c.GameObject); all.Remove(c); }
        // This frame follows the changes and removals above; the pieces added next are queried
        // with no frame in between.
        host.Step();
        // The new scene brings a second floor in the same place as the first, so a ray can meet
        // two colliders at one distance and both must be counted.
        all.AddRange(MixedScene(rng, count / 10));
        AssertQueriesMatchAWalk(host.Runtime.Physics, all, rng);
    }

    // ---- the dynamics ------------------------------------------------------------------------------

    private static JitterSimulation Dynamics(HeadlessHost host) => (JitterSimulation)host.Runtime.Physics.Simulation!;

    /// <summary>Solid boxes standing still far away: they must cost nothing while nothing happens to them.</summary>
    private static void Crowd(int count)
    {
        // Rows of twenty, 1.5 m apart: 300 boxes fill x 20 to 48.5 and z 20 to 41, inside the
        // floors used here and far from the origin.
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Still " + i);
            go.Transform.Position = new Vector3(20 + (i % 20) * 1.5f, 0.5f, 20 + (i / 20) * 1.5f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1, 0.5f);
        }
    }

    /// <summary>A platform (top at 1 m) that the change puts under a ball dropped at the origin.</summary>
    public static TheoryData<string> Changes => new() { "moved", "resized", "re-centred", "parent moved", "made solid", "scaled" };

    /// <summary>
    /// Each case starts with no solid platform under the origin and ends with one. "resized" and
    /// "scaled" begin as a thin post at x 0.8 and grow to 3 m, from x -0.7 to 2.3; "parent moved"
    /// cancels the platform's local 6 m with -6 m on the holder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_collider_is_felt_by_the_dynamics_at_the_next_step_and_a_quiet_step_places_nothing(string change)
    {
        using var host = new HeadlessHost();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 0.1f, 100);
        Crowd(300);
        var holder = new GameObject("Holder");
        var platform = new GameObject("Platform");
        platform.Transform.SetParent(holder.Transform, false);
        platform.Transform.LocalPosition = new Vector3(change is "moved" or "parent moved" ? 6 : 0, 0.5f, 0);
        var box = platform.AddComponent<BoxCollider>();
        box.Size = change is "resized" ? new Vector3(0.05f, 1, 0.05f) : new Vector3(2, 1, 2);
        if (change == "resized") platform.Transform.LocalPosition = new Vector3(0.8f, 0.5f, 0);
        if (change == "re-centred") box.Center = new Vector3(5, 0, 0);
        if (change == "made solid") box.IsTrigger = true;
        if (change == "scaled") platform.Transform.LocalScale = new Vector3(0.02f, 1, 0.02f);
        if (change == "scaled") platform.Transform.LocalPosition = new Vector3(0.8f, 0.5f, 0);
        // One physics step per frame, so that each frame's step can be looked at.
        float step = host.Runtime.Clock.FixedDeltaTime;
        host.Step(3, step);
        // The first step has to place the whole scene; by the third nothing has changed, so the
        // count must be back to zero.
        Assert.Equal(0, Dynamics(host).LastPlaced);

        switch (change)
        {
            case "moved": platform.Transform.Position = new Vector3(0, 0.5f, 0); break;
            case "resized": box.Size = new Vector3(3, 1, 3); break;
            case "re-centred": box.Center = Vector3.Zero; break;
            case "parent moved": holder.Transform.Position = new Vector3(-6, 0, 0); break;
            case "made solid": box.IsTrigger = false; break;
            case "scaled": platform.Transform.LocalScale = new Vector3(1.5f, 1, 1.5f); break;
        }
        host.Step(step);
        // There are 302 colliders here and only the platform changed, so a higher count would mean
        // that still ones were placed again.
        Assert.InRange(Dynamics(host).LastPlaced, 1, 2);

        // Added only after the count is read, as its own arrival would be placed too. On the
        // platform its centre rests at 1.25 m; had the change been missed, it would lie on the
        // floor at 0.25 m.
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 2.5f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        host.RunFor(2f);
        Assert.InRange(ball.Transform.Position.Y, 1.15f, 1.35f);
    }

    /// <summary>
    /// Both cartons fall from 2 m over the same ledge and differ only in the layer of what they
    /// hold. The goods lie wholly inside the carton, so a simulation that dropped enclosed shapes
    /// as needless would let the first one fall through as well.
    /// </summary>
    [Fact]
    public void Shapes_packed_inside_a_box_still_collide_with_what_the_box_itself_passes_through()
    {
        using var host = new HeadlessHost();
        const int Carton = 8, Goods = 9, Ledge = 10;
        host.Runtime.Physics.IgnoreLayerCollision(Carton, Ledge);
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.1f, 20);
        // Two ledges at 1 m: the carton passes through them, what it holds does not.
        var ledge = new GameObject("Ledge") { Layer = Ledge };
        ledge.Transform.Position = new Vector3(0, 0.95f, 0);
        ledge.AddComponent<BoxCollider>().Size = new Vector3(3, 0.1f, 3);
        Rigidbody Carton3(string name, float x, int goodsLayer)
        {
            var box = new GameObject(name) { Layer = Carton };
            box.Transform.Position = new Vector3(x, 2, 0);
            var c = box.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.6f, 0.4f, 0.6f);
            for (int i = 0; i < 9; i++)
            {
                var item = new GameObject("Item " + i) { Layer = goodsLayer };
                item.Transform.SetParent(box.Transform, false);
                // Items reach 0.24 m sideways in a carton 0.3 m to each side. Their bottoms are
                // 0.1 + 0.075 = 0.175 m below its centre, so a carton held by them rests at about
                // 1.175 m.
                item.Transform.LocalPosition = new Vector3((i % 3 - 1) * 0.18f, -0.1f, (i / 3 - 1) * 0.18f);
                item.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 0.15f, 0.12f);
            }
            return box.AddComponent<Rigidbody>();
        }
        var heldUp = Carton3("Carton of goods", -0.5f, Goods);
        var through = Carton3("Carton of more cartons", 0.8f, Carton);
        host.RunFor(3f);
        // Held on the ledge by its goods (their bottoms at 0.2 m below the centre), or on the floor.
        Assert.InRange(heldUp.Transform.Position.Y, 1.15f, 1.3f);
        // Nothing in this one meets the ledge, so it lands on its own underside with its centre
        // 0.2 m above the floor.
        Assert.InRange(through.Transform.Position.Y, 0.15f, 0.25f);
    }

    // ---- the walkable floor ------------------------------------------------------------------------

    public static TheoryData<string> FloorChanges => new() { "moved", "resized", "put on another layer", "disabled", "destroyed", "made kinematic", "made a trigger", "added" };

    [Theory]
    [MemberData(nameof(FloorChanges))]
    public void A_changed_collider_reshapes_the_floor_at_the_next_frame_and_a_quiet_frame_looks_at_nothing(string change)
    {
        using var host = new HeadlessHost();
        var surface = new GameObject("Walkable floor").AddComponent<NavSurface>();
        // Only layer 0 blocks, so moving the piece to layer 3 must free the floor, and kinematic
        // bodies block, so that switch must close it. The fresh surface below needs these same
        // settings for a fair comparison.
        var settings = new NavGridSettings { ObstacleLayers = PhysicsWorld.Mask(0), KinematicBodiesBlock = true };
        surface.Settings = settings;
        surface.AddFloor(new NavRect(-10, -10, 50, 50));
        Crowd(300);
        BoxCollider? piece = null;
        Rigidbody? body = null;
        if (change != "added")
        {
            piece = NavKit.Box("Piece", new Vector3(0, 1, 0), new Vector3(1.5f, 2, 1.5f));
            if (change == "made kinematic")
            {
                // A body that is not kinematic leaves the floor open, so this case starts
                // unblocked. With no gravity and everything frozen, the piece stays over the
                // origin until it is switched.
                body = piece.GameObject.AddComponent<Rigidbody>();
                body.UseGravity = false;
                body.Constraints = RigidbodyConstraints.FreezeAll;
            }
        }
        host.Step(2);
        if (change != "made kinematic") Assert.Equal(0, surface.LastScanned);
        // Each change turns the state of the origin round: blocked becomes open, or open becomes
        // blocked. That is why the check after the change expects walkable to equal blockedBefore.
        bool blockedBefore = change is not ("added" or "made kinematic");
        Assert.Equal(!blockedBefore, surface.Grid.IsWalkable(Vector3.Zero));

        switch (change)
        {
            case "moved": piece!.Transform.Position = new Vector3(5, 1, 5); break;
            // Shrunk and moved, the piece has its nearest corner at (0.85, 0.85), about 1.2 m from
            // the origin, which leaves room for a body there.
            case "resized": piece!.Size = new Vector3(0.1f, 2, 0.1f); piece.Transform.Position = new Vector3(0.9f, 1, 0.9f); break;
            case "put on another layer": piece!.GameObject.Layer = 3; break;
            case "disabled": piece!.Enabled = false; break;
            case "destroyed": GameObject.Destroy(piece!.GameObject); break;
            case "made kinematic": body!.IsKinematic = true; break;
            case "made a trigger": piece!.IsTrigger = true; break;
            case "added": NavKit.Box("Piece", new Vector3(0, 1, 0), new Vector3(1.5f, 2, 1.5f)); break;
        }
        host.Step(2);
        Assert.Equal(blockedBefore, surface.Grid.IsWalkable(Vector3.Zero));
        if (change == "moved") Assert.False(surface.Grid.IsWalkable(new Vector3(5, 0, 5)));
        // This reads the last of the two frames, which may have had nothing left to look at; more
        // than one would mean that the still crowd was scanned.
        Assert.InRange(surface.LastScanned, 0, 1);

        // And the floor is just what it would be if it were built now from nothing.
        var fresh = new GameObject("Fresh").AddComponent<NavSurface>();
        fresh.Settings = settings;
        foreach (var f in surface.Grid.Floors) fresh.AddFloor(f);
        fresh.Refresh();
        int differ = 0;
        for (int z = 0; z < surface.Grid.Depth; z++)
            for (int x = 0; x < surface.Grid.Width; x++)
                if (surface.Grid.IsWalkableCell(x, z) != fresh.Grid.IsWalkableCell(x, z)) differ++;
        Assert.Equal(0, differ);
    }
}
