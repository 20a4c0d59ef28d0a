using System.Numerics;
using Zorvik.Engine;
using Zorvik.Tests.Play;

namespace Zorvik.Tests.Stations;

/// <summary>
/// The whole game booted headless with the real HUD, tutorial finished, driven through the mouse and
/// keys: aim, click, press, click a widget of a panel with the freed cursor, type.
/// </summary>
public sealed class StationWorld : IDisposable
{
    public readonly PlayWorld W;
    public StationWorld(bool tutorial = false, string? folder = null)
    {
        // After the tutorial, a store past its first wait for the cashier: the hire point shows.
        W = new PlayWorld(tutorial, withHud: true, folder: folder,
            beforeStart: tutorial ? null : p => p.Rt.Prefs.SetInt(DataStrings._InitialCashierWait, 1));
        // A finished tutorial leaves both marks.
        if (!tutorial) Rt.Prefs.SetInt(DataStrings._LeaveButton, 1);
    }

    public GameRuntime Rt => W.Rt;
    public InputState Input => W.Input;
    public UIManager Ui => UIManager.Instance!;
    public PlayerManager Pm => W.Pm;
    public SetPricePanelCanvas Canvas => SetPricePanelCanvas.Of(Ui)!;
    public List<string> Effects => Rt.Audio.History.Where(p => !p.Loop).Select(p => p.Clip).ToList();

    public void Press(HudAction a) => W.PressKey(Ui.Keys[a]);

    /// <summary>Clicks a widget with the mouse, as a player with a free cursor does.</summary>
    public void Click(Widget w)
    {
        W.Step();
        Rt.Ui.Layout(Input.ScreenSize);
        Input.PointerPosition = Rt.Ui.PixelCenterOf(w);
        Input.MouseDown(MouseButton.Left); W.Step();
        Input.MouseUp(MouseButton.Left); W.Step();
    }

    public Widget Widget(Widget root, string name) => root.Find(name) ?? throw new InvalidOperationException("no widget " + name);
    public Widget PriceWidget(string name) => Widget(Ui.setPricePanel, name);

    /// <summary>Clicks the price field, types and presses Enter.</summary>
    public void TypePrice(string text)
    {
        Click(PriceWidget("priceInput"));
        // Whatever is left in the field from before goes first.
        Input.KeyDown(Key.LeftControl); W.PressKey(Key.A); Input.KeyUp(Key.LeftControl);
        W.PressKey(Key.Backspace);
        Input.Type(text); W.Step();
        W.PressKey(Key.Enter);
    }

    /// <summary>Gives a product of the catalog its figures (per item) and refreshes every copy in the world.</summary>
    public Products SetProduct(string name, float cost, float market, float max, float price)
    {
        var p = StoreManager.Instance!.productScriptable.Products.First(x => x.productName == name);
        p.unitPrice = cost * p.boxStorageAmount;
        p.marketPricePerItem = market;
        p.maxPricePerItem = max;
        p.setPriceNum = price;
        foreach (var d in Rt.FindAll<ItemDetails>(includeInactive: true)) d.UpdateItemDetails();
        return p;
    }

    /// <summary>A furniture piece with its first compartment stocked; returns that compartment's price bar.</summary>
    public Item StockedBar(string kind, Vector3 at, string product = "Paracetamol", int count = 3, int compartment = 0)
    {
        var piece = W.SpawnFurniture(kind, at);
        var bar = piece.GetComponentsInChildren<Item>().Where(i => i.itemName == GameUtils.ITEM_PRICEBAR).ElementAt(compartment);
        W.Stock(bar.productParent!.GetComponent<Category>()!, product, count);
        foreach (var d in Rt.FindAll<ItemDetails>(includeInactive: true)) d.UpdateItemDetails();
        W.Step(10);
        return bar;
    }

    /// <summary>Aims at a price bar and taps it with the interact key.</summary>
    public void OpenPrice(Item bar)
    {
        W.Face(bar.Transform.Position, new Vector3(0, 0, 1), 1.0f);
        if (Pm.interactedObject != bar.GameObject) throw new InvalidOperationException("the aim is not on the price bar");
        Press(HudAction.Interact);
        W.Step();
    }

    public void Dispose() => W.Dispose();
}
