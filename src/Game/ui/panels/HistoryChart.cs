/*
 * Paints revenue, spending and balance of the latest days with filled rectangles and text. Draw
 * gets a low end and a round step for each axis from BarAxis and BalanceAxis, which both rely on
 * NiceStep, and then maps values to heights with them. Both axes have the same four intervals, so
 * one set of grid lines serves the two scales. The scales are taken over the whole of Days, while
 * bars and points are drawn for at most Slots of them.
 */
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The store's last days as a chart: revenue and spending as bars against the left "$" axis, the
/// closing balance as a line against the right one. Days fill fixed slots from the left, so a single
/// day is one slim pair of bars rather than one wide block.
/// </summary>
public sealed class HistoryChart : Widget
{
    public static readonly Color RevenueColor = new(46, 160, 90);
    public static readonly Color SpendingColor = new(214, 86, 70);
    public static readonly Color BalanceColor = new(30, 100, 190);
    private static readonly Color Ink = new(32, 40, 52);
    private static readonly Color Faint = new(110, 122, 136);
    private static readonly Color Grid = new(218, 224, 231);

    public HistoryChart(string name = "historyChart") : base(name) { }

    /// <summary>The days shown, oldest first; the last one is today when <see cref="LastIsToday"/>.</summary>
    public IReadOnlyList<DayRecord> Days { get; set; } = Array.Empty<DayRecord>();
    public bool LastIsToday { get; set; } = true;
    public int Slots { get; set; } = StoreHistory.ChartDays;

    /// <summary>
    /// Margins around the plot: the sides hold the axis figures, the top the title and legend, the
    /// bottom the day labels. A chart of 580 by 400 leaves a plot of 456 by 326.
    /// </summary>
    private const float Left = 62, Right = 62, Top = 44, Bottom = 30, Intervals = 4;

    /// <summary>A round step for an axis: 1, 2, 2.5 or 5 times a power of ten, at least <paramref name="raw"/>.</summary>
    public static float NiceStep(float raw)
    {
        // Written as a negation so that NaN is caught too, since every comparison with it is
        // false. Zero, negative and infinite input also gives 1, because the logarithm below needs
        // a positive finite number.
        if (!(raw > 0) || !float.IsFinite(raw)) return 1f;
        double exp = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        double f = raw / exp;
        // f lies from 1 up to 10 and is raised to the next round figure: 30 is 3 times 10 and
        // gives 50, while 70 is 7 times 10 and gives 100.
        double nice = f <= 1 ? 1 : f <= 2 ? 2 : f <= 2.5 ? 2.5 : f <= 5 ? 5 : 10;
        return (float)(nice * exp);
    }

    /// <summary>The bar axis: 0 up to four round steps over the largest revenue or spending.</summary>
    public static (float Low, float Step) BarAxis(IEnumerable<DayRecord> days)
    {
        float max = 0;
        foreach (var d in days) max = MathF.Max(max, MathF.Max(Positive(d.Revenue), Positive(d.Spending)));
        // The floor of 10 keeps an axis on days without sales: 10 / 4 gives a step of 2.5. A
        // largest value of 130 gives 32.5, raised to 50, so the axis ends at 200.
        return (0, NiceStep(MathF.Max(max, 10f) / Intervals));
    }

    /// <summary>The balance axis: four round steps that hold every balance, from 0 unless a balance is below it.</summary>
    public static (float Low, float Step) BalanceAxis(IEnumerable<DayRecord> days)
    {
        // Starting both ends at 0 keeps zero on the axis whatever the balances are.
        float lo = 0, hi = 0;
        foreach (var d in days)
        {
            if (!float.IsFinite(d.Balance)) continue;
            lo = MathF.Min(lo, d.Balance);
            hi = MathF.Max(hi, d.Balance);
        }
        // Makes the range at least 10 wide, so that equal balances of zero still give a usable
        // step.
        hi = MathF.Max(hi, lo + 10f);
        float step = NiceStep((hi - lo) / Intervals);
        float low = MathF.Floor(lo / step) * step;
        // Rounding the low end down can leave the top short of the highest balance. For -30 to 60
        // the step is 25 and the axis runs from -50 to 50, which misses 60; the next step, 50,
        // gives -50 to 150. The count of 8 bounds the search.
        for (int i = 0; i < 8 && low + Intervals * step < hi; i++)
        {
            // NiceStep returns a round step unchanged, so the extra one per cent is what pushes it
            // on to the next one.
            step = NiceStep(step * 1.01f);
            low = MathF.Floor(lo / step) * step;
        }
        return (low, step);
    }

    /// <summary>
    /// Counts negative, NaN and infinite amounts as zero, so one bad record can neither stretch the
    /// axis nor draw a bar below it.
    /// </summary>
    private static float Positive(float v) => float.IsFinite(v) ? MathF.Max(0, v) : 0;

