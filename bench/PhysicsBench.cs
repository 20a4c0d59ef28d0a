using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>
/// The physics of a full store: every furniture kind stocked to capacity, 40 boxes (some flying,
/// most resting), 8 walking characters and the player; then the player's aim ray.
/// </summary>
public sealed class PhysicsBench : IReport
{
    public string Name => "physics";
    public string Description => "Physics step of a full store (12 furniture pieces stocked, 40 boxes, 8 characters); aim raycast";

    public IEnumerable<string> Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 2000;
        using var host = new HeadlessHost(rethrowErrors: true);
        var rt = host.Runtime;
        rt.Prefs.SetInt("TasksSession", 1);
        var scene = StoreScene.Build(rt);
        var t = scene.Templates;
        int products = 0;

        // Every furniture kind along the aisles, each compartment full of a product it takes.
        var kinds = StorageTypes.FurnitureKinds;
        for (int i = 0; i < kinds.Length; i++)
        {
            var pos = new Vector3(-5f + (i % 6) * 2f, 0, i < 6 ? -4.5f : -1.5f);
            var piece = GameObject.Instantiate(t.FurnitureOf(kinds[i]), pos, MathX.FromEuler(0, 180, 0));
            int type = StorageTypes.IndexOfFurniture(kinds[i]);
            var product = t.Products.FirstOrDefault(p => p.GetComponent<Item>()!.indexOfStorageType == type) ?? t.Products[0];
            foreach (var c in piece.GetComponentsInChildren<Category>())
                foreach (var slot in c.Transform.Children.ToArray())
                {
                    var p = GameObject.Instantiate(product, slot);
                    PlayerManager.SetLayer(p, Layers.IgnoreRaycast, 9);
                    products++;
                }
        }

        // 40 boxes: dynamic, dropped in heaps so they land, tumble and come to rest.
        var rng = new Random(11);
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3(-4f + (float)rng.NextDouble() * 8f, 0.3f + (float)rng.NextDouble() * 1.5f, 0.3f + (float)rng.NextDouble() * 2f);
            var box = GameObject.Instantiate(t.Boxes[i % t.Boxes.Length], at, MathX.FromEuler(0, rng.Next(360), 0));
            var rb = box.GetComponent<Rigidbody>()!;
            rb.IsKinematic = false;
            boxes.Add(rb);
        }

        // 8 characters walking back and forth: kinematic capsules moved by their paths.
        var walkers = new List<Transform>();
        for (int i = 0; i < 8; i++)
        {
            var c = new GameObject("Character " + i, rt);
            c.Transform.Position = new Vector3(-5 + i * 1.3f, 0.9f, -6f);
            var cap = c.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f; cap.Height = 1.8f;
            c.AddComponent<Rigidbody>().IsKinematic = true;
            walkers.Add(c.Transform);
        }

        var sim = (JitterSimulation)rt.Physics.Simulation!;
        var pm = PlayerManager.Instance!;
        var cam = pm.mainCamera!.GetComponent<Camera>()!;
        host.Step(10);

        void MoveWalkers(int step)
        {
            for (int i = 0; i < walkers.Count; i++)
            {
                var p = walkers[i].Position;
                walkers[i].Position = new Vector3(p.X, p.Y, -6f + 1.5f * MathF.Sin((step + i * 13) * 0.02f));
            }
        }

        var stepTimes = new List<double>();
        var sw = new Stopwatch();
        for (int s = 0; s < steps; s++)
        {
            MoveWalkers(s);
            if (s % 200 == 0) boxes[(s / 200) % boxes.Count].Velocity = new Vector3(0.5f, 3f, -1f); // a throw now and then
            sw.Restart();
            sim.Step(0.02f);
            stepTimes.Add(sw.Elapsed.TotalMilliseconds);
        }

        // The aim: from the player's eye through the screen centre, every layer but the ignored ones, 100 m.
        var screen = rt.Input.ScreenSize;
        var aimTimes = new List<double>();
        int hits = 0;
        // The view sweeps the store; the rays are taken first so that only the raycast is timed.
        var rays = new List<(Vector3 O, Vector3 D)>();
        for (int s = 0; s < 600; s++)
        {
            pm.playerCameraRotation!.SetRotation(-60 + (s % 120), 5 + (s % 30));
            rays.Add(cam.ScreenPointToRay(screen / 2, screen));
        }
        // A first pass warms the code up; the second is measured.
        for (int s = 0; s < steps * 5; s++)
        {
            var (o, d) = rays[s % rays.Count];
            rt.Physics.Raycast(o, d, out _, RaycastHandler.RayLength, RaycastHandler.AimMask);
        }
        for (int s = 0; s < steps * 5; s++)
        {
            var (o, d) = rays[s % rays.Count];
            sw.Restart();
            if (rt.Physics.Raycast(o, d, out _, RaycastHandler.RayLength, RaycastHandler.AimMask)) hits++;
            aimTimes.Add(sw.Elapsed.TotalMilliseconds);
        }

        var st = Measure.Stats(stepTimes.Skip(100).ToList());
        var at2 = Measure.Stats(aimTimes.Skip(100).ToList());
        int resting = boxes.Count(b => b.Velocity.Length() < 0.05f);
        return new[]
        {
            string.Create(CultureInfo.InvariantCulture, $"scene: {kinds.Length} furniture pieces, {products} products, {boxes.Count} boxes ({resting} at rest at the end), {walkers.Count} characters, {rt.Physics.Colliders.Count} colliders, {sim.BodyCount} bodies"),
            $"physics step (single-threaded, {steps} steps): median {Measure.Ms(st.Median)}, p99 {Measure.Ms(st.P99)}, mean {Measure.Ms(st.Mean)}  (target <= 1 ms)",
            string.Create(CultureInfo.InvariantCulture, $"aim raycast ({aimTimes.Count} rays, {hits} hits): median {Measure.Us(at2.Median)}, p99 {Measure.Us(at2.P99)}, mean {Measure.Us(at2.Mean)}  (target <= 20 µs)"),
        };
    }
}
