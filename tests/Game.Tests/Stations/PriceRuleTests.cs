using Xunit;

namespace Zorvik.Tests.Stations;

/// <summary>The price panel's rules on their own: energy tiers, rounding to cents, reading a typed price.</summary>
public class PriceRuleTests
{
    // cost 0.50, market 1.00, maximum 2.00: the tiers are quarters of the way from 1.00 to 2.00.
    [Theory]
    [InlineData(0.55f, 1.10f, 1)]
    [InlineData(0.55f, 1.25f, 2)]   // the first quarter ends here
    [InlineData(0.55f, 1.30f, 2)]
    [InlineData(0.55f, 1.60f, 4)]
    [InlineData(0.55f, 1.80f, 6)]
    [InlineData(0.55f, 2.10f, 6)]   // above the maximum through a shelf bonus
    [InlineData(0.55f, 0.90f, 0)]   // at or below the market price is free
    [InlineData(0.55f, 1.00f, 0)]
    [InlineData(1.50f, 1.40f, 0)]   // lowering is free, even above the market price
    [InlineData(1.50f, 1.50f, 0)]
    [InlineData(1.50f, 1.60f, 4)]
    public void Energy_a_price_costs(float opening, float price, int energy) =>
        Assert.Equal(energy, SetPricePanelCanvas.EnergyCost(price, opening, 1.00f, 2.00f));

    [Theory]
    [InlineData(0.125f, 0.12f)]     // halves go to the even cent
    [InlineData(0.135f, 0.14f)]
    [InlineData(0.55f, 0.55f)]
    [InlineData(1.999f, 2.00f)]
    [InlineData(-0.014f, -0.01f)]
    public void Rounding_to_cents(float x, float cents) => Assert.Equal(cents, SetPricePanelCanvas.Round2(x));

    [Theory]
    [InlineData("1.20", 1.20f)]
    [InlineData("  $2.2 ", 2.20f)]
    [InlineData("0.55", 0.55f)]
    [InlineData("2", 2.00f)]
    public void A_typed_price_in_range_is_taken(string typed, float price)
    {
        Assert.True(SetPricePanelCanvas.TryReadPrice(typed, 0.55f, 2.2f, out var p, out var message), message);
        Assert.Equal(price, p);
    }

    [Theory]
    [InlineData("", "Type a price first")]
    [InlineData("   ", "Type a price first")]
    [InlineData("abc", "\"abc\" is not a price")]
    [InlineData("NaN", "\"NaN\" is not a price")]
    [InlineData("Infinity", "\"Infinity\" is not a price")]
    [InlineData("1e2", "\"1e2\" is not a price")]
    [InlineData("-1.00", "A price cannot be negative")]
    [InlineData("1,50", "Write the cents after a point, like 2.50")]
    [InlineData("1.505", "Use at most two decimals")]
    [InlineData("0.54", "Choose a price from $0.55 to $2.2")]
    [InlineData("2.21", "Choose a price from $0.55 to $2.2")]
    [InlineData("99999999999999999999999999999999", "\"99999999999999999999999999999999\" is not a price")]
    public void A_typed_price_that_is_no_price_or_out_of_range_is_refused_with_its_reason(string typed, string reason)
    {
        Assert.False(SetPricePanelCanvas.TryReadPrice(typed, 0.55f, 2.2f, out _, out var message));
        Assert.Equal(reason, message);
    }
}
