using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Everything shoppers need of the scene: the walkable floor, the checkout's standing points and
/// counter places handed to the manager, spawn and exit points on the pavement, the shopper
/// characters, and the walkers and cars that go round the block outside.
/// </summary>
public static class ShoppersBuilder
{
    public const int ShopperTemplates = 8, Walkers = 6, Cars = 3;
    /// <summary>Near pavement (by the kerb) and far pavement, walked round the block.</summary>
    public static readonly float NearWalkZ = SceneBuild.FrontZ + 3.0f, FarWalkZ = SceneBuild.FrontZ + 12.9f;
    /// <summary>The two lanes of the road, one each way, clear of the car parked by the kerb.</summary>
    public static readonly float LaneOutZ = SceneBuild.FrontZ + 7.5f, LaneBackZ = SceneBuild.FrontZ + 10.1f;
    public const float LoopEndX = 30f;

    public static void Build(SceneBuild b)
    {
        var ai = AIManager.Instance ?? b.Managers.GetComponent<AIManager>()!;
        BuildNavigation(b);
        BuildCounterSide(b, ai);
        BuildPoints(b, ai);
        ai.aiTemplates = Enumerable.Range(0, ShopperTemplates).Select(i => CharacterBuilder.Shopper(i)).ToArray();
        BuildStreetLife(b);
    }

    private static void BuildNavigation(SceneBuild b)
    {
        var nav = Parts.Child(b.Root, "Navigation", Vector3.Zero);
        var surface = nav.AddComponent<NavSurface>();
        surface.Settings = StoreNavigation.Settings;
        var store = nav.AddComponent<StoreNavigation>();
        store.layout = b.Layout;
        store.surface = surface;
    }

    private static void BuildCounterSide(SceneBuild b, AIManager ai)
    {
        var counter = b.Counter!;
        var stands = new List<AI_InteractionObject>();
        for (int i = 0; i < CounterBuilder.QueueLength; i++)
        {
            var p = counter.Transform.Find("StandPoint " + i)!.GameObject.GetComponent<AI_InteractionObject>()!;
            p.isCheckoutCounter = true;
            p.GameObject.Transform.LocalEulerAngles = new Vector3(0, 0, 0); // facing the counter (-Z)
            stands.Add(p);
        }
        ai.customersStandingPoints = stands.ToArray();
        ai.itemPosAtCounter = Enumerable.Range(0, CounterBuilder.CounterPlaces)
            .Select(i => counter.Transform.Find("CounterPlace " + i)!).ToArray();
        ai.itemsAtCounterParent = counter.Transform;
        ai.totalCheckAmountNumText = counter.Transform.FindDeep("Total")?.GameObject.GetComponent<WorldText>();
        // Keeps passers-by off the counter front beside the customer being served.
        var obstacle = Parts.Child(counter, "ObstacleAtCounter", new Vector3(-0.75f, 0, 0.75f));
        var o = obstacle.AddComponent<NavObstacle>();
        o.Center = new Vector3(0, 0.5f, 0);
        o.Size = new Vector3(1.6f, 1f, 0.5f);
        obstacle.SetActive(false);
        ai.obstacleForAI_AtCounter = obstacle;
    }

    private static void BuildPoints(SceneBuild b, AIManager ai)
    {
        var street = b.Root.Transform.Find("Street")?.GameObject ?? b.Root;
        ai.aiInstantiatePoints = SpawnPointsBuilder.ShopperSpawns.Select((p, i) =>
            Parts.Child(street, StoreLayout.SpawnPoint(i), p, Layers.IgnoreRaycast).Transform).ToArray();
        ai.afterPaymentDestinations = SpawnPointsBuilder.ShopperExits.Select((p, i) =>
        {
            var exit = Parts.Child(street, StoreLayout.ExitPoint(i), p, Layers.IgnoreRaycast).AddComponent<AI_InteractionObject>();
            exit.isFinalDestination = true;
            return exit;
        }).ToArray();
    }

    /// <summary>Six walkers round the block (four one way, two the other) and three cars on the road's loop.</summary>
    private static void BuildStreetLife(SceneBuild b)
    {
        var life = Parts.Child(b.Root, "StreetLife", Vector3.Zero);
        var round = Loop(life, "WalkLoop", new[]
        {
            new Vector3(-LoopEndX, 0, NearWalkZ), new Vector3(LoopEndX, 0, NearWalkZ),
            new Vector3(LoopEndX, 0, FarWalkZ), new Vector3(-LoopEndX, 0, FarWalkZ),
        });
        var back = Loop(life, "WalkLoopBack", new[]
        {
            new Vector3(LoopEndX - 1, 0, NearWalkZ + 0.5f), new Vector3(-LoopEndX + 1, 0, NearWalkZ + 0.5f),
            new Vector3(-LoopEndX + 1, 0, FarWalkZ - 0.5f), new Vector3(LoopEndX - 1, 0, FarWalkZ - 0.5f),
        });
        for (int i = 0; i < Walkers; i++)
        {
            var loop = i < 4 ? round : back;
            var w = CharacterBuilder.Walker(i, b.Runtime);
            w.Transform.SetParent(life.Transform, false);
            PlaceOnLoop(w, loop, i < 4 ? i / 4f : (i - 4) / 2f + 0.15f);
        }
        var road = Loop(life, "RoadLoop", new[]
        {
            new Vector3(-LoopEndX - 4, 0, LaneOutZ), new Vector3(LoopEndX + 4, 0, LaneOutZ),
            new Vector3(LoopEndX + 4, 0, LaneBackZ), new Vector3(-LoopEndX - 4, 0, LaneBackZ),
        });
        for (int i = 0; i < Cars; i++)
        {
            var car = CharacterBuilder.Car(i, b.Runtime);
            car.Transform.SetParent(life.Transform, false);
            PlaceOnLoop(car, road, i / (float)Cars);
        }
    }

    private static Transform[] Loop(GameObject parent, string name, Vector3[] points)
    {
        var loop = Parts.Child(parent, name, Vector3.Zero);
        return points.Select((p, i) => Parts.Child(loop, "Point " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), p).Transform).ToArray();
    }

    /// <summary>Starts a mover part of the way round a loop (0..1 of its length), heading for the next point.</summary>
    private static void PlaceOnLoop(GameObject mover, Transform[] loop, float along)
    {
        var pts = loop.Select(t => t.Position).ToArray();
        float total = 0;
        for (int i = 0; i < pts.Length; i++) total += Vector3.Distance(pts[i], pts[(i + 1) % pts.Length]);
        float want = (along % 1f) * total;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i]; var c = pts[(i + 1) % pts.Length];
            float len = Vector3.Distance(a, c);
            if (want <= len || i == pts.Length - 1)
            {
                float t = len <= 0 ? 0 : Math.Clamp(want / len, 0, 0.9f);
                mover.Transform.Position = Vector3.Lerp(a, c, t);
                mover.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(c - a), MathX.Up);
                var ped = mover.GetComponent<Pedestrian>()!;
                ped.transformsPointsInCity = loop;
                ped.currentTargetPoint = (i + 1) % pts.Length;
                return;
            }
            want -= len;
        }
    }
}
