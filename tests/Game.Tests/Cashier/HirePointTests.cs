/*
 * Checks when the hire point first appears and who may use the checkout once a cashier is hired.
 * The reveal tests build the world with offered set to false, which leaves the stored first-wait
 * flag unset, and let the game clock run. The checkout tests use a world where the point is
 * already offered, and hire either at the point or by publishing the request directly.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Cashier;

/// <summary>The hire point's first reveal, and the checkout while a cashier works it.</summary>
public class HirePointTests
{
    [Fact]
    public void Before_the_tutorial_is_finished_the_hire_point_never_shows_however_long_the_game_runs()
    {
        using var w = new CashierWorld(tutorial: true, offered: false);
        Assert.False(w.HirePoint.ActiveSelf);
        bool seen = false;
        // The run has to time out for this to pass. Its 400 s exceed the 300 s wait, so the
        // unfinished tutorial is what keeps the point hidden.
        Assert.False(w.RunUntil(() => seen |= w.HirePoint.ActiveSelf, 400f));
        Assert.False(seen);
        Assert.True(w.Rt.FindAll<CashierActivationScript>().Single().timePassed >= 300f, "the wait itself was over");
        Assert.False(w.UseHirePoint());
        Assert.Equal(0, w.Rt.Prefs.GetInt(DataStrings._InitialCashierWait));
    }

    [Fact]
    public void After_the_tutorial_the_hire_point_shows_after_300_seconds_of_play_and_at_once_on_later_starts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-cashier-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both worlds share one folder, and the first must be closed before the second opens
            // it.
            using (var w = new CashierWorld(folder, offered: false))
            {
                double start = w.Now;
                Assert.False(w.HirePoint.ActiveSelf);
                Assert.True(w.RunUntil(() => w.HirePoint.ActiveSelf, 320f));
                // Counted from two seconds after the start.
                Assert.InRange(w.Now - start, 295.0, 303.0);
                Assert.Equal(1, w.Rt.Prefs.GetInt(DataStrings._InitialCashierWait));
                Assert.True(w.UseHirePoint());
                Assert.True(w.Ui.hireCashierPanel.ActiveSelf);
                w.Rt.Quit();
            }
            // Offered is false again, so the flag stored by the first run is what makes the point
            // show at once.
            using (var again = new CashierWorld(folder, offered: false))
                Assert.True(again.HirePoint.ActiveSelf);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void While_a_cashier_works_the_player_is_refused_at_the_checkout()
    {
        using var w = new CashierWorld();
        w.HireAtHirePoint();
        Assert.False(w.Ui.hireCashierPanel.ActiveSelf);
        // SitAtCheckout throws when the player does not get the seat, so the exception is the
        // expected refusal here.
        var ex = Assert.Throws<InvalidOperationException>(() => w.C.SitAtCheckout());
        Assert.Contains("did not take the checkout", ex.Message);
        Assert.False(w.Pm.isPlayerAtCheckout);
        Assert.Contains(PlayerManager.AlreadyHaveCashier, w.Warnings);
        Assert.Equal("You already have cashier", w.Ui.warningGuideText.Text);
    }

    [Fact]
    public void A_cashier_hired_while_the_player_sits_at_the_checkout_sends_him_back_and_serves_the_counter()
    {
        using var w = new CashierWorld();
        w.W.StockedShelf(8);
        var s = w.Shopper(2);
        w.UntilUnloaded(s);
        w.C.SitAtCheckout();
        // The completed video's request, while the player sits there.
        w.Rt.Events.Publish(new CashierHireRequested());
        // No step is run after the request, so the player must lose the checkout while the event
        // is being handled. Walking controls and the captured cursor may take up to 3 s more.
        Assert.False(w.Pm.isPlayerAtCheckout);
        Assert.True(w.RunUntil(() => w.Ui.playerControllers.ActiveSelf && w.Host.Input.CursorCaptured, 3f), "the player walks again");
        Assert.True(w.RunUntil(() => w.C.Booked.Count == 1, 15f));
        Assert.Empty(w.Rt.Errors);
    }
}
