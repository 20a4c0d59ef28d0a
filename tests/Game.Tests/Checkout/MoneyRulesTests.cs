using Xunit;

namespace Zorvik.Tests.Checkout;

/// <summary>The cash a shopper hands over and the rounding of amounts to cents.</summary>
public class MoneyRulesTests
{
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(3.40f, 5f)]
    [InlineData(7.35f, 10f)]
    [InlineData(20f, 20f)]
    [InlineData(20.01f, 50f)]
    [InlineData(99.99f, 100f)]
    [InlineData(100f, 140f)]
    [InlineData(120f, 160f)]
    public void The_shopper_hands_over_the_next_round_amount(float bill, float handed) =>
        Assert.Equal(handed, AIManager.HandedOverFor(bill));

    [Theory]
    [InlineData(0.125f, 0.12f)]   // an exact half goes to the even cent
    [InlineData(0.375f, 0.38f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(0.1f + 0.2f, 0.3f)]
    [InlineData(5f - 3.4f, 1.6f)]
    [InlineData(-0.125f, -0.12f)]
    public void Amounts_round_to_cents_halves_to_even(float amount, float cents) =>
        Assert.Equal(cents, AIManager.RoundCents(amount));
}
