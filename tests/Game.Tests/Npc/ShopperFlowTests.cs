using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Npc;

/// <summary>Shoppers in the whole game: the player opens the store with the sign and shoppers pick, queue and lay products down.</summary>
public class ShopperFlowTests
{
    [Fact]
    public void AShopperTakesProductsFromTheStockedShelfQueuesAndLaysThemOnTheCounter()
    {
        using var w = new ShopWorld();
        var (piece, c) = w.StockedShelf(8);
        w.TurnSign();
        Assert.True(w.RunUntil(() => w.Shoppers.Count > 0, 1f));
        Assert.True(w.RunUntil(() => w.Shoppers.Any(x => x.isCheckoutCounterTriggered), 90f));
        var s = w.Shoppers.Single(x => x.isCheckoutCounterTriggered);
        Assert.Same(s, w.Ai.customersAtCounter[0]);
        w.RunFor(2f);
        Assert.InRange(s.totalItemsWantToPick, 1, 5);
        Assert.Equal(s.totalItemsWantToPick, s.ProductsOnCounter.Count);
        Assert.Equal(8 - w.Shoppers.Sum(x => x.totalItemsPicked), ShopWorld.Remaining(piece));
        Assert.All(s.ProductsOnCounter, p => Assert.Same(w.Ai.itemsAtCounterParent, p.Transform.Parent));
        Assert.Empty(w.Rt.Errors);
    }
}
