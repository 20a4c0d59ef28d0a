/*
 * Builds the real store scene on a headless host and checks that the AIManager it leaves behind
 * has its queue points, counter, street points, templates and walkable floor set. The manager is
 * reached through its static Instance, so the scene has to be built before anything is read.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Npc;

/// <summary>The store scene hands the shoppers' manager everything it works with.</summary>
public class ShopperWiringTests
{
    [Fact]
    public void TheBuiltStoreWiresTheQueueTheCounterTheStreetPointsAndTheFloor()
    {
        using var host = new HeadlessHost();
        var scene = StoreScene.Build(host.Runtime);
        host.Step(2);
        var ai = AIManager.Instance!;
        Assert.Equal(CounterBuilder.QueueLength, ai.customersStandingPoints.Length);
        // The three flags give a point its role. A queue point must carry the checkout flag and
        // neither of the others.
        Assert.All(ai.customersStandingPoints, p => Assert.True(p.isCheckoutCounter && !p.isShelf && !p.isFinalDestination));
        // ShopperFlowTests lets a shopper want one to five products and expects them all on the
        // counter at once, hence at least five places.
        Assert.True(ai.itemPosAtCounter.Length >= 5);
        Assert.Same(scene.Counter.Transform, ai.itemsAtCounterParent);
        Assert.NotNull(ai.totalCheckAmountNumText);
        Assert.False(ai.obstacleForAI_AtCounter!.ActiveSelf);
        Assert.NotNull(ai.obstacleForAI_AtCounter.GetComponent<NavObstacle>());
        Assert.NotEmpty(ai.aiInstantiatePoints);
        Assert.NotEmpty(ai.afterPaymentDestinations);
        Assert.All(ai.afterPaymentDestinations, p => Assert.True(p.isFinalDestination));
        Assert.All(ai.aiTemplates, t => Assert.NotNull(t.GetComponent<CustomerAI>()));
        Assert.All(host.Runtime.FindAll<AI_InteractionObject>(), p => Assert.Equal(AI_InteractionObject.StopTriggerTag, p.GameObject.Tag));
        var surface = NavSurface.For(host.Runtime)!;
        // StreetTests finds this same radius on every template's NavAgent, so the floor and its
        // walkers agree on body size.
        Assert.Equal(StoreNavigation.AgentRadius, surface.Settings.AgentRadius);
        // Every named shopper point lies on walkable floor.
        foreach (var p in ai.customersStandingPoints.Select(p => p.Transform.Position)
                     .Concat(ai.aiInstantiatePoints.Select(t => t.Position)).Concat(ai.afterPaymentDestinations.Select(p => p.Transform.Position)))
            Assert.True(surface.Grid.IsWalkable(p), $"{p} is not walkable");
    }
}
