/*
 * Plays shoppers through the checkout queue in a simulated shop: they pick from a stocked shelf,
 * take standing points in order, unload at point 0 and move up when someone has paid. Queue brings
 * shoppers in and waits until the line stands still, and Serve does the checkout's part for
 * whoever is in front. The order of the line is in the AI manager's customersAtCounter, which
 * changes with each Serve, so tests take the shoppers they follow from it beforehand. The last
 * tests cover a point that is not the target and the choice of card or cash.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Npc;

/// <summary>The checkout queue: standing points, idling, unloading at the counter, moving up, a full queue, and leaving after payment.</summary>
public class QueueTests
{
    /// <summary>
    /// Spawns n shoppers 2.5 s apart and returns them in spawn order, which need not be their order
    /// in the line. The line has five places, so with n = 6 it waits for five to stand still and
    /// leaves the sixth on its own.
    /// </summary>
    private static List<CustomerAI> Queue(ShopWorld w, int n)
    {
        var list = new List<CustomerAI>();
        for (int i = 0; i < n; i++)
        {
            list.Add(w.SpawnShopper(i % w.Ai.aiTemplates.Length, i % 2));
            w.RunFor(2.5f);
        }
        Assert.True(w.RunUntil(() => w.Ai.totalCustomersAtCounter == Math.Min(n, 5)
            && w.Ai.customersAtCounter.All(c => c.navigationAgent!.IsStopped), 180f));
        return list;
    }

    /// <summary>What the checkout does once a customer has paid.</summary>
    private static void Serve(ShopWorld w)
    {
        // Needs somebody in the line, or the index throws. The front customer is read first,
        // because moving the queue up puts the next one at index 0.
        var first = w.Ai.customersAtCounter[0];
        w.Ai.currentCustomer = first;
        first.LeaveAfterPayment();
        w.Ai.MoveTheQueue();
    }

    [Fact]
    public void AShopperSentToTheQueueTwiceHoldsOnePlaceAndStillReachesTheCounter()
    {
        // A shopper whose shelf is lifted while it picks is sent to the queue by the pick and again
        // when its picking ends; it must not stand in the queue twice, or nobody ever reaches point 0.
        using var w = new ShopWorld();
        w.StockedShelf(40, "Shelf Double");
        Queue(w, 2);
        var second = w.Ai.customersAtCounter[1];
        // Queue has already brought this shopper into the line, so this is the second sending.
        // Neither the list nor the count may grow from it.
        second.GoToCheckOutCounter();
        Assert.Equal(1, w.Ai.customersAtCounter.Count(c => c == second));
        Assert.Equal(2, w.Ai.totalCustomersAtCounter);

        Serve(w);
        // No time has run since the customer was served: the new target is set at once, and only
        // the walk to it takes time.
        Assert.Same(w.Ai.customersStandingPoints[0], second.currentTarget);
        Assert.True(w.RunUntil(() => second.isCheckoutCounterTriggered, 60f), $"the shopper stands at {second.Transform.Position}");
    }

    [Fact]
    public void AShopperMovedUpToAPointItAlreadyStandsInStillArrivesThere()
    {
        // The queue may move a shopper up while it is still passing through the point ahead (it walked
        // in from the counter side): it must still count as arrived, or the whole queue waits for ever.
        using var w = new ShopWorld();
        w.StockedShelf(40, "Shelf Double");
        Queue(w, 2);
        var second = w.Ai.customersAtCounter[1];
        var point0 = w.Ai.customersStandingPoints[0];
        Serve(w);
        // Placing the shopper 0.1 beside point 0 skips the walk in, so its arrival has to be
        // noticed from where it already stands.
        second.Transform.Position = point0.Transform.Position + new Vector3(0.1f, 0, 0);
        w.Step(2);
        Assert.Same(point0, second.currentTarget);
        Assert.True(w.RunUntil(() => second.isCheckoutCounterTriggered, 30f), $"the shopper stands at {second.Transform.Position}, point 0 at {point0.Transform.Position}");
    }

    [Fact]
    public void AQueueOfFiveFormsOnTheStandingPointsAndTheSixthWaitsWhereItIsThenJoinsAtTheFirstFreePoint()
    {
        using var w = new ShopWorld();
        w.StockedShelf(40, "Shelf Double");
        var all = Queue(w, 6);
        var points = w.Ai.customersStandingPoints;
        for (int i = 0; i < 5; i++)
        {
            var c = w.Ai.customersAtCounter[i];
            Assert.Same(points[i], c.currentTarget);
            Assert.True(NavGrid.DistanceXZ(c.Transform.Position, points[i].Transform.Position) < 0.5f, $"{i} stands at {c.Transform.Position}");
        }
        // Compares each of the ten pairs once. Being near its own point is not enough: two
        // shoppers must not stand inside each other either.
        for (int i = 0; i < 5; i++)
            for (int j = i + 1; j < 5; j++)
                Assert.True(NavGrid.DistanceXZ(w.Ai.customersAtCounter[i].Transform.Position, w.Ai.customersAtCounter[j].Transform.Position) > 0.45f);

        var sixth = all.Single(s => !w.Ai.customersAtCounter.Contains(s));
        // The sixth turns to the queue only when it has all it wants, so its picking has to end
        // before the wait can be checked.
        Assert.True(w.RunUntil(() => sixth.totalItemsPicked == sixth.totalItemsWantToPick && !sixth.isPicking, 60f));
        w.RunFor(2f);
        // Demands exactly one such line in the log, so a shopper that reported its wait again and
        // again would fail.
        Assert.Single(w.Log, l => l.Contains("Max customers are waiting in line already, we wait before sending this to counter"));
        var waitAt = sixth.Transform.Position;
        w.RunFor(3f);
        Assert.True(NavGrid.DistanceXZ(waitAt, sixth.Transform.Position) < 0.1f);

        // Serving one moves the other four up to points 0 to 3, which leaves point 4 free for the
        // waiting sixth.
        Serve(w);
        w.Step(2);
        Assert.Same(points[4], sixth.currentTarget);
        Assert.True(w.RunUntil(() => sixth.navigationAgent!.IsStopped && sixth.currentTarget == points[4], 60f));
    }

    [Fact]
    public void StandingPointOnePlaysAnIdleVariantAndOnlyPointZeroUnloadsEachArrivalLoweringTheCount()
    {
        using var w = new ShopWorld();
        w.StockedShelf(40, "Shelf Double");
        var all = Queue(w, 3);
        // A copy is needed, because the list loses its front customer with each Serve while the
        // test goes on following all three.
        var q = w.Ai.customersAtCounter.ToList();
        // Three counted in, one arrival each so far.
        Assert.Equal(3, q.Count);
        // Each spawn adds one and each arrival at a standing point takes one away: 3 - 3 = 0.
        Assert.Equal(0, w.Ai.totalInstantiatedAI);
        Assert.True(q[0].isCheckoutCounterTriggered);
        Assert.Equal(q[0].totalItemsPicked, q[0].ProductsOnCounter.Count);
        Assert.True(w.Ai.obstacleForAI_AtCounter!.ActiveSelf);
        foreach (var c in q.Skip(1))
        {
            Assert.False(c.isCheckoutCounterTriggered);
            Assert.Empty(c.ProductsOnCounter);
            // The waiting shoppers play one of five numbered idles, and the plain Idle flag has to
            // be off while they do.
            Assert.InRange(c.idlerandomNum, 1, 5);
            Assert.True(c.customerAIAnimator!.GetBool(CustomerAI.IdleVariant(c.idlerandomNum)));
            Assert.False(c.customerAIAnimator.GetBool(CustomerAI.Idle));
        }

        Serve(w);
        // Waiting for the third shopper to stop as well lets its arrival at point 1 be counted.
        // Served sooner, it could go straight on to point 0 and the total below would be off.
        Assert.True(w.RunUntil(() => q[1].isCheckoutCounterTriggered && q[2].navigationAgent!.IsStopped, 60f));
        Serve(w);
        Assert.True(w.RunUntil(() => q[2].isCheckoutCounterTriggered, 60f));
        w.RunFor(2f);
        Assert.Equal(q[2].totalItemsPicked, q[2].ProductsOnCounter.Count);
        // Six arrivals in all (1 + 2 + 3) after three were counted in: the last one counted three times.
        Assert.Equal(3 - 6, w.Ai.totalInstantiatedAI);
        Assert.True(w.RunUntil(() => q[0].IsDestroyed && q[1].IsDestroyed, 60f));
        Assert.DoesNotContain(q[0].GameObject, w.Ai.totalInstantiatedAIObjs);
    }

    [Fact]
    public void AStandingPointThatIsNotTheTargetChangesNothing()
    {
        using var w = new ShopWorld();
        w.StockedShelf(10);
        var s = w.SpawnShopper();
        w.RunFor(1f);
        var target = s.currentTarget;
        int count = w.Ai.totalInstantiatedAI;
        var point = w.Ai.customersStandingPoints[3];
        // Point 3 is reached by a warp while the shopper is bound for its shelf; its target, the
        // counter and its walk must stay as they were.
        s.navigationAgent!.Warp(point.Transform.Position);
        w.RunFor(0.2f);
        Assert.Same(target, s.currentTarget);
        Assert.Equal(count, w.Ai.totalInstantiatedAI);
        Assert.Empty(w.Ai.customersAtCounter);
        Assert.False(s.navigationAgent.IsStopped);
        Assert.True(s.customerAIAnimator!.GetBool(CustomerAI.Walk));
    }

    /// <summary>
    /// Pairs the number already served today with the child held out: 0 gives child 0, 1 gives
    /// child 1, and 2 gives child 0 again.
    /// </summary>
    public static TheoryData<int, int> PaymentChild => new() { { 0, 0 }, { 1, 1 }, { 2, 0 } };

    [Theory, MemberData(nameof(PaymentChild))]
    public void TheFirstAndThirdCustomersOfADayHoldOutChildZeroTheSecondChildOne(int servedToday, int child)
    {
        using var w = new ShopWorld();
        w.StockedShelf(10);
        var s = w.SpawnShopper();
        var obj = s.ChoosePaymentObject(servedToday)!;
        Assert.Same(s.cardCashParent!.Transform.GetChild(child).GameObject, obj);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(Layers.Checkout, obj.Layer);
        Assert.True(obj.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(obj.GetComponent<Outline>()!.Enabled);
        Assert.True(s.customerAIAnimator!.GetBool(CustomerAI.GiveMoney));
    }

    [Fact]
    public void LaterCustomersHoldOutEitherAndBothAreCardAndCash()
    {
        using var w = new ShopWorld();
        w.StockedShelf(10);
        var s = w.SpawnShopper();
        // Five served is past the fixed choices of the first three customers. The set keeps
        // distinct names only, so in thirty draws both kinds must turn up and no other.
        var kinds = Enumerable.Range(0, 30).Select(_ => s.ChoosePaymentObject(5)!.GetComponent<Item>()!.itemName).ToHashSet();
        Assert.Equal(new HashSet<string> { "Card", "Cash" }, kinds);
    }
}
