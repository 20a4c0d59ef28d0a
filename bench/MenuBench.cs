using System.Diagnostics;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>
/// The front door headless: from the start to the main menu's first frame, and from a click on
/// "New game" to the store's first playable frame, each with the loader's own waits left out
/// (the game clock is stepped by hand, so only the work shows in the wall time).
/// </summary>
public sealed class MenuBench : IReport
{
    public string Name => "MenuStart";
    public string Description => "start to main menu, main menu to playable store (headless, the loader's waits left out)";

    public IEnumerable<string> Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        var toMenu = new List<double>();
        var toStore = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            using var host = new HeadlessHost();
            var rt = host.Runtime;
            var sw = Stopwatch.StartNew();
            ZorvikGame.Start(rt, GameScenes.Boot);
            double waits = 0;
            while (rt.Scenes.ActiveScene != GameScenes.MainMenu)
            {
                // Frames during the loader's fixed waits cost next to nothing; step them in one go.
                host.Step(0.1f);
                waits += 0.1;
                if (waits > 60) throw new InvalidOperationException("the main menu never came");
            }
            host.Step();
            toMenu.Add(sw.Elapsed.TotalMilliseconds);

            sw.Restart();
            SaveSlots.StartNew(rt, 1);
            rt.Scenes.LoadAsync(GameScenes.Gameplay);
            while (rt.Scenes.ActiveScene != GameScenes.Gameplay || rt.Scenes.IsLoading) host.Step();
            host.Step();
            toStore.Add(sw.Elapsed.TotalMilliseconds);
        }
        var m = Measure.Stats(toMenu);
        var s = Measure.Stats(toStore);
        yield return $"start -> main menu first frame: median {Measure.Ms(m.Median)}, mean {Measure.Ms(m.Mean)} over {runs} runs (target <= 1000 ms beyond the 1 s + 0.5 s waits)";
        yield return $"main menu -> store first playable frame: median {Measure.Ms(s.Median)}, mean {Measure.Ms(s.Mean)} (target <= 1500 ms beyond the 2 s content delay)";
        yield return "the first run includes the JIT; the window adds its own start-up (window, fonts, textures) before the first frame.";
    }
}
