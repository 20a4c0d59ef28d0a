/*
 * Times the game frame twice in one headless host: first with the store closed and empty, then
 * after the same store has been staffed, opened and filled. The order matters, since nothing puts
 * the store back into its empty state. The local TopUp keeps the number of shoppers up, both while
 * the store settles and between measured frames, and Frames does the timing for both halves. Run
 * is an iterator, so the work starts when the caller asks for the first line.
 */
using System.Diagnostics;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>
/// The busiest store headless: the fitted, open store at level 10 with the doctor room at level 3
/// (both doctors in the room), a patient on its visit, eight shoppers kept inside, the hired cashier
/// serving the counter and the street outside, against the same store closed and empty. Game frame
/// time only; printed, no target.
/// </summary>
public sealed class BusiestStoreBench : IReport
{
    public const int Shoppers = 8;

    public string Name => "busiest-store";
    public string Description => "game frame with eight shoppers, a patient, two doctors and the cashier vs the empty store (report only)";

    public IEnumerable<string> Run(string[] args)
    {
        using var host = new HeadlessHost(rethrowErrors: false);
        var rt = host.Runtime;
        rt.Prefs.SetInt(DataStrings._TasksSession, 1);
        rt.MakeCurrent();
        CoreServices.Build(rt);
        var scene = StoreScene.Build(rt);
        StationWiring.Wire(rt, HudScene.Build(rt));
        StoreShowcase.Fill(scene);
        // A fixed seed gives the random draws the same starting point in every run, so that runs
        // can be compared.
        GameRandom.Of(rt).Reseed(3);
        host.RunFor(3.5f);
        Frames(host, 1200, null); // warm-up
        var empty = Frames(host, 1200, null);

        var market = scene.Market;
        // The level is set in both the manager and the save data, so that the two agree before the
        // doctor is hired.
        StoreManager.Instance!.storeLevelNum = 10;
        SaveData.Instance.storeLevel = 10;
        market.HireDoctor();
        // The level has to be in place before SetUpgradationsAtStart is called on the room.
        SaveData.Instance.doctorUpgradeLevelNum = 3;
        DoctorRoom.instance!.SetUpgradationsAtStart();
        market.doctorAI!.GameObject.SetActive(true);
        market.HireCashier();
        if (!market.signBoard!.isObjectOpened) market.signBoard.ChangeSignBoard();
        var ai = AIManager.Instance!;
        int next = 0;
        void TopUp()
        {
            market.DetailsOfMarket();
            // Patients are not counted, so one on its visit doesn't take a shopper's place. With
            // five shoppers left the loop adds three.
            int inside = ai.totalInstantiatedAIObjs.Count(o => !o.IsDestroyed && o.GetComponent<PatientAI>() == null);
            for (; inside < Shoppers && ai.aiTemplates.Length > 0 && ai.aiInstantiatePoints.Length > 0; inside++, next++)
            {
                // The counter lives on between calls, so new shoppers go on round the points and
                // templates: with three points the order is 0, 1, 2, 0, 1.
                var at = ai.aiInstantiatePoints[next % ai.aiInstantiatePoints.Length];
                var obj = GameObject.Instantiate(ai.aiTemplates[next % ai.aiTemplates.Length], at.Position, at.Rotation, at);
                // Each new shopper must go into this list, because the count above reads it;
                // otherwise the next call would add a full set again.
                ai.totalInstantiatedAIObjs.Add(obj);
                ai.totalInstantiatedAI++;
            }
        }
        TopUp();
        // Thirty seconds in steps of one, refilled after each, let the shoppers spread out before
        // the timing starts.
        for (int s = 0; s < 30; s++) { host.RunFor(1f); TopUp(); }
        int booked = 0;
        // Subscribed after the settling time, so only checkouts made during the measured frames
        // are counted.
        rt.Events.Subscribe<CheckoutCompleted>(_ => booked++);
        var busy = Frames(host, 1200, TopUp);

        var (em, ep, _) = Measure.Stats(empty);
        var (bm, bp, _) = Measure.Stats(busy);
        var cashier = CashierAI.Of(market);
        int patients = ai.totalInstantiatedAIObjs.Count(o => !o.IsDestroyed && o.GetComponent<PatientAI>() != null);
        int shoppers = ai.totalInstantiatedAIObjs.Count(o => !o.IsDestroyed) - patients;
        yield return $"{shoppers} shoppers and {patients} patient inside, {rt.FindAll<Pedestrian>().Count} people on the street, doctors: {rt.FindAll<DoctorAI>().Count(d => d.GameObject.ActiveInHierarchy)}, cashier {(market.isCashierHired ? "working" : "gone")} ({cashier?.remainingTime:0} s left), {booked} checkouts booked by the cashier while measured";
        yield return $"game frame, empty store: median {Measure.Ms(em)}, p99 {Measure.Ms(ep)}";
        yield return $"game frame, busiest store: median {Measure.Ms(bm)}, p99 {Measure.Ms(bp)}";
    }

    private static List<double> Frames(HeadlessHost host, int n, Action? everySecond)
    {
        var list = new List<double>(n);
        for (int i = 0; i < n; i++)
        {
            var sw = Stopwatch.StartNew();
            host.Step();
            list.Add(sw.Elapsed.TotalMilliseconds);
            // Runs after the frame's time is stored, so refilling is not part of that sample. It
            // comes after frames 60, 120 and so on, 20 times in 1200 frames.
            if (everySecond != null && i % 60 == 59) everySecond();
        }
        return list;
    }
}
