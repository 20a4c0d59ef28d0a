/*
 * Builds three modal dialogs: the computer's shop window, the price dialog and the cashier hiring
 * dialog. Each BuildInto makes its frame with Dialog, fills it and returns the frame's parent, and
 * its close button calls Hide. Only the computer panel keeps state of its own: a click on a tab
 * runs Select, which records the choice and recolours the tab buttons.
 */
using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

// Panels whose contents the ordering, pricing, day and staff code fill in; for now each is its
// frame with a way out.

/// <summary>The computer's ordering app: tabs, product cards and the cart.</summary>
public sealed class ComputerAppPanel : HudPanel
{
    /// <summary>
    /// The order here is the order in which the buttons are added, and the first entry is selected
    /// at the start. Each text doubles as the button's caption, which Select compares to find the
    /// chosen one.
    /// </summary>
    public static readonly string[] Tabs = { "Products", "Furniture", "Licenses", "Bank" };

    public ComputerAppPanel(UIManager ui) : base(ui, modal: true) { }

    public string SelectedTab { get; private set; } = Tabs[0];

    protected override Widget BuildInto(Widget hud)
    {
        var computer = Dialog(hud, "computerAppPanel", "Zorvik Supply", 1040, 620);
        var tabs = computer.Add(new HorizontalLayout("Tabs") { Spacing = 8 });
        tabs.At(0, 0, 20, 68, 700, 44);
        var buttons = new List<Button>();
        foreach (var tab in Tabs)
        {
            var b = tabs.Add(new Button("Tab" + tab, tab) { Color = HudTheme.Neutral, FontSize = 19 });
            b.Size = new Vector2(150, 44);
            // The lambda captures this pass's own tab and the shared list, which is full by the
            // time a click can come.
            b.Clicked += () => Select(tab, buttons);
            buttons.Add(b);
        }
        var cards = computer.Add(new ScrollView("Cards"));
        cards.AnchorMin = Vector2.Zero; cards.AnchorMax = Vector2.One; cards.Pivot = Vector2.Zero;
        // The anchors span the dialog, so a negative size is taken off the dialog's: 1040 - 320
        // leaves 720 across and 620 - 144 leaves 476 down. The cards end at x = 740, 10 short of
        // the cart's left edge.
        cards.Position = new Vector2(20, 124); cards.Size = new Vector2(-320, -144);
        cards.Content = new GridLayout("CardGrid") { CellSize = new Vector2(170, 220), Spacing = 12, Padding = 6, FitContent = true };
        var cart = computer.Add(new Panel("Cart") { Color = new Color(236, 240, 244), CornerRadius = 12 });
        cart.AnchorMin = new Vector2(1, 0); cart.AnchorMax = Vector2.One; cart.Pivot = new Vector2(1, 0);
        cart.Position = new Vector2(-20, 124); cart.Size = new Vector2(270, -144);
        Text(cart, "CartTitle", "Cart", 22, HudTheme.DialogText, TextAlign.Center, true).At(0.5f, 0, 0, 10, 240, 30);
        DialogButton(computer, "CloseComputer", "Close", Key.Escape, HudTheme.Neutral, Hide, 130).At(1, 0, -14, 6, 130, 44);
        return computer.Parent!;
    }

    private void Select(string tab, List<Button> buttons)
    {
        SelectedTab = tab;
        foreach (var b in buttons) b.Color = b.Caption == tab ? HudTheme.Teal : HudTheme.Neutral;
    }
}

/// <summary>The selling price of a product.</summary>
public sealed class PricePanel : HudPanel
{
    public PricePanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var price = Dialog(hud, "setPricePanel", "Set Price", 520, 380);
        Body(price);
        // Kept on the UIManager so that code outside this panel can reach the button.
        Ui.closebuttonOnSetPrice = CloseButton(price, "closebuttonOnSetPrice", Hide);
        return price.Parent!;
    }
}

/// <summary>Hiring a cashier for a while.</summary>
public sealed class HireCashierPanel : HudPanel
{
    public HireCashierPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var hire = Dialog(hud, "hireCashierPanel", "Hire a Cashier", 520, 360);
        Text(Body(hire), "HireText", "A cashier serves your customers for a while.", 22, HudTheme.DialogText, TextAlign.Center).Stretch();
        CloseButton(hire, "CloseHire", Hide);
        return hire.Parent!;
    }
}
