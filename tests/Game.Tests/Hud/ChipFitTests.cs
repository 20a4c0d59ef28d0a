/*
 * Checks that the cash, energy and level chips of the HUD draw the expected number and that it
 * fits. Each theory starts a headless HUD, writes a value straight into the object that owns it,
 * calls the matching update method and reads the result through Drawn, which looks at the draw
 * list and not at the label's own text. The value has to be set after Started, because the HUD
 * takes its start values one second in.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

public class ChipFitTests
{
    // The drawn text of a chip's number, its size, and the width it takes with the screen's font metrics.
    private static (string text, float width, UiRect chip) Drawn(HudFixture f, Label label)
    {
        var list = f.Rt.Ui.BuildDrawList(f.Input.ScreenSize);
        // The rectangle ties a text command to its label, so Single fails if the label draws no
        // text or if another text has exactly the same rectangle.
        var cmd = list.Commands.Single(c => c.Kind == UiCommandKind.Text && c.Rect == label.Rect);
        return (cmd.Text!, f.Rt.Ui.Measurer.MeasureWidth(cmd.Text!, cmd.FontSize, cmd.Bold), label.Parent!.Rect);
    }

    /// <summary>
    /// -12345679 is -12.345679 million and rounds to -12.35M; 2.5e12 still counts in billions and
    /// gives 2500B.
    /// </summary>
    [Theory]
    [InlineData(-12345679f, "$-12.35M")]
    [InlineData(-1500f, "$-1.5k")]
    [InlineData(-12.5f, "$-12.5")]
    [InlineData(999.99f, "$999.99")]
    [InlineData(2.5e12f, "$2500B")]
    public void TheCashChipHoldsAnyBalance(float cash, string shown)
    {
        using var f = new HudFixture().Started();
        f.Ui.balanceNum = cash;
        f.Ui.UpdateBalance();
        var (text, width, chip) = Drawn(f, f.Ui.balanceText);
        Assert.Equal(shown, text);
        // The lower bound of 1 rejects a text without any measurable width.
        Assert.InRange(width, 1, f.Ui.balanceText.Rect.W);
        Assert.InRange(f.Ui.balanceText.Rect.Right, chip.X, chip.Right);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(-2000000)]
    [InlineData(100)]
    public void TheEnergyChipHoldsAnyAmount(int energy)
    {
        using var f = new HudFixture().Started();
        f.Ui.energyNum = energy;
        f.Ui.UpdateEnergy();
        var (text, width, chip) = Drawn(f, f.Ui.energyNumText);
        Assert.Equal(energy.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        Assert.InRange(width, 1, f.Ui.energyNumText.Rect.W);
        Assert.InRange(f.Ui.energyNumText.Rect.Right, chip.X, chip.Right);
    }

    [Theory]
    [InlineData(-3, "1")]
    [InlineData(0, "1")]
    [InlineData(1, "1")]
    [InlineData(12, "12")]
    [InlineData(123456789, "123456789")]
    public void TheLevelChipShowsTheStoreLevelAndNeverBelowOne(int stored, string shown)
    {
        using var f = new HudFixture().Started();
        var store = new GameObject("Store").AddComponent<StoreManager>();
        f.Host.Step();
        store.storeLevelNum = stored;
        f.Ui.UpdateStoreLevel();
        var (text, width, _) = Drawn(f, f.Ui.storeLevelNumText);
        Assert.Equal(shown, text);
        Assert.InRange(width, 1, f.Ui.storeLevelNumText.Rect.W);
    }
}
