using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>
/// The selling price of a product: opened from a price tag, it shows cost, market price, profit,
/// margin and stock, a slider with step buttons (held, they speed up), the energy the new price will
/// cost, a market-price button and a field where the price can be typed. Its window carries the
/// <see cref="SetPricePanelCanvas"/> that holds the rules.
/// </summary>
public sealed class PricePanel : HudPanel
{
    public PricePanel(UIManager ui) : base(ui, modal: true) { }

    public SetPricePanelCanvas Canvas { get; private set; } = null!;

    public static readonly Color Good = new(0, 255, 0), Bad = new(255, 0, 0);
    private static readonly Color Muted = new(96, 106, 120);
    private static readonly Color CardText = new(190, 202, 214);

    protected override Widget BuildInto(Widget hud)
    {
        var win = Dialog(hud, "setPricePanel", "Set Price", 680, 560);
        var c = Canvas = new SetPricePanelCanvas(Ui);
        win.Tag = c;

        // The product: picture, title, stock on this shelf.
        var card = win.Add(new Panel("ProductCard") { Color = new Color(30, 42, 56), CornerRadius = 14 });
        card.At(0, 0, 24, 70, 632, 132);
        c.itemImage = card.Add(new Image("itemImage") { PreserveAspect = true, CornerRadius = 10, Color = Color.White });
        c.itemImage.At(0, 0.5f, 12, 0, 110, 110);
        c.itemTitleText = Text(card, "itemTitleText", "", 28, Color.White, bold: true);
        c.itemTitleText.At(0, 0, 136, 12, 360, 36);
        Text(card, "QuantityCaption", "On this shelf", 18, CardText).At(0, 0, 136, 52, 140, 26);
        c.itemQuantityText = Text(card, "itemQuantityText", "0", 20, Color.White, bold: true);
        c.itemQuantityText.At(0, 0, 270, 52, 80, 26);
        c._ExtraMaxPriceShowPanel = Hidden(card.Add(new Panel("_ExtraMaxPriceShowPanel") { Color = HudTheme.Energy, CornerRadius = 14 }));
        c._ExtraMaxPriceShowPanel.At(1, 0, -14, 12, 150, 30);
        c._ExtraMaxPriceShowTxt = Text(c._ExtraMaxPriceShowPanel, "_ExtraMaxPriceShowTxt", "", 17, HudTheme.DialogText, TextAlign.Center, true);
        c._ExtraMaxPriceShowTxt.Stretch(2);

        // Cost, market, profit, margin in a row of figures.
        var figures = card.Add(new HorizontalLayout("Figures") { Spacing = 10 });
        figures.At(0, 0, 136, 84, 480, 40);
        c.itemCostText = Figure(figures, "Cost", "itemCostText");
        c.itemMarketPriceText = Figure(figures, "Market", "itemMarketPriceText");
        c.itemProfitText = Figure(figures, "Profit", "itemProfitText");
        c.marginText = Figure(figures, "Margin", "marginText");

        // The price: minus, the price, plus; the slider with its range under it.
        var minus = win.Add(new HoldButton("MinusButton", "-") { Color = HudTheme.Action, FontSize = 34, CornerRadius = 28 });
        minus.At(0.5f, 0, -190, 222, 64, 56);
        minus.Down += c.OnPointerDownMinusButton;
        minus.Up += c.OnPointerUpMinusButton;
        // A click that is no press (a key, or the widget clicked from code) makes one step.
        minus.Clicked += () => { if (!minus.ClickEndsPress) c.StepOnce(-1); };
        c.itemSetPriceText = Text(win, "itemSetPriceText", "$0", 44, HudTheme.DialogText, TextAlign.Center, true);
        c.itemSetPriceText.At(0.5f, 0, 0, 220, 260, 60);
        var plus = win.Add(new HoldButton("PlusButton", "+") { Color = HudTheme.Action, FontSize = 34, CornerRadius = 28 });
        plus.At(0.5f, 0, 190, 222, 64, 56);
        plus.Down += c.OnPointerDownPlusButton;
        plus.Up += c.OnPointerUpPlusButton;
        plus.Clicked += () => { if (!plus.ClickEndsPress) c.StepOnce(+1); };
        c.setPriceSlider = win.Add(new Slider("setPriceSlider") { FillColor = HudTheme.Teal, TrackColor = new Color(200, 208, 216) });
        c.setPriceSlider.At(0.5f, 0, 0, 292, 560, 34);
        c.setPriceSlider.ValueChanged += _ => c.OnValueChangeOfSlider();
        c.minText = Text(win, "minPriceText", "", 17, Muted);
        c.minText.At(0, 0, 60, 328, 160, 22);
        Text(win, "KeysHint", "← → one cent   Shift + ← → one dollar", 16, Muted, TextAlign.Center).At(0.5f, 0, 0, 328, 330, 22);
        c.maxText = Text(win, "maxPriceText", "", 17, Muted, TextAlign.Right);
        c.maxText.At(1, 0, -60, 328, 160, 22);

        // The energy this price will take, and the market price at one click.
        var energy = win.Add(new Panel("EnergyLine") { Color = new Color(255, 243, 205), CornerRadius = 12 });
        energy.At(0, 0, 24, 362, 392, 46);
        Icon(energy, "EnergyIcon", HudIcons.Bolt, 8, 30);
        c.energyCaptionText = Text(energy, "energyCaptionText", "", 19, HudTheme.DialogText);
        c.energyCaptionText.At(0, 0.5f, 46, 0, 270, 40);
        c.energyConsumptionText = Text(energy, "energyConsumptionText", "0", 24, HudTheme.DialogText, TextAlign.Right, true);
        c.energyConsumptionText.At(1, 0.5f, -14, 0, 70, 40);
        var market = DialogButton(win, "MarketPriceButton", "Market Price", Key.M, HudTheme.Teal, c.OnClickMarketPrice, 220);
        market.At(1, 0, -24, 359, 220, 52);

        // A typed price.
        c.priceInput = win.Add(new TextInput("priceInput") { Placeholder = "Type a price, e.g. 2.50", FontSize = 20, CharacterLimit = 12 });
        c.priceInput.At(0, 0, 24, 422, 300, 46);
        c.priceInput.Submitted += _ => c.OnSubmitTypedPrice();
        c.priceInput.ValueChanged += _ => c.priceMessageText.Text = "";
        DialogButton(win, "TypedPriceButton", "Use", Key.None, HudTheme.Action, c.OnSubmitTypedPrice, 92).At(0, 0, 334, 419, 92, 52);
        c.priceMessageText = Text(win, "priceMessageText", "", 17, HudTheme.Warning, bold: true);
        c.priceMessageText.At(0, 0, 440, 422, 216, 46);
        c.priceMessageText.Wrap = true;

        Ui.closebuttonOnSetPrice = CloseButton(win, "closebuttonOnSetPrice", c.CloseSetprice);
        ConfirmButton(win, "OkButton", "OK", c.OnClickOKSetPrice, 220);
        return win.Parent!;
    }

