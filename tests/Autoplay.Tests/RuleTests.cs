/*
 * Checks the bot's own rules without playing a day: how it splits change into pieces, and how its
 * Ledger reconciles a day's money with the summary. The ledger tests share one pattern: begin with
 * an opening balance, publish events on a headless runtime, then call Check with the summary's
 * figures. Check returns a list of faults, and an empty list means the account holds.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Autoplay.Tests;

public class RuleTests
{
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1")]
    [InlineData(4, "1 1 1 1")]
    [InlineData(30, "25 5")]
    [InlineData(41, "25 10 5 1")]
    [InlineData(99, "50 25 10 10 1 1 1 1")]
    [InlineData(865, "500 100 100 100 50 10 5")]
    [InlineData(8765, "5000 2000 1000 500 100 100 50 10 5")]
    public void Change_is_counted_in_the_fewest_notes_and_coins(int cents, string pieces)
    {
        // The expected text also fixes the order, largest piece first. For 30 the answer is 25 and
        // 5, two pieces, where three tens would also add up; for 0 the list is empty and joins to
        // an empty string.
        var got = Bot.FewestPieces(cents);
        Assert.Equal(cents, got.Sum());
        Assert.Equal(pieces, string.Join(" ", got));
    }

    /// <summary>
    /// Each row starts from the 100 given to Begin. In the grant row 100 + 50 of others gives the
    /// 150 announced, so it holds; in the last row the balance rose by 12.50 while the summary
    /// claims 25, so it must fault.
    /// </summary>
    public static TheoryData<string, float[], float[], float, float, float, float, bool> Accounts => new()
    {
        // what, balances announced, checkouts booked, end balance, summary revenue, spending, others, holds
        { "nothing happened", new float[0], new float[0], 100f, 0f, 0f, 0f, true },
        { "a grant shown as others", new[] { 150f }, new float[0], 150f, 0f, 0f, 50f, true },
        { "a payment shown as spending", new[] { 90f }, new float[0], 90f, 0f, 10f, 0f, true },
        { "a cent lost against the last announcement", new[] { 90f }, new float[0], 89.99f, 0f, 10f, 0f, false },
        { "spending the summary does not show", new[] { 90f }, new float[0], 90f, 0f, 0f, 0f, false },
        { "a checkout never booked into the balance", new float[0], new[] { 12.5f }, 100f, 12.5f, 0f, 0f, false },
        { "revenue the summary shows twice", new[] { 112.5f }, new[] { 12.5f }, 112.5f, 25f, 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Accounts))]
    public void The_day_account_names_every_difference(string what, float[] balances, float[] checkouts, float end,
        float revenue, float spending, float others, bool holds)
    {
        using var host = new HeadlessHost();
        using var ledger = new Ledger(host.Runtime);
        ledger.Begin(100f);
        foreach (var b in balances) host.Runtime.Events.Publish(new BalanceChanged(b));
        foreach (var c in checkouts) host.Runtime.Events.Publish(new CheckoutCompleted(c));
        var faults = ledger.Check(end, revenue, spending, others);
        // Compares the verdict both ways, so a row expected to fail also breaks the test when the
        // ledger finds nothing wrong.
        Assert.True(holds == (faults.Count == 0), what + ": " + string.Join("; ", faults));
    }

    [Theory]
    [InlineData(312.5f, 12.5f, 200f, true)]
    [InlineData(312.5f, 212.5f, 0f, false)]
    public void Cash_granted_while_a_payment_is_booked_is_a_grant(float end, float revenue, float others, bool holds)
    {
        // The hired cashier books a payment of 12.50 while the player takes the money truck's 200.
        using var host = new HeadlessHost();
        bool booking = false;
        // The lambda reads the local variable at each call, so setting it below changes what the
        // ledger sees without building a new one.
        using var ledger = new Ledger(host.Runtime, () => booking);
        ledger.Begin(100f);
        booking = true;
        host.Runtime.Events.Publish(new BalanceChanged(112.5f));
        host.Runtime.Events.Publish(new BalanceChanged(312.5f));
        host.Runtime.Events.Publish(new CheckoutCompleted(12.5f));
        booking = false;
        // Both rows add up to the end balance: 100 + 12.50 + 200 and 100 + 212.50 are each 312.50.
        // Only the split between revenue and others tells them apart, so a check of the total
        // alone would pass the wrong row.
        var faults = ledger.Check(end, revenue, 0f, others);
        Assert.True(holds == (faults.Count == 0), string.Join("; ", faults));
    }

    [Theory]
    [InlineData(0f, -100f, true)]
    [InlineData(100f, 0f, false)]
    public void A_doctor_room_upgrade_is_an_other_payment_not_spending(float spending, float others, bool holds)
    {
        using var host = new HeadlessHost();
        using var ledger = new Ledger(host.Runtime);
        ledger.Begin(500f);
        host.Runtime.Events.Publish(new BalanceChanged(400f));
        // This log line is what sets the 100 apart from ordinary spending; a bare drop in the
        // balance counts as spending in the accounts above. Its wording therefore matters to the
        // test.
        host.Runtime.Log.Info("Doctor room upgraded to level 2 for $100");
        var faults = ledger.Check(400f, 0f, spending, others);
        Assert.True(holds == (faults.Count == 0), string.Join("; ", faults));
    }
}
