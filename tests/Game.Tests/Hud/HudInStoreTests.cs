/*
 * Boots the whole game without a screen and plays its opening, mostly through keys and the
 * pointer. One test buys and names the store, then picks up and throws the starter box; the other
 * stocks a shelf by holding a key. The order matters: the purchase hands over the box and the
 * shelf, and naming the store gives the cursor back to mouse look, after which the player can aim
 * and act. Aiming means moving the player and working out the camera angles to the target.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

/// <summary>The HUD in the whole game: the first purchase and the first box, played through keys and the pointer.</summary>
public class HudInStoreTests
{
    [Fact]
    public void ANewPlayerBuysAndNamesTheStoreThenPicksUpAndThrowsTheStarterBox()
    {
        using var host = new HeadlessHost();
        host.Runtime.Prefs.SetInt("TasksSession", 1);
        ZorvikGame.Boot(host.Runtime);
        host.RunFor(3.2f);
        var ui = UIManager.Instance!;
        var pm = PlayerManager.Instance!;
        Assert.IsType<HudForPlayer>(pm.hud);
        Assert.True(host.Input.CursorCaptured);
        Assert.True(GameManager.Instance!.isMusicOn && GameManager.Instance.isSoundOn);
        ui.ToggleMusic();
        Assert.False(GameManager.Instance.isMusicOn);
        ui.ToggleMusic();
        ui.invertYToggle.IsOn = true;
        Assert.True(pm.playerInputTuner!.invertY);
        Assert.Equal(1, host.Runtime.Prefs.GetInt(UIManager.PrefInvertY));
        Assert.Equal(1f, pm.playerInputTuner.lookSensitivity, 3); // the saved 15 is the normal look speed

        ui.buyStorePanel.SetActive(true); // what the seller offers
        host.Step(2);
        Assert.False(host.Input.CursorCaptured);
        host.Input.TapKey(Key.Enter); host.Step();
        Assert.True(ui.addNameToStorePanel.ActiveSelf);
        // The name field has only just appeared, so a frame and an explicit layout come first; the
        // pixel centre used for the click depends on them.
        host.Step();
        host.Runtime.Ui.Layout(host.Input.ScreenSize);
        host.Input.PointerPosition = host.Runtime.Ui.PixelCenterOf(ui.nameText);
        host.Input.MouseDown(MouseButton.Left); host.Step();
        host.Input.MouseUp(MouseButton.Left); host.Step();
        host.Input.Type("Corner Care"); host.Step();
        host.Input.TapKey(Key.Enter); host.Step(2);
        Assert.Equal("Corner Care", SuperMarketManager.Instance!.displayNameText!.Text);
        Assert.True(host.Input.CursorCaptured);

        // Face the starter box from a metre away.
        var box = SuperMarketManager.Instance.boxes_List[^1];
        var player = pm.player!.GameObject;
        var target = box.Transform.Position + new Vector3(0, 0.15f, 0);
        player.Transform.Position = target + new Vector3(0, 0.9f, -1.2f); // from inside the store
        // The player is moved by hand, so any speed left over would carry the body on from the new
        // place during the next steps.
        player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        // The camera needs frames to follow the moved player. The eye is read after them, so that
        // the angles start from where it really is.
        host.Step(3);
        var eye = pm.mainCamera!.Transform.Position;
        var d = target - eye;
        // Yaw 0 looks along -Z: d = (0, 0, -1) gives Atan2(0, 1) = 0, and d = (-1, 0, 0) gives 90
        // degrees. Pitch sets the drop against the horizontal distance and is positive downwards,
        // so a target 1 below and 1 away gives 45 degrees.
        pm.playerCameraRotation!.SetRotation(MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg, MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg);
        host.Step(4);
        Assert.True(ui.interactableButton.ActiveSelf);
        Assert.Equal("Tap to pick up", ui.interactionGuideText.Text);

        host.Input.TapKey(ui.interactableButton.HotKey); host.Step();
        host.RunFor(0.5f);
        Assert.True(pm.isObjectInHand);
        Assert.True(ui.throwButton.ActiveSelf);

        host.Input.TapKey(ui.throwButton.HotKey); host.Step();
        host.RunFor(0.5f);
        Assert.False(pm.isObjectInHand);
        Assert.Empty(host.Runtime.Errors);
    }

    [Fact]
    public void HoldingThePlaceKeyKeepsStockingTheShelfUntilItIsLetGo()
    {
        using var host = new HeadlessHost();
        host.Runtime.Prefs.SetInt("TasksSession", 1);
        ZorvikGame.Boot(host.Runtime);
        host.RunFor(3.2f);
        var ui = UIManager.Instance!;
        var pm = PlayerManager.Instance!;
        var market = SuperMarketManager.Instance!;
        ui.buyStorePanel.SetActive(true);
        // The handlers are called directly here, since the test above already takes this part
        // through the keys and the pointer.
        ui.OnClickBuyStoreShop();
        ui.nameText.Text = "Corner Care";
        ui.OnOkayButtonPressed();
        host.Step(2);

        // Stands the player at from, with a fixed height of 1.1 in place of from.Y, and turns the
        // camera to target. It must step between the two, because the angles are taken from the
        // eye's position after the move.
        void Aim(Vector3 target, Vector3 from)
        {
            var player = pm.player!.GameObject;
            player.Transform.Position = new Vector3(from.X, 1.1f, from.Z);
            player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            host.Step(3);
            var d = target - pm.mainCamera!.Transform.Position;
            pm.playerCameraRotation!.SetRotation(MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg, MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg);
            host.Step(4);
        }
        // The extra 0.4 s lets the action play out before the state is checked.
        void Tap(Key k) { host.Input.TapKey(k); host.Step(); host.RunFor(0.4f); }

        var box = market.boxes_List[^1];
        Aim(box.Transform.Position + new Vector3(0, 0.15f, 0), box.Transform.Position - new Vector3(0, 0, 1.2f));
        Assert.True(ui.interactableButton.ActiveSelf, $"aimed at {pm.interactedObject?.Name ?? "nothing"}, dialog {ui.DialogShown}, eye {pm.mainCamera!.Transform.Position}, box {box.Transform.Position} active {box.ActiveInHierarchy}, player {pm.player!.GameObject.Transform.Position}");
        Tap(ui.interactableButton.HotKey);
        Assert.True(pm.isObjectInHand);
        Tap(ui.openButton.HotKey);
        Assert.True(box.GetComponent<Item>()!.isObjectOpened);

        var shelf = market.all_furniture[^1];
        var compartment = shelf.GetComponentsInChildren<Category>()[0];
        var spot = compartment.Transform.Position;
        // Stands 1.3 from the compartment along the shelf's own forward axis, so the aim does not
        // depend on which way the shelf is turned.
        Aim(spot, spot + shelf.Transform.Forward * 1.3f);
        Assert.True(ui.placeButton.ActiveSelf, "the place button is not offered at the shelf");

        host.Input.KeyDown(ui.placeButton.HotKey);
        // The key goes down once and stays down, so more than one product can only come from
        // repeated placing. The minimum of 4 checked below leaves the exact rate open.
        host.RunFor(1.05f);
        host.Input.KeyUp(ui.placeButton.HotKey);
        host.Step();
        // Counted a frame after the release, as the number that one more second must not change.
        int afterHold = compartment.remainingItemsNum;
        Assert.True(afterHold >= 4, $"only {afterHold} products placed in a one-second hold");
        host.RunFor(1f);
        Assert.Equal(afterHold, compartment.remainingItemsNum); // let go: no more
        Assert.Empty(host.Runtime.Errors);
    }
}
