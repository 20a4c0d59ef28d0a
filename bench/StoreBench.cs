using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>World snapshot plus save of a fitted store, at two sizes.</summary>
public sealed class StoreSnapshotBench : IReport
{
    public string Name => "store-snapshot";
    public string Description => "GameManager.savingData() of a stocked store: 60 furniture + 40 boxes, and 300 furniture + 200 boxes";

    public IEnumerable<string> Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 200;
        // "background": the file is written on the background writer, as in the game; the figures are then the main thread's.
        bool background = args.Contains("background");
        var lines = new List<string>();
        // "small" or "large": that store size only.
        var sizes = new[] { (60, 40, 2.0), (300, 200, 10.0) }
            .Where(z => !args.Contains("small") || z.Item1 == 60).Where(z => !args.Contains("large") || z.Item1 == 300);
        // "busy": before each save, ten compartments lose or gain a product and a box moves, as in a store at work;
        // the capture then makes those entries again instead of keeping them.
        int changes = args.Contains("busy") ? 10 : 0;
        foreach (var (furniture, boxes, target) in sizes)
            lines.AddRange(Measure1(furniture, boxes, rounds, target, background, changes));
        return lines;
    }

    /// <summary>What a snapshot plus save costs the main thread: the capture and the record's copy (the file is written on the background writer).</summary>
    public static IEnumerable<string> MainThreadSave()
    {
        var lines = Measure1(60, 40, 50, 1.0, background: true).ToList();
        return lines.Select(l => "save, main thread: " + l.Trim());
    }

    private static IEnumerable<string> Measure1(int furniture, int boxes, int rounds, double targetMs, bool background = false, int changesPerSave = 0)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-storebench-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        try
        {
            using var host = new HeadlessHost(folder, rethrowErrors: true, backgroundWrites: background);
            var scene = StoreScene.Build(host.Runtime);
            host.RunFor(1.2f); // the (empty) saved world is restored
            var kinds = StorageTypes.FurnitureKinds;
            for (int i = 0; i < furniture; i++)
                StoreShowcase.Place(scene, kinds[i % kinds.Length], new Vector3(40 + (i % 20) * 2.5f, 0, (i / 20) * 2.5f), 0);
            for (int i = 0; i < boxes; i++)
                StoreShowcase.AddBox(scene, i % scene.Templates.Products.Length, new Vector3(-40 - (i % 20) * 0.8f, 0.02f, (i / 20) * 0.8f), 0, count: 1 + i % 6);
            host.RunFor(0.3f);
            var gm = GameManager.Instance!;
            for (int i = 0; i < 10; i++) gm.savingData(); // warm-up
            var stocked = scene.Market.all_furniture.SelectMany(GameManager.CategoriesUnder).Where(c => c.remainingItemsNum > 0).ToList();
            long madeBefore = gm.CapturedEntriesMade;
            int next = 0;

            var total = new List<double>();
            var saveOnly = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < rounds; i++)
            {
                for (int k = 0; k < changesPerSave && stocked.Count > 0; k++, next++)
                    stocked[next % stocked.Count].remainingItemsNum += (next / stocked.Count) % 2 == 0 ? -1 : 1;
                if (changesPerSave > 0 && scene.Market.boxes_List.Count > 0)
                    scene.Market.boxes_List[i % scene.Market.boxes_List.Count].Transform.Position += new Vector3(0.001f, 0, 0);
                sw.Restart();
                gm.savingData();
                total.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                GSF_SaveLoad.SaveProgress();
                saveOnly.Add(sw.Elapsed.TotalMilliseconds);
                // Saves come seconds apart in play: each one reaches the disk before the next.
                host.Runtime.Writes.WaitIdle(TimeSpan.FromSeconds(30));
            }
            var t = Measure.Stats(total);
            var s = Measure.Stats(saveOnly);
            var d = SaveData.Instance;
            host.Runtime.Writes.WaitIdle(TimeSpan.FromSeconds(30));
            long size = new FileInfo(GSF_SaveLoad.filePath).Length;
            lines.Add($"{furniture} furniture + {boxes} boxes ({d.category_ProductType_List.Count} compartments, {d.category_boxProductType_List.Count} box holders, {size / 1024} KiB file):");
            lines.Add($"  snapshot + save: median {Measure.Ms(t.Median)}, p99 {Measure.Ms(t.P99)}, mean {Measure.Ms(t.Mean)} over {rounds}");
            lines.Add($"  of which the save file alone: median {Measure.Ms(s.Median)}; the world capture: about {Measure.Ms(Math.Max(0, t.Median - s.Median))}");
            if (changesPerSave > 0)
                lines.Add($"  {changesPerSave} compartments and a box changed before each save; compartment entries made again: {(gm.CapturedEntriesMade - madeBefore) / (double)rounds:0.0} a save");
            lines.Add($"  target {targetMs.ToString("0", CultureInfo.InvariantCulture)} ms: " + (t.Median <= targetMs ? "met" : "NOT met") + " on this machine");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return lines;
    }
}

