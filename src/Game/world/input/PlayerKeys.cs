using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Keyboard actions for the HUD buttons, each acting only while its button is shown: E interact,
/// F place (held: repeats), R take (held: repeats), G throw, O open or close, Z and C turn the
/// placement preview left and right, X puts a carried piece back, V offers it for sale and Enter
/// confirms the sale. The HUD switches this component off once its own buttons carry the keys.
/// </summary>
public sealed class PlayerKeys : Component
{
    public const Key Interact = Key.E, Place = Key.F, Take = Key.R, Throw = Key.G, OpenClose = Key.O,
        RotateLeft = Key.Z, RotateRight = Key.C, Cancel = Key.X, Sell = Key.V, Confirm = Key.Enter;

    protected override void OnUpdate()
    {
        var pm = PlayerManager.Instance;
        var input = Runtime.Input;
        if (pm == null || input.KeyboardCapturedByUi) return;
        var hud = pm.hud;

        if (input.WasKeyPressed(Interact) && pm.interactedObject != null && !pm.isObjectInHand) pm.OnClickInteractableButton();
        // The furniture-placement controls carry their own place button.
        if (input.WasKeyPressed(Place) && (hud.IsShown(HudElement.PlaceButton) || hud.IsShown(HudElement.FurniturePlacement))) pm.MakePlaceButtonDown();
        if (input.WasKeyReleased(Place) && pm.isPlaceButtonDown) pm.MakePlaceButtonUp();
        if (input.WasKeyPressed(Take) && hud.IsShown(HudElement.TakeButton)) pm.MakeTakeButtonDown();
        if (input.WasKeyReleased(Take) && pm.isTakeButtonDown) pm.MakeTakeButtonUp();
        if (input.WasKeyPressed(Throw) && hud.IsShown(HudElement.ThrowButton)) pm.ThrowObjectFromHand();
        if (input.WasKeyPressed(OpenClose))
        {
            if (hud.IsShown(HudElement.OpenButton)) pm.OnClickOpenObject();
            else if (hud.IsShown(HudElement.CloseButton)) pm.OnClickCloseObject();
        }
        if (hud.IsShown(HudElement.FurniturePlacement))
        {
            if (input.WasKeyPressed(RotateLeft)) pm.OnClickRotateLeftObject();
            if (input.WasKeyPressed(RotateRight)) pm.OnClickRotateRightObject();
            if (input.WasKeyPressed(Cancel)) pm.CancelFurnitureHold();
            if (input.WasKeyPressed(Sell)) pm.SellFurnitureInHand();
        }
        if (input.WasKeyPressed(Confirm) && hud.IsShown(HudElement.SellPanel)) pm.SellFurnitureConfirm();
    }
}
