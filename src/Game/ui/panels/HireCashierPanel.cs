/*
 * Offers a cashier for a limited time in return for a video. The text is composed once, when the
 * panel is built, and the buttons hand the player's choice to PlayerManager, so the panel keeps no
 * state of its own.
 */
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>Hiring a cashier for a while, for a video: the cashier serves the customers at the checkout.</summary>
public sealed class HireCashierPanel : HudPanel
{
    public HireCashierPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var hire = Dialog(hud, "hireCashierPanel", "Hire a Cashier", 560, 360);
        Icon(hire, "CashierIcon", HudIcons.Star, 0, 0).At(0.5f, 0, 0, 78, 64, 64);
        var text = Text(hire, "HireText", "", 22, HudTheme.DialogText, TextAlign.Center);
        text.At(0.5f, 0, 0, 152, 500, 80);
        text.Wrap = true;
        // The hire time is read here only, so a later change does not reach the text. Without a
        // GameController it is 300 seconds, shown as "5 minutes".
        text.Text = "A cashier serves your customers at the checkout for "
            + Minutes(GameController.Instance?._CashierHireTime ?? 300f) + ". Watch a short video to hire one.";
        CloseButton(hire, "CloseHire", Close);
        ConfirmButton(hire, "WatchVideoButton", "Watch Video", Watch, 240);
        return hire.Parent!;
    }

    private static string Minutes(float seconds)
    {
        // Rounds to whole minutes but never below one: 20 seconds gives 0 and is raised to 1.
        // Halves go to the even number, so 90 and 150 seconds both read "2 minutes".
        int m = Math.Max(1, (int)MathF.Round(seconds / 60f));
        return m.ToString(System.Globalization.CultureInfo.InvariantCulture) + (m == 1 ? " minute" : " minutes");
    }

    private void Close()
    {
        // With no PlayerManager to close the dialog, the panel hides itself so that the player is
        // not held by it.
        if (PlayerManager.Instance is { } pm) pm.CloseHireCashierPanel();
        else Hide();
        PlaySfx("MouseClick");
    }

    private void Watch()
    {
        if (PlayerManager.Instance is { } pm) pm.OnClickAcitvateRewardCashier();
        PlaySfx("MouseClick");
    }
}
