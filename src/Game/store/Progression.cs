using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

// The store's growth: checkouts raise the level, the level gates licences and expansions, and
// the Manage screen's cards sell them.
public sealed partial class StoreManager
{
    /// <summary>Lowest level at which the new-licence panel may appear. Settings: 2, so a new game
    /// (whose second licence needs level 2) is told at its first level-up.</summary>
    public int _MinLevelForLicenseUnlockPanel = 2;

    /// <summary>The level bar's animation time, seconds.</summary>
    public const float LevelBarTime = 0.5f;

    private Tween? _levelBarTween;

    /// <summary>The licence and growth-section cards of the Manage screen, built once.</summary>
    public List<LicenseUIStore> LicenseCards { get; } = new();
    public List<GrowthSectionUIStore> SectionCards { get; } = new();

    private static CultureInfo Inv => CultureInfo.InvariantCulture;

    /// <summary>One successful checkout booked: the count grows, the bar follows, the level may rise and
    /// a checkout objective advances. The till calls this after each payment.</summary>
    public void CheckoutCounted()
    {
        var save = SaveData.Instance;
        save.totalCheckOuts++;
        AnimateLevelBar(save.totalCheckOuts / (float)Math.Max(1, _CheckoutsRequiredPerLevel));
        IncreaseStoreLevel();
        ObjectiveManager.Count(ObjectiveManager.Checkouts, 1);
    }

    /// <summary>A checkout the counter has booked (and counted): the level may rise and a checkout objective advances.</summary>
    public void CheckoutBooked()
    {
        IncreaseStoreLevel();
        ObjectiveManager.Count(ObjectiveManager.Checkouts, 1);
    }

    /// <summary>Levels up once enough checkouts are counted.</summary>
    public void IncreaseStoreLevel()
    {
        var save = SaveData.Instance;
        if (save.totalCheckOuts < _CheckoutsRequiredPerLevel) return;
        Runtime.Log.Info("Store Level Increasing");
        RaiseLevel(save);
        var hud = Hud;
        hud?.ShowLevelUp(storeLevelNum);
        save.totalCheckOuts = 0;
        AnimateLevelBar(0);
        Sfx("LevelUpgrade");
        GlobalEventManager.RaiseOnStoreLevelUpgraded();
        ShowNewLicenseUnlockedPanel();
        RatingPrompt.LevelUpCounted(Runtime, hud);
    }

    /// <summary>One level more, whatever the count (a control for testers).</summary>
    public void UpgradeStoreLevel()
    {
        RaiseLevel(SaveData.Instance);
        GlobalEventManager.RaiseOnStoreLevelUpgraded();
        RatingPrompt.LevelUpCounted(Runtime, Hud);
    }

    private void RaiseLevel(SaveData save)
    {
        // A very high level is legal; only an overflow would break it.
        if (save.storeLevel < int.MaxValue) save.storeLevel++;
        storeLevelNum = save.storeLevel;
        Hud?.UpdateStoreLevel();
        App?.RefreshLevel(storeLevelNum);
    }

    /// <summary>The level bar shows the checkouts counted toward the next level (at start, from the record).</summary>
    public void ShowLevelProgress() =>
        AnimateLevelBar(SaveData.Instance.totalCheckOuts / (float)Math.Max(1, _CheckoutsRequiredPerLevel));

    private void AnimateLevelBar(float to)
    {
        var bar = Hud?.levelFiller;
        if (bar == null) return;
        _levelBarTween?.Kill();
        _levelBarTween = Runtime.Tweens.Value(bar, bar.FillAmount, Math.Clamp(to, 0f, 1f), LevelBarTime, v => bar.FillAmount = v);
    }

    /// <summary>Shows the new-licence panel when a licence not yet bought can be afforded at this level.</summary>
    public void ShowNewLicenseUnlockedPanel()
    {
        var save = SaveData.Instance;
        var hud = Hud;
        if (hud == null || save.storeLevel < _MinLevelForLicenseUnlockPanel) return;
        foreach (var card in LicenseCards)
        {
            var l = productScriptable.Licenses[card.licenseNum];
            if (l.isPurchased) continue;
            if (hud.balanceNum > l.priceOfLicense && save.storeLevel >= l.requiredStoreLevel) { hud.ShowNewLicenseUnlocked(); return; }
        }
    }

    // ---- cards ----------------------------------------------------------------------------------

    /// <summary>Builds the licence and growth-section cards, once.</summary>
    public void BuildManageCards()
    {
        var app = App;
        if (app == null || LicenseCards.Count > 0 || SectionCards.Count > 0) return;
        var catalog = productScriptable;
        for (int i = 0; i < catalog.Licenses.Length; i++)
            LicenseCards.Add(LicenseUIStore.Build(app.licenseInStoreScrollView.Content, this, catalog, i));
        for (int i = 0; i < catalog.GrowthSections.Length; i++)
            SectionCards.Add(GrowthSectionUIStore.Build(app.sectionInStoreScrollView.Content, this, catalog.GrowthSections[i], i));
        app.BuildServiceCards(this);
    }

