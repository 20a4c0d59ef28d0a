/*
 * Checks which widget gets a key, and how rows and button captions are placed. Fixture sets up a
 * screen button on E and a hidden modal dialog with a button on Enter; tests show or hide the
 * dialog and compare click counts with what WantsKey answers. WantsKey tells whether the UI would
 * use a key, so it has to agree with what a tap really does. The last two tests build their own
 * kits and deal with layout alone.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.UI;

public class ModalAndKeysTests
{
    // HUD button (E) on the screen, then a dialog container holding its own OK (Enter) button.
    private static (UiTestKit kit, Button hud, Panel dialog, Button ok) Fixture()
    {
        var kit = new UiTestKit();
        var hud = kit.Add(new Button("Interact", "Interact") { HotKey = Key.E });
        hud.At(1, 1, -10, -10, 160, 50);
        // The dialog sits inside a plain container that is not modal itself, so a search for modal
        // widgets among the direct children of the screen would miss it.
        var layer = kit.Add(new Widget("Dialogs"));
        layer.Stretch();
        var dialog = layer.Add(new Panel("Dialog") { Modal = true });
        dialog.At(0.5f, 0.5f, 0, 0, 300, 200);
        var ok = dialog.Add(new Button("Ok", "OK") { HotKey = Key.Enter });
        ok.At(0.5f, 1, 0, -10, 120, 44);
        // Starts hidden, so the screen button has its key until a test shows the dialog.
        dialog.SetActive(false);
        kit.Ui.Layout(new Vector2(1280, 720));
        return (kit, hud, dialog, ok);
    }

    [Fact]
    public void AShownModalDialogKeepsKeysFromWhatIsBelowItEvenWhenNested()
    {
        var (kit, hud, dialog, ok) = Fixture();
        using var _ = kit;
        kit.Tap(Key.E);
        Assert.Equal(1, hud.ClickCount);
        Assert.True(kit.Ui.WantsKey(Key.E));

        dialog.SetActive(true);
        kit.Tap(Key.E);
        kit.Tap(Key.Enter);
        // The count stays at 1 from the tap before the dialog was shown, while Enter reaches the
        // dialog's own button.
        Assert.Equal(1, hud.ClickCount);
        Assert.Equal(1, ok.ClickCount);
        Assert.False(kit.Ui.WantsKey(Key.E));
        Assert.True(kit.Ui.WantsKey(Key.Enter));
        Assert.False(kit.Ui.WantsKey(Key.Escape)); // a host may use it

        dialog.SetActive(false);
        kit.Tap(Key.E);
        Assert.Equal(2, hud.ClickCount);
    }

    [Fact]
    public void AFocusedFieldWantsEveryKey()
    {
        var (kit, _, _, _) = Fixture();
        using var __ = kit;
        var field = kit.Add(new TextInput("Field"));
        field.At(0, 0, 10, 10, 200, 40);
        kit.Ui.Layout(new Vector2(1280, 720));
        kit.Click(field);
        // No button in the fixture uses Escape, so the claim can come from the focused field
        // alone. The tap then takes the focus away, and nothing wants the key any more.
        Assert.True(kit.Ui.WantsKey(Key.Escape));
        kit.Tap(Key.Escape);
        Assert.False(kit.Ui.WantsKey(Key.Escape));
    }

    [Theory]
    [InlineData(LayoutAlign.Start, 0f)]
    [InlineData(LayoutAlign.Center, 150f)]
    [InlineData(LayoutAlign.End, 300f)]
    public void RowsSitAtTheStartMiddleOrEndOfTheirGroup(LayoutAlign align, float firstX)
    {
        using var kit = new UiTestKit();
        var row = kit.Add(new HorizontalLayout { Spacing = 10, MainAlign = align });
        row.At(0, 0, 0, 0, 500, 50);
        row.Add(new Panel("A")).Size = new Vector2(100, 50);
        row.Add(new Panel("B")).Size = new Vector2(90, 50);
        kit.Ui.Layout(new Vector2(1280, 720));
        // The children and their gap take 100 + 10 + 90 = 200 of 500. The 300 left over goes after
        // them, half before them or wholly before them, which gives 0, 150 and 300.
        Assert.Equal(firstX, row.Children[0].Rect.X, 3);
        Assert.Equal(firstX + 110, row.Children[1].Rect.X, 3);
    }

    [Fact]
    public void AButtonCaptionMovesLeftOfItsKeyBadgeOnlyWhenTheyWouldMeet()
    {
        using var kit = new UiTestKit();
        kit.Ui.Measurer = new FixedWidthMeasurer();
        var wide = kit.Add(new Button("Wide", "OK") { HotKey = Key.Enter });
        wide.At(0, 0, 0, 0, 300, 50);
        var narrow = kit.Add(new Button("Narrow", "Undo") { HotKey = Key.Backspace });
        narrow.At(0, 0, 0, 100, 110, 50);
        kit.Ui.Layout(new Vector2(1280, 720));
        var texts = kit.Draw().Where(c => c.Kind == UiCommandKind.Text).ToList();
        var wideCaption = texts.Single(t => t.Text == "OK");
        // The short caption is far from the badge in a button 300 wide, so it keeps the full
        // rectangle and stays centred on the button.
        Assert.Equal(wide.Rect, wideCaption.Rect);
        var narrowCaption = texts.Single(t => t.Text == "Undo");
        var badge = texts.Single(t => t.Text == "Bksp");
        // "Undo" is 40 wide at ten units a character. Centred in 110 it would run from 35 to 75
        // and leave just 35 for the badge, so it has to give way.
        Assert.True(narrowCaption.Rect.Right <= badge.Rect.X);
    }
}
