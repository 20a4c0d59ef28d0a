using System.Numerics;
using Zorvik.Engine;
using Zorvik.Tests.Play;

namespace Zorvik.Tests.Computer;

/// <summary>
/// The booted game with its real HUD, the store bought, played through the player's own inputs: aim at
/// the computer and press the interact key, click the app's buttons with the pointer, press keys.
/// Advertisements are off, so a rewarded video is the ten-second reward countdown that answers Completed.
/// </summary>
internal sealed class AppWorld : IDisposable
{
    public readonly PlayWorld W;

    public AppWorld(string? folder = null)
    {
        // A store past its first wait for the cashier: the hire point shows.
        W = new PlayWorld(withHud: true, folder: folder, beforeStart: p => p.Rt.Prefs.SetInt(DataStrings._InitialCashierWait, 1));
        AdManager.Instance!._AllowAds = false;
        // The store as a bought one: the starter shelf stands where products can go.
        Store.InstantiateFirstObjectsAtFirstSession();
        W.Step(2);
    }

    public UIManager Ui => UIManager.Instance!;
    public StoreManager Store => StoreManager.Instance!;
    public SuperMarketManager Market => SuperMarketManager.Instance!;
    public DeliveryTime Delivery => DeliveryTime.Instance!;
    public ComputerAppPanel App => Store.App!;
    public GameRuntime Rt => W.Rt;
    public InputState Input => W.Input;
    public double Now => Rt.Clock.Time;

    /// <summary>Walks up to the computer, aims at it and presses the interact key.</summary>
    public void OpenApp()
    {
        var pc = Rt.FindObject(GameUtils.ITEM_PC)!;
        W.Face(pc.Transform.Position + new Vector3(0, 0.3f, 0), new Vector3(0, 0, 1), 1.3f);
        if (W.Pm.interactedObject != pc) throw new InvalidOperationException("the computer is not aimed at: " + W.Pm.interactedObject?.Name);
        W.PressKey(Ui.Keys[HudAction.Interact]);
        W.Step(2);
    }

    /// <summary>Clicks a widget with the pointer at its centre, as the player does with the free cursor.</summary>
    public void Click(Widget w)
    {
        W.Step();
        Rt.Ui.Layout(Input.ScreenSize);
        if (!w.ActiveInHierarchy) throw new InvalidOperationException(w.Name + " is not on screen");
        var at = Rt.Ui.PixelCenterOf(w);
        Input.PointerPosition = at;
        Input.MouseDown(MouseButton.Left); W.Step();
        Input.MouseUp(MouseButton.Left); W.Step();
    }

    /// <summary>Brings a card into view with the wheel, the way a player scrolls to it.</summary>
    public void ScrollTo(StoreProductUI card)
    {
        var view = App.storeProductsScrollView.ActiveInHierarchy ? App.storeProductsScrollView : App.storeFurnituresScrollView;
        for (int i = 0; i < 40; i++)
        {
            Rt.Ui.Layout(Input.ScreenSize);
            var v = view.Viewport.Rect;
            var r = card.addToCartButton.Rect;
            if (r.Y >= v.Y && r.Bottom <= v.Bottom) return;
            Input.PointerPosition = Rt.Ui.PixelCenterOf(view);
            Input.Wheel = r.Y < v.Y ? 1 : -1;
            W.Step();
            Input.Wheel = 0;
        }
    }

    /// <summary>The HUD's Shop key.</summary>
    public void PressShop()
    {
        W.PressKey(Ui.Keys[HudAction.Store]);
        W.Step(2);
    }

    public StoreProductUI Card(string productName) => App.ProductCards.Single(c => c.productName == productName);
    public StoreProductUI FurnitureCard(string title) => App.FurnitureCards.Single(c => c.storeProductTitleText.Text == title);

    /// <summary>Sets a card's amount with its own plus button and adds it to the cart.</summary>
    public void Add(StoreProductUI card, int amount)
    {
        ScrollTo(card);
        while (card.amountOfStoreProduct < amount) Click(card.plusButton);
        while (card.amountOfStoreProduct > amount) Click(card.minusButton);
        Click(card.addToCartButton);
    }

    public List<string> Effects() => Rt.Audio.History.Where(p => !p.Loop).Select(p => p.Clip).ToList();

    public void SetBalance(float cash)
    {
        Ui.balanceNum = cash;
        Ui.UpdateBalance();
    }

    public void Dispose() => W.Dispose();
}
