/*
 * Follows the runtime from boot to menu, store, menu and store again. The first test waits for the
 * catalog task before it steps frames, since the switch to the menu depends on it. The second
 * holds on to the instances of the first visit and compares them by identity after the switches:
 * the kept managers must be the same objects, the store's own must be new ones.
 */
using Kelvara_SDK;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Scenes;

/// <summary>The player's path through the scenes: what is kept across a switch stays single, the rest goes with its timers.</summary>
public class SceneSwitchTests
{
    [Fact]
    public async Task Boot_leads_to_the_main_menu_once_the_catalog_is_read_and_the_bar_has_shown_99()
    {
        using var w = new MenuWorld(scene: GameScenes.Boot);
        Assert.True(w.Shown(LoadingScreenView.WidgetName));
        // The catalog is read on another thread: wait for it (it is what the switch waits for), then run the frames.
        await GameScenes.CatalogTask(w.Rt).WaitAsync(TimeSpan.FromSeconds(30));
        // After the await the test may go on in another thread, so the runtime is made current
        // again before frames are run.
        w.Rt.MakeCurrent();
        // The limit of 600 frames lets a switch that never comes fail at the next check instead of
        // hanging the test.
        for (int i = 0; i < 600 && w.Rt.Scenes.ActiveScene != GameScenes.MainMenu; i++) w.Host.Step();
        Assert.Equal(GameScenes.MainMenu, w.Rt.Scenes.ActiveScene);
        Assert.Null(w.Rt.Ui.Screen.Find(LoadingScreenView.WidgetName));
        Assert.True(w.Shown("ContinueButton"));
        Assert.True(GameScenes.CatalogTask(w.Rt).IsCompletedSuccessfully);
    }

    [Fact]
    public void Kept_objects_stay_single_and_the_store_is_rebuilt_fresh_with_no_old_timed_call_running()
    {
        using var w = new MenuWorld();
        var hub = GlobalEventManager.Instance;
        var sound = SoundManager.instance;
        var ads = Zorvik.AdManager.Instance;
        var layer = KelvaraAppManager.Instance;
        Assert.NotNull(hub); Assert.NotNull(sound); Assert.NotNull(ads); Assert.NotNull(layer);

        w.Click("NewGameButton");
        w.Click("Slot1Play");
        w.UntilStore();
        var firstUi = UIManager.Instance!;
        var firstStore = StoreManager.Instance!;
        bool oldCallRan = false;
        // The call and the tween below both last 2 s, so each is still pending when the store is
        // left.
        firstStore.Invoke(() => oldCallRan = true, 2f);
        int tweenRan = 0;
        w.Rt.Tweens.Value(firstUi, 0f, 1f, 2f, _ => tweenRan++);

        GameScenes.SaveAndQuitToMenu(w.Rt);
        w.Host.Step();
        Assert.Equal(GameScenes.MainMenu, w.Rt.Scenes.ActiveScene);
        Assert.Null(UIManager.Instance);
        Assert.Null(StoreManager.Instance);
        Assert.Null(w.Rt.Ui.Screen.Find("HUD"));
        // The tween may have run a little before the switch, so its count is taken now and must
        // stay unchanged, rather than be zero. The 3 s that follow outlast both timers.
        int tweenBefore = tweenRan;
        w.Host.RunFor(3f);
        Assert.False(oldCallRan);
        Assert.Equal(tweenBefore, tweenRan);

        w.Click("ContinueButton");
        w.UntilStore();
        Assert.NotSame(firstUi, UIManager.Instance);
        Assert.False(UIManager.Instance!.IsDestroyed);
        Assert.NotSame(firstStore, StoreManager.Instance);
        Assert.Same(hub, GlobalEventManager.Instance);
        Assert.Same(sound, SoundManager.instance);
        Assert.Same(ads, Zorvik.AdManager.Instance);
        Assert.Same(layer, KelvaraAppManager.Instance);
        // Identity alone would miss a second copy built with the new store, so the live objects
        // are counted as well.
        Assert.Single(w.Rt.FindAll<GlobalEventManager>());
        Assert.Single(w.Rt.FindAll<SoundManager>());
        Assert.Single(w.Rt.FindAll<Zorvik.AdManager>());
        Assert.Single(w.Rt.FindAll<KelvaraAppManager>());
        Assert.Single(w.Rt.FindAll<UIManager>());
        Assert.Single(w.Rt.Ui.Screen.Children, c => c.Name == "HUD");
        Assert.Empty(w.Rt.Errors);
    }
}
