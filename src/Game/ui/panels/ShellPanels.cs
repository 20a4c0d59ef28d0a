using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

// Panels whose contents the ordering, pricing, day and staff code fill in; for now each is its
// frame with a way out.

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
