/*
 * Runs the whole store on a manual clock to check how a hired cashier serves shoppers and shows
 * its remaining time. The serving tests stock a shelf, send one shopper with a set number of
 * products and wait until these lie on the counter. They then read the outcome from the balance,
 * the bookings and the time-stamped log. Log counts start from a noted game time, so earlier lines
 * don't enter the result.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Cashier;

/// <summary>The hired cashier serving shoppers at the counter on its own, at its fixed pace.</summary>
public class CashierServingTests
{
    /// <summary>
    /// Waits up to 30 s of game time for the balance to pass the given figure, which must be read
    /// before the payment can arrive. Returns the game time at which the rise was seen.
    /// </summary>
    private static double BalanceUp(CashierWorld w, float before)
    {
        Assert.True(w.RunUntil(() => w.Ui.balanceNum > before, 30f), "no payment was booked");
        return w.Now;
    }

    [Fact]
    public void A_shopper_with_three_products_is_booked_about_nine_and_a_half_seconds_after_it_calls_the_cashier()
    {
        using var w = new CashierWorld();
        w.W.StockedShelf(8);
        w.HireAtHirePoint();
        Assert.True(w.Cashier.GameObject.ActiveSelf);
        Assert.False(w.HirePoint.ActiveSelf);

        var s = w.Shopper(3);
        double unloaded = w.UntilUnloaded(s);
        float before = w.Ui.balanceNum;
        // Added up while the products still lie on the counter, because the expected balance is
        // built from it later.
        float bill = s.ProductsOnCounter.Sum(p => p.GetComponent<ItemDetails>()!.setPriceOfItemNum);
        bool scanning = false, billing = false, panels = false;
        var anim = w.Cashier.cashierAnimator!;
        // The condition doubles as a sampler: the flags are latched on each check, since scanning
        // and billing are passing states that would be gone by the time the balance rises.
        Assert.True(w.RunUntil(() =>
        {
            scanning |= anim.GetBool(CashierAI.MoveObject);
            billing |= anim.GetBool(CashierAI.Billing);
            panels |= w.Ui.cardPaymentUI.ActiveSelf || w.Ui.cashPaymentUI.ActiveSelf;
            return w.Ui.balanceNum > before;
        }, 30f));
        double booked = w.Now;
        double called = w.LoggedAt(CashierAI.Called, unloaded) ?? throw new Xunit.Sdk.XunitException("the shopper never called the cashier");

        // The shopper calls about 3 s after its last product is down. The serving steps listed
        // next add up to 9.45 s, and their window is wider on the late side for the delay of the
        // takings.
        Assert.InRange(called - unloaded, 2.9, 3.1);
        // 0.25 + 3 × 1 + 2 + 1 + 3.2 s, and the takings reach the balance a moment after the booking.
        Assert.InRange(booked - called, 9.35, 9.75);
        Assert.True(scanning && billing, "the cashier is seen scanning and billing");
        Assert.False(panels, "the keypad and the till are not shown to the player");
        Assert.Equal(before + AIManager.RoundCents(bill), w.Ui.balanceNum, 3);
        Assert.Equal(3, w.LoggedCount("Scanned ", unloaded));
        // Runs on past the payment so that a second booking would have time to show up.
        w.RunFor(2f);
        Assert.Single(w.C.Booked);
        Assert.True(s.currentTarget is { isFinalDestination: true }, "the paid shopper heads for an exit");
        Assert.False(w.Cashier.isCashierInteracting);
        Assert.Empty(w.Rt.Errors);
    }

    [Fact]
    public void The_time_left_shows_over_the_cashier_as_minutes_and_seconds_and_counts_down_in_the_record()
    {
        using var w = new CashierWorld();
        w.HireAtHirePoint();
        w.W.Step();
        Assert.Equal("05:00", w.Cashier.remainingTimeText!.Text);
        w.RunFor(61.5f);
        // 300 s less 61.5 s is about 238.5 s, cut to whole seconds: 3 minutes and 58 seconds.
        Assert.Equal("03:58", w.Cashier.remainingTimeText.Text);
        Assert.InRange(SaveData.Instance.casheirTimer, 238f, 239f);
        Assert.True(SaveData.Instance.cashierhired);
    }

    public static TheoryData<float, string> Times => new()
    {
        { 300f, "05:00" }, { 299.99f, "04:59" }, { 61f, "01:01" }, { 59.5f, "00:59" }, { 0.4f, "00:00" }, { -2f, "00:00" }, { 6000f, "100:00" },
    };

    /// <summary>
    /// Fractions are cut, not rounded, so 299.99 gives "04:59". Negative time shows as zero, and
    /// minutes run past 59 with no hours: 6000 s gives "100:00".
    /// </summary>
    [Theory, MemberData(nameof(Times))]
    public void Time_left_is_shown_in_whole_minutes_and_whole_seconds(float seconds, string shown) =>
        Assert.Equal(shown, CashierAI.FormatTime(seconds));

    [Fact]
    public void A_cashier_hired_while_a_shopper_unloads_is_called_twice_for_it_and_serves_it_once()
    {
        using var w = new CashierWorld();
        w.W.StockedShelf(8);
        var s = w.Shopper(4);
        Assert.True(w.RunUntil(() => s.IsUnloading, 120f));
        double start = w.Now;
        // The completed video's request arrives while the products are still being laid down.
        w.Rt.Events.Publish(new CashierHireRequested());
        float before = w.Ui.balanceNum;
        double booked = BalanceUp(w, before);
        // By the pace in the first test, four products take 0.25 + 4 × 1 + 2 + 1 + 3.2 = 10.45 s,
        // so a second serving started right after the first would come to light within these 12 s.
        w.RunFor(12f);

        Assert.Equal(2, w.LoggedCount(CashierAI.Called, start));
        Assert.Equal(4, w.LoggedCount("Scanned ", start));
        Assert.Single(w.C.Booked);
        Assert.Equal(1, w.LoggedCount("Checkout booked", start));
        Assert.True(booked - start > 3f, "served only once it had laid everything down");
        Assert.Empty(w.Rt.Errors);
    }

    [Fact]
    public void Calls_that_come_while_the_cashier_serves_start_no_second_serving()
    {
        using var w = new CashierWorld();
        w.W.StockedShelf(8);
        w.HireAtHirePoint();
        var s = w.Shopper(2);
        double unloaded = w.UntilUnloaded(s);
        Assert.True(w.RunUntil(() => w.Cashier.isCashierInteracting, 4f));
        // Every customer call the game knows, again and again while the routine runs.
        for (int i = 0; i < 5; i++)
        {
            // Two products take about 8.45 s to serve, so these five calls, one second apart, land
            // while the routine is still running. Each must be logged as a call during serving and
            // not as a new one.
            CashierAI.Call();
            w.RunFor(1f);
        }
        w.RunFor(10f);
        Assert.Equal(1, w.LoggedCount(CashierAI.Called, unloaded));
        Assert.True(w.LoggedCount(CashierAI.CalledWhileServing, unloaded) >= 5);
        Assert.Equal(2, w.LoggedCount("Scanned ", unloaded));
        Assert.Single(w.C.Booked);
        Assert.Empty(w.Rt.Errors);
    }
}
