/*
 * Measures how long a game takes to start on a large save, for each size and layout asked for.
 * BigSave fills a store in one headless game, lets that game save itself and returns the parsed
 * record. Measure1 writes the record to a fresh folder, boots a second game on it and steps frames
 * until the game clock reaches StartSeconds. During those frames TimedSimulation stands between
 * the runtime and its physics to add up the step times. Both games use temporary folders that are
 * deleted when they are done.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>
/// Starting a game whose save holds a very large store: the game is booted on a save with N pieces
/// (furniture and boxes, every compartment stocked) and run until its loading panel has closed.
/// Two layouts: pieces spread over a grid, and every piece piled on one spot (what a duplicated
/// list in a damaged save gives).
/// </summary>
public sealed class RestoreBench : IReport
{
    public string Name => "restore";
    public string Description => "boot on a save of 1,000 and 2,000 stocked pieces (spread and piled) until the loading panel closes";

    /// <summary>Game time from boot until the loading panel has closed.</summary>
    private const float StartSeconds = 3.2f;

    public IEnumerable<string> Run(string[] args)
    {
        // Arguments: sizes, and "spread" or "piled" to measure one layout only.
        var sizes = args.Where(a => int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            .Select(a => int.Parse(a, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
        if (sizes.Length == 0) sizes = new[] { 1000, 2000 };
        // False means spread and true means piled. With neither word both layouts run; with both
        // words "spread" wins.
        var layouts = args.Contains("spread") ? new[] { false } : args.Contains("piled") ? new[] { true } : new[] { false, true };
        var lines = new List<string>();
        foreach (int n in sizes)
            foreach (bool piled in layouts)
                lines.Add(Measure1(n, piled));
        lines.Add("target: 1,000 pieces restore and start in 2 s or less; larger stores must not hang");
        return lines;
    }

    private static string Measure1(int pieces, bool piled)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-restorebench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            // The save is made and written before the counters and the watch below start, so its
            // cost stays out of the figures.
            File.WriteAllBytes(Path.Combine(folder, GSF_SaveLoad.FileName), SaveDataJson.ToUtf8(BigSave(pieces, piled)));
            // These counters run for the whole process, so starting values are kept and subtracted
            // later. A collection of a higher generation also counts in the lower ones, so the
            // three reported numbers overlap.
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            long allocated = GC.GetTotalAllocatedBytes();
            var pauses = GC.GetTotalPauseDuration();
            var sw = Stopwatch.StartNew();
            using var host = new HeadlessHost(folder, rethrowErrors: false);
            host.Runtime.Prefs.SetInt("TasksSession", 1);
            ZorvikGame.Boot(host.Runtime);
            double booted = sw.Elapsed.TotalMilliseconds;
            // The wrapper goes in after Boot, so the physics figures cover only the steps run in
            // the loop below.
            var physics = new TimedSimulation(host.Runtime.Physics.Simulation!);
            host.Runtime.Physics.Simulation = physics;
            // -1 means not restored yet, and it stays so if the world is not restored before the
            // loop ends.
            double restoredAt = -1;
            int frames = 0;
            double slowest = 0, restoreFrame = 0, slowestAfter = 0;
            var frame = new Stopwatch();
            // The limit is game time, not wall time: slow frames make the run longer but do not
            // end it early.
            while (host.Clock.Time < StartSeconds)
            {
                frame.Restart();
                host.Step();
                slowest = Math.Max(slowest, frame.Elapsed.TotalMilliseconds);
                frames++;
                // The first frame that ends with the world restored is kept apart. Frames of 5,
                // 900 and 20 ms with the second one restoring give slowest 900, restoring frame
                // 900 and slowest after it 20.
                if (restoredAt < 0 && GameManager.Instance?.IsWorldRestored == true)
                {
                    restoredAt = sw.Elapsed.TotalMilliseconds;
                    restoreFrame = frame.Elapsed.TotalMilliseconds;
                }
                else if (restoredAt >= 0) slowestAfter = Math.Max(slowestAfter, frame.Elapsed.TotalMilliseconds);
            }
            double total = sw.Elapsed.TotalMilliseconds;
            string gc = string.Create(CultureInfo.InvariantCulture,
                $"{(GC.GetTotalAllocatedBytes() - allocated) / (1 << 20)} MB allocated, collections {GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2}, paused {(GC.GetTotalPauseDuration() - pauses).TotalSeconds:0.00} s");
            var market = SuperMarketManager.Instance!;
            int restored = market.all_furniture.Count + market.boxes_List.Count;
            // Only sizes up to 1,000 are judged, against 2,000 ms of wall time that includes
            // creating the host and booting.
            string verdict = pieces <= 1000 ? (total <= 2000 ? "met" : "NOT met") : "(no target)";
            return string.Create(CultureInfo.InvariantCulture,
                $"{pieces} pieces {(piled ? "piled on one spot" : "spread"),-17}: {restored} restored; boot {booted / 1000:0.00} s, boot to restored {restoredAt / 1000:0.00} s, to started {total / 1000:0.00} s ({frames} frames, slowest {slowest:0} ms, restoring frame {restoreFrame:0} ms, slowest after it {slowestAfter:0} ms, physics {physics.Elapsed.TotalSeconds:0.00} s, longest step {physics.Longest.TotalMilliseconds:0} ms; {host.Runtime.Physics.Colliders.Count} colliders, {host.Runtime.Physics.Bodies.Count} bodies; {gc}); 2 s target {verdict}");
        }
        finally
        {
            // The host is disposed on leaving the try block, before this runs. An IOException here
            // is ignored so that a leftover folder does not cost the result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Times the physics steps of the game it is put into.</summary>
    private sealed class TimedSimulation(IPhysicsSimulation inner) : IPhysicsSimulation
    {
        /// <summary>
        /// Never reset, so it holds the sum of the steps so far.
        /// </summary>
        private readonly Stopwatch _watch = new();
        public TimeSpan Elapsed => _watch.Elapsed;
        public void ColliderAdded(Collider c) => inner.ColliderAdded(c);
        public void ColliderRemoved(Collider c) => inner.ColliderRemoved(c);
        public void BodyAdded(Rigidbody b) => inner.BodyAdded(b);
        public void BodyRemoved(Rigidbody b) => inner.BodyRemoved(b);
        public TimeSpan Longest { get; private set; }
        public void Step(float dt)
        {
            // The length of one step is the growth of the running total: 120 ms before and 155 ms
            // after make a step of 35 ms.
            var before = _watch.Elapsed;
            _watch.Start();
            inner.Step(dt);
            _watch.Stop();
            if (_watch.Elapsed - before > Longest) Longest = _watch.Elapsed - before;
        }
    }

    /// <summary>A save of half furniture (stocked) and half boxes (full), taken from a real game's snapshot.</summary>
    private static SaveData BigSave(int pieces, bool piled)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-restorebench-src-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(folder, rethrowErrors: true);
            host.Runtime.Prefs.SetInt("TasksSession", 1);
            var scene = StoreScene.Build(host.Runtime);
            host.RunFor(1.2f);
            var kinds = StorageTypes.FurnitureKinds;
            // The boxes take the remainder, so an odd size still adds up: 1,001 gives 500
            // furniture pieces and 501 boxes.
            int furniture = pieces / 2, boxes = pieces - furniture;
            for (int i = 0; i < furniture; i++)
            {
                // Spread furniture stands 40 to a row, 3 m apart, with rows going towards negative
                // z: i = 85 is column 5, row 2, at x = -45, z = -26.
                var at = piled ? new Vector3(0, 0, -3) : new Vector3(-60 + (i % 40) * 3f, 0, -20 - (i / 40) * 3f);
                StoreShowcase.Place(scene, kinds[i % kinds.Length], at, 180);
            }
            for (int i = 0; i < boxes; i++)
            {
                // Spread boxes use rows of 40 at 1 m, starting at z = 20 and going the other way,
                // which keeps them clear of the furniture.
                var at = piled ? scene.ParcelSpot.Position : new Vector3(-60 + (i % 40) * 1f, 0.02f, 20 + (i / 40) * 1f);
                StoreShowcase.AddBox(scene, i % scene.Templates.Products.Length, at);
            }
            host.Step();
            GameManager.Instance!.savingData();
            // The file is read and parsed before the host is disposed and the folder deleted, so
            // the record outlives both.
            return SaveDataJson.Parse(File.ReadAllBytes(GSF_SaveLoad.filePath));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
