using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Computer;

/// <summary>The store computer's monitor: it faces the player who uses it, shows the ordering app while it is open and the logo otherwise.</summary>
public class ComputerScreenTests
{
    private static ComputerScreen Screen(AppWorld a) => a.Rt.FindObject(GameUtils.ITEM_PC)!.GetComponentsInChildren<ComputerScreen>().Single();

    /// <summary>The world texts on the monitor that are drawn now.</summary>
    private static List<string> Shown(ComputerScreen s) =>
        s.GetComponentsInChildren<WorldText>().Where(t => t.GameObject.ActiveInHierarchy && t.Text.Length > 0).Select(t => t.Text).ToList();

    [Fact]
    public void The_player_walking_up_to_the_computer_sees_the_face_of_its_screen()
    {
        using var a = new AppWorld();
        a.W.Scene.ApplyArguments(new[] { "--view", "computer" });
        a.W.Step(3);
        var pc = a.Rt.FindObject(GameUtils.ITEM_PC)!;
        a.Input.KeyDown(Key.W);
        Assert.True(a.W.Host.RunUntil(() => a.W.Pm.interactedObject == pc, 5f), "the computer never came under the crosshair");
        a.Input.KeyUp(Key.W);
        a.W.Step(2);
        var eye = a.W.Eye;
        var texts = Screen(a).GetComponentsInChildren<WorldText>(includeInactive: true);
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            // A world text is read on the side its object's -Z points to; from the other side it is not drawn.
            var face = t.Transform.TransformDirection(-Vector3.UnitZ);
            var toEye = Vector3.Normalize(eye - t.Transform.Position);
            Assert.True(Vector3.Dot(toEye, face) > 0.5f, $"{t.GameObject.Name} faces away from the player ({Vector3.Dot(toEye, face):0.00})");
        }
        // The keyboard lies between the screen and the player.
        var keyboard = a.Rt.FindObject("Keyboard")!.Transform.Position;
        Assert.True(Vector3.Distance(Flat(keyboard), Flat(eye)) < Vector3.Distance(Flat(Screen(a).Transform.Position), Flat(eye)));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void While_the_app_is_open_the_monitor_shows_its_title_screen_and_cart_and_the_logo_comes_back_when_it_closes()
    {
        using var a = new AppWorld();
        var screen = Screen(a);
        Assert.Equal(new[] { ZorvikGame.Title }, Shown(screen));
        Assert.False(screen.ShowsApp);

        a.OpenApp();
        Assert.True(a.App.Shown);
        Assert.Equal(new[] { ComputerScreen.AppTitle, "Store", "Cart is empty", "$0.00" }, Shown(screen));

        a.Add(a.Card("Paracetamol"), 2);
        a.Add(a.Card("Bandages"), 1);
        a.W.Step();
        Assert.Equal(new[] { ComputerScreen.AppTitle, "Store", "Cart: 3 items", a.App.totalPriceInCartText.Text }, Shown(screen));
        Assert.NotEqual("$0.00", a.App.totalPriceInCartText.Text);

        a.Click(a.App.bankButton);
        a.W.Step();
        Assert.Contains("Bank", Shown(screen));

        a.Input.TapKey(Key.Escape);
        Assert.True(a.W.Host.RunUntil(() => !a.App.Shown, 2f), "the app never closed");
        a.W.Step();
        Assert.Equal(new[] { ZorvikGame.Title }, Shown(screen));

        // Opened from the HUD's Shop key, it is the same app: the monitor shows it with the cart kept.
        a.PressShop();
        a.W.Step();
        Assert.Equal(new[] { ComputerScreen.AppTitle, "Store", "Cart: 3 items", a.App.totalPriceInCartText.Text }, Shown(screen));
    }
}
