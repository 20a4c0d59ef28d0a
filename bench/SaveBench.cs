/*
 * Times saving a large made-up record in two ways. Run first uses a host without the background
 * writer, where SaveProgress does the whole write before it returns, and times the JSON encoding
 * beside it. MainThread then repeats the saves on a second host with the background writer, where
 * only the calling thread's share is timed. Fill gives both the same content, and each part has
 * its own folder and reads its file back before deleting it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>Time of one full save of a large store, and the size of its file.</summary>
public sealed class SaveBench : IReport
{
    public string Name => "save";
    public string Description => "SaveProgress of a record with 300 furniture pieces, 200 boxes, 1,000 categories: the whole write, and what it costs the main thread with the background writer";

    public IEnumerable<string> Run(string[] args)
    {
        // A missing or unreadable count means 1,000. The same count is used for both parts.
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 1000;
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-savebench-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        try
        {
            using var host = new HeadlessHost(folder, rethrowErrors: true);
            var d = SaveData.Instance;
            Fill(d);
            for (int i = 0; i < 20; i++) GSF_SaveLoad.SaveProgress(); // warm-up

            var total = new List<double>();
            var encode = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < rounds; i++)
            {
                // The cash changes each round, so no two saves in a row hold the same record.
                d.TotalCash = 1000f + i;
                sw.Restart();
                GSF_SaveLoad.SaveProgress();
                total.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                // The record is encoded a second time just for this figure; the save timed above
                // already includes its own encoding.
                _ = SaveDataJson.ToUtf8(d);
                encode.Add(sw.Elapsed.TotalMilliseconds);
            }
            var t = Measure.Stats(total);
            var e = Measure.Stats(encode);
            var size = new FileInfo(GSF_SaveLoad.filePath).Length;
            lines.Add($"SaveProgress (JSON + temp file + flush to disk + rename): median {Measure.Ms(t.Median)}, p99 {Measure.Ms(t.P99)}, mean {Measure.Ms(t.Mean)} over {rounds} saves");
            lines.Add($"of which JSON encoding alone: median {Measure.Ms(e.Median)}");
            lines.Add($"file size: {size.ToString("N0", CultureInfo.InvariantCulture)} bytes ({(size / 1024.0).ToString("0.0", CultureInfo.InvariantCulture)} KiB)");
            // The verdict goes by the median, so a few slow disk flushes do not change it.
            lines.Add("target: 5 ms per whole save; " + (t.Median <= 5 ? "met" : "NOT met") + " on this machine");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        // Called after the try block, when the first host is disposed and its folder deleted, so
        // the two hosts never overlap.
        lines.AddRange(MainThread(rounds));
        return lines;
    }

    /// <summary>The game's own path: the main thread copies the record and hands it to the background writer.</summary>
    private static IEnumerable<string> MainThread(int rounds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-savebench-bg-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        try
        {
            using var host = new HeadlessHost(folder, rethrowErrors: true, backgroundWrites: true);
            var d = SaveData.Instance;
            Fill(d);
            var writes = host.Runtime.Writes;
            var wait = TimeSpan.FromSeconds(30);
            // Waiting after each save makes the warm-up run the writer's code too, and leaves the
            // queue empty for the timed loop.
            for (int i = 0; i < 20; i++) { GSF_SaveLoad.SaveProgress(); writes.WaitIdle(wait); }

            var spaced = new List<double>();
            var burst = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < rounds; i++)
            {
                d.TotalCash = 1000f + i;
                sw.Restart();
                GSF_SaveLoad.SaveProgress();
                spaced.Add(sw.Elapsed.TotalMilliseconds);
                writes.WaitIdle(wait); // the next save comes after this one is on disk
            }
            // Must be read before the burst overwrites the file. With 1,000 rounds the last spaced
            // save holds 1,999.
            var sawDisk = SaveDataJson.Parse(File.ReadAllBytes(GSF_SaveLoad.filePath)).TotalCash;
            // Saves back to back while the writer is busy: they replace each other in the queue.
            for (int i = 0; i < rounds; i++)
            {
                // Starting from 5,000 keeps the burst's values apart from the spaced ones for up
                // to 4,000 rounds, so the cash on disk tells which save was written.
                d.TotalCash = 5000f + i;
                sw.Restart();
                GSF_SaveLoad.SaveProgress();
                burst.Add(sw.Elapsed.TotalMilliseconds);
            }
            // The last save may still be queued or being written; reading the file without this
            // wait could find an older one.
            writes.WaitIdle(wait);
            host.Step();
            var last = SaveDataJson.Parse(File.ReadAllBytes(GSF_SaveLoad.filePath)).TotalCash;
            var s = Measure.Stats(spaced);
            var b = Measure.Stats(burst);
            lines.Add($"main thread per save (copy + hand-over; encoding and disk on the writer): median {Measure.Ms(s.Median)}, p99 {Measure.Ms(s.P99)} over {rounds} saves");
            // "Yes" needs both checks: the spaced loop's last value was on disk before the burst,
            // and the burst's last value, 5,999 for 1,000 rounds, is there after it.
            lines.Add($"main thread per save in a burst of {rounds} while the writer is busy: median {Measure.Ms(b.Median)}, p99 {Measure.Ms(b.P99)}; newest on disk afterwards: {(last == 5000f + rounds - 1 && sawDisk == 1000f + rounds - 1 ? "yes" : "NO")}");
            // "Met" needs both p99 figures within 1 ms. Otherwise the spaced median alone decides:
            // spaced p99 0.4, burst p99 1.3 and spaced median 0.2 give "met at the median".
            lines.Add("target: 1 ms on the main thread; " + (s.P99 <= 1 && b.P99 <= 1 ? "met" : s.Median <= 1 ? "met at the median" : "NOT met") + " on this machine");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return lines;
    }

    /// <summary>
    /// Appends to the record's lists and clears none, so calling it twice on one record would
    /// double them. Entries with the same index in the lists of a group describe one thing, so each
    /// pass must add to all of them.
    /// </summary>
    private static void Fill(SaveData d)
    {
        // The fixed seed gives the same values on each call, which keeps the two parts comparable.
        var rng = new Random(42);
        Vector3 V(float scale) => new(rng.NextSingle() * scale, rng.NextSingle() * scale, rng.NextSingle() * scale);
        for (int i = 0; i < 300; i++)
        {
            d.name_furniture_List.Add("Single Rack Shelf_" + (i % 12).ToString(CultureInfo.InvariantCulture));
            d.furniture_Postions.Add(V(30));
            d.furniture_Rotation.Add(new Vector3(0, rng.Next(360), 0));
            d.furniture_IsActive_List.Add(true);
            d.isFurniture_Kinematic.Add(true);
        }
        for (int i = 0; i < 1000; i++)
        {
            d.category_ProductType_List.Add("Product " + (i % 40).ToString(CultureInfo.InvariantCulture));
            d.category_ProductTitle_List.Add("Product_" + (i % 40).ToString(CultureInfo.InvariantCulture));
            // The upper bound is exclusive: counts run from 0 to 23, so some categories are empty.
            d.category_remainingItems_List.Add(rng.Next(0, 24));
        }
        for (int i = 0; i < 200; i++)
        {
            d.box_Name_List.Add("Box_" + (i % 3).ToString(CultureInfo.InvariantCulture));
            d.box_Postions_List.Add(V(30));
            d.box_Rotation_List.Add(V(360));
            d.box_IsActive_List.Add(true);
            // Only the first box is not kinematic.
            d.isBox_Kinematic.Add(i != 0);
            d.category_boxProductType_List.Add("Product " + (i % 40).ToString(CultureInfo.InvariantCulture));
            d.category_boxProductTitle_List.Add("Product_" + (i % 40).ToString(CultureInfo.InvariantCulture));
            d.category_boxremainingItems_List.Add(rng.Next(0, 12));
        }
        for (int i = 0; i < 60; i++)
        {
            d.productSetPriceList.Add(rng.NextSingle() * 40);
            // Products 0 to 10 are unlocked and the other 49 locked.
            d.isProductLockedList.Add(i > 10);
            d.isSetPriceList.Add(i % 3 == 0);
        }
        // Only the first licence and the first growth entry are locked.
        for (int i = 0; i < 8; i++) { d.isLicenseLockedList.Add(i == 0); d.isGrowthLockedList.Add(i == 0); }
    }
}
