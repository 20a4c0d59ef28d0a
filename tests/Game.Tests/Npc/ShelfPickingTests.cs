/*
 * Follows shoppers at a stocked shelf or fridge in a simulated shop, from the number they want to
 * the moment they head for the queue. StockedShelf returns the furniture and its product
 * container, whose cursor, remaining count and label the tests read while the clock runs. Two
 * tests need no clock for their result and look only at the numbers drawn at spawn.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Npc;

/// <summary>What a shopper takes from its shelf: how many, from where, the label, the doors, and an empty or vanished shelf.</summary>
public class ShelfPickingTests
{
    [Theory]
    [InlineData(false, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(true, new[] { 2 })]
    public void AShopperWantsOneToFiveProductsAndExactlyTwoDuringTheTutorial(bool tutorial, int[] wanted)
    {
        using var w = new ShopWorld(tutorial);
        w.StockedShelf(4);
        // A sorted set drops repeats and compares in ascending order, so forty shoppers must
        // produce each listed number at least once and no other.
        var seen = new SortedSet<int>();
        for (int i = 0; i < 40; i++)
        {
            var s = w.SpawnShopper(i % w.Ai.aiTemplates.Length);
            seen.Add(s.totalItemsWantToPick);
            // The wanted number is fixed at spawn, so the shopper can go before any time runs.
            GameObject.Destroy(s.GameObject);
        }
        Assert.Equal(wanted, seen);
    }

    [Fact]
    public void TheSameSeedMakesTheSameShoppers()
    {
        // Each call builds a fresh world, so twelve draws depend on the seed alone. With both
        // seeds fixed, the inequality comes out the same on each run.
        int[] Wants(int seed)
        {
            using var w = new ShopWorld(seed: seed);
            w.StockedShelf(4);
            return Enumerable.Range(0, 12).Select(_ => w.SpawnShopper().totalItemsWantToPick).ToArray();
        }
        Assert.Equal(Wants(11), Wants(11));
        Assert.NotEqual(Wants(11), Wants(12));
    }

    [Fact]
    public void AProductStockedWhileAShopperStillReachesForTheLastOneIsTheNextShoppersPick()
    {
        using var w = new ShopWorld();
        var (piece, c) = w.StockedShelf(3);
        var point = piece.GetComponentsInChildren<AI_InteractionObject>(includeInactive: true).First(p => p.isShelf);
        var first = point.AIGettingItemFromShelf();
        Assert.NotNull(first);
        // Before the first shopper's hand has it, the player puts a product where it lies (the slot under the cursor).
        var slot = c.Transform.GetChild(c.indexNum);
        Assert.Same(slot, first!.Transform.Parent);
        var fresh = GameObject.Instantiate(w.Scene.Templates.ProductOf(c.categoryType), slot);
        // Stocking by hand has to raise the cursor and the count together, as the next pick relies
        // on them.
        c.indexNum++;
        c.remainingItemsNum++;
        var second = point.AIGettingItemFromShelf();
        // The one already taken is not handed out again: the new one is.
        Assert.Same(fresh, second);
    }

    [Fact]
    public void ATakenProductLeavesTheLabelASecondLaterWhichThenReadsNoItem()
    {
        // The tutorial fixes the wish at two, one more than the shelf holds, so the shopper is
        // sure to run out.
        using var w = new ShopWorld(tutorial: true);
        var (_, c) = w.StockedShelf(1);
        string before = c.priceText!.Text;
        Assert.StartsWith("1 | $", before);
        var s = w.SpawnShopper();
        Assert.True(w.RunUntil(() => c.remainingItemsNum == 0, 60f));
        // The count drops at the pick, but the label follows a second later: still old at 0.9 s,
        // changed at 1.1 s.
        w.RunFor(0.9f);
        Assert.Equal(before, c.priceText.Text);
        w.RunFor(0.2f);
        Assert.Equal("No Item", c.priceText.Text);
        // It wanted two: with the shelf run out it queues with the one it has.
        Assert.True(w.RunUntil(() => s.isCheckoutCounterTriggered, 60f));
        w.RunFor(1f);
        Assert.Single(s.ProductsOnCounter);
    }

    [Fact]
    public void AFridgeIsOpenedAtTheFirstProductAndClosedWhenTheShopperLeavesForTheQueue()
    {
        using var w = new ShopWorld();
        var (fridge, _) = w.StockedShelf(6, "Fridge");
        var item = fridge.GetComponent<Item>()!;
        Assert.True(item.canObjectOpen);
        Assert.False(item.isObjectOpened);
        var s = w.SpawnShopper();
        Assert.True(w.RunUntil(() => s.isPicking, 60f));
        Assert.True(item.isObjectOpened);
        Assert.True(fridge.GetComponent<AnimatorFlags>()!.GetBool("Open"));
        // Heading for the counter is the sign that picking is over, and by then the door has to be
        // shut.
        Assert.True(w.RunUntil(() => s.currentTarget?.isCheckoutCounter == true, 60f));
        Assert.False(item.isObjectOpened);
        Assert.True(fridge.GetComponent<AnimatorFlags>()!.GetBool("Close"));
    }

    [Fact]
    public void AShopperWhoseShelfIsSoldOnTheWayLogsTheMissingTargetAndLeavesTenSecondsLater()
    {
        using var w = new ShopWorld();
        var (piece, _) = w.StockedShelf(6);
        var s = w.SpawnShopper();
        w.RunFor(1.5f);
        int before = w.Ai.totalInstantiatedAI;
        // After 1.5 s the shopper is still walking, so its target disappears before it has taken
        // anything.
        GameObject.Destroy(piece);
        // Stops at 9.2 s, short of the ten-second wait; the further second below takes it to 10.2
        // s, past the end.
        w.RunFor(9.2f);
        Assert.Contains(w.Log, l => l.Contains("currentTarget is null"));
        Assert.False(s.currentTarget?.isFinalDestination == true);
        w.RunFor(1f);
        Assert.True(s.currentTarget!.isFinalDestination);
        // This shopper never reaches a standing point, so leaving has to take it off the count
        // instead.
        Assert.Equal(before - 1, w.Ai.totalInstantiatedAI);
        Assert.True(w.RunUntil(() => s.IsDestroyed, 60f));
        Assert.Empty(w.Rt.Errors);
    }

    [Fact]
    public void WhileAShopperTakesProductsThePlayerCannotTakeFromThatShelf()
    {
        using var w = new ShopWorld();
        var (piece, _) = w.StockedShelf(6);
        var item = piece.GetComponent<Item>()!;
        var s = w.SpawnShopper();
        Assert.True(w.RunUntil(() => s.isPicking, 60f));
        // The flag sits on the shelf's Item and lasts for the whole visit: set while the shopper
        // picks, cleared once it heads for the counter.
        Assert.True(item.isAI_Interacting);
        Assert.True(w.RunUntil(() => s.currentTarget?.isCheckoutCounter == true, 60f));
        Assert.False(item.isAI_Interacting);
    }
}
