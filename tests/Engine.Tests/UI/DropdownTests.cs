/*
 * Drives a Dropdown through a UiTestKit with simulated clicks and keys, and checks its open state,
 * its value and the events it raises. Fixture hands back the kit, the box and a list that collects
 * ValueChanged; the caller owns the kit and disposes it. The open list lives under the popup layer
 * and not under the box, so several tests check that the two stay in step.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.UI;

public class DropdownTests
{
    private static (UiTestKit, Dropdown, List<int>) Fixture(int options = 4)
    {
        var kit = new UiTestKit();
        var d = kit.Add(new Dropdown("Quality"));
        d.At(0, 0, 100, 100, 240, 40);
        d.SetOptions(Enumerable.Range(0, options).Select(i => "Level " + i));
        kit.Ui.Layout(new Vector2(1280, 720));
        var seen = new List<int>();
        // Subscribed after the options are set, so the list holds just what the test itself
        // causes.
        d.ValueChanged += seen.Add;
        return (kit, d, seen);
    }

    /// <summary>
    /// Needs an open list, because the lookup goes through OpenList. Call it anew after reopening:
    /// closing empties the popup layer.
    /// </summary>
    private static Button Option(Dropdown d, int i) => d.OpenList!.Find<Button>("Option" + i)!;

    [Fact]
    public void ClickingOpensTheListOnThePopupLayerAndPickingAnOptionSelectsAndCloses()
    {
        var (kit, d, seen) = Fixture();
        using var _ = kit;
        kit.Click(d);
        Assert.True(d.IsOpen);
        Assert.Same(kit.Ui.Popups, d.OpenList!.Parent);
        Assert.True(Option(d, 2).Rect.Y >= d.Rect.Bottom); // below the box

        kit.Click(Option(d, 2));
        Assert.False(d.IsOpen);
        Assert.Empty(kit.Ui.Popups.Children);
        Assert.Equal(2, d.Value);
        Assert.Equal("Level 2", d.SelectedText);
        Assert.Equal(new[] { 2 }, seen);

        kit.Click(d);
        kit.Click(Option(d, 2)); // the same option again is no change
        Assert.Equal(new[] { 2 }, seen);
    }

    [Fact]
    public void AClickBesideTheListOrEscClosesItWithoutChangingTheChoiceOrReachingWhatIsBelow()
    {
        var (kit, d, seen) = Fixture();
        using var _ = kit;
        var below = kit.Add(new Button("Behind", "Behind"));
        below.At(0, 0, 800, 500, 100, 40);
        kit.Ui.Layout(new Vector2(1280, 720));

        kit.Click(d);
        // The click lands on the button's place but is used up by closing the list, so the button
        // must count no click.
        kit.Click(below);
        Assert.False(d.IsOpen);
        Assert.Equal(0, below.ClickCount);

        kit.Click(d);
        kit.Tap(Key.Escape);
        Assert.False(d.IsOpen);
        Assert.Equal(0, d.Value);
        Assert.Empty(seen);
    }

    [Fact]
    public void HidingTheBoxClosesItsListAndLongListsScroll()
    {
        var (kit, d, _) = Fixture(options: 12);
        using var __ = kit;
        kit.Click(d);
        var scroll = d.OpenList!.Find<ScrollView>("Scroll");
        Assert.NotNull(scroll);
        Assert.True(scroll!.MaxOffset > 0);
        // The list is not a child of the box, so hiding the box does not by itself hide the list;
        // the box has to close it.
        d.SetActive(false);
        Assert.False(d.IsOpen);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(-1, 0)]
    [InlineData(9, 3)]
    public void ValueFromCodeStaysInsideTheOptions(int set, int expected)
    {
        var (kit, d, _) = Fixture();
        using var __ = kit;
        // Four options give the indices 0 to 3, so -1 ends at 0 and 9 at 3.
        d.Value = set;
        Assert.Equal(expected, d.Value);
    }
}
