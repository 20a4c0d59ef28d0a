/*
 * Runs the whole game through ShopWorld to check when AIManager lets another shopper in and which
 * template it uses. Most tests stock a shelf, turn the sign and then read two things the manager
 * keeps: the list of shopper objects, and totalInstantiatedAI, the count of places held by
 * shoppers on their way in. The two can differ, because a shopper gives up its place while its
 * object still exists. Time limits follow the pace of attempts: one a tenth of a second after
 * opening, then one every three seconds.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Npc;

/// <summary>Shoppers coming in while the store is open: the pace, the limits, closing, and the templates used.</summary>
public class SpawningTests
{
    /// <summary>
    /// Ten seconds cover attempts at about 0.1, 3.1, 6.1 and 9.1 s, so an empty list means they
    /// were refused, not that none was due. Attempts go on after a refusal, so stocking the shelf
    /// is enough for one to succeed within the next three seconds.
    /// </summary>
    [Fact]
    public void AnOpenStoreWithNoStockedShelfStaysEmptyAndStockingOneLetsTheNextAttemptSpawn()
    {
        using var w = new ShopWorld();
        var piece = w.PlaceFurniture("Shelf", new System.Numerics.Vector3(-3.5f, 0, -2.5f), 180f);
        w.TurnSign();
        w.RunFor(10f);
        Assert.Empty(w.Ai.totalInstantiatedAIObjs);

        w.Stock(ShopWorld.Compartments(piece)[0], 4);
        Assert.True(w.RunUntil(() => w.Ai.totalInstantiatedAIObjs.Count == 1, 3.05f));
    }

    [Fact]
    public void TheFirstShopperComesAfterATenthOfASecondTheSecondThreeSecondsLaterAndTheThirdOnlyOnceOneReachedTheQueue()
    {
        using var w = new ShopWorld();
        w.StockedShelf(40);
        w.TurnSign(); // two frames after the tap
        // Counted from the tap, with frames of a sixtieth of a second, the checks fall at about
        // 0.07, 0.17, 2.97 and 3.17 s. They sit just before and just after the attempts due at 0.1
        // and 3.1 s.
        w.RunFor(0.03f);
        Assert.Empty(w.Ai.totalInstantiatedAIObjs);
        w.RunFor(0.1f);
        Assert.Single(w.Ai.totalInstantiatedAIObjs);
        w.RunFor(2.8f);
        Assert.Single(w.Ai.totalInstantiatedAIObjs);
        w.RunFor(0.2f);
        Assert.Equal(2, w.Ai.totalInstantiatedAIObjs.Count);

        bool queuedWhenThirdCame = false;
        // The condition also records the queue in the very frame the third shopper is first seen.
        // Looking after the wait could credit a shopper who joined the queue later.
        Assert.True(w.RunUntil(() =>
        {
            if (w.Ai.totalInstantiatedAIObjs.Count < 3) return false;
            queuedWhenThirdCame = w.Shoppers.Any(s => !s.holdsSpawnCount && s.currentTarget?.isCheckoutCounter == true);
            return true;
        }, 90f));
        Assert.True(queuedWhenThirdCame);
        Assert.Empty(w.Rt.Errors);
    }

    [Fact]
    public void WithThreeCharactersQueueingNoNewShopperComes()
    {
        using var w = new ShopWorld();
        w.StockedShelf(40);
        var queued = Enumerable.Range(0, 3).Select(i => w.SpawnShopper(i)).ToList();
        // The message is built after the wait has ended, so on a timeout it shows where each
        // shopper got stuck.
        Assert.True(w.RunUntil(() => w.Ai.totalCustomersAtCounter == 3, 120f),
            string.Join("; ", queued.Select(q => $"{q.Name} at {q.Transform.Position} -> {q.currentTarget?.Name} picked {q.totalItemsPicked}/{q.totalItemsWantToPick} picking {q.isPicking} stopped {q.navigationAgent!.IsStopped}")));
        // SpawnShopper raised this count by three. At zero it cannot hold spawning back, which
        // leaves the three at the counter as the reason nobody comes at the attempts near 0.1, 3.1
        // and 6.1 s.
        w.Ai.totalInstantiatedAI = 0; // nobody else on the way in
        w.TurnSign();
        w.RunFor(7f);
        Assert.Equal(3, w.Ai.totalInstantiatedAIObjs.Count);
    }

    public static TheoryData<bool> CloseWhilePicking => new() { false, true };

    [Theory, MemberData(nameof(CloseWhilePicking))]
    public void ClosingTurnsAWalkingShopperRoundAndLetsAPickingOneFinish(bool picking)
    {
        using var w = new ShopWorld();
        w.StockedShelf(40);
        w.TurnSign();
        Assert.True(w.RunUntil(() => w.Shoppers.Count == 1, 1f));
        var s = w.Shoppers[0];
        if (picking) Assert.True(w.RunUntil(() => s.isPicking, 60f));
        else w.RunFor(1f);
        // Taken before the sign turns. Other shoppers flagged shouldGoBackToHome are subtracted in
        // advance, because closing is expected to release their places too. With one such shopper
        // behind a picking one, 2 - 1 = 1 place must remain.
        int before = w.Ai.totalInstantiatedAI - w.Shoppers.Count(x => x != s && x.shouldGoBackToHome);
        w.TurnSign();
        Assert.False(w.Ai.isInstantiating);
        if (picking)
        {
            Assert.Equal(before, w.Ai.totalInstantiatedAI);
            Assert.True(s.holdsSpawnCount);
            Assert.True(w.RunUntil(() => s.isCheckoutCounterTriggered, 60f));
            Assert.True(s.totalItemsPicked > 0);
        }
        else
        {
            Assert.True(s.currentTarget!.isFinalDestination);
            Assert.Equal(before - 1, w.Ai.totalInstantiatedAI);
            Assert.False(s.holdsSpawnCount);
            Assert.True(w.RunUntil(() => s.IsDestroyed, 60f));
            Assert.Empty(w.Ai.customersAtCounter);
        }
        // Six seconds span two attempt intervals, so a spawn timer still running after closing
        // would show up here.
        w.RunFor(6f);
        Assert.DoesNotContain(w.Ai.totalInstantiatedAIObjs, o => o.GetComponent<CustomerAI>() != s);
    }

    /// <summary>
    /// Each expected list runs past the last template, so it shows both that the last one is used
    /// and that the turn then goes back to 0.
    /// </summary>
    public static TheoryData<int, int[]> TemplateTurns => new()
    {
        { 2, new[] { 0, 1, 0, 1 } },
        { 5, new[] { 0, 1, 2, 3, 4, 0 } },
    };

    [Theory, MemberData(nameof(TemplateTurns))]
    public void EveryShopperTemplateIsUsedInTurnTheLastOneIncluded(int templates, int[] expected)
    {
        using var w = new ShopWorld();
        w.StockedShelf(40);
        w.Ai.aiTemplates = w.Ai.aiTemplates.Take(templates).ToArray();
        w.TurnSign();
        // Only two frames have passed since the tap, so the first timed attempt has not come yet.
        // With the timer cancelled, the direct calls below are the only attempts and none can take
        // a turn unseen.
        w.Ai.CancelInvoke();
        var used = new List<int>();
        foreach (var _ in expected)
        {
            w.Ai.InstantiateAI();
            var obj = w.Ai.totalInstantiatedAIObjs.Single();
            // An instantiated object is named after its template with "(Clone)" added, which leads
            // back to the template's index.
            used.Add(Array.FindIndex(w.Ai.aiTemplates, t => obj.Name == t.Name + "(Clone)"));
            // Clearing the list and the count frees the place for the next call and keeps Single
            // valid on each pass.
            w.Ai.totalInstantiatedAIObjs.Clear();
            w.Ai.totalInstantiatedAI = 0;
            GameObject.Destroy(obj);
            w.Step();
        }
        Assert.Equal(expected, used);
    }

    [Fact]
    public void ShoppersWhoFindTheirShelfEmptyLeaveUnqueuedAndDoNotKeepOthersAway()
    {
        using var w = new ShopWorld();
        var (_, c) = w.StockedShelf(6);
        w.TurnSign();
        // Two rounds, because two shoppers on the way in are as many as the manager allows before
        // one queues. If both kept their places after leaving, the third at the end could not
        // come.
        for (int round = 0; round < 2; round++)
        {
            Assert.True(w.RunUntil(() => w.Shoppers.Count == 1, 3.2f));
            var s = w.Shoppers[0];
            w.Empty(c);
            Assert.True(w.RunUntil(() => s.currentTarget?.isFinalDestination == true, 60f));
            Assert.Equal(0, s.totalItemsPicked);
            Assert.True(w.RunUntil(() => s.IsDestroyed, 60f));
            Assert.Empty(w.Ai.customersAtCounter);
            Assert.Equal(0, w.Ai.totalCustomersAtCounter);
            w.Stock(c, 6);
        }
        Assert.True(w.RunUntil(() => w.Shoppers.Count == 1, 3.2f), "a third shopper comes after two left without buying");
    }
}
