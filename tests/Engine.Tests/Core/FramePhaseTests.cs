/*
 * Runs a headless game one fixed step at a time and checks which callbacks a frame makes and in
 * what order. The nested components write their object's name and the phase into one static
 * journal, so the test clears it just before the frame it wants to inspect. The expected lists
 * show the order: fixed steps, then updates, then late updates, and registration order within a
 * phase.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

/// <summary>Each frame phase calls exactly the components that have that callback, inherited or their own.</summary>
public class FramePhaseTests
{
    private static readonly List<string> Journal = new();

    private class Quiet : Component { }
    private class Updates : Component { protected override void OnUpdate() => Journal.Add(GameObject.Name + ":update"); }
    private class InheritsUpdate : Updates { }
    private sealed class LateOnly : Component { protected override void OnLateUpdate() => Journal.Add(GameObject.Name + ":late"); }
    private sealed class FixedAndLate : InheritsUpdate
    {
        protected override void OnFixedUpdate() => Journal.Add(GameObject.Name + ":fixed");
        protected override void OnLateUpdate() => Journal.Add(GameObject.Name + ":late");
    }

    [Fact]
    public void Every_phase_reaches_its_components_in_registration_order_as_they_come_and_go()
    {
        using var host = new HeadlessHost();
        Journal.Clear();
        new GameObject("q").AddComponent<Quiet>();
        new GameObject("a").AddComponent<InheritsUpdate>();
        new GameObject("b").AddComponent<LateOnly>();
        var c = new GameObject("c").AddComponent<FixedAndLate>();
        float dt = host.Clock.FixedDeltaTime; // one fixed step per frame
        host.Step(dt);
        // The first frame is dropped so the comparison covers one settled frame.
        Journal.Clear();

        host.Step(dt);
        Assert.Equal(new[] { "c:fixed", "a:update", "c:update", "b:late", "c:late" }, Journal);

        // Switched off, a new one added, switched on again: the phases follow at the next frame.
        Journal.Clear();
        c.Enabled = false;
        new GameObject("d").AddComponent<Updates>();
        host.Step(2, dt);
        Journal.Clear();
        host.Step(dt);
        Assert.Equal(new[] { "a:update", "d:update", "b:late" }, Journal);

        c.Enabled = true;
        host.Step(dt);
        Journal.Clear();
        host.Step(dt);
        // Being switched off and on moved c behind d: its update now follows "d:update", though c
        // was created first.
        Assert.Equal(new[] { "c:fixed", "a:update", "d:update", "c:update", "b:late", "c:late" }, Journal);
    }
}
