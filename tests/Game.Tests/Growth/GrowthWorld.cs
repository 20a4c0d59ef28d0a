using Zorvik.Engine;
using Zorvik.Tests.Computer;

namespace Zorvik.Tests.Growth;

/// <summary>
/// The booted game with its real HUD and app, for the store's growth: the Manage and Bank screens are
/// reached through the app's own tabs, cards are scrolled to with the wheel and clicked with the pointer.
/// A scenario books checkouts through the store's checkout count.
/// </summary>
internal sealed class GrowthWorld : IDisposable
{
    public readonly AppWorld A;

    public GrowthWorld(string? folder = null) => A = new AppWorld(folder);

    public StoreManager Store => A.Store;
    public SuperMarketManager Market => A.Market;
    public UIManager Ui => A.Ui;
    public ComputerAppPanel App => A.App;
    public ProductScriptable Catalog => Store.productScriptable;
    public GameRuntime Rt => A.Rt;
    public SaveData Save => SaveData.Instance;

    public void SetLevel(int level)
    {
        Save.storeLevel = level;
        Store.storeLevelNum = level;
    }

    public void SetEnergy(int energy)
    {
        Ui.energyNum = energy;
        Ui.UpdateEnergy();
    }

    /// <summary>Books checkouts as the till does after each successful payment.</summary>
    public void BookCheckouts(int n)
    {
        for (int i = 0; i < n; i++) Store.CheckoutCounted();
    }

    /// <summary>At the computer, the Manage screen on one of its lists (0 licences, 1 growth, 2 services).</summary>
    public void OpenManage(int list)
    {
        if (!App.Shown) A.OpenApp();
        A.Click(App.manageButton);
        A.Click(list switch { 0 => App.licenseButton, 1 => App.growthButton, _ => App.servicesButton });
    }

    public void OpenBank()
    {
        if (!App.Shown) A.OpenApp();
        A.Click(App.bankButton);
    }

    /// <summary>Wheels a list until the widget is inside its viewport, then clicks it.</summary>
    public void ClickIn(ScrollView view, Widget w)
    {
        for (int i = 0; i < 60; i++)
        {
            Rt.Ui.Layout(A.Input.ScreenSize);
            var v = view.Viewport.Rect;
            var r = w.Rect;
            if (r.Y >= v.Y && r.Bottom <= v.Bottom) break;
            A.Input.PointerPosition = Rt.Ui.PixelCenterOf(view);
            A.Input.Wheel = r.Y < v.Y ? 1 : -1;
            A.W.Step();
            A.Input.Wheel = 0;
        }
        A.Click(w);
    }

    /// <summary>Clicks whichever of a card's buttons shows (the green one or its disabled look).</summary>
    public void Buy(ManageCard card, ScrollView view) => ClickIn(view, card.greenButton.ActiveSelf ? card.greenButton : card.redButton);

    public LicenseUIStore License(int i) => Store.LicenseCards[i];
    public GrowthSectionUIStore Section(int i) => Store.SectionCards[i];

    public List<string> Effects() => A.Effects();

    public void Dispose() => A.Dispose();
}
