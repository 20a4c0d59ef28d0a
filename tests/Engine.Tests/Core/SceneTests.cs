/*
 * Checks how scenes are registered, loaded and left, including what survives a switch. Builders
 * are registered by name and run when that scene is loaded. Load called between frames switches
 * before it returns, while a call from inside an update waits for the end of that frame. LoadAsync
 * spreads a stepped builder over later frames and reports progress. After a switch, the old
 * scene's objects, handlers, routines, tweens and singleton values must be gone, except for
 * objects marked with KeepAcrossScenes.
 */
using System.Collections;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class SceneTests
{
    /// <summary>A service meant to live for the whole game: the first copy keeps itself, later copies remove themselves.</summary>
    private sealed class LongLived : Component
    {
        public static int Created;
        protected override void OnCreated()
        {
            // A later copy has to leave before the lines below, or it would be marked to survive
            // scene switches as well.
            if (!FirstInstance.Claim(this)) { GameObject.Destroy(GameObject); return; }
            GameObject.KeepAcrossScenes(GameObject);
            Created++;
        }
    }

    private sealed class SceneThing : Component
    {
        public int Calls, RoutineSteps;
        public float Tweened;
        /// <summary>
        /// Starts a repeating call, a routine and a tween, so that one object can show whether a
        /// switch stops each of them.
        /// </summary>
        protected override void OnStarted()
        {
            InvokeRepeating(() => Calls++, 0.1f, 0.1f);
            StartRoutine(Loop());
            // The setter writes to a field of this component, so a tween that outlived the scene
            // would show as a changing value.
            Runtime.Tweens.Value(null, 0, 100, 10, v => Tweened = v);
            Singleton<SceneThing>.Set(this);
        }
        private IEnumerator Loop() { while (true) { RoutineSteps++; yield return null; } }
    }

    private static HeadlessHost HostWithScenes()
    {
        var host = new HeadlessHost();
        var s = host.Runtime.Scenes;
        // Both scenes build a Service, so a switch makes a second LongLived, which must give way
        // to the first.
        s.Register("Menu", rt => { new GameObject("Service").AddComponent<LongLived>(); new GameObject("MenuThing").AddComponent<SceneThing>(); });
        s.Register("Play", rt => { new GameObject("Service").AddComponent<LongLived>(); new GameObject("PlayThing").AddComponent<SceneThing>(); });
        return host;
    }

    [Fact]
    public void ASwitchKeepsMarkedObjectsAndDestroysTheRestWithTheirCallsRoutinesAndTweens()
    {
        using var host = HostWithScenes();
        var rt = host.Runtime;
        var loaded = new List<SceneLoaded>();
        rt.Events.Subscribe<SceneLoaded>(loaded.Add);
        rt.Scenes.Load("Menu");
        // Half a second leaves room for several repeats at 0.1, so each counter has moved before
        // the switch.
        host.RunFor(0.5f);
        var service = Singleton<LongLived>.Get()!;
        var old = rt.FindFirst<SceneThing>()!;
        Assert.True(old.Calls > 0 && old.RoutineSteps > 0 && old.Tweened > 0);

        rt.Scenes.Load("Play");
        // Taken after the switch, so the values are final. Any call, routine step or tween value
        // that arrives in the next second would break the comparison below.
        var (calls, steps, tweened) = (old.Calls, old.RoutineSteps, old.Tweened);
        host.RunFor(1f);

        Assert.Equal("Play", rt.Scenes.ActiveScene);
        Assert.True(old.IsDestroyed);
        Assert.Equal((calls, steps, tweened), (old.Calls, old.RoutineSteps, old.Tweened));
        Assert.Null(rt.FindObject("MenuThing"));
        Assert.NotNull(rt.FindObject("PlayThing"));
        // The new scene's SceneThing registers itself when it starts, and so takes the place of
        // the old one.
        Assert.NotSame(old, Singleton<SceneThing>.Get());
        // The first instance wins: one service, the original, still running.
        Assert.Same(service, Singleton<LongLived>.Get());
        Assert.False(service.IsDestroyed);
        Assert.Single(rt.FindAll<LongLived>());
        // The first load has no previous scene, hence the null; the second names the scene it
        // left.
        Assert.Equal(new[] { new SceneLoaded("Menu", null), new SceneLoaded("Play", "Menu") }, loaded);
    }

    private sealed record Ping(int N);

    private sealed class Listener : Component
    {
        public readonly List<int> Heard = new();
        /// <summary>
        /// Passing this as owner ties the subscription to the component, so it ends with it and no
        /// unsubscribe call is needed.
        /// </summary>
        protected override void OnCreated() => Runtime.Events.Subscribe<Ping>(this, p => Heard.Add(p.N));
    }

    [Fact]
    public void HandlersOwnedByTheOldSceneStopHearingEventsAfterTheSwitch()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        Listener? old = null, kept = null;
        rt.Scenes.Register("A", _ =>
        {
            old = new GameObject("Listener").AddComponent<Listener>();
            var k = new GameObject("Kept listener");
            GameObject.KeepAcrossScenes(k);
            kept = k.AddComponent<Listener>();
        });
        rt.Scenes.Register("B", _ => { });
        rt.Scenes.Load("A");
        // Publish returns the number of handlers reached: both listeners now, and just the kept
        // one after the switch.
        Assert.Equal(2, rt.Events.Publish(new Ping(1)));
        rt.Scenes.Load("B");
        Assert.Equal(1, rt.Events.Publish(new Ping(2)));
        Assert.Equal(1, rt.Events.HandlerCount<Ping>());
        // The old listener can still be read after its destruction; it must have missed the second
        // ping.
        Assert.Equal(new[] { 1 }, old!.Heard);
        Assert.Equal(new[] { 1, 2 }, kept!.Heard);
    }

    [Fact]
    public void InstanceValuesOfDestroyedComponentsAreForgottenAtTheSwitch()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Scenes.Register("A", _ => new GameObject("T").AddComponent<SceneThing>());
        rt.Scenes.Register("Empty", _ => { });
        rt.Scenes.Load("A");
        // SceneThing registers itself in OnStarted, which needs a frame, so the value would not be
        // there right after Load.
        host.Step();
        Assert.NotNull(Singleton<SceneThing>.Get());
        rt.Scenes.Load("Empty");
        // The lookup must give null here, not a component that has been destroyed.
        Assert.Null(Singleton<SceneThing>.Get());
    }

    [Fact]
    public void ASteppedLoadReportsRisingProgressAndFinishesBeforeItSaysDone()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var built = new List<string>();
        rt.Scenes.Register("Boot", _ => new GameObject("Bar"));
        rt.Scenes.RegisterSteps("Big", Build);
        IEnumerable<float> Build(GameRuntime r)
        {
            // Each yield ends a part of the build and reports the share done: 0.25, 0.5, 0.75,
            // then 1.
            for (int i = 0; i < 4; i++) { built.Add("part" + i); new GameObject("Part" + i); yield return (i + 1) / 4f; }
        }
        rt.Scenes.Load("Boot");
        var loading = new GameObject("Loading screen");
        // The marked object stands for what a player sees while loading, so it must outlast the
        // scene in which it was made.
        GameObject.KeepAcrossScenes(loading);

        var op = rt.Scenes.LoadAsync("Big");
        var progress = new List<float>();
        SceneLoad? completed = null;
        op.Completed += o => completed = o;
        // The condition also samples the progress each time it is checked. If the load is not done
        // within 1 second the result is false and the test fails.
        Assert.True(host.RunUntil(() => { progress.Add(op.Progress); return op.IsDone; }, 1f));

        Assert.Equal(new[] { "part0", "part1", "part2", "part3" }, built);
        // A list equal to its own sorted copy never falls; repeated values are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        // The values 0.25, 0.5 and 0.75 must each have been seen, which shows that the build was
        // spread over frames.
        Assert.True(progress.Count(p => p > 0 && p < 1) >= 3, "progress shows in between");
        Assert.Equal(1f, op.Progress);
        Assert.Same(op, completed);
        Assert.Null(rt.FindObject("Bar"));
        Assert.NotNull(rt.FindObject("Loading screen"));
        Assert.Equal(4, Enumerable.Range(0, 4).Count(i => rt.FindObject("Part" + i) != null));
        Assert.False(rt.Scenes.IsLoading);
    }

    [Fact]
    public void LoadFromInsideAFrameSwitchesAtTheEndOfThatFrame()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        Switcher? s = null;
        rt.Scenes.Register("A", _ => s = new GameObject("Switcher").AddComponent<Switcher>());
        rt.Scenes.Register("B", _ => new GameObject("InB"));
        rt.Scenes.Load("A");
        host.Step();
        Assert.NotNull(s);
        // One step was enough: the update asked for B and the switch came before Step returned.
        Assert.True(s!.IsDestroyed);
        Assert.Equal(1, s.UpdatesAfterRequest); // its own update finished; nothing of A ran after
        Assert.NotNull(rt.FindObject("InB"));
    }

    private sealed class Switcher : Component
    {
        public int UpdatesAfterRequest;
        private bool _asked;
        protected override void OnUpdate()
        {
            // Asks for the switch once. The count below is raised after the request, so it shows
            // both that this update ran to its end and whether another one followed.
            if (!_asked) { _asked = true; Runtime.Scenes.Load("B"); }
            UpdatesAfterRequest++;
        }
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("menu")] // names are exact
    public void AnUnknownSceneThrowsAndLeavesTheSceneAlone(string name)
    {
        using var host = HostWithScenes();
        host.Runtime.Scenes.Load("Menu");
        // The name is checked before anything is torn down, which is why Menu and its objects are
        // still there afterwards.
        Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.Load(name));
        Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.LoadAsync(name));
        Assert.Equal("Menu", host.Runtime.Scenes.ActiveScene);
        Assert.NotNull(host.Runtime.FindObject("MenuThing"));
    }

    [Fact]
    public void AFailingBuilderIsReportedAndTheLoadStillEnds()
    {
        using var host = new HeadlessHost(rethrowErrors: false);
        var rt = host.Runtime;
        rt.Scenes.RegisterSteps("Broken", Broken);
        // The first part succeeds and the second throws, so the failure comes in the middle of a
        // load and not at its start.
        static IEnumerable<float> Broken(GameRuntime r) { new GameObject("Half"); yield return 0.5f; throw new InvalidOperationException("no floor"); }
        var op = rt.Scenes.LoadAsync("Broken");
        // Code waiting for IsDone must not hang after a failure, so the operation still has to
        // finish.
        Assert.True(host.RunUntil(() => op.IsDone, 1f));
        Assert.Contains(rt.Errors, e => e.Message == "no floor");
        Assert.False(rt.Scenes.IsLoading);
    }
}