/// <summary>
/// Frame figures of the desktop window at 1280x720, uncapped: the near-empty room, then the fully
/// fitted store at the entrance, in the aisle, behind the counter and with eight people walking it, each as a ratio to the room
/// measured in the same invocation (absolute times move with the machine's load). Needs a display
/// ($DISPLAY, or Xvfb is started). Options: [frames] [quality].
/// </summary>
public sealed class StoreRenderBench : IReport
{
    public string Name => "store-render";
    public string Description => "window 1280x720: near-empty room vs the full store (entrance, aisle, counter, 8 walking): median, p99, draw, present, triangles, draws, gen-0, ratio";

    /// <summary>Targets for the full store against the near-empty room, and for what a frame sends.</summary>
    public const double MedianRatioTarget = 3.0, P99RatioTarget = 5.0, DrawMsTarget = 2.0;
    /// <summary>The median target for the full store with people walking it (and the street's own).</summary>
    public const double BusyMedianRatioTarget = 4.0;
    private const string Busy = "full store, 8 walking";
    public const int AisleTriangleTarget = 6000;

    private static readonly (string Label, string[] Args)[] Views =
    {
        ("near-empty room", new[] { "--bench-boxes", "1" }),
        ("full store, entrance", new[] { "--skip-menu", "--showcase" }),
        ("full store, aisle", new[] { "--skip-menu", "--showcase", "--view", "aisle" }),
        ("full store, counter", new[] { "--skip-menu", "--showcase", "--view", "counter" }),
        // Eight people walking between the shelves at the entrance, with the street's passers-by.
        (Busy, new[] { "--skip-menu", "--showcase", "--crowd", "8" }),
    };

    public IEnumerable<string> Run(string[] args)
    {
        var root = FindRoot();
        if (root == null) return new[] { "skipped: repository root not found" };
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 600;
        string? quality = args.Length > 1 ? args[1] : null;
        var lines = new List<string>();
        var skipped = WithWindowHost(root, (dll, display) =>
        {
            Figures? room = null;
            lines.Add("view                   median    p99       draw     present  triangles draws gen0  ratio median / p99");
            foreach (var (label, viewArgs) in Views)
            {
                var fig = RunOne(dll, display, frames, quality, viewArgs);
                if (fig == null) { lines.Add($"{label}: no figures"); continue; }
                room ??= fig;
                string ratio = ReferenceEquals(room, fig) ? "1.0 / 1.0 (reference)"
                    : FormattableString.Invariant($"{fig.Median / room.Median:0.0} / {fig.P99 / room.P99:0.0}");
                lines.Add(FormattableString.Invariant(
                    $"{label,-22} {fig.Median,6:0.0} ms {fig.P99,6:0.0} ms {fig.Draw,5:0.0} ms {fig.Present,5:0.0} ms {fig.Triangles,9} {fig.Draws,5} {fig.Gen0,4}  {ratio}"));
                if (!ReferenceEquals(room, fig))
                {
                    double medTarget = label == Busy ? BusyMedianRatioTarget : MedianRatioTarget;
                    bool med = fig.Median <= medTarget * room.Median, p99 = fig.P99 <= P99RatioTarget * room.P99, draw = fig.Draw <= DrawMsTarget;
                    bool tris = !label.EndsWith("aisle", StringComparison.Ordinal) || fig.Triangles <= AisleTriangleTarget;
                    lines.Add(FormattableString.Invariant(
                        $"    targets: median <= {medTarget:0}x {(med ? "met" : "NOT met")}, p99 <= {P99RatioTarget:0}x {(p99 ? "met" : "NOT met")}, draw <= {DrawMsTarget:0} ms {(draw ? "met" : "NOT met")}, gen-0 = 0 {(fig.Gen0 == 0 ? "met" : "NOT met")}")
                        + (label.EndsWith("aisle", StringComparison.Ordinal) ? $", triangles <= {AisleTriangleTarget} {(tris ? "met" : "NOT met")}" : ""));
                    if (fig.Phases != null) lines.Add("    main thread, ms a frame: " + fig.Phases);
                }
            }
        });
        if (skipped != null) return new[] { skipped };
        lines.AddRange(StoreSnapshotBench.MainThreadSave());
        return lines;
    }

