using System.Diagnostics;
using System.Globalization;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>
/// Buying a store section in a freshly started store, as the window does it: the main thread's cost of
/// the purchase and of each frame after it, beside the store's typical frame. Each round boots its own
/// store, so every opening is a first opening (the first round also pays for code run for the first time).
/// </summary>
public sealed class SectionOpenBench : IReport
{
    public string Name => "section-open";
    public string Description => "Main-thread cost of the frames that open a bought store section, against a typical frame (headless; target: no frame more than 5 ms over)";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public IEnumerable<string> Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, Inv, out var r) ? Math.Max(1, r) : 6;
        const int After = 12;
        var lines = new List<string>();
        var worstOver = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            using var host = Boot();
            var market = SuperMarketManager.Instance!;
            var store = StoreManager.Instance!;
            var hud = UIManager.Instance!;
            // A player at level 3 with the cash for it, on the Manage screen's growth list.
            store.storeLevelNum = 3;
            SaveData.Instance.storeLevel = 3;
            hud.balanceNum = 5000;
            hud.UpdateBalance();
            store.OpenStoreApp();
            store.OnClickManageInScreen();
            store.OnClickGrowthSectionButton();
            var card = store.SectionCards[1];
            var nav = NavSurface.For(host.Runtime);
            // The store's own frames before the purchase.
            var typical = new List<double>();
            for (int i = 0; i < 90; i++) typical.Add(Frame(host, () => { }));
            double median = Measure.Stats(typical.Skip(30).ToList()).Median;

            host.Runtime.Phases.Enabled = true;
            host.Runtime.Phases.Reset();
            long navBefore = nav?.WorkTicks ?? 0;
            // The buy button's handler, where the click runs it: before the frame's updates.
            double purchase = 0;
            double open = Frame(host, () =>
            {
                var e = Stopwatch.StartNew();
                store.PurchaseSection(card);
                purchase = e.Elapsed.TotalMilliseconds;
            });
            double physics = FramePhases.Ms(host.Runtime.Phases.PhysicsTicks);
            double navMs = FramePhases.Ms((nav?.WorkTicks ?? 0) - navBefore);
            var next = new double[After];
            var nextPhys = new double[After];
            var nextNav = new double[After];
            for (int i = 0; i < After; i++)
            {
                host.Runtime.Phases.Reset();
                long nb = nav?.WorkTicks ?? 0;
                next[i] = Frame(host, () => { });
                nextPhys[i] = FramePhases.Ms(host.Runtime.Phases.PhysicsTicks);
                nextNav[i] = FramePhases.Ms((nav?.WorkTicks ?? 0) - nb);
            }
            host.Runtime.Phases.Enabled = false;

            if (market.storeSectionNum != 2) throw new InvalidOperationException("the section was not bought");
            double worst = Math.Max(open, next.Max()) - median;
            worstOver.Add(worst);
            lines.Add(string.Create(Inv,
                $"round {round + 1}{(round == 0 ? " (first code run)" : "")}: typical {median:0.000} ms; opening frame {open:0.000} ms (purchase {purchase:0.000}, physics {physics:0.000}, floor {navMs:0.000}); next physics {string.Join(" ", nextPhys.Take(3).Select(x => x.ToString("0.00", Inv)))} floor {string.Join(" ", nextNav.Take(3).Select(x => x.ToString("0.00", Inv)))}; next frames {string.Join(" ", next.Select(x => x.ToString("0.00", Inv)))} ms; worst over typical {worst:0.000} ms"));
        }
        foreach (var l in lines) yield return l;
        var warm = worstOver.Skip(1).ToList();
        var s = Measure.Stats(warm.Count > 0 ? warm : worstOver);
        yield return string.Create(Inv, $"worst frame over typical, rounds after the first: median {s.Median:0.000} ms, most {(warm.Count > 0 ? warm.Max() : worstOver.Max()):0.000} ms; first round {worstOver[0]:0.000} ms (target 5 ms)");
    }

    /// <summary>The store as the window runs it: files written on the worker, not on the main thread.</summary>
    private static HeadlessHost Boot()
    {
        var host = new HeadlessHost(rethrowErrors: false, backgroundWrites: true);
        host.Runtime.Prefs.SetInt(DataStrings._TasksSession, 1);
        ZorvikGame.Boot(host.Runtime);
        host.RunFor(3.5f);
        return host;
    }

    /// <summary>One frame with <paramref name="before"/> run at its start (where the UI's click would run it), timed.</summary>
    private static double Frame(HeadlessHost host, Action before)
    {
        var sw = Stopwatch.StartNew();
        before();
        host.Step();
        host.Runtime.Ui.BuildDrawList(host.Input.ScreenSize);
        return sw.Elapsed.TotalMilliseconds;
    }
}