    /// <summary>Refreshes every licence and growth-section card.</summary>
    public void UpdateStore()
    {
        var app = App;
        if (app == null) return;
        BuildManageCards();
        app.RefreshLevel(storeLevelNum);
        foreach (var card in LicenseCards) card.Refresh(storeLevelNum, productScriptable.Licenses[card.licenseNum]);
        int open = SuperMarketManager.Instance?.storeSectionNum ?? 1;
        int inScene = SuperMarketManager.Instance?.storeSections.Length ?? 0;
        foreach (var card in SectionCards) card.Refresh(storeLevelNum, open, inScene, productScriptable.GrowthSections[card.sectionNum - 1]);
        app.RefreshServices(storeLevelNum);
    }

    /// <summary>The buy button of a licence card.</summary>
    public void PurchaseLicense(LicenseUIStore card)
    {
        if (card.priceOfLicenseText.Text == LicenseUIStore.Owned) return;
        if (storeLevelNum < card.RequiredLevel) { Sfx("MouseClick"); return; }
        var hud = Hud;
        var license = productScriptable.Licenses[card.licenseNum];
        float price = float.Parse(card.priceOfLicenseText.Text.TrimStart('$'), NumberStyles.Float, Inv);
        if (hud != null && hud.balanceNum >= price)
        {
            foreach (var p in productScriptable.Products)
                if (Array.IndexOf(card.itemsNames.ToArray(), p.productName) >= 0) p.isLocked = false;
            CustomEventManager.Instance?.LicenseUnlocked(SaveData.Instance.dayCounter.ToString(Inv), card.licenseNum.ToString(Inv));
            license.isPurchased = true;
            hud.balanceNum -= price;
            hud.dailySpending += price;
            hud.UpdateBalance();
            UpdateStore();
        }
        else
        {
            hud?.ShowWarningGuide("Insufficient Balance", 2f);
            OnClickBankInScreen();
            Sfx("Warning");
        }
        Sfx("MouseClick");
    }

    /// <summary>The buy button of a growth-section card. A section the building does not have is
    /// refused before anything is charged.</summary>
    public void PurchaseSection(GrowthSectionUIStore card)
    {
        var market = SuperMarketManager.Instance;
        var section = productScriptable.GrowthSections[card.sectionNum - 1];
        int open = market?.storeSectionNum ?? 1;
        if (card.sectionPriceText.Text != GrowthSectionUIStore.Owned && storeLevelNum >= section.requiredStoreLevel && open == section.requiredSection)
        {
            var hud = Hud;
            float price = float.Parse(card.sectionPriceText.Text, NumberStyles.Float, Inv);
            if (market == null || !market.HasSectionToOpen)
            {
                Runtime.Log.Warn("Store growth " + card.sectionNum.ToString(Inv) + " refused: the building has no further section");
                hud?.ShowWarningGuide("Not available", 2f);
            }
            else if (hud != null && hud.balanceNum > price)
            {
                market.ExpandStore();
                hud.balanceNum -= price;
                hud.dailySpending += price;
                hud.UpdateBalance();
                section.isPurchased = true;
                CustomEventManager.Instance?.StoreExpand(SaveData.Instance.dayCounter.ToString(Inv), market.storeSectionNum.ToString(Inv));
            }
            else
            {
                hud?.ShowWarningGuide("Insufficient Balance", 2f);
                OnClickBankInScreen();
                Sfx("Warning");
            }
            UpdateStore();
        }
        Sfx("MouseClick");
    }

    /// <summary>
    /// Brings a loaded record's progress into range: the level at least 1, the open sections between
    /// 1 and what the building has, the checkout count not negative. Each correction is logged.
    /// </summary>
    public static void CorrectProgress(SaveData save, int sectionsInScene, PlatformLog log)
    {
        if (save.storeLevel < 1)
        {
            log.Warn("Save: store level " + save.storeLevel.ToString(Inv) + " corrected to 1");
            save.storeLevel = 1;
        }
        int most = sectionsInScene > 0 ? sectionsInScene : int.MaxValue; // 0: the building is not known here
        int sections = Math.Clamp(save.storeSectionNum, 1, most);
        if (sections != save.storeSectionNum)
        {
            log.Warn("Save: store sections " + save.storeSectionNum.ToString(Inv) + " corrected to " + sections.ToString(Inv));
            save.storeSectionNum = sections;
        }
        if (save.totalCheckOuts < 0)
        {
            log.Warn("Save: checkouts " + save.totalCheckOuts.ToString(Inv) + " corrected to 0");
            save.totalCheckOuts = 0;
        }
    }
}
