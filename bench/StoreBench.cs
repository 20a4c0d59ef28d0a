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
        var lines = new List<string>();
        foreach (var (furniture, boxes, target) in new[] { (60, 40, 2.0), (300, 200, 10.0) })
            lines.AddRange(Measure1(furniture, boxes, rounds, target));
        return lines;
    }

    private static IEnumerable<string> Measure1(int furniture, int boxes, int rounds, double targetMs)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-storebench-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        try
        {
            using var host = new HeadlessHost(folder, rethrowErrors: true);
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

            var total = new List<double>();
            var saveOnly = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < rounds; i++)
            {
                sw.Restart();
                gm.savingData();
                total.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                GSF_SaveLoad.SaveProgress();
                saveOnly.Add(sw.Elapsed.TotalMilliseconds);
            }
            var t = Measure.Stats(total);
            var s = Measure.Stats(saveOnly);
            var d = SaveData.Instance;
            long size = new FileInfo(GSF_SaveLoad.filePath).Length;
            lines.Add($"{furniture} furniture + {boxes} boxes ({d.category_ProductType_List.Count} compartments, {d.category_boxProductType_List.Count} box holders, {size / 1024} KiB file):");
            lines.Add($"  snapshot + save: median {Measure.Ms(t.Median)}, p99 {Measure.Ms(t.P99)}, mean {Measure.Ms(t.Mean)} over {rounds}");
            lines.Add($"  of which the save file alone: median {Measure.Ms(s.Median)}; the world capture: about {Measure.Ms(Math.Max(0, t.Median - s.Median))}");
            lines.Add($"  target {targetMs.ToString("0", CultureInfo.InvariantCulture)} ms: " + (t.Median <= targetMs ? "met" : "NOT met") + " on this machine");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return lines;
    }
}

/// <summary>Frame times of the fully fitted store in the desktop window (needs a display, e.g. Xvfb).</summary>
public sealed class StoreRenderBench : IReport
{
    public string Name => "store-render";
    public string Description => "desktop window at 1280x720: every section open, every shelf full; median and p99 frame time";

    public IEnumerable<string> Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
            return new[] { "skipped: no DISPLAY (run under Xvfb, e.g. Xvfb :97 & DISPLAY=:97)" };
        var root = FindRoot();
        if (root == null) return new[] { "skipped: repository root not found" };
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 600;
        var data = Path.Combine(Path.GetTempPath(), "zorvik-renderbench-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        try
        {
            foreach (var view in new[] { "entrance", "aisle" })
            {
                var psi = new ProcessStartInfo("dotnet")
                {
                    RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = root,
                };
                foreach (var a in new[] { "run", "--project", "src/Desktop", "-c", "Release", "--", "--frames", (frames + 60).ToString(CultureInfo.InvariantCulture),
                             "--fps", "0", "--width", "1280", "--height", "720", "--data-dir", data, "--showcase", "--frame-stats" })
                    psi.ArgumentList.Add(a);
                if (view != "entrance") { psi.ArgumentList.Add("--view"); psi.ArgumentList.Add(view); }
                using var p = Process.Start(psi)!;
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEnd();
                p.WaitForExit();
                var m = Regex.Match(stderr + stdout.Result, @"FRAMES count=(\d+) median_ms=([\d.]+) p99_ms=([\d.]+)");
                if (!m.Success) { lines.Add($"{view}: no figures (exit {p.ExitCode})"); continue; }
                double med = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                lines.Add($"{view}: {m.Groups[1].Value} frames, median {m.Groups[2].Value} ms, p99 {m.Groups[3].Value} ms; target median 8.3 ms: {(med <= 8.3 ? "met" : "NOT met")}");
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return lines;
    }

    private static string? FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zorvik.slnx"))) return d.FullName;
        return null;
    }
}