    private static Label Figure(Widget row, string caption, string name)
    {
        var cell = row.Add(new Widget(caption + "Figure"));
        cell.Size = new Vector2(110, 40);
        Text(cell, caption + "Caption", caption, 15, CardText).At(0, 0, 0, 0, 110, 16);
        var value = Text(cell, name, "", 20, Color.White, bold: true);
        value.At(0, 0, 0, 17, 110, 24);
        return value;
    }

    /// <summary>Arrow keys move the price: a cent (held, like the step buttons), a dollar with Shift.</summary>
    public override void Update()
    {
        if (!Shown)
        {
            // Hidden by anything but its own way out, the panel still gives the player the screen back.
            if (PlayerManager.Instance is { mode: PlayerMode.Pricing } pm) pm.GiveScreenBack();
            return;
        }
        var input = Runtime.Input;
        if (input.KeyboardCapturedByUi) { Canvas.ReleaseKeys(); return; }
        Canvas.Keys(input);
    }

    /// <summary>Profit in pure green at or above zero, pure red below.</summary>
    internal static Color ProfitColor(float profit) => profit < 0 ? Bad : Good;
}

/// <summary>A button that also says when it is pressed and let go.</summary>
public sealed class HoldButton : Button
{
    public HoldButton(string name, string caption) : base(name, caption) { }
    public event Action? Down, Up;
    /// <summary>True while the click that ends a press is raised: the press has made its steps already.</summary>
    public bool ClickEndsPress { get; private set; }
    public override void OnPointerDown(Vector2 p) { base.OnPointerDown(p); if (Interactable) Down?.Invoke(); }
    public override void OnPointerUp(Vector2 p, bool inside)
    {
        ClickEndsPress = true;
        try { base.OnPointerUp(p, inside); }
        finally { ClickEndsPress = false; }
        Up?.Invoke();
    }
}
