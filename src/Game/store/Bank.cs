using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

// The Bank screen's section tabs and the Services tab.
public sealed partial class StoreManager
{
    public int _CashierEnergyCost = 20;
    public const int ClearBoxesEnergyCost = 20;
    public const int ClearBoxesLevel = 2, HireCashierLevel = 4;

    /// <summary>Scroll positions the Bank's four tabs jump to: Free, Ads, Cash, Energy.</summary>
    public static readonly float[] BankTabPositions = { 0f, 0.14f, 0.419f, 0.964f };

    /// <summary>The Bank tab (0 Free, 1 Ads, 2 Cash, 3 Energy) that a scroll position belongs to.</summary>
    public static int BankTabAt(float v) => v < 0.1686165f ? 0 : v < 0.2992873f ? 1 : v < 0.8409919f ? 2 : 3;

    public void OnClickFreeButton() => JumpBank(0);
    public void OnClickAdsButton() => JumpBank(1);
    public void OnClickCashButton() => JumpBank(2);
    public void OnClickEnergyButton() => JumpBank(3);

    private void JumpBank(int tab)
    {
        var app = App;
        if (app == null) return;
        app.scrollBarBank.Value = BankTabPositions[tab];
        app.SelectBankTab(tab);
        Sfx("MouseClick");
    }

    /// <summary>The tab looks follow the Bank list's scroll position.</summary>
    public void OnValueChangeOfBankScrollBar()
    {
        var app = App;
        if (app == null) return;
        app.SelectBankTab(BankTabAt(app.scrollBarBank.Value));
    }

    /// <summary>The HUD's cash bar: the app, on its Bank screen.</summary>
    public void OnClickCashBarButton()
    {
        OpenStoreApp();
        OnClickBankInScreen();
    }

    public void GiveCashAfterVideo() => CashGiven(20);
    public void OnClickCashRewardedVideo() => CashGiven(20);
    public void GiveEnergyAfterVideo() => EnergyGiven(20);
    public void OnClickEnergyRewardedVideo() => EnergyGiven(20);

    /// <summary>Closes the app and tells the player the order went through.</summary>
    public void OrderComplete()
    {
        App?.SetCartShown(false);
        LeaveStoreApp();
        Hud?.ShowInteractionGuidePopUp("Order Complete");
    }

    /// <summary>Clears away every loose empty box for energy, from level 2 on.</summary>
    public void OnClickGarbageCollectionPurchase()
    {
        if (storeLevelNum >= ClearBoxesLevel)
        {
            var hud = Hud;
            if (hud != null && hud.energyNum >= ClearBoxesEnergyCost)
            {
                hud.energyNum -= ClearBoxesEnergyCost;
                hud.UpdateEnergy();
                int cleared = ClearEmptyBoxes(SuperMarketManager.Instance);
                Runtime.Log.Info("Cleared empty boxes: " + cleared.ToString(CultureInfo.InvariantCulture));
                OrderComplete();
            }
            else
            {
                hud?.ShowWarningGuide("Insufficient Energy", 2f);
                OnClickBankInScreen();
                Sfx("Warning");
            }
        }
        Sfx("MouseClick");
    }

    /// <summary>
    /// Destroys every delivered box that lies loose in the world with nothing left in it; a box in
    /// hand (it has a parent) or one still waiting for delivery (hidden) stays. The registry loses
    /// each box together with its flag.
    /// </summary>
    public static int ClearEmptyBoxes(SuperMarketManager? market)
    {
        if (market == null) return 0;
        var doomed = new List<GameObject>();
        int n = Math.Min(market.boxes_List.Count, market.boxes_isActive_List.Count);
        for (int i = 0; i < market.boxes_List.Count; i++)
        {
            var box = market.boxes_List[i];
            if (box == null || box.IsDestroyed || !box.ActiveSelf) continue;
            if (i < n && !market.boxes_isActive_List[i]) continue;
            var item = box.GetComponent<Item>();
            if (item == null || item.itemName != GameUtils.ITEM_PARCEL) continue;
            if (box.Transform.Parent != null) continue;
            var holder = item.productParent?.GetComponent<Category>();
            if (holder != null && holder.remainingItemsNum != 0) continue;
            doomed.Add(box);
        }
        foreach (var box in doomed)
        {
            market.Remove(box);
            GameObject.Destroy(box);
        }
        return doomed.Count;
    }

    /// <summary>Hires the cashier for energy, from level 4 on, while none works.</summary>
    public void OnClickHireCashierPurchaseButton()
    {
        var market = SuperMarketManager.Instance;
        if (market != null && !market.isCashierHired && storeLevelNum >= HireCashierLevel)
        {
            var hud = Hud;
            if (hud == null || hud.energyNum < _CashierEnergyCost)
            {
                hud?.ShowWarningGuide("Insufficient Energy", 2f);
                OnClickBankInScreen();
                Sfx("Warning");
            }
            else
            {
                hud.energyNum -= _CashierEnergyCost;
                hud.UpdateEnergy();
                market.HireCashier();
                OrderComplete();
            }
        }
        Sfx("MouseClick");
    }
}

/// <summary>The free rewards of the Bank screen: cash and energy for a rewarded video.</summary>
public sealed class ShopManager : Component
{
    public static ShopManager? Instance { get => Singleton<ShopManager>.Get(); set => Singleton<ShopManager>.Set(value); }

    public const string FreeCashPlacement = "Shop_FreeCash", FreeEnergyPlacement = "Shop_FreeEnergy";

    public int _CashRV_Reward = 20;
    public int _EnergyRV_Reward = 10;
    public Label? _CashRVRewardTxt;

    protected override void OnCreated() => Instance = this;
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    protected override void OnEnabled() => GlobalEventManager.OnStoreLevelUpgraded += OnStoreLevelUpgraded;
    protected override void OnDisabled() => GlobalEventManager.OnStoreLevelUpgraded -= OnStoreLevelUpgraded;

    protected override void OnStarted() => Invoke(OnStoreLevelUpgraded, 2.1f);

    /// <summary>Free cash by level: 20 a level, at least 20, at most the bank ceiling.</summary>
    public static int FreeCashFor(int level, float ceiling)
    {
        long a = (long)Math.Max(1, level) * 20;
        if (a < 20) return 20;
        return (int)Math.Min(a, (long)ceiling);
    }

    public void OnStoreLevelUpgraded()
    {
        int level = StoreManager.Instance?.storeLevelNum ?? SaveData.Instance.storeLevel;
        _CashRV_Reward = FreeCashFor(level, GameController.Instance?._MaxBankRVMoney ?? 200f);
        _CashRVRewardTxt ??= StoreManager.Instance?.App?.freeCashText;
        if (_CashRVRewardTxt != null) _CashRVRewardTxt.Text = "$" + _CashRV_Reward.ToString(CultureInfo.InvariantCulture);
    }

    public void WatchRVForFreeCash() =>
        AdManager.RequestReward(FreeCashPlacement, () => StoreManager.Instance?.CashGiven(_CashRV_Reward));

    public void WatchRVForFreeEnergy() =>
        AdManager.RequestReward(FreeEnergyPlacement, () => StoreManager.Instance?.EnergyGiven(_EnergyRV_Reward));
}
