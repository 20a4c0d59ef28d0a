using System.Diagnostics;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>The store's growth: refreshing every licence and growth-section card, and opening a section of the building.</summary>
public sealed class GrowthBench : IReport
{
    public string Name => "growth";
    public string Description => "UpdateStore with every licence and growth card (target 1 ms); showing a store section's open part (target 5 ms)";

    public IEnumerable<string> Run(string[] args)
    {
        using var host = BenchStore.Boot();
        var store = StoreManager.Instance!;
        var market = SuperMarketManager.Instance!;
        store.OpenStoreApp();
        store.OnClickManageInScreen();

        var update = new List<double>();
        for (int i = 0; i < 500; i++)
        {
            store.storeLevelNum = 1 + i % 8; // the cards change state now and then
            var sw = Stopwatch.StartNew();
            store.UpdateStore();
            update.Add(sw.Elapsed.TotalMilliseconds);
        }

        // Showing a section and the next frame (scene update and the HUD's draw list), closing it again between rounds.
        var open = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            var sw = Stopwatch.StartNew();
            market.ShowSection(1, true);
            host.Step();
            host.Runtime.Ui.BuildDrawList(host.Input.ScreenSize);
            open.Add(sw.Elapsed.TotalMilliseconds);
            market.ShowSection(1, false);
            host.Step();
        }

        var u = Measure.Stats(update.Skip(50).ToList());
        var o = Measure.Stats(open.Skip(20).ToList());
        yield return $"{store.LicenseCards.Count} licence cards, {store.SectionCards.Count} growth cards";
        yield return $"UpdateStore: median {Measure.Ms(u.Median)}, p99 {Measure.Ms(u.P99)} (target 1 ms: {(u.Median <= 1 ? "met" : "not met")})";
        yield return $"open a section + its frame (headless, no drawing): median {Measure.Ms(o.Median)}, p99 {Measure.Ms(o.P99)} (target 5 ms: {(o.P99 <= 5 ? "met" : "not met")}); the window's frame time is in the log as \"Section 1 opened\"";
    }
}
