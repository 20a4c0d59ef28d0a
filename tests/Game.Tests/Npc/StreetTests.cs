/*
 * Checks the Pedestrian walkers and cars that circle the street, and the look and animation of the
 * people. Small tests place a mover on a hand-made loop and time its legs, while others build the
 * whole store scene and follow or inspect what it contains. The last test uses a camera to tell
 * walkers in view from those out of it.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Npc;

/// <summary>The street outside: walkers and cars on their loops, and the people the scene is made of.</summary>
public class StreetTests
{
    /// <summary>
    /// Makes a Pedestrian without a model, with one object for each loop point. The target is an
    /// index into those points. The mover starts at the origin unless the test moves it, and its
    /// fields are set before the first frame runs.
    /// </summary>
    private static Pedestrian Mover(HeadlessHost host, bool car, Vector3[] points, int target)
    {
        var loop = points.Select((p, i) => { var g = new GameObject("P" + i, host.Runtime); g.Transform.Position = p; return g.Transform; }).ToArray();
        var go = new GameObject("Mover", host.Runtime);
        var ped = go.AddComponent<Pedestrian>();
        ped.isCar = car;
        ped.transformsPointsInCity = loop;
        ped.currentTargetPoint = target;
        return ped;
    }

    [Fact]
    public void AMoverAtTheLastPointHeadsForPointZeroNext()
    {
        using var host = new HeadlessHost();
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(6, 0, 0), new Vector3(6, 0, 6) };
        var ped = Mover(host, false, pts, 2);
        // The first leg is 4 m, about 3 s at 0.75 s a metre, and the leg back to point 0 is about
        // 8.5 m, or 6.4 s. Both fit well within their limits. Reaching target 1 afterwards shows
        // that the loop goes on after the wrap.
        ped.Transform.Position = new Vector3(6, 0, 2);
        Assert.True(host.RunUntil(() => ped.currentTargetPoint == 0, 10f));
        Assert.True(host.RunUntil(() => ped.currentTargetPoint == 1, 20f));
    }

    [Theory]
    [InlineData(false, 3f)]  // 4 m at 0.75 s a metre
    [InlineData(true, 2f)]   // a car's leg is shortened by a third
    public void ALegTakesItsLengthTimesThreeQuartersOfASecondShorterForACar(bool car, float seconds)
    {
        using var host = new HeadlessHost();
        var ped = Mover(host, car, new[] { new Vector3(4, 0, 0), new Vector3(30, 0, 0) }, 0);
        host.Step();
        // Despite its name, movementSpeed holds the leg's length in metres, less a third for a
        // car. Times 0.75 s that gives 4 to 3 s for a walker and 2.67 to 2 s for a car.
        Assert.Equal(car ? 4f - 4f / 3f : 4f, ped.movementSpeed, 3);
        host.RunFor(seconds * 0.5f);
        // After half the leg's time the mover should be near the middle of its 4 m, at X 2, with
        // 0.3 m allowed either way.
        Assert.InRange(ped.Transform.Position.X, 1.7f, 2.3f);
    }

    [Fact]
    public void SixWalkersKeepToThePavementsAndThreeCarsToTheRoad()
    {
        using var host = new HeadlessHost();
        var scene = StoreScene.Build(host.Runtime);
        var movers = host.Runtime.FindAll<Pedestrian>();
        var walkers = movers.Where(m => !m.isCar).ToList();
        var cars = movers.Where(m => m.isCar).ToList();
        Assert.True(walkers.Count >= 6);
        Assert.True(cars.Count >= 3);
        // Starting positions are kept so that a mover standing still can be told from one that
        // stays in its allowed area.
        var start = movers.ToDictionary(m => m, m => m.Transform.Position);
        for (int t = 0; t < 30; t++)
        {
            host.RunFor(1f);
            foreach (var w in walkers)
            {
                var p = w.Transform.Position;
                bool onPavement = scene.Layout.Areas.Any(a => a.Kind == FloorKind.Pavement && a.Contains(p)) || MathF.Abs(p.X) > 20f; // crossing at the ends of the block
                Assert.True(onPavement, $"{w.Name} at {p}");
            }
            // The X test is part of the predicate, so a car more than 20 m out matches whichever
            // area is tried first, and the area's kind matters only within the block.
            foreach (var c in cars)
                Assert.Contains(scene.Layout.Areas, a => a.Kind == FloorKind.Street && a.Contains(c.Transform.Position) || MathF.Abs(c.Transform.Position.X) > 20f);
        }
        Assert.All(movers, m => Assert.True(Vector3.Distance(start[m], m.Transform.Position) > 2f, m.Name + " stood still"));
        // Moving cars keep clear of the one parked by the kerb.
        var parked = scene.Root.Transform.Find("Street")!.Find("Car")!.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
        float parkedFarEdge = parked.Transform.Position.Z + parked.Size.Z / 2;
        // Compares the cars where they are after the 30 seconds. Each must lie beyond the parked
        // car's edge on the side of larger Z.
        Assert.All(cars, c => Assert.True(c.Transform.Position.Z - 0.85f > parkedFarEdge, $"{c.Name} at {c.Transform.Position} runs into the parked car"));
    }

    [Fact]
    public void ShopperTemplatesArePeopleWithJointsAndLookDifferent()
    {
        using var host = new HeadlessHost();
        StoreScene.Build(host.Runtime);
        var templates = AIManager.Instance!.aiTemplates;
        Assert.True(templates.Length >= 6);
        foreach (var t in templates)
        {
            foreach (var bone in new[] { "Hips", "Spine", "Head", "ArmL", "ArmR", "ForearmR", "LegL", "LegR", "ShinL", "ShinR" })
                Assert.NotNull(t.Transform.FindDeep(bone));
            var ai = t.GetComponent<CustomerAI>()!;
            // The order counts as well as the names: Card has to be the first child and Cash the
            // second.
            Assert.Equal(new[] { "Card", "Cash" }, ai.cardCashParent!.Transform.Children.Select(c => c.GameObject.GetComponent<Item>()!.itemName));
            Assert.Equal(StoreNavigation.AgentRadius, t.GetComponent<NavAgent>()!.Radius);
        }
        // Joins the colours of three parts into one key. As many distinct keys as templates means
        // any two differ in at least one of the three.
        string Look(GameObject t) => string.Join(",", new[] { "Torso", "Face", "Thigh" }.Select(n => t.Transform.FindDeep(n)!.GameObject.GetComponent<MeshRenderer>()!.Color.ToString()));
        Assert.Equal(templates.Length, templates.Select(Look).Distinct().Count());
    }

    [Fact]
    public void AWalkerBehindTheCameraIsNotPosedAndCatchesUpItsStrideOnComingIntoView()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Camera", host.Runtime);
        cam.AddComponent<Camera>();
        cam.Transform.Rotation = MathX.LookRotation(new Vector3(0, 0, 1), MathX.Up);
        // Starts a walker 5 m into an 80 m leg, so neither one turns during the test. Both start
        // at the same X and differ only in the side of the camera they are on, so their strides
        // can be compared directly.
        Pedestrian Walker(int n, float z)
        {
            var w = CharacterBuilder.Walker(n, host.Runtime).GetComponent<Pedestrian>()!;
            var loop = new[] { new Vector3(-40, 0, z), new Vector3(40, 0, z) }
                .Select((p, i) => { var g = new GameObject("P" + i, host.Runtime); g.Transform.Position = p; return g.Transform; }).ToArray();
            w.Transform.Position = new Vector3(-35, 0, z);
            w.transformsPointsInCity = loop;
            w.currentTargetPoint = 1;
            return w;
        }
        var ahead = Walker(1, 30f).GetComponent<AnimationController>()!;
        var behind = Walker(2, -30f).GetComponent<AnimationController>()!;
        host.RunFor(0.5f);
        Assert.NotEqual(Vector3.Zero, ahead.PoseOf("LegL"));
        // The pose is taken after half a second and compared after 1.3 s more. The walker in view
        // must show a different pose by then, while the one behind must show exactly this one.
        var held = behind.PoseOf("LegL");
        host.RunFor(1.3f);
        Assert.NotEqual(held, ahead.PoseOf("LegL"));
        Assert.Equal(held, behind.PoseOf("LegL"));

        // Turned round, the camera sees both: the one it had behind it strides at the time it would have had.
        cam.Transform.Rotation = MathX.LookRotation(new Vector3(-1, 0, 0), MathX.Up);
        // The camera now looks along -X, with the walkers at equal distances to either side of its
        // line of sight. A single frame must be enough for the one that was behind to make up the
        // stride it missed.
        host.Step();
        Assert.Equal(ahead.ClipTime, behind.ClipTime, 3);
        Assert.True(Vector3.Distance(ahead.PoseOf("LegL"), behind.PoseOf("LegL")) < 0.05f,
            $"{ahead.PoseOf("LegL")} against {behind.PoseOf("LegL")}");
    }
}
