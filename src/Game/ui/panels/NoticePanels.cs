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

/// <summary>The offer of free energy; the services code fills it.</summary>
public sealed class EnergyRewardPanel : HudPanel
{
    public EnergyRewardPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var energy = Dialog(hud, "energyRewardPanel", "Free Energy", 460, 320);
        var text = Text(Body(energy), "EnergyRewardText", "Not enough energy. Watch a short video for free energy.", 22, HudTheme.DialogText, TextAlign.Center);
        text.Stretch(); text.Wrap = true;
        CloseButton(energy, "CloseEnergy", Hide);
        ConfirmButton(energy, "WatchEnergyVideo", "Watch Video", () => DeliveryTime.Instance?.GiveEnergyAsReward(), 220);
        return energy.Parent!;
    }
}
