using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>
/// The main menu's rate button, and the usual first read of the save file. On the desktop there is
/// no application store to open: "Rate us" shows a small thank-you with the project's page written
/// out as a link-style text. The desktop has no notification permission either, so nothing is asked
/// for when the menu starts.
/// </summary>
public sealed class RateUsScript : Component
{
    public const string ProjectPage = "https://zorvik-pharmacy.example/";
    public Widget ratePanel = null!;

    protected override void OnCreated()
    {
        // The record is made here and the save read; the store's game manager then finds it present.
        // Only when the slot in play holds a save: making the record without one would write an empty
        // game into the slot, and the menu would then take a slot never played for one in use.
        if (!SaveData.HasInstance && SaveSlots.InUse(Runtime, SaveSlots.Active(Runtime))) _ = SaveData.Instance;
    }

    internal void Build(Widget root)
    {
        var win = Dialog(root, "ratePanel", "Thank you!", 500, 260);
        ratePanel = win.Parent!;
        var t = Text(win, "RateText", "Thank you for playing Zorvik Pharmacy! Tell us what you think on the project's page:", 20, HudTheme.DialogText, TextAlign.Center);
        t.Wrap = true;
        t.At(0.5f, 0, 0, 78, 440, 60);
        Text(win, "RateLink", ProjectPage, 20, new Color(30, 100, 200), TextAlign.Center, true).At(0.5f, 0, 0, 140, 440, 30);
        var underline = win.Add(new Panel("RateLinkUnderline") { Color = new Color(30, 100, 200), CornerRadius = 0 });
        underline.At(0.5f, 0, 0, 158, 280, 2);
        ConfirmButton(win, "CloseRate", "Close", () => { SoundManager.instance?.PlaySFX("ButtonClick2"); ratePanel.SetActive(false); }, 160);
    }

    public void RateUs()
    {
        SoundManager.instance?.PlaySFX("ButtonClick1");
        ratePanel?.SetActive(true);
    }
}
