using Zorvik.Engine;

namespace Zorvik;

/// <summary>Entry point shared by every host: builds the game's scene into a running game.</summary>
public static class ZorvikGame
{
    public const string Title = "Zorvik Pharmacy";

    /// <summary>Builds the scene and wires its stations. Hosts call this once after creating the runtime.</summary>
    public static StoreScene Boot(GameRuntime runtime)
    {
        runtime.MakeCurrent();
        SoundSynth.PrepareInBackground();
        HudIcons.PrepareInBackground();
        CoreServices.Build(runtime);
        ServicesScene.Build(runtime);
        var scene = StoreScene.Build(runtime);
        var hud = HudScene.Build(runtime);
        hud.sellerCharacter ??= scene.Seller;
        StationWiring.Wire(runtime, hud);
        return scene;
    }

    /// <summary>
    /// The player's start: the kept objects, then the boot scene with its loading bar, which leads
    /// to the main menu and from there into the store. <paramref name="scene"/> starts elsewhere
    /// (a tool or a test going straight to the menu or the store).
    /// </summary>
    public static void Start(GameRuntime runtime, string scene = GameScenes.Boot)
    {
        GameScenes.Register(runtime);
        runtime.Scenes.Load(scene);
    }
}
