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
        CoreServices.Build(runtime);
        ServicesScene.Build(runtime);
        var scene = StoreScene.Build(runtime);
        var hud = HudScene.Build(runtime);
        hud.sellerCharacter ??= scene.Seller;
        StationWiring.Wire(runtime, hud);
        return scene;
    }
}
