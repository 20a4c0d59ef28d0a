using System.Globalization;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>
/// The rating prompt: every level-up is counted in the preferences; the small "Enjoying the game?"
/// dialog comes at the third level-up and after that at most once per ten level-ups, never again
/// once the player chose "Never".
/// </summary>
public static class RatingPrompt
{
    public const int FirstOfferAt = 3, LevelUpsBetweenOffers = 10;

    /// <summary>Counts one level-up and offers the dialog when it is due; true when it was offered.</summary>
    public static bool LevelUpCounted(GameRuntime rt, UIManager? hud)
    {
        var prefs = rt.Prefs;
        int count = prefs.GetInt(DataStrings._RatingLevelUps) + 1;
        prefs.SetInt(DataStrings._RatingLevelUps, count);
        if (!Due(count, prefs.GetInt(DataStrings._RatingOfferedAt), prefs.GetInt(DataStrings._RatingNever) != 0)) return false;
        var panel = hud?.Panels.OfType<RatingPromptPanel>().FirstOrDefault();
        if (panel == null) return false;
        prefs.SetInt(DataStrings._RatingOfferedAt, count);
        prefs.Flush();
        hud!.OfferRating(panel);
        rt.Log.Info("Rating prompt offered at level-up " + count.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Whether the level-up numbered <paramref name="count"/> offers the dialog, given the count it was last offered at (0: never).</summary>
    public static bool Due(int count, int offeredAt, bool never) =>
        !never && (offeredAt == 0 ? count >= FirstOfferAt : count - offeredAt >= LevelUpsBetweenOffers);
}

/// <summary>"Enjoying the game?" with "Rate us", "Not now" and "Never".</summary>
public sealed class RatingPromptPanel : HudPanel
{
    public RatingPromptPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var win = Dialog(hud, "ratingPromptPanel", "Enjoying the game?", 560, 300);
        var text = Text(Body(win), "RatingText", "If you like running your pharmacy, a rating helps us a lot.", 22, HudTheme.DialogText, TextAlign.Center);
        text.At(0.5f, 0, 0, 0, 500, 80); text.Wrap = true;
        var buttons = win.Add(new HorizontalLayout("RatingButtons") { Spacing = 12 });
        buttons.At(0.5f, 1, 0, -22, 516, 52);
        DialogButton(buttons, "RateNow", "Rate us", Key.Enter, HudTheme.Confirm, () => { Ui.RateUs(); Never(); }, 164);
        DialogButton(buttons, "RateNotNow", "Not now", Key.Escape, HudTheme.Neutral, () => { Hide(); Ui.OnClickSound(); }, 164);
        DialogButton(buttons, "RateNever", "Never", Key.None, HudTheme.Warning, Never, 164);
        return win.Parent!;
    }

    private void Never()
    {
        Runtime.Prefs.SetInt(DataStrings._RatingNever, 1);
        Runtime.Prefs.Flush();
        Hide();
        Ui.OnClickSound();
    }
}
