using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

// Panels whose contents the ordering, pricing, day and staff code fill in; for now each is its
// frame with a way out.

/// <summary>The computer's ordering app: tabs, product cards and the cart.</summary>
public sealed class ComputerAppPanel : HudPanel
{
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
            b.Clicked += () => Select(tab, buttons);
            buttons.Add(b);
        }
        var cards = computer.Add(new ScrollView("Cards"));
        cards.AnchorMin = Vector2.Zero; cards.AnchorMax = Vector2.One; cards.Pivot = Vector2.Zero;
        cards.Position = new Vector2(20, 124); cards.Size = new Vector2(-320, -144);
        cards.Content = new GridLayout("CardGrid") { CellSize = new Vector2(170, 220), Spacing = 12, Padding = 6, FitContent = true };
        var cart = computer.Add(new Panel("Cart") { Color = new Color(236, 240, 244), CornerRadius = 12 });
        cart.AnchorMin = new Vector2(1, 0); cart.AnchorMax = Vector2.One; cart.Pivot = new Vector2(1, 0);
        cart.Position = new Vector2(-20, 124); cart.Size = new Vector2(270, -144);
        Text(cart, "CartTitle", "Cart", 22, HudTheme.DialogText, TextAlign.Center, true).At(0.5f, 0, 0, 10, 240, 30);
        DialogButton(computer, "CloseComputer", "Close", Key.Escape, HudTheme.Neutral, Leave, 130).At(1, 0, -14, 6, 130, 44);
        return computer.Parent!;
    }

    /// <summary>Leaving the app gives the player the screen back.</summary>
    private void Leave()
    {
        if (PlayerManager.Instance is { } pm) pm.OnClickLeavePC();
        else Hide();
    }

    private void Select(string tab, List<Button> buttons)
    {
        SelectedTab = tab;
        foreach (var b in buttons) b.Color = b.Caption == tab ? HudTheme.Teal : HudTheme.Neutral;
    }
}

/// <summary>The day's customers, revenue, spending, tax, others and balance.</summary>
public sealed class DaySummaryPanel : HudPanel
{
    public static readonly string[] Rows = { "Customers", "Revenue", "Spending", "Tax", "Others", "Balance" };

    public DaySummaryPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var summary = Dialog(hud, "daySummaryPanel", "Day Summary", 540, 500);
        var rows = Body(summary).Add(new VerticalLayout("Rows") { Spacing = 6, StretchChildren = true });
        rows.Stretch();
        foreach (var row in Rows)
        {
            var r = rows.Add(new Widget("Row" + row)); r.Size = new Vector2(0, 40);
            Text(r, row + "Caption", row, 22, HudTheme.DialogText).Stretch();
            Text(r, row + "Value", "", 22, HudTheme.DialogText, TextAlign.Right, true).Stretch();
        }
        var buttons = summary.Add(new HorizontalLayout("DaySummaryButtons") { Spacing = 14, MainAlign = LayoutAlign.Center });
        buttons.At(0.5f, 1, 0, -20, 500, 52);
        Ui.freeTaxVidButton = DialogButton(buttons, "freeTaxVidButton", "No Tax (Video)", Key.None, HudTheme.Action,
            () => Runtime.Events.PublishRequired(new DaySummaryChoice(WaiveTaxForVideo: true)), 220);
        Ui.noThanksDaySummaryButton = DialogButton(buttons, "noThanksDaySummaryButton", "Next Day", Key.Enter, HudTheme.Confirm,
            () => Runtime.Events.PublishRequired(new DaySummaryChoice(WaiveTaxForVideo: false)), 200);
        return summary.Parent!;
    }
}
