/*
 * Boots the complete game on a headless host and plays it through raw keys and mouse movement,
 * without the PlayWorld helper. Each test sets a preference before booting, lets the game run for
 * 3.5 seconds, and only then reads the manager singletons. The tests cover picking up a box,
 * buying and naming the store, and throwing a box away. Two of them boot a second host on the same
 * save folder to see what survives a restart, so the first host must be disposed before the second
 * one opens that folder.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

/// <summary>The whole game as it boots, HUD included: the HUD's buttons and keys drive the player.</summary>
public class WithHudTests
{
    [Fact]
    public void TheHudShowsTheInteractButtonAndItsKeyPicksTheBoxUp()
    {
        using var host = new HeadlessHost();
        // Has to be in the preferences before Boot, which is where the game starts up and reads
        // its state.
        host.Runtime.Prefs.SetInt("TasksSession", 1);
        ZorvikGame.Boot(host.Runtime);
        host.RunFor(3.5f);
        var pm = PlayerManager.Instance!;
        var ui = UIManager.Instance!;
        Assert.IsType<HudForPlayer>(pm.hud);

        // The copy comes from the store's own box template and is switched on explicitly before
        // use.
        var box = GameObject.Instantiate(ui.Runtime.FindAll<StoreManager>()[0].boxFirst!, new Vector3(2, 0, -1), Quaternion.Identity);
        box.SetActive(true);
        var player = pm.player!.GameObject;
        // The player stands 1.3 units from the box on the +Z side; yaw 0 looks along -Z, and the
        // pitch of 45 tilts the view down to the floor.
        player.Transform.Position = new Vector3(2, 0.9f, 0.3f);
        pm.playerCameraRotation!.SetRotation(0, 45);
        // The frames let the camera follow the move and the aim find its target; interactedObject
        // would be stale without them.
        host.Step(5);
        Assert.Same(box, pm.interactedObject);
        Assert.True(ui.interactableButton.ActiveSelf);
        Assert.Equal("Tap to pick up", ui.interactionGuideText.Text);

        host.Input.TapKey(ui.Keys[HudAction.Interact]);
        host.Step(3);
        Assert.Same(box, pm.pickedObject);
        Assert.True(ui.throwButton.ActiveSelf);
        Assert.StartsWith("Box: ", ui.interactionGuideText.Text);
    }
}

/// <summary>
/// Follows a fresh game from the seller to the starter box in one run; each stage needs the one
/// before it, because the box exists only once the store has been bought.
/// </summary>
public class NewGameTests
{
    [Fact]
    public void ANewGameBuysTheStoreFromTheSellerNamesItAndPicksUpTheStarterBox()
    {
        using var host = new HeadlessHost();
        host.Runtime.Prefs.SetInt("TasksSession", 1);
        ZorvikGame.Boot(host.Runtime);
        host.RunFor(3.5f);
        var pm = PlayerManager.Instance!;
        var ui = UIManager.Instance!;
        var input = host.Input;
        // Holds the key for two frames and then waits two more, so both the press and its result
        // are processed before the next assertion.
        void Press(Key k) { input.KeyDown(k); host.Step(2); input.KeyUp(k); host.Step(2); }
        // The welcome panel may or may not be up, and while it is, it would take the input meant
        // for the world.
        if (ui.welcomePanel.ActiveSelf) Press(Key.Enter);

        // Moves the player and then turns the view with mouse movement, as a real player would,
        // instead of writing the angles directly.
        void Aim(Vector3 feet, Vector3 target)
        {
            pm.player!.GameObject.Transform.Position = feet + new Vector3(0, 0.9f, 0);
            host.Step(2);
            // Read after the two frames above, so it is the eye position at the new place and not
            // the old one.
            var eye = pm.mainCamera!.Transform.Position;
            var d = target - eye;
            // Yaw 0 looks along -Z and grows towards -X: a target straight along -Z gives Atan2(0,
            // 1) = 0 degrees, one along -X gives Atan2(1, 0) = 90.
            float yaw = MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg;
            // Pitch is positive downwards: a target one unit below and one unit away gives
            // Atan2(1, 1) = 45 degrees.
            float pitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
            // Degrees turned per pixel of mouse movement; dividing an angle by it gives the
            // movement to send. It must match the game's own look scaling, or the view misses the
            // target.
            float k = 0.12f * pm.playerInputTuner!.lookSensitivity;
            var look = pm.playerCameraRotation!;
            // The remaining error is measured again on each pass, so whatever one frame's movement
            // leaves over is corrected by the next.
            for (int i = 0; i < 3; i++)
            {
                // The signs differ on purpose: moving the mouse right lowers the yaw, while a
                // positive vertical movement raises the pitch.
                input.MouseDelta = new Vector2(MathX.WrapSigned(look.yaw - yaw) / k, (pitch - look.pitch) / k);
                host.Step();
            }
            host.Step(3);
        }
        void Click() { input.MouseDown(MouseButton.Left); host.Step(3); input.MouseUp(MouseButton.Left); host.Step(3); }

        var seller = host.Runtime.FindObject("Seller")!;
        // Feet 1.5 units in front of the seller, eyes on a point 1.2 above the seller's position.
        Aim(seller.Transform.Position + new Vector3(0, 0, 1.5f), seller.Transform.Position + new Vector3(0, 1.2f, 0));
        Assert.Same(seller, pm.interactedObject);
        Click();
        Assert.True(ui.buyStorePanel.ActiveSelf);
        // The same key confirms the purchase and, once a name has been entered, closes the name
        // panel.
        Press(Key.Enter);
        Assert.True(ui.addNameToStorePanel.ActiveSelf);
        ui.nameText.Text = "Corner Cures"; // typing into the field is the HUD's own business
        host.Step(2);
        Press(Key.Enter);
        Assert.False(ui.addNameToStorePanel.ActiveSelf);

        var market = SuperMarketManager.Instance!;
        // Buying the store delivers exactly one box and one piece of furniture, and the box found
        // here is the one picked up below.
        var box = Assert.Single(market.boxes_List);
        Assert.True(box.ActiveInHierarchy);
        Assert.Single(market.all_furniture);
        // Gives the delivered box time to settle, because its position is read next to work out
        // the aim.
        host.RunFor(0.5f);
        Aim(box.Transform.Position + new Vector3(1.3f, 0, 0), box.Transform.Position + new Vector3(0, 0.12f, 0));
        Assert.Same(box, pm.interactedObject);
        Click();
        // The pickup takes a moment to finish, so the hand and the layer are checked after it.
        host.RunFor(0.4f);
        Assert.Same(box, pm.pickedObject);
        Assert.Equal(Layers.InHand, box.Layer);
        Assert.True(ui.throwButton.ActiveSelf);
    }
}

/// <summary>
/// Guards the link between destroying a box and saving: a binned box must leave the market's list,
/// or it would be written to the save and return on the next start.
/// </summary>
public class BinnedBoxSaveTests
{
    /// <summary>
    /// Static and given the host, unlike the local helper above, but with the same angle
    /// arithmetic: move, let the camera follow, then correct the view over three frames.
    /// </summary>
    private static void Aim(HeadlessHost host, Vector3 feet, Vector3 target)
    {
        var pm = PlayerManager.Instance!;
        pm.player!.GameObject.Transform.Position = feet + new Vector3(0, 0.9f, 0);
        host.Step(2);
        var d = target - pm.mainCamera!.Transform.Position;
        float yaw = MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg;
        float pitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
        float k = 0.12f * pm.playerInputTuner!.lookSensitivity;
        var look = pm.playerCameraRotation!;
        for (int i = 0; i < 3; i++)
        {
            host.Input.MouseDelta = new Vector2(MathX.WrapSigned(look.yaw - yaw) / k, (pitch - look.pitch) / k);
            host.Step();
        }
        host.Step(3);
    }

    [Fact]
    public void ABinnedBoxIsNotInTheNextSnapshotAndDoesNotComeBackAfterARestart()
    {
        // A fresh folder name for each run keeps saves from other tests or earlier runs from being
        // loaded here.
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-bin-" + Guid.NewGuid().ToString("N"));
        try
        {
            string keptName;
            // The block ends the first session before the second host starts on the folder.
            using (var host = new HeadlessHost(folder))
            {
                host.Runtime.Prefs.SetInt("TasksSession", 1);
                ZorvikGame.Boot(host.Runtime);
                host.RunFor(3.5f);
                var market = SuperMarketManager.Instance!;
                var template = StoreManager.Instance!.boxFirst!;
                // AddBox is what makes the copy known to the market; merely instantiating it would
                // not put it in the list that the save is checked against.
                GameObject Spawn(Vector3 at)
                {
                    var b = GameObject.Instantiate(template, at, Quaternion.Identity);
                    b.SetActive(true);
                    market.AddBox(b, delivered: true);
                    return b;
                }
                // Two boxes are needed: with a single one, an empty list after the restart could
                // also mean that nothing was saved at all.
                var kept = Spawn(new Vector3(-1, 0, -1));
                var binned = Spawn(new Vector3(3.5f, 0, 1.2f));
                // Copied out as text because the object belongs to a session that is gone by the
                // time the name is compared.
                keptName = kept.Name;
                host.Step(3);

                Aim(host, binned.Transform.Position + new Vector3(0, 0, 1.2f), binned.Transform.Position + new Vector3(0, 0.12f, 0));
                host.Input.MouseDown(MouseButton.Left); host.Step(3); host.Input.MouseUp(MouseButton.Left); host.Step(3);
                host.RunFor(0.4f);
                var pm = PlayerManager.Instance!;
                Assert.Same(binned, pm.pickedObject);
                var bin = host.Runtime.FindObject("Dustbin")!;
                // Stands on the -X side of the bin with the box still in hand, so the throw key
                // drops it into the bin.
                Aim(host, bin.Transform.Position + new Vector3(-1.3f, 0, 0), bin.Transform.Position + new Vector3(0, 0.5f, 0));
                Assert.Same(bin, pm.interactedObject);
                var ui = UIManager.Instance!;
                host.Input.KeyDown(ui.Keys[HudAction.Throw]); host.Step(2); host.Input.KeyUp(ui.Keys[HudAction.Throw]);
                // The box is destroyed some time after the throw, so the save must wait for it.
                host.RunFor(1f);
                Assert.True(binned.IsDestroyed);

                GameManager.Instance!.savingData();
                Assert.Single(SaveData.Instance.box_Name_List);
                // The save keeps box data in parallel lists matched by index, so their lengths
                // have to stay equal after a removal.
                Assert.Equal(SaveData.Instance.box_Name_List.Count, SaveData.Instance.box_IsActive_List.Count);
            }
            using (var again = new HeadlessHost(folder))
            {
                again.Runtime.Prefs.SetInt("TasksSession", 1);
                ZorvikGame.Boot(again.Runtime);
                again.RunFor(3.5f);
                var boxes = SuperMarketManager.Instance!.boxes_List;
                Assert.Single(boxes);
                // Instantiate adds "(Clone)" to a copy's name and the restored box may carry it
                // differently, so the suffix is removed on both sides.
                Assert.Equal(keptName.Replace("(Clone)", ""), boxes[0].Name.Replace("(Clone)", ""));
            }
        }
        finally
        {
            // A file still held open must not turn a passed test into a failed one, nor hide the
            // real failure.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Checks that the purchase is charged a single time, both when the offer is shown again in the
/// same session and after the game has been restarted.
/// </summary>
public class SellerTests
{
    [Fact]
    public void TheStoreIsBoughtOnceAndTheSellerStaysGoneAfterARestart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-seller-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(folder))
            {
                host.Runtime.Prefs.SetInt("TasksSession", 1);
                ZorvikGame.Boot(host.Runtime);
                host.RunFor(3.5f);
                var ui = UIManager.Instance!;
                var pm = PlayerManager.Instance!;
                void Press(Key k) { host.Input.KeyDown(k); host.Step(2); host.Input.KeyUp(k); host.Step(2); }
                if (ui.welcomePanel.ActiveSelf) Press(Key.Enter);
                var seller = host.Runtime.FindObject("Seller")!;
                Assert.Same(seller, ui.sellerCharacter);
                ui.balanceNum = 180;
                ui.UpdateBalance();
                // The target is set directly and the button's method called, since aiming at the
                // seller is covered by the new game test.
                pm.interactedObject = seller;
                pm.OnClickInteractableButton();
                host.Step();
                Press(Key.Enter);
                Assert.False(seller.ActiveSelf);
                // The store costs 80: the 180 set above less the price leaves 100.
                Assert.Equal(100, ui.balanceNum);
                // Typed through the input this time, so the name also passes through the HUD's own
                // text field.
                host.Input.Type("Corner Cures");
                host.Step();
                Press(Key.Enter);
                Assert.False(ui.addNameToStorePanel.ActiveSelf);

                // A shelf sold for $80, then the offer shown again (it was up before, or asked for
                // again): confirming it buys nothing and asks for no name.
                ui.balanceNum = 180;
                ui.UpdateBalance();
                pm.SellingStore();
                host.Step();
                Press(Key.Enter);
                // An unchanged 180 shows that no second charge was made, even though there was
                // enough money for one.
                Assert.Equal(180, ui.balanceNum);
                Assert.False(ui.buyStorePanel.ActiveSelf);
                Assert.False(ui.addNameToStorePanel.ActiveSelf);
                // A repeated purchase would also have delivered a second starter box.
                Assert.Single(SuperMarketManager.Instance!.boxes_List);
                // No save is asked for explicitly in this test; the balance and the seller's state
                // have to reach the folder by the time the session has quit and been disposed.
                host.Runtime.Quit();
            }
            using (var again = new HeadlessHost(folder))
            {
                again.Runtime.Prefs.SetInt("TasksSession", 1);
                ZorvikGame.Boot(again.Runtime);
                again.RunFor(3.5f);
                // The lookup by name finds nothing, yet the UI still holds the seller object,
                // which is kept but inactive.
                Assert.Null(again.Runtime.FindObject("Seller"));
                Assert.False(UIManager.Instance!.sellerCharacter!.ActiveSelf);
                Assert.Equal(180, UIManager.Instance!.balanceNum);
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
