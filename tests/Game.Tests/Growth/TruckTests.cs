using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Growth;

/// <summary>The money truck: its timer, its drive up the street, the offer when the player walks into it or clicks it.</summary>
public class TruckTests
{
    private static MoneyTruck Truck(GrowthWorld g) => g.Rt.FindAll<MoneyTruck>().Single();

    /// <summary>Lets the truck arrive: the waiting time as the preferences would hold it, then the drive.</summary>
    private static MoneyTruck Arrived(GrowthWorld g)
    {
        var t = Truck(g);
        t._TruckTimer = t._WaitInterval - 0.5f;
        Assert.True(g.A.W.Host.RunUntil(() => t.IsActivated && !t.Driving, 1f + t.moveTime + 1f));
        return t;
    }

    /// <summary>Stands on the pavement in front of the parked truck and walks toward it with the forward key.</summary>
    private static bool WalkInto(GrowthWorld g, MoneyTruck t)
    {
        var stop = t.endPos;
        g.A.W.StandAt(new Vector3(stop.X, 0, SceneBuild.FrontZ + 1.2f));
        g.A.W.LookAt(stop + new Vector3(0, 1f, 0));
        g.A.Input.KeyDown(Key.W);
        bool offered = g.A.W.Host.RunUntil(() => g.Ui._TruckCashPanel.ActiveSelf, 6f);
        g.A.Input.KeyUp(Key.W);
        return offered;
    }

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 40)]
    [InlineData(3, 60)]
    [InlineData(59, 1180)]
    [InlineData(60, 1200)]
    [InlineData(500, 1200)]
    public void TheTruckBringsTwentyALevelFromFortyUpToTheCeiling(int level, int cash) => Assert.Equal(cash, MoneyTruck.CashFor(level, 1200f));

    [Fact]
    public void AfterFiveMinutesOfPlayTheTruckDrivesUpTheStreetAndParksInFrontOfTheShop()
    {
        using var g = new GrowthWorld();
        var t = Truck(g);
        Assert.False(t._Truck!.ActiveSelf);
        Assert.False(t._Col!.Enabled);
        Assert.False(g.A.W.Host.RunUntil(() => t.IsActivated, 300f - 4f - 1f)); // the boot already counted a few seconds
        Assert.True(g.A.W.Host.RunUntil(() => t.IsActivated, 6f));
        Assert.True(t._Truck.ActiveSelf);
        Assert.True(g.Rt.Log.Contains("Starting truck movement to destination."));
        float x0 = t._Truck.Transform.Position.X;
        g.A.W.RunFor(t.moveTime / 2);
        float mid = t._Truck.Transform.Position.X;
        Assert.InRange(mid, x0 + 1f, t.endPos.X - 1f);
        Assert.True(g.A.W.Host.RunUntil(() => !t.Driving, t.moveTime));
        Assert.Equal(t.endPos, t._Truck.Transform.Position);
        Assert.True(g.Rt.Log.Contains("Truck reached the destination."));
        Assert.InRange(t.endPos.Z, SceneBuild.FrontZ + 4f, SceneBuild.FrontZ + 11.9f); // on the road
    }

    [Fact]
    public void WalkingIntoTheTruckOffersItsCashAndDecliningRearmsIt()
    {
        using var g = new GrowthWorld();
        g.SetLevel(3);
        var t = Arrived(g);
        Assert.True(WalkInto(g, t));
        Assert.Equal("Free Cash", g.Ui._TruckPanelHeaderTxt.Text);
        Assert.Equal("Get Free <color=#00A219>$60</color> Cash", g.Ui._TruckPanelCashTxt.Text);
        Assert.False(t._Col!.Enabled); // not raised twice while open
        g.A.Click(g.Ui._TruckCashRejectBtn);
        Assert.False(g.Ui._TruckCashPanel.ActiveSelf);
        Assert.True(t._Col.Enabled);
        Assert.True(t.IsActivated);
        // Standing on at the truck does not bring the offer straight back.
        Assert.False(g.A.W.Host.RunUntil(() => g.Ui._TruckCashPanel.ActiveSelf, 2f));
        Assert.True(WalkInto(g, t)); // walking in again raises it again
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClickingTheTruckAndWatchingTheVideoPaysAndSendsItAway(bool videoAvailable)
    {
        using var g = new GrowthWorld();
        if (!videoAvailable) AdManager.Instance!._RVPanel = null;
        var t = Arrived(g);
        Assert.False(t.IsFree);
        g.A.SetBalance(10);
        g.A.W.StandAt(new Vector3(t.endPos.X + 1f, 0, SceneBuild.FrontZ + 0.8f));
        g.A.W.LookAt(t._Truck!.Transform.Position + new Vector3(0, 1.4f, 0));
        g.A.W.Click();
        Assert.True(g.Ui._TruckCashPanel.ActiveSelf);
        g.A.Click(g.Ui._TruckCashAcceptBtn);
        bool paid = g.A.W.Host.RunUntil(() => g.Ui.balanceNum > 10, 15f);
        Assert.Equal(videoAvailable, paid);
        if (videoAvailable)
        {
            Assert.Equal(50, g.Ui.balanceNum);
            Assert.False(t.IsActivated);
            Assert.False(t._Truck.ActiveSelf);
            Assert.True(t._TruckTimer < 1f);
        }
        else
        {
            Assert.True(t.IsActivated);
            Assert.Equal(10, g.Ui.balanceNum);
        }
    }

    [Fact]
    public void QuittingAt250SecondsBringsTheTruck50SecondsAfterTheRestart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-truck-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new GrowthWorld(folder))
            {
                var t = Truck(g);
                t._TruckTimer = 245f;
                g.A.W.RunFor(5f);
                g.Rt.Quit();
            }
            using (var again = new GrowthWorld(folder))
            {
                var t = Truck(again);
                // The boot ran 3.5 s of play already; the truck is due 50 s after the start.
                Assert.False(again.A.W.Host.RunUntil(() => t.IsActivated, 50f - 3.5f - 0.3f));
                Assert.True(again.A.W.Host.RunUntil(() => t.IsActivated, 0.6f));
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