    public override void Draw(UiDrawList list)
    {
        var r = Rect;
        list.FillRect(r, new Color(244, 247, 250), 12);
        list.Text(new UiRect(r.X + 16, r.Y + 8, 260, 26), "Last " + Slots + " days", 18, Ink, TextAlign.Left, VerticalAlign.Middle, false, true);
        Legend(list, r);

        var plot = new UiRect(r.X + Left, r.Y + Top, r.W - Left - Right, r.H - Top - Bottom);
        // The code after the loop reads the last point and the last day, so an empty list has to
        // leave here.
        if (Days.Count == 0)
        {
            list.Text(plot, "Your days will show here", 17, Faint, TextAlign.Center);
            return;
        }
        var (barLow, barStep) = BarAxis(Days);
        var (balLow, balStep) = BalanceAxis(Days);
        for (int i = 0; i <= Intervals; i++)
        {
            float y = plot.Bottom - plot.H * i / Intervals;
            list.FillRect(new UiRect(plot.X, y - 0.5f, plot.W, 1), i == 0 ? Faint : Grid);
            list.Text(new UiRect(r.X + 2, y - 10, Left - 8, 20), StoreHistory.AxisMoney(barLow + barStep * i), 14, Ink, TextAlign.Right);
            list.Text(new UiRect(plot.Right + 6, y - 10, Right - 8, 20), StoreHistory.AxisMoney(balLow + balStep * i), 14, BalanceColor, TextAlign.Left);
        }
        list.FillRect(new UiRect(plot.X - 0.5f, plot.Y, 1, plot.H), Faint);
        list.FillRect(new UiRect(plot.Right - 0.5f, plot.Y, 1, plot.H), new Color(30, 100, 190, 120));

        // Slots has to be at least 1, as the width is divided by it and the last point is read
        // further down. Slot width follows Slots and not the days present, which keeps bars slim:
        // ten slots on a 456 wide plot are 45.6 each, with bars of about 13.7.
        int shown = Math.Min(Days.Count, Slots);
        float slot = plot.W / Slots;
        float bar = MathF.Min(16, slot * 0.3f);
        // The bar axis starts at 0, so no low end is subtracted here, unlike in BalY. There, with
        // a low end of -50 and a step of 50, a balance of 50 is 100 of 200 and lands at half
        // height.
        float BarY(float v) => plot.Bottom - plot.H * MathF.Min(1f, Positive(v) / (barStep * Intervals));
        float BalY(float v) => plot.Bottom - plot.H * Math.Clamp(((float.IsFinite(v) ? v : 0) - balLow) / (balStep * Intervals), 0f, 1f);

        var points = new List<(float X, float Y)>();
        for (int i = 0; i < shown; i++)
        {
            // Takes the latest days, oldest first: of 12 days in 10 slots, the first drawn is
            // Days[2] and the last Days[11].
            var d = Days[Days.Count - shown + i];
            float cx = plot.X + slot * (i + 0.5f);
            float rev = BarY(d.Revenue), spend = BarY(d.Spending);
            // The two bars stand either side of the slot's centre with a gap of 2, and reach from
            // their value down to the plot's bottom.
            list.FillRect(new UiRect(cx - bar - 1, rev, bar, plot.Bottom - rev), RevenueColor, 2);
            list.FillRect(new UiRect(cx + 1, spend, bar, plot.Bottom - spend), SpendingColor, 2);
            bool today = LastIsToday && i == shown - 1;
            string label = today ? "Today" : "D" + d.Day;
            list.Text(new UiRect(cx - slot / 2 - 6, plot.Bottom + 4, slot + 12, 22), label, 13, today ? Ink : Faint, TextAlign.Center, VerticalAlign.Middle, false, today);
            points.Add((cx, BalY(d.Balance)));
        }
        // The line goes in before the markers so that they cover its joints; a single day has a
        // marker but no line.
        for (int i = 1; i < points.Count; i++) Segment(list, points[i - 1], points[i]);
        foreach (var (x, y) in points)
        {
            list.FillRect(new UiRect(x - 5, y - 5, 10, 10), Color.White, 5);
            list.FillRect(new UiRect(x - 3.5f, y - 3.5f, 7, 7), BalanceColor, 3.5f);
        }
        var last = points[^1];
        var lastBalance = Days[^1].Balance;
        // Centres the 100 wide label on the last point, then moves it inside the plot. The plot
        // must be at least 100 wide, because Math.Clamp throws when its lower limit exceeds the
        // upper.
        float tx = Math.Clamp(last.X - 50, plot.X, plot.Right - 100);
        list.Text(new UiRect(tx, MathF.Max(plot.Y - 2, last.Y - 28), 100, 20), StoreHistory.AxisMoney(lastBalance), 14, BalanceColor, TextAlign.Center, VerticalAlign.Middle, false, true);
    }

    // A line as a row of small squares: the draw list has rectangles and text only.
    private static void Segment(UiDrawList list, (float X, float Y) a, (float X, float Y) b)
    {
        float len = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
        // Squares of 3 set about 1.5 apart overlap into a solid line: a length of 45 gives 30
        // steps and 31 squares. At least one step avoids dividing by zero when both ends coincide.
        int n = Math.Max(1, (int)(len / 1.5f));
        for (int k = 0; k <= n; k++)
        {
            float t = (float)k / n;
            float x = a.X + (b.X - a.X) * t, y = a.Y + (b.Y - a.Y) * t;
            list.FillRect(new UiRect(x - 1.5f, y - 1.5f, 3, 3), BalanceColor, 1.5f);
        }
    }

    private static void Legend(UiDrawList list, UiRect r)
    {
        // Entry moves x on by 108 each time, so the calls run left to right and three of them use
        // 324 of the 330 reserved.
        float x = r.Right - 330;
        void Entry(string text, Color c, bool line)
        {
            if (line) list.FillRect(new UiRect(x, r.Y + 19, 18, 3), c, 1.5f);
            else list.FillRect(new UiRect(x + 3, r.Y + 13, 12, 14), c, 2);
            list.Text(new UiRect(x + 22, r.Y + 8, 90, 26), text, 15, Ink);
            x += 108;
        }
        Entry("Revenue", RevenueColor, false);
        Entry("Spending", SpendingColor, false);
        Entry("Balance", BalanceColor, true);
    }
}
