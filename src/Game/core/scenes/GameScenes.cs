using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The game's scenes: the boot scene with its loading bar, the main menu and the store ("Gameplay").
/// The objects built before the first scene (the event hub with the play-time counter, the service
/// layer with the ad manager, the sound manager) are kept across every switch.
/// </summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string MainMenu = "MainMenu";
    public const string Gameplay = "Gameplay";

    /// <summary>Scenes by build index, as the boot loader names them.</summary>
    public static readonly string[] BuildOrder = { Boot, MainMenu, Gameplay };

    private sealed class Shared
    {
        public Task<CatalogData>? Catalog;
    }

    /// <summary>Builds the kept objects and registers the three scenes (once per running game).</summary>
    public static void Register(GameRuntime rt)
    {
        rt.MakeCurrent();
        if (rt.Scenes.IsRegistered(Boot)) return;
        BuildKept(rt);
        var shared = new Shared();
        rt.Singletons.Set(shared);
        rt.Scenes.Register(Boot, BuildBoot);
        rt.Scenes.Register(MainMenu, BuildMainMenu);
        rt.Scenes.RegisterSteps(Gameplay, BuildGameplay);
    }

    /// <summary>The objects that live as long as the game: "the first instance wins", so building them again is harmless.</summary>
    public static void BuildKept(GameRuntime rt)
    {
        CoreServices.Build(rt);
        ServicesScene.Build(rt);
        if (SoundManager.instance == null) new GameObject("SoundManager", rt).AddComponent<SoundManager>();
        foreach (var root in rt.Roots) GameObject.KeepAcrossScenes(root);
    }

    /// <summary>Saves the store in play (world and record) and goes back to the main menu.</summary>
    public static void SaveAndQuitToMenu(GameRuntime rt)
    {
        GameManager.Instance?.savingData();
        if (SaveData.HasInstance) GSF_SaveLoad.SaveProgress();
        TimeManager.Instance?.SaveGameplayTime();
        rt.Prefs.Flush();
        rt.Scenes.Load(MainMenu);
    }

    /// <summary>The shipped catalog, read in the background the first time it is asked for.</summary>
    public static Task<CatalogData> CatalogTask(GameRuntime rt)
    {
        var shared = rt.Singletons.Get<Shared>();
        if (shared == null) { shared = new Shared(); rt.Singletons.Set(shared); }
        return shared.Catalog ??= Task.Run(() => CatalogLoader.LoadFile(CatalogLoader.DefaultPath, StoreScene.SectionCount));
    }

    private static void BuildBoot(GameRuntime rt)
    {
        var go = new GameObject("SceneLoader", rt);
        var view = go.AddComponent<LoadingScreenView>();
        var loader = go.AddComponent<SceneLoader>();
        loader.LoadingBar = view.Bar;
        loader._LoadingProgressTxt = view.Percent;
        // The menu is light; the store's catalog is read meanwhile so "New game" does not wait for it.
        loader.StartLoading = index => new TaskPreparedLoad(rt, BuildOrder[Math.Clamp(index, 0, BuildOrder.Length - 1)], CatalogTask(rt));
    }

    private static void BuildMainMenu(GameRuntime rt)
    {
        var go = new GameObject("MainMenu", rt);
        // The rate helper first: it reads the save, and the menu builds its dialog into the menu.
        go.AddComponent<RateUsScript>();
        go.AddComponent<MainMenuManger>();
    }

    private static IEnumerable<float> BuildGameplay(GameRuntime rt)
    {
        var catalog = CatalogTask(rt);
        yield return 0.1f;
        var data = catalog.IsCompletedSuccessfully ? catalog.Result : CatalogLoader.LoadFile(CatalogLoader.DefaultPath, StoreScene.SectionCount);
        // The store changes its catalog in place: the next visit to the store reads a fresh one.
        rt.Singletons.Get<Shared>()!.Catalog = null;
        var scene = StoreScene.Build(rt, data);
        yield return 0.6f;
        var hud = HudScene.Build(rt);
        yield return 0.8f;
        StationWiring.Wire(rt, hud);
        var loading = scene.Root.AddComponent<LoadingAssets>();
        loading.loadingCanvas = hud.loadingPanel;
        DailyReward.ApplyPending(rt);
    }
}
