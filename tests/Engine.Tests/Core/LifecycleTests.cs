/*
 * Follows components through their life in a headless game: creation, start, updates, disabling,
 * destruction, pause and quit. Most tests attach a Probe, step the host and compare the Probe's
 * journal or counters with what should have happened by then. The host has to exist before the
 * first GameObject is made, and destruction requested in a test shows after a later step, not at
 * once.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class LifecycleTests
{
    [Fact]
    public void CallsArriveInLifecycleOrder()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("A");
        var p = go.AddComponent<Probe>();
        // Creation and enabling happen inside AddComponent, before a frame has run; the start
        // waits for the first step.
        Assert.Equal(new[] { "p:created", "p:enabled" }, p.Journal);
        host.Step(0.02f); // long enough for one fixed step
        Assert.Equal(new[] { "p:created", "p:enabled", "p:started", "p:fixed", "p:update" }, p.Journal);
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed); // deferred to the end of the frame
        host.Step();
        Assert.True(go.IsDestroyed);
        // Disabling comes before destruction, so a component can undo its enabling first.
        Assert.Equal(new[] { "p:disabled", "p:destroyed" }, p.Journal.TakeLast(2));
    }

    [Fact]
    public void StartRunsOnceBeforeFirstUpdateEvenWhenAddedMidFrame()
    {
        using var host = new HeadlessHost();
        var spawner = new GameObject("Spawner").AddComponent<SpawnOnUpdate>();
        host.Step();
        var child = spawner.Spawned!;
        // The child was made during the update phase, so it gets no update in that same frame.
        Assert.DoesNotContain("p:update", child.Journal);
        host.Step(3);
        Assert.Single(child.Journal, "p:started");
        Assert.True(child.Journal.IndexOf("p:started") < child.Journal.IndexOf("p:update"));
    }

    private sealed class SpawnOnUpdate : Component
    {
        public Probe? Spawned;
        protected override void OnUpdate()
        {
            // The null check makes one child however many frames run, so the test can keep
            // inspecting the same Probe.
            Spawned ??= new GameObject("Child").AddComponent<Probe>();
        }
    }

    [Fact]
    public void InactiveObjectCreatesOnFirstActivationAndDisabledComponentsGetNoUpdates()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        // The parent is switched off before the child is attached, so the Probe is added to an
        // object that is already inactive in the hierarchy and even its created callback is held
        // back.
        parent.SetActive(false);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        host.Step(5);
        Assert.Empty(p.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.Step(2);
        // The five inactive frames are not made up for: the count starts at activation and reaches
        // 2 after two frames.
        Assert.Equal(2, p.Updates);

        p.Enabled = false;
        host.Step(10);
        Assert.Equal(2, p.Updates);
        Assert.Contains("p:disabled", p.Journal);

        p.Enabled = true;
        host.Step();
        // One frame after enabling adds one update to the earlier 2. The ten disabled frames add
        // nothing.
        Assert.Equal(3, p.Updates);
        // Enabling again must not repeat the one-time callbacks, so both entries still appear
        // once.
        Assert.Single(p.Journal, "p:started");
        Assert.Single(p.Journal, "p:created");
    }

    [Fact]
    public void DeactivatingParentDisablesChildrenOnceAndStopsTheirRoutines()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        int ticks = 0;
        // The routine belongs to the child's Probe, yet it is the parent's deactivation that has
        // to stop it.
        p.StartRoutine(Counter(() => ticks++));
        host.Step(3);
        int before = ticks;
        parent.SetActive(false);
        child.SetActive(false); // already inactive in hierarchy: no second disable
        host.Step(5);
        Assert.Equal(before, ticks);
        Assert.Single(p.Journal, "p:disabled");
    }

    private static System.Collections.IEnumerator Counter(Action tick)
    {
        // The loop has no end of its own, so a tick count that stands still shows that the routine
        // was stopped from outside.
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void DestroyWithDelayWaitsForGameTime()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Temp");
        GameObject.Destroy(go, 0.5f);
        // 0.45 is short of the 0.5 delay; the next 0.1 brings the total to 0.55 and passes it. The
        // margins on both sides keep frame rounding from deciding the result.
        host.RunFor(0.45f);
        Assert.False(go.IsDestroyed);
        host.RunFor(0.1f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void DestroyingParentDestroysChildrenAndRemovesFromScene()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        // Destruction is asked for on the parent alone; the child must go with it, with its
        // destroyed callback, and must no longer be found by name.
        GameObject.Destroy(parent);
        host.Step();
        Assert.True(child.IsDestroyed);
        Assert.Contains("p:destroyed", p.Journal);
        Assert.DoesNotContain(parent, host.Runtime.Roots);
        Assert.Null(host.Runtime.FindObject("Child"));
    }

    [Fact]
    public void PauseAndQuitReachEveryLiveComponentAndQuitOnlyOnce()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").AddComponent<Probe>();
        var hidden = new GameObject("B");
        var b = hidden.AddComponent<Probe>();
        b.Id = "b";
        hidden.SetActive(false); // created, then deactivated: still live
        host.Step();
        host.Runtime.Pause(true);
        host.Runtime.Quit();
        host.Runtime.Quit();
        Assert.Equal(new[] { "p:paused", "p:quit" }, a.Journal.TakeLast(2));
        // Quit is called twice above, so a single entry shows that the second call does not reach
        // components again.
        Assert.Single(b.Journal, "b:quit");
        Assert.Contains("b:paused", b.Journal);
    }

    [Fact]
    public void FixedStepsFollowGameTimeNotFrameRate()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("A").AddComponent<Probe>();
        host.Step(60, 1f / 60f);   // one second at 60 fps
        // One second holds about 50 fixed steps. The range allows one either way, because summed
        // float frame times can fall just short of or past a step boundary.
        Assert.InRange(p.FixedUpdates, 49, 51);
        p.FixedUpdates = 0;
        // Frames of 0.1 must run about five fixed steps each to reach the same total as before.
        host.Step(10, 0.1f);       // one second at 10 fps
        Assert.InRange(p.FixedUpdates, 49, 51);
        p.FixedUpdates = 0;
        // With game time stopped, frames still run but no fixed step becomes due.
        host.Clock.TimeScale = 0;
        host.Step(30);
        Assert.Equal(0, p.FixedUpdates);
    }

    [Fact]
    public void TwoGamesRunSideBySideWithTheirOwnSingletons()
    {
        using var a = new HeadlessHost();
        Singleton<Probe>.Set(new GameObject("InA").AddComponent<Probe>());
        using var b = new HeadlessHost();
        // Creating the second host makes it the current game, so the lookup no longer sees the
        // value set in the first.
        Assert.Null(Singleton<Probe>.Get());
        Singleton<Probe>.Set(new GameObject("InB").AddComponent<Probe>());
        // Stepping a host makes its game current again, and the static lookup then answers from
        // that game's values.
        a.Step();
        Assert.Equal("InA", Singleton<Probe>.Get()!.Name);
        b.Step();
        Assert.Equal("InB", Singleton<Probe>.Get()!.Name);
    }

    [Fact]
    public void ComponentErrorsAreLoggedAndTheGameGoesOnWhenNotRethrowing()
    {
        using var host = new HeadlessHost(rethrowErrors: false);
        new GameObject("Bad").AddComponent<Thrower>();
        var p = new GameObject("Good").AddComponent<Probe>();
        host.Step(3);
        // Bad was created first and throws in each of the three frames, yet Good still gets its
        // update in all of them.
        Assert.Equal(3, p.Updates);
        // One error per frame is recorded, so the throwing component is not dropped after its
        // first failure.
        Assert.Equal(3, host.Runtime.Errors.Count);
        Assert.True(host.Runtime.Log.Contains("Thrower"));
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
