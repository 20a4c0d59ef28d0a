using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>"Level Up!" with the new level; the store level code fills the number.</summary>
public sealed class LevelUpPanel : HudPanel
{
    public LevelUpPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var level = Dialog(hud, "levelUpgradePanel", "Level Up!", 460, 320);
        Ui.levelNoInUpgradePanelText = Text(level, "levelNoInUpgradePanelText", "2", 64, HudTheme.Teal, TextAlign.Center, true);
        Ui.levelNoInUpgradePanelText.At(0.5f, 0, 0, 80, 300, 110);
        ConfirmButton(level, "CloseLevelUp", "Great!", Ui.OnClickCloseLevelUpgradePanel);
        return level.Parent!;
    }
}

/// <summary>A new licence has been unlocked.</summary>
public sealed class LicenseUnlockedPanel : HudPanel
{
    public LicenseUnlockedPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var license = Dialog(hud, "_NewLicenseUnlockedPanel", "New License Unlocked", 500, 320);
        Body(license);
        ConfirmButton(license, "CloseLicense", "OK", () => { Hide(); Ui.OnClickSound(); });
        return license.Parent!;
    }
}

/// <summary>The welcome at the start of the first session.</summary>
public sealed class WelcomePanel : HudPanel
{
    public WelcomePanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var welcome = Dialog(hud, "welcomePanel", "Welcome to Zorvik Pharmacy", 600, 340);
        var text = Text(Body(welcome), "WelcomeText", "Stock the shelves, set your prices and serve your customers.", 22, HudTheme.DialogText, TextAlign.Center);
        text.Stretch(); text.Wrap = true;
        ConfirmButton(welcome, "CloseWelcome", "Let's go", Hide);
        return welcome.Parent!;
    }
}

/// <summary>
/// The offer made when a delivery speed-up costs more energy than the player has: a short video
/// for free energy, or not now. The delivery queue plays the video and grants the energy.
/// </summary>
public sealed class EnergyRewardPanel : HudPanel
{
    public Button videoButton = null!;
    public Label offerText = null!;
    private int _shownReward = -1;

    public EnergyRewardPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var energy = Dialog(hud, "energyRewardPanel", "Free Energy", 500, 330);
        Icon(energy, "EnergyOfferIcon", HudIcons.Bolt, 0, 0).At(0.5f, 0, 0, 76, 60, 60);
        offerText = Text(energy, "EnergyOfferText", "", 22, HudTheme.DialogText, TextAlign.Center);
        offerText.At(0.5f, 0, 0, 146, 450, 84);
        offerText.Wrap = true;
        CloseButton(energy, "CloseEnergy", Close);
        videoButton = ConfirmButton(energy, "WatchEnergyVideo", "Watch Video", Watch, 240);
        return energy.Parent!;
    }

    /// <summary>The text names the energy the video gives now.</summary>
    public override void Update()
    {
        if (!Shown) return;
        int reward = DeliveryTime.EnergyOfferReward;
        if (reward == _shownReward) return;
        _shownReward = reward;
        offerText.Text = "Not enough energy to hurry this delivery. Watch a short video for "
            + reward.ToString(System.Globalization.CultureInfo.InvariantCulture) + " free energy.";
    }

    private void Close()
    {
        Hide();
        PlaySfx("MouseClick");
    }

    private void Watch()
    {
        PlaySfx("MouseClick");
        Runtime.Events.PublishRequired(new EnergyOfferVideoRequested());
    }
}
