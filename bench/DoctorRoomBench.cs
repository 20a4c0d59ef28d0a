using System.Diagnostics;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>
/// The doctor room headless: the fitted, open store with the doctor hired at level 3 (both doctors
/// in the room), a patient on its visit and the shoppers the spawning lets in, against the same
/// store closed and empty. (The busiest-store report adds the cashier and eight shoppers.)
/// </summary>
public sealed class DoctorRoomBench : IReport
{
    public string Name => "doctor-room";
    public string Description => "game frame with shoppers, a patient and two doctors vs the empty store (report only)";

    public IEnumerable<string> Run(string[] args)
    {
        using var host = new HeadlessHost(rethrowErrors: false);
        var rt = host.Runtime;
        rt.Prefs.SetInt("TasksSession", 1);
        rt.MakeCurrent();
        CoreServices.Build(rt);
        var scene = StoreScene.Build(rt);
        StationWiring.Wire(rt, HudScene.Build(rt));
        StoreShowcase.Fill(scene);
        GameRandom.Of(rt).Reseed(3);
        host.RunFor(3.5f);
        Frames(host, 300); // warm-up
        var empty = Frames(host, 300);

        StoreManager.Instance!.storeLevelNum = 10;
        SaveData.Instance.storeLevel = 10;
        scene.Market.HireDoctor();
        SaveData.Instance.doctorUpgradeLevelNum = 3;
        DoctorRoom.instance!.SetUpgradationsAtStart();
        scene.Market.doctorAI!.GameObject.SetActive(true);
        if (!scene.Market.signBoard!.isObjectOpened) scene.Market.signBoard.ChangeSignBoard();
        host.RunFor(30f);
        var busy = Frames(host, 600);
        var ai = AIManager.Instance!;
        var (em, ep, _) = Measure.Stats(empty);
        var (bm, bp, _) = Measure.Stats(busy);
        int patients = ai.totalInstantiatedAIObjs.Count(o => !o.IsDestroyed && o.GetComponent<PatientAI>() != null);
        yield return $"{ai.totalInstantiatedAIObjs.Count} characters inside ({patients} patient), doctors working: {rt.FindAll<DoctorAI>().Count(d => d.IsDoctorWorking)} of {rt.FindAll<DoctorAI>().Count}";
        yield return $"game frame, empty store: median {Measure.Ms(em)}, p99 {Measure.Ms(ep)}";
        yield return $"game frame, busy store: median {Measure.Ms(bm)}, p99 {Measure.Ms(bp)}";
    }

    private static List<double> Frames(HeadlessHost host, int n)
    {
        var list = new List<double>(n);
        for (int i = 0; i < n; i++)
        {
            var sw = Stopwatch.StartNew();
            host.Step();
            list.Add(sw.Elapsed.TotalMilliseconds);
        }
        return list;
    }
}
