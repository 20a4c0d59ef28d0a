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
        host.Runtime.Prefs.SetInt("TasksSession", 1);
        ZorvikGame.Boot(host.Runtime);
        host.RunFor(3.5f);
        var pm = PlayerManager.Instance!;
        var ui = UIManager.Instance!;
        Assert.IsType<HudForPlayer>(pm.hud);

        var box = GameObject.Instantiate(ui.Runtime.FindAll<StoreManager>()[0].boxFirst!, new Vector3(2, 0, -1), Quaternion.Identity);
        box.SetActive(true);
        var player = pm.player!.GameObject;
        player.Transform.Position = new Vector3(2, 0.9f, 0.3f);
        pm.playerCameraRotation!.SetRotation(0, 45);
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