    /// <summary>
    /// Builds the desktop host in Release and runs <paramref name="body"/> with its program and a display
    /// ($DISPLAY, or an Xvfb started for the run and stopped after it). Returns why it could not run, or null.
    /// </summary>
    internal static string? WithWindowHost(string root, Action<string, string> body)
    {
        var dll = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "ZorvikPharmacy.dll");
        using (var b = Process.Start(new ProcessStartInfo("dotnet", $"build \"{Path.Combine(root, "src", "Desktop")}\" -c Release -v q") { UseShellExecute = false, RedirectStandardOutput = true })!)
        {
            b.StandardOutput.ReadToEnd();
            b.WaitForExit();
        }
        if (!File.Exists(dll)) return "the desktop host could not be built";
        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            display = ":" + (600 + Environment.ProcessId % 300).ToString(CultureInfo.InvariantCulture);
            try { xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{display} -screen 0 1280x720x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true }); }
            catch (System.ComponentModel.Win32Exception) { return "skipped: no DISPLAY and no Xvfb"; }
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{display[1..]}"); i++) Thread.Sleep(50);
        }
        try { body(dll, display); }
        finally
        {
            try { xvfb?.Kill(); } catch (InvalidOperationException) { }
        }
        return null;
    }

    /// <param name="Phases">The host's PHASES line without its tag: where the main thread's frame went, in ms per frame.</param>
    internal sealed record Figures(double Median, double P99, double Draw, double Present, int Triangles, int Draws, int Gen0, double Game = 0, string? Phases = null);

    internal static Figures? RunOne(string dll, string display, int frames, string? quality, string[] viewArgs)
    {
        var data = Path.Combine(Path.GetTempPath(), "zorvik-renderbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            foreach (var a in new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fps", "0", "--width", "1280", "--height", "720", "--data-dir", data, "--frame-stats", "--skip-menu" })
                psi.ArgumentList.Add(a);
            if (quality != null) { psi.ArgumentList.Add("--quality"); psi.ArgumentList.Add(quality); }
            foreach (var a in viewArgs) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            _ = err.Result;
            var m = Regex.Match(output, @"^BENCH .*$", RegexOptions.Multiline);
            // "BENCH no frames measured" (a run too short to measure anything) has no figures.
            if (!m.Success || !m.Value.Contains("median_ms=", StringComparison.Ordinal)) return null;
            double D(string k) => double.Parse(Regex.Match(m.Value, k + @"=([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
            int I(string k) => int.Parse(Regex.Match(m.Value, k + @"=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            var phases = Regex.Match(output, @"^PHASES (.*)$", RegexOptions.Multiline);
            return new Figures(D("median_ms"), D("p99_ms"), D("draw_ms"), D("present_ms"), I("triangles"), I("draws"), I("gen0"), D("game_ms"),
                phases.Success ? phases.Groups[1].Value.Trim() : null);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    internal static string? FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zorvik.slnx"))) return d.FullName;
        return null;
    }
}
