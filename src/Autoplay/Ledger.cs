using Zorvik.Engine;

namespace Zorvik.Autoplay;

/// <summary>
/// The money of one day as the game itself announced it: every change of the balance
/// (<see cref="BalanceChanged"/>), each booked checkout (<see cref="CheckoutCompleted"/>), and what
/// the balance changes were for, told apart by the game's own state at the moment of the change
/// (a payment being booked, the day summary's tax, anything else spent or granted) and, for the one
/// payment the summary does not count as spending (a doctor room upgrade), by the game's line about it.
/// </summary>
public sealed class Ledger : IDisposable
{
    private readonly GameRuntime _rt;
    private readonly List<IDisposable> _subs = new();
    private double _last;

    public double Start { get; private set; }
    public double CheckoutsBooked { get; private set; }
    public int Checkouts { get; private set; }
    public double BookedIntoBalance { get; private set; }
    public double TaxPaid { get; private set; }
    public double Spent { get; private set; }
    public double Granted { get; private set; }
    public double AllChanges { get; private set; }

    private readonly Func<bool> _booking;

    /// <param name="booking">Whether a payment is being booked now; by default the checkout's own step says.</param>
    public Ledger(GameRuntime rt, Func<bool>? booking = null)
    {
        _rt = rt;
        _booking = booking ?? (() => AIManager.Instance?.Step == AIManager.CheckoutStep.Booking);
        _subs.Add(rt.Events.Subscribe<BalanceChanged>(OnBalance));
        _subs.Add(rt.Events.Subscribe<CheckoutCompleted>(c => { CheckoutsBooked += c.Amount; Checkouts++; _bookingPaidIn = false; }));
        rt.Log.LineWritten += OnLine;
    }

    private const string DoctorUpgrade = "Doctor room upgraded to level ";

    // A doctor room upgrade is paid from the balance like an order, but the summary counts it among the
    // other payments, not the day's spending: the game's line about it moves the payment just made there.
    private void OnLine(string line)
    {
        int at = line.IndexOf(DoctorUpgrade, StringComparison.Ordinal);
        if (at < 0) return;
        int dollar = line.IndexOf(" for $", at, StringComparison.Ordinal);
        if (dollar < 0 || !double.TryParse(line.AsSpan(dollar + 6), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var price)) return;
        if (_spentItems.Count == 0 || Math.Abs(_spentItems[^1] - price) >= 0.005) return;
        _spentItems.RemoveAt(_spentItems.Count - 1);
        Spent -= price;
        Granted -= price;
        _grantedItems.Add(-price);
    }

    // The payment being booked now has come into the balance (cleared when its booking completes).
    private bool _bookingPaidIn;

    // What the day had already booked, spent and been granted when the account was taken up after a restart.
    private double _booked0, _spent0, _granted0;

    /// <summary>
    /// Takes the day's account up again in a restarted game: from the balance it came back with, the
    /// day's revenue, spending and other changes it restored counting as already done.
    /// </summary>
    public void Resume(float balance, float revenue, float spending, float others)
    {
        Begin(balance);
        _booked0 = CheckoutsBooked = BookedIntoBalance = revenue;
        _spent0 = Spent = spending;
        _granted0 = Granted = others;
    }

    /// <summary>Starts a new day's account at the balance shown now.</summary>
    public void Begin(float balance)
    {
        _booked0 = _spent0 = _granted0 = 0;
        Start = _last = balance;
        CheckoutsBooked = BookedIntoBalance = TaxPaid = Spent = Granted = AllChanges = 0;
        Checkouts = 0;
        _bookingPaidIn = false;
        _spentItems.Clear();
        _grantedItems.Clear();
    }

    private void OnBalance(BalanceChanged b)
    {
        double delta = (double)b.Balance - _last;
        _last = b.Balance;
        if (Math.Abs(delta) < 1e-6) return;
        var ui = UIManager.Instance;
        // Buying the store sets the cash the store starts with: its account opens there.
        if (ui != null && ui.buyStorePanel.ActiveSelf) { Begin(b.Balance); return; }
        AllChanges += delta;
        bool summaryUp = ui != null && ui.noThanksDaySummaryButton.ActiveInHierarchy;
        // A booking pays in once; a grant that comes while it runs (the money truck's cash taken while the
        // hired cashier books a payment) is a grant all the same.
        if (delta > 0 && !_bookingPaidIn && _booking()) { BookedIntoBalance += delta; _bookingPaidIn = true; }
        else if (summaryUp && delta < 0) TaxPaid += -delta;
        else if (delta < 0) { Spent += -delta; _spentItems.Add(-delta); }
        else { Granted += delta; _grantedItems.Add(delta); }
    }

    public static long Cents(double dollars) => (long)Math.Round(dollars * 100.0, MidpointRounding.ToEven);

    /// <summary>Checks the day's account against the balance and the summary the game shows; the faults found.</summary>
    public List<string> Check(float endBalance, float revenueShown, float spendingShown, float othersShown)
    {
        var faults = new List<string>();
        void Same(string what, double a, double b)
        {
            // Single-precision sums carry noise well under a cent; a cent of difference is a fault.
            if (Math.Abs(a - b) >= 0.0095) faults.Add($"{what}: {a:0.00} against {b:0.00}");
        }
        Same("balance at the end against the start and every announced change", endBalance, Start + AllChanges);
        Same("balance at the end against start - tax + revenue - spending + other grants", endBalance,
            Start - TaxPaid + (CheckoutsBooked - _booked0) - (Spent - _spent0) + (Granted - _granted0));
        Same("booked checkouts against what went into the balance while booking", CheckoutsBooked, BookedIntoBalance);
        Same("revenue on the summary against the booked checkouts", revenueShown, CheckoutsBooked);
        Same("spending on the summary against the money spent", spendingShown, Spent);
        Same("others on the summary against the other grants and payments", othersShown, Granted);
        if (faults.Count > 0) faults.Add($"the day's account: start {Start:0.00}, booked {CheckoutsBooked:0.00} ({Checkouts} checkouts), tax {TaxPaid:0.00}, spent {Spent:0.00} [{string.Join(", ", _spentItems.Select(x => x.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))}], granted {Granted:0.00} [{string.Join(", ", _grantedItems.Select(x => x.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))}], end {endBalance:0.00}, summary revenue {revenueShown:0.00} spending {spendingShown:0.00} others {othersShown:0.00}");
        return faults;
    }

    private readonly List<double> _spentItems = new(), _grantedItems = new();

    public void Dispose() { foreach (var s in _subs) s.Dispose(); _rt.Log.LineWritten -= OnLine; }
}
