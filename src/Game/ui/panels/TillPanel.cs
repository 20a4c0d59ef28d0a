/*
 * Builds the change till and turns its buttons and keys into events. A note or coin goes through
 * Cash as CashEntered, and undo, reset and OK go through Command as CashCommand; StationWiring
 * passes both on to the checkout. The panel keeps no running sum.
 */
using System.Globalization;
using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>The change till of the checkout: notes and coins, undo, reset and OK go to the checkout.</summary>
public sealed class TillPanel : HudPanel
{
    /// <summary>
    /// The order sets the keys as well as the grid: the first nine values take keys 1 to 9 and the
    /// tenth takes 0, so 50 is on 1 and 0.01 on 0.
    /// </summary>
    public static readonly float[] CashValues = { 50f, 20f, 10f, 5f, 1f, 0.5f, 0.25f, 0.1f, 0.05f, 0.01f };

    public TillPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var root = Hidden(hud.Add(new WindowPanel("cashPaymentUI", "Give Change") { Color = HudTheme.Dialog, TitleColor = HudTheme.Cash, TitleHeight = 48, TitleFontSize = 22 }));
        root.At(1, 0.5f, -24, 0, 420, 440);
        var till = root.Add(new GridLayout("Till") { CellSize = new Vector2(120, 58), Spacing = 10, Columns = 3 });
        till.At(0.5f, 0, 0, 62, 380, 270);
        for (int i = 0; i < CashValues.Length; i++)
        {
            // A fresh copy for each pass: the click lambda would otherwise read i after the loop
            // had ended.
            float v = CashValues[i];
            // 20 becomes "$20" and 0.25 becomes ".25"; the invariant culture keeps the point
            // whatever the player's locale.
            string caption = v >= 1 ? "$" + v.ToString("0", CultureInfo.InvariantCulture) : v.ToString("0.00", CultureInfo.InvariantCulture).TrimStart('0');
            var key = i < 9 ? Key.D1 + i : Key.D0;
            DialogButton(till, "Cash" + v.ToString("0.00", CultureInfo.InvariantCulture), caption, key, v >= 1 ? HudTheme.Cash : new Color(170, 140, 60), () => Cash(v), 120);
        }
        var bottom = root.Add(new HorizontalLayout("TillBottom") { Spacing = 10 });
        bottom.At(0.5f, 1, 0, -16, 380, 52);
        DialogButton(bottom, "CashUndo", "Undo", Key.Backspace, HudTheme.Neutral, () => Command(CashCommand.Undo), 120);
        DialogButton(bottom, "CashReset", "Reset", Key.Delete, HudTheme.Warning, () => Command(CashCommand.Reset), 120);
        DialogButton(bottom, "CashOK", "OK", Key.Enter, HudTheme.Confirm, () => Command(CashCommand.Ok), 120);
        Ui._CashTutHand_1 = Hidden(root.Add(new Image("_CashTutHand_1") { Sprite = HudIcons.Hand, PreserveAspect = true }));
        Ui._CashTutHand_1.At(0, 0, 70, 110, 48, 48);
        Ui._CashTutHand_2 = Hidden(root.Add(new Image("_CashTutHand_2") { Sprite = HudIcons.Hand, PreserveAspect = true }));
        Ui._CashTutHand_2.At(1, 1, -60, -30, 48, 48);
        return root;
    }

    public void Cash(float value) => Runtime.Events.PublishRequired(new CashEntered(value));

    /// <summary>
    /// The command must be one of the CashCommand constants; StationWiring only logs a warning for
    /// another text.
    /// </summary>
    public void Command(string command)
    {
        Runtime.Events.PublishRequired(new CashCommand(command));
        PlaySfx("MouseClick");
    }
}
