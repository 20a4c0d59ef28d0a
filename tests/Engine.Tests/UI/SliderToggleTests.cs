/*
 * Checks that a Slider keeps its value in range and that a Toggle flips, and that both raise
 * events for real changes alone. The range test works on a bare Slider; the others place the
 * widget in a UiTestKit, run Layout so that pointer positions mean something, and collect events
 * in a list.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.UI;

public class SliderToggleTests
{
    [Theory]
    [InlineData(0f, 1f, false, 0.4f, 0.4f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(0.1f, 10f, false, 0f, 0.1f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(1f, 5f, true, 99f, 5f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void ValueIsKeptInsideTheRangeAndSnappedWhenWhole(float min, float max, bool whole, float set, float expected)
    {
        // The limits are set before the value, so the value is checked against the final range.
        // NaN has to end at the minimum; since its comparisons are false, a plain clamp would let
        // it through.
        var s = new Slider { MinValue = min, MaxValue = max, WholeNumbers = whole };
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void PressingAndDraggingAlongTheTrackSetsTheValueAndStopsAtTheEnds()
    {
        using var kit = new UiTestKit();
        var s = kit.Add(new Slider { MinValue = 0.1f, MaxValue = 10f });
        s.At(0, 0, 100, 100, 228, 28); // track runs from x=114 to x=314
        kit.Ui.Layout(new Vector2(1280, 720));
        var seen = new List<float>();
        s.ValueChanged += seen.Add;

        // The press is at (214 - 114) / 200 = 0.5 of the track, which gives 0.1 + 4.95 = 5.05.
        kit.Press(new Vector2(214, 114));
        Assert.Equal(0.1f + 9.9f * 0.5f, s.Value, 3);
        // This point is past the end and also below the slider, so the drag has to go on outside
        // its rectangle.
        kit.MoveTo(new Vector2(900, 300));
        Assert.Equal(10f, s.Value, 4);
        kit.MoveTo(new Vector2(-50, 114));
        Assert.Equal(0.1f, s.Value, 4);
        kit.MoveTo(new Vector2(-80, 114)); // still at the end: no new event
        kit.Release();
        // The three events are for 5.05, 10 and 0.1.
        Assert.Equal(3, seen.Count);

        s.Interactable = false;
        // On a working slider this press would give about 9.3, so an unchanged 0.1 shows that it
        // was ignored.
        kit.Press(new Vector2(300, 114)); kit.Release();
        Assert.Equal(0.1f, s.Value, 4);
    }

    [Fact]
    public void ToggleFlipsOnClickAndReportsOnlyRealChanges()
    {
        using var kit = new UiTestKit();
        var t = kit.Add(new Toggle("Music", "Music"));
        t.At(0.5f, 0.5f, 0, 0, 200, 32);
        kit.Ui.Layout(new Vector2(1280, 720));
        var seen = new List<bool>();
        t.Changed += seen.Add;
        kit.Click(t);
        kit.Click(t);
        // The two clicks leave the toggle off. This turns it on silently, so the assignment after
        // it changes nothing and must raise no event either.
        t.SetIsOnWithoutNotify(true);
        t.IsOn = true;
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(t.IsOn);
        t.Interactable = false;
        kit.Click(t);
        Assert.True(t.IsOn);
    }
}
