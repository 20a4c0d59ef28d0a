using System.Globalization;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

// The end of the day on the HUD: the prompts after closing time, the day summary with its tax, and
// the next morning.
public sealed partial class UIManager
{
    public const string TaxPlacement = "Tax_Deduction";
    public static readonly Color OthersGain = Color.FromFloats(0f, 0.6627451f, 0f);
    public static readonly Color OthersLoss = Color.FromFloats(0.99607843f, 0f, 0.015686275f);

    public Label totalCustomersText = null!, yesterDayBalanceText = null!, totalSpendingText = null!, totalRevenuesText = null!,
        taxText = null!, othersText = null!, balanceInDaySummaryText = null!;

    /// <summary>The closed days of this store (history.json).</summary>
    public StoreHistory History => _history ??= StoreHistory.Load(Runtime.DataFolder, Runtime.Log, Time.Now);
    private StoreHistory? _history;
    private bool _taxVideoPending;

    /// <summary>The prompts after closing time, each a chip of its own where the objective stands (which is hidden then).</summary>
    private void BuildEndDayPrompts(Widget hud)
    {
        Widget Prompt(string name, string text)
        {
            // Where the objective stands, and opaque: should both be up, the prompt is the one read.
            var chip = Hidden(hud.Add(new Panel(name) { Color = new Color(18, 26, 34, 245), CornerRadius = 14 }));
            chip.At(0, 0, 18, 80, 330, 84);
            Text(chip, name + "Text", text, 19, Color.White, TextAlign.Left, true).Stretch(14);
            return chip;
        }
        endDayObjectiveNoCust = Prompt("endDayObjectiveNoCust", "No more customers today: end the day");
        endDayObjectiveWithCust = Prompt("endDayObjectiveWithCust", "Serve the last customers, then end the day");
        endDayObjectiveOpenStore = Prompt("endDayObjectiveOpenStore", "Open the store: tap the sign");
    }

    private void StartDayCycle()
    {
        Runtime.Events.Subscribe<EndDayRequested>(this, _ => ShowDaySummary());
        Runtime.Events.Subscribe<DaySummaryChoice>(this, c => { if (c.WaiveTaxForVideo) FreeTaxVidButton(); else NoThanksDaySummary(); });
        if (GameManager.Instance is { } manager && !manager.HasPersistence(DayPersistence.DayTotalsStep))
            DayPersistence.RegisterDayTotals(manager, this);
        // Read at the start, so that a damaged file is reported (and kept aside) when the game comes up.
        _ = History;
    }

    /// <summary>"$" and two decimals, as the summary shows money: "$05.50", "$250.00".</summary>
    public static string SummaryMoney(string prefix, float amount) => prefix + amount.ToString("00.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// The money gained or lost outside the counted sales and spending, to the cent: the difference of
    /// single-precision sums carries noise ($100.10 − $100 is 0.0999985), which would show as
    /// "$0.09999847" in the loss colour.
    /// </summary>
    public static float Others(float balance, float yesterday, float revenue, float spending) =>
        (float)Math.Round((double)balance - ((double)yesterday + revenue - spending), 2, MidpointRounding.ToEven);

    /// <summary>The end-day button: game time stands still and the day's figures are shown.</summary>
    public void ShowDaySummary()
    {
        if (_summary.Shown) return;
        // The button shows only after closing time; a request before then (a stray key) opens nothing.
        if (SuperMarketManager.Instance?.isDayEnded != true)
        {
            Runtime.Log.Info("Day summary asked for before the day ended; nothing shown");
            return;
        }
        Runtime.Clock.TimeScale = 0f;
        yesterDayBalance = SaveData.Instance.yesterdayBalance;
        totalCustomersText.Text = totalCustomers.ToString(CultureInfo.InvariantCulture);
        yesterDayBalanceText.Text = SummaryMoney("$", yesterDayBalance);
        totalSpendingText.Text = SummaryMoney("-$", dailySpending);
        totalRevenuesText.Text = SummaryMoney("+$", dailyRevenues);
        tax = dailyRevenues * 10f / 100f;
        taxText.Text = SummaryMoney("-$", tax);
        balanceInDaySummary = balanceNum - tax;
        balanceInDaySummaryText.Text = SummaryMoney("$", balanceInDaySummary);
        others = Others(balanceNum, yesterDayBalance, dailyRevenues, dailySpending);
        othersText.Color = others >= 0.1f ? OthersGain : OthersLoss;
        othersText.Text = "$" + others.ToString(CultureInfo.InvariantCulture);
        _summary.Chart.Days = ChartDays();
        _summary.Show();
    }

    // The closed days and, last, today as it will close when the tax is paid.
    private IReadOnlyList<DayRecord> ChartDays()
    {
        int today = Math.Max(0, SaveData.Instance.dayCounter - 1);
        var days = History.Last(StoreHistory.ChartDays - 1).ToList();
        days.Add(new DayRecord(today, totalCustomers, dailyRevenues, dailySpending, tax, true, others, balanceInDaySummary));
        return days;
    }

    /// <summary>Pays the tax and starts the next day.</summary>
    public void NoThanksDaySummary()
    {
        if (!_summary.Shown) return;
        balanceNum -= tax;
        UpdateBalance();
        CloseDaySummary(taxPaid: true);
    }

    /// <summary>Asks for a rewarded video; watched to the end, the day closes without the tax, otherwise the summary stays.</summary>
    public void FreeTaxVidButton()
    {
        if (!_summary.Shown || _taxVideoPending) return;
        _taxVideoPending = true;
        RequestRewardedAd(TaxPlacement, (completed, answer) =>
        {
            _taxVideoPending = false;
            if (completed) CloseDaySummary(taxPaid: false);
            else
            {
                AdNotAvailableFeedback();
                Runtime.Log.Info("Can't Load AD : " + answer);
            }
        });
    }

    /// <summary>Closes the summary with the tax paid and starts the next day.</summary>
    public void CloseDaySummary() => CloseDaySummary(taxPaid: true);

    private void CloseDaySummary(bool taxPaid)
    {
        // A video answering after the day was closed another way closes nothing twice.
        if (!_summary.Shown) return;
        Runtime.Clock.TimeScale = 1f;
        _summary.Hide();
        PlaySfx("MouseClick");

        var save = SaveData.Instance;
        History.Add(new DayRecord(Math.Max(0, save.dayCounter - 1), totalCustomers, dailyRevenues, dailySpending,
            tax, taxPaid, others, balanceNum));

        totalCustomers = 0;
        yesterDayBalance = balanceNum;
        save.yesterdayBalance = balanceNum;
        dailySpending = 0;
        dailyRevenues = 0;
        // The new day's totals reach the file now, so a restart cannot bring the closed day's figures back.
        (save.totalCustomers, save.dailySpending, save.dailyRevenues) = (0, 0f, 0f);
        GSF_SaveLoad.SaveProgress();

        endDayObjectiveOpenStore.SetActive(true);
        endDayObjectiveNoCust.SetActive(false);
        endDayButton.SetActive(false);

        DayTimer.instance?.StartNextDay();
    }
}
