/*
 * Builds the HUD alone, without a store, fills the screen with widgets and messages, and times two
 * things in each round: building the draw list and stepping the frame. The two have separate
 * samples, so the cost of each can be read on its own.
 */
using System.Diagnostics;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>What the HUD costs a frame: building its draw list with a busy screen, and the UI's input pass.</summary>
public sealed class HudBench : IReport
{
    public string Name => "hud";
    public string Description => "HUD draw list and UI input pass per frame (busy HUD, 1920x1080)";

    public IEnumerable<string> Run(string[] args)
    {
        using var host = new HeadlessHost(rethrowErrors: false);
        host.Input.ScreenSize = new Vector2(1920, 1080);
        var ui = HudScene.Build(host.Runtime);
        // Runs past the HUD's start before the widgets are switched on, so that the busy state is
        // set last.
        host.RunFor(3.2f);
        foreach (var b in new Widget[] { ui.interactableButton, ui.placeButton, ui.throwButton, ui.openButton, ui.deliveryTimeObj, ui.objectivePanel, ui.itemDetailsObj })
            b.SetActive(true);
        ui.ShowWarningGuide("Insufficient Balance", 1000f);
        ui.ShowInteractionGuidePopUp("Item Added!");
        // The colour tag makes the text more than one plain run, so its markup has to be handled
        // too.
        ui.objectiveText.Text = "Stock a shelf with <color=#FFC107>Pain Relief</color>";
        ui.cardPaymentUI.SetActive(true);

        var draw = new List<double>();
        var frame = new List<double>();
        int commands = 0;
        for (int i = 0; i < 2000; i++)
        {
            var sw = Stopwatch.StartNew();
            commands = host.Runtime.Ui.BuildDrawList(host.Input.ScreenSize).Commands.Count;
            draw.Add(sw.Elapsed.TotalMilliseconds);
            // Restarted so that the frame's sample leaves out the draw list just built.
            sw.Restart();
            host.Step();
            frame.Add(sw.Elapsed.TotalMilliseconds);
        }
        // The first 200 of 2000 rounds are warm-up, which leaves 1800 samples for each figure.
        var d = Measure.Stats(draw.Skip(200).ToList());
        var f = Measure.Stats(frame.Skip(200).ToList());
        yield return $"draw list: {commands} commands, median {Measure.Us(d.Median)}, p99 {Measure.Us(d.P99)}";
        yield return $"frame with HUD (no scene): median {Measure.Us(f.Median)}, p99 {Measure.Us(f.P99)}";
    }
}
