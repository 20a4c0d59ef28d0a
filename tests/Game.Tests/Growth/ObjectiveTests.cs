/*
 * Follows the chain of objectives, whose state lives in SaveData and is shown on the HUD by
 * ObjectiveManager. Kind 0 counts ordered product lines, kind 1 checkouts and kind 2 furniture
 * lines, and then the chain returns to kind 0. Reaching the target raises the objective's number,
 * moves to the next kind with a new target and clears the progress. Tests place the chain with At
 * and move it with Order or BookCheckouts, and a GrowthWorld must exist first because the helpers
 * use the running game's instances.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Growth;

/// <summary>The running objective on the HUD, advanced by paid orders and booked checkouts.</summary>
public class ObjectiveTests
{
    /// <summary>
    /// Looked up at each use, because every booted game has its own manager and a stored one would
    /// belong to an earlier game.
    /// </summary>
    private static ObjectiveManager Objectives => ObjectiveManager.Instance!;

    /// <summary>Puts the chain at a given point, as a saved record would.</summary>
    private static void At(int num, int kind, int target, int done)
    {
        var s = SaveData.Instance;
        s.objectiveNum = num; s.objectiveListNum = kind; s.objectiveNeedsToBeDone = target; s.totalObjectivesDone = done;
        Objectives.SetObjective();
    }

    /// <summary>
    /// Places one order with one line per name. A name the product catalog does not know is taken
    /// for furniture, so the right tab is opened before its card is used. The balance is set first
    /// so that the order can be paid.
    /// </summary>
    private static void Order(GrowthWorld g, params string[] products)
    {
        g.A.SetBalance(5000);
        g.A.OpenApp();
        foreach (var p in products)
        {
            if (g.Catalog.FindProduct(p) != null) { g.A.Click(g.App.productButton); g.A.Add(g.A.Card(p), 1); }
            else { g.A.Click(g.App.furnitureButton); g.A.Add(g.A.FurnitureCard(p), 1); }
        }
        g.A.Click(g.App.buyButton);
    }

    [Fact]
    public void AFreshGameShowsObjectiveOneOrderingTwoOrThreeProductLines()
    {
        using var g = new GrowthWorld();
        var s = g.Save;
        Assert.Equal((1, 0), (s.objectiveNum, s.objectiveListNum));
        // The first target is drawn, so the test accepts the range and builds the expected
        // progress text from the value it finds.
        Assert.InRange(s.objectiveNeedsToBeDone, 2, 3);
        Assert.Equal(0, s.totalObjectivesDone);
        Assert.Equal("Objective 1", Objectives.objectiveNumText!.Text);
        Assert.Equal(Objectives.objectiveListStr[0], g.Ui.objectiveText.Text);
        Assert.Equal("(0/" + s.objectiveNeedsToBeDone + ")", Objectives.objectiveProgressText!.Text);
    }

    [Fact]
    public void TheBootedGameKeepsASavedObjectiveAcrossARestart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-objective-" + Guid.NewGuid().ToString("N"));
        try
        {
            int target;
            using (var g = new GrowthWorld(folder))
            {
                // The target was drawn at random, so it is remembered here and compared both after
                // the start-up has run on and after the restart. Drawing again at either point
                // would break the saved objective.
                target = g.Save.objectiveNeedsToBeDone;
                g.A.W.RunFor(3f);
                Assert.Equal(target, g.Save.objectiveNeedsToBeDone);
                GameManager.Instance!.savingData();
            }
            using (var again = new GrowthWorld(folder))
            {
                again.A.W.RunFor(5f);
                Assert.Equal((1, 0, target), (again.Save.objectiveNum, again.Save.objectiveListNum, again.Save.objectiveNeedsToBeDone));
                Assert.Equal("(0/" + target + ")", Objectives.objectiveProgressText!.Text);
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TwoProductLinesInOneOrderCompleteATargetOfTwo()
    {
        using var g = new GrowthWorld();
        At(1, 0, 2, 0);
        // Replaces the draw with a fixed 3, before the order completes the objective and asks for
        // the next target.
        Objectives.drawTarget = () => 3;
        Order(g, "Paracetamol", "Bandages");
        var s = g.Save;
        // Two lines raise the progress from 0 to 2, which meets the target. The number goes from 1
        // to 2, the kind from 0 to 1, the target becomes the fixed 3 and the progress starts again
        // at 0.
        Assert.Equal((2, 1, 3, 0), (s.objectiveNum, s.objectiveListNum, s.objectiveNeedsToBeDone, s.totalObjectivesDone));
        Assert.Equal("Objective 2", Objectives.objectiveNumText!.Text);
        Assert.Equal(Objectives.objectiveListStr[1], g.Ui.objectiveText.Text);
        Assert.Equal("(0/3)", Objectives.objectiveProgressText!.Text);
    }

    /// <summary>
    /// The fixed draw of 3 shows where targets come from: kinds 1 and 0 take it, while furniture
    /// gets 1 whatever the draw says.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1, 3)]  // ordering: 2 or 3 checkouts follow
    [InlineData(1, 2, 2, 1)]  // checkouts: always one furniture line
    [InlineData(2, 1, 0, 3)]  // furniture: back to ordering products
    public void EachKindLeadsToTheNextWithItsTarget(int kind, int target, int nextKind, int nextTarget)
    {
        using var g = new GrowthWorld();
        Objectives.drawTarget = () => 3;
        // One short of the target, so a single event of the right kind completes objective 5 and
        // starts number 6.
        At(5, kind, target, target - 1);
        switch (kind)
        {
            case 0: Order(g, "Paracetamol"); break;
            case 1: g.BookCheckouts(1); break;
            default: Order(g, "Shelf"); break;
        }
        var s = g.Save;
        Assert.Equal((6, nextKind, nextTarget, 0), (s.objectiveNum, s.objectiveListNum, s.objectiveNeedsToBeDone, s.totalObjectivesDone));
        Assert.Equal(Objectives.objectiveListStr[nextKind], g.Ui.objectiveText.Text);
    }

    [Fact]
    public void OnlyTheRunningKindCounts()
    {
        using var g = new GrowthWorld();
        At(2, 1, 3, 0);
        // With checkouts as the running kind, neither a product line nor a furniture line may
        // count. The two checkouts after it then give 2 of 3.
        Order(g, "Paracetamol", "Shelf");
        Assert.Equal(0, g.Save.totalObjectivesDone);
        g.BookCheckouts(2);
        Assert.Equal(2, g.Save.totalObjectivesDone);
        Assert.Equal("(2/3)", Objectives.objectiveProgressText!.Text);
    }

    [Fact]
    public void ProgressAfterTheDayEndedStaysInTheRecordAndShowsAtTheNextEvaluation()
    {
        using var g = new GrowthWorld();
        At(1, 0, 3, 0);
        // From here the record and the HUD part ways: the order still raises the saved progress to
        // 1, but the text stays at "(0/3)" until SetObjective reads the record again with the flag
        // cleared.
        g.Market.isDayEnded = true;
        Order(g, "Paracetamol");
        Assert.Equal(1, g.Save.totalObjectivesDone);
        Assert.Equal("(0/3)", Objectives.objectiveProgressText!.Text);
        g.Market.isDayEnded = false;
        Objectives.SetObjective();
        Assert.Equal("(1/3)", Objectives.objectiveProgressText!.Text);
    }
}
