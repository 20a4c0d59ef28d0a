using System.Text.Json.Nodes;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Cashier;

/// <summary>The cashier's working time: running out mid-customer, kept across a restart, and damaged in the save.</summary>
public class CashierTimeTests
{
    [Fact]
    public void Time_running_out_during_billing_lets_the_cashier_finish_then_it_leaves_and_the_hire_point_returns()
    {
        using var w = new CashierWorld();
        w.W.StockedShelf(8);
        var s = w.Shopper(2);
        w.UntilUnloaded(s);
        // Hired with the products on the counter: serving starts at once and billing runs from about 5.25 s to 8.45 s.
        GameController.Instance!._CashierHireTime = 6f;
        w.HireAtHirePoint();
        var anim = w.Cashier.cashierAnimator!;
        Assert.True(w.RunUntil(() => w.Cashier.remainingTime <= 0f, 8f));
        Assert.True(anim.GetBool(CashierAI.Billing), "the time ran out during billing");
        Assert.True(w.Cashier.GameObject.ActiveSelf, "the cashier finishes the customer in hand");
        Assert.True(w.Market.isCashierHired);
        Assert.False(w.HirePoint.ActiveSelf);

        float before = w.Ui.balanceNum;
        Assert.True(w.RunUntil(() => !w.Market.isCashierHired, 5f));
        // It leaves once the payment is booked; the takings reach the balance a moment later.
        Assert.True(w.Ai.Step is AIManager.CheckoutStep.Booking or AIManager.CheckoutStep.Waiting);
        Assert.True(w.RunUntil(() => w.Ui.balanceNum > before, 1f), "the customer was booked");
        Assert.False(w.Cashier.GameObject.ActiveSelf);
        Assert.True(w.HirePoint.ActiveSelf);
        Assert.True(w.HirePoint.GetComponent<Collider>()!.Enabled);
        Assert.False(SaveData.Instance.cashierhired);
        Assert.Equal(0f, SaveData.Instance.casheirTimer);
        w.RunFor(2f);
        Assert.Single(w.C.Booked);
        Assert.True(s.currentTarget is { isFinalDestination: true });

        // The counter is the player's again.
        w.C.SitAtCheckout();
        Assert.True(w.Pm.isPlayerAtCheckout);
        Assert.Empty(w.Rt.Errors);
    }

    [Fact]
    public void A_cashier_with_120_seconds_left_when_the_game_closes_is_back_with_about_120_seconds_after_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-cashier-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new CashierWorld(folder))
            {
                GameController.Instance!._CashierHireTime = 125f;
                w.HireAtHirePoint();
                Assert.True(w.RunUntil(() => w.Cashier.remainingTime <= 120f, 10f));
                w.Rt.Quit();
            }
            using (var again = new CashierWorld(folder))
            {
                double sinceStart = again.Now;
                Assert.True(again.Market.isCashierHired);
                Assert.True(again.Cashier.GameObject.ActiveSelf);
                Assert.False(again.HirePoint.ActiveSelf);
                // It counts down only while the game runs: the seconds of this start are all it lost.
                Assert.InRange(again.Cashier.remainingTime + sinceStart, 119f, 120.5f);
                Assert.StartsWith("01:5", again.Cashier.remainingTimeText!.Text);
                // Still refused at the till, and it goes on serving.
                again.W.StockedShelf(8);
                var s = again.Shopper(1);
                again.UntilUnloaded(s);
                Assert.True(again.RunUntil(() => again.C.Booked.Count == 1, 15f));
                Assert.Empty(again.Rt.Errors);
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // The save's cashier as a damaged file may hold it, and what the loaded game makes of it.
    public static TheoryData<string, float, bool, string[]> DamagedSaves => new()
    {
        { "negative time, hired", -40f, true, new[] { "Save: cashier time -40 corrected to 0", "Save: a cashier marked hired with no time left is dismissed" } },
        { "no time left, hired", 0f, true, new[] { "Save: a cashier marked hired with no time left is dismissed" } },
        { "negative time, not hired", -3.5f, false, new[] { "Save: cashier time -3.5 corrected to 0" } },
    };

    [Theory, MemberData(nameof(DamagedSaves))]
    public void A_save_with_a_damaged_cashier_loads_without_a_cashier_and_logs_each_correction(string why, float time, bool hired, string[] logged)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-cashier-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new CashierWorld(folder)) w.Rt.Quit();
            var file = Path.Combine(folder, "SavedGame.json");
            var json = JsonNode.Parse(File.ReadAllText(file))!;
            json["casheirTimer"] = time;
            json["cashierhired"] = hired;
            File.WriteAllText(file, json.ToJsonString());

            using var again = new CashierWorld(folder);
            foreach (var line in logged) Assert.True(again.Rt.Log.Contains(line), why + ": " + line);
            Assert.False(again.Market.isCashierHired, why);
            Assert.False(again.Cashier.GameObject.ActiveSelf, why);
            Assert.True(again.HirePoint.ActiveSelf, why);
            Assert.False(SaveData.Instance.cashierhired, why);
            Assert.Equal(0f, SaveData.Instance.casheirTimer);
            // The counter is the player's.
            again.C.SitAtCheckout();
            Assert.Empty(again.Rt.Errors);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
