/*
 * Lays out the end-of-day dialog, with a column of captioned figures on the left, the history
 * chart on the right and two buttons at the foot. BuildInto only creates the widgets: the value
 * labels start empty and are kept on UIManager, and Chart is readable from outside, so the figures
 * and days are filled in later. Both buttons publish a DaySummaryChoice that differs only in its
 * flag, and neither hides the panel itself.
 */
using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>
/// The day's figures after closing time: customers, yesterday's balance, revenue, spending, the 10 %
/// tax, the money from other sources and the balance after tax, beside a chart of the last days.
/// The player pays the tax or watches a video to skip it; either way the next day starts.
/// </summary>
public sealed class DaySummaryPanel : HudPanel
{
    public DaySummaryPanel(UIManager ui) : base(ui, modal: true) { }

    /// <summary>
    /// Null until Build has run.
    /// </summary>
    public HistoryChart Chart { get; private set; } = null!;

    protected override Widget BuildInto(Widget hud)
    {
        var summary = Dialog(hud, "daySummaryPanel", "Day Summary", 1000, 580);
        var rows = summary.Add(new Widget("Rows"));
        rows.At(0, 0, 28, 76, 350, 392);
        float y = 0;
        // Adds one caption and value pair at the running height y and returns the value label. The
        // order of the calls is the order on screen: six plain rows take 0 to 288, the extra 8
        // makes 296, and the strong row ends at 340 of the 392 available.
        Label Row(string name, string caption, bool strong = false)
        {
            var row = rows.Add(new Widget("Row" + name));
            row.At(0, 0, 0, y, 350, 44);
            y += strong ? 56 : 48;
            // The rule sits 4 above its row, in the gap that the extra 8 before the strong row
            // opens.
            if (strong) row.Add(new Image("Rule") { Color = new Color(205, 212, 220) }).At(0, 0, 0, -4, 350, 2);
            Text(row, name + "Caption", caption, strong ? 22 : 20, HudTheme.DialogText, TextAlign.Left, strong).Stretch();
            var value = Text(row, name, "", strong ? 24 : 21, HudTheme.DialogText, TextAlign.Right, true);
            value.Stretch();
            return value;
        }
        Ui.totalCustomersText = Row("totalCustomersText", "Customers");
        Ui.yesterDayBalanceText = Row("yesterDayBalanceText", "Yesterday's balance");
        Ui.totalRevenuesText = Row("totalRevenuesText", "Revenue");
        Ui.totalSpendingText = Row("totalSpendingText", "Spending");
        Ui.taxText = Row("taxText", "Tax (10 % of revenue)");
        Ui.othersText = Row("othersText", "Others");
        y += 8;
        Ui.balanceInDaySummaryText = Row("balanceInDaySummaryText", "Balance after tax", strong: true);
        // The figures take the colours of the chart's bars, so the column also serves as a key to
        // it; tax is coloured as spending.
        Ui.totalRevenuesText.Color = HistoryChart.RevenueColor;
        Ui.totalSpendingText.Color = HistoryChart.SpendingColor;
        Ui.taxText.Color = HistoryChart.SpendingColor;

        Chart = summary.Add(new HistoryChart());
        Chart.At(1, 0, -24, 72, 580, 400);

        var buttons = summary.Add(new HorizontalLayout("DaySummaryButtons") { Spacing = 18, MainAlign = LayoutAlign.Center });
        buttons.At(0.5f, 1, 0, -22, 720, 52);
        Ui.freeTaxVidButton = DialogButton(buttons, "freeTaxVidButton", "Skip Tax (Video)", Key.None, HudTheme.Action,
            () => Runtime.Events.PublishRequired(new DaySummaryChoice(WaiveTaxForVideo: true)), 300);
        Ui.noThanksDaySummaryButton = DialogButton(buttons, "noThanksDaySummaryButton", "Pay Tax, Next Day", Key.Enter, HudTheme.Confirm,
            () => Runtime.Events.PublishRequired(new DaySummaryChoice(WaiveTaxForVideo: false)), 340);
        // Dialog returns the window, but its parent, the dimmed backdrop, is what was created
        // hidden. Returning the window instead would leave Show switching a child of an inactive
        // widget.
        return summary.Parent!;
    }
}
