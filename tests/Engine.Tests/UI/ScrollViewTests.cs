/*
 * Checks scrolling by wheel, by dragging the content and by the scroll bar. Offset is the distance
 * scrolled in units, and Value is that distance as a share of MaxOffset, from 0 to 1; whichever
 * way the view is moved, both have to stay in range. Fixture builds a column of equal rows with
 * known sizes, so expected offsets can be worked out by hand. Changing the offset does not promise
 * new row rectangles at once, so tests run Layout before comparing those.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.UI;

public class ScrollViewTests
{
    // A 200-unit-tall view over ten 50-unit rows (no padding or spacing): 300 units can scroll.
    private static (UiTestKit kit, ScrollView view, List<Button> rows) Fixture(int rows = 10)
    {
        var kit = new UiTestKit();
        var view = kit.Add(new ScrollView("Cards"));
        view.At(0, 0, 100, 100, 300, 200);
        var content = (VerticalLayout)view.Content;
        // Padding or spacing would add to the content height and break the round numbers: ten rows
        // of 50 are 500, less the 200 in view leaves 300.
        content.Padding = 0; content.Spacing = 0;
        var list = new List<Button>();
        for (int i = 0; i < rows; i++)
        {
            var b = content.Add(new Button("Row" + i, "Row " + i));
            b.Size = new Vector2(0, 50);
            list.Add(b);
        }
        kit.Ui.Layout(new Vector2(1280, 720));
        return (kit, view, list);
    }

    [Fact]
    public void WheelScrollsAndTheValueRunsFromZeroAtTheTopToOneAtTheBottom()
    {
        var (kit, view, rows) = Fixture();
        using var _ = kit;
        Assert.Equal(300f, view.MaxOffset, 3);
        Assert.Equal(0f, view.Value);

        kit.Wheel(view.Rect.Center, -1); // one notch down
        Assert.Equal(view.ScrollSensitivity / 300f, view.Value, 4);

        // Goes past the end on purpose to show that the value stops at exactly 1. With the first
        // notch that makes 21, and the way back up has 20, so ScrollSensitivity must be at least
        // 15 for both ends to be reached.
        for (int i = 0; i < 20; i++) kit.Wheel(view.Rect.Center, -1);
        Assert.Equal(1f, view.Value);
        kit.Ui.Layout(new Vector2(1280, 720));
        Assert.Equal(view.Viewport.Rect.Bottom, rows[^1].Rect.Bottom, 3);

        for (int i = 0; i < 20; i++) kit.Wheel(view.Rect.Center, 1);
        Assert.Equal(0f, view.Value);
        kit.Ui.Layout(new Vector2(1280, 720));
        Assert.Equal(view.Viewport.Rect.Y, rows[0].Rect.Y, 3);
    }

    [Fact]
    public void DraggingTheContentMovesItWithThePointerAndAClickStillHitsTheRowUnderIt()
    {
        var (kit, view, rows) = Fixture();
        using var _ = kit;
        int clicked = -1;
        // The copy k is needed because the handlers would otherwise share the loop variable and
        // all report its final value.
        for (int i = 0; i < rows.Count; i++) { int k = i; rows[i].Clicked += () => clicked = k; }

        // The press is 180 below the top of the view, on row 3. As the content follows the
        // pointer, row 3 is still under it at the release, so it must be the drag itself that
        // prevents the click.
        kit.Press(new Vector2(200, 280));
        kit.MoveTo(new Vector2(200, 180)); // drag up by 100: content scrolls down by 100
        kit.Release();
        Assert.Equal(100f, view.Offset, 3);
        Assert.Equal(-1, clicked); // the drag ended away from where it began: no click

        // Row 2 now starts at the top of the view (y 100..150).
        kit.Click(new Vector2(200, 125));
        // The point is 25 below the top of the view; with 100 scrolled away that is 125 into the
        // content, inside row 2.
        Assert.Equal(2, clicked);
    }

    [Fact]
    public void ScrollBarFollowsTheViewAndDraggingItsHandleScrollsTheView()
    {
        var (kit, view, _) = Fixture();
        using var __ = kit;
        var bar = view.ScrollBar;
        Assert.True(bar.ActiveSelf);
        // The handle takes the share of the content that is in view, 200 of 500.
        Assert.Equal(200f / 500f, bar.HandleSize, 3);

        view.Value = 0.5f;
        Assert.Equal(0.5f, bar.Value, 4);

        // Brings the handle to its place for Value 0.5 before its centre is read; a press on an
        // outdated place could miss it.
        kit.Ui.Layout(new Vector2(1280, 720));
        var handle = bar.HandleRect.Center;
        kit.Press(handle);
        // The pointer goes far beyond the end of the track, and the view has to stop at its limit
        // of 300.
        kit.MoveTo(handle + new Vector2(0, 1000));
        kit.Release();
        Assert.Equal(1f, view.Value);
        Assert.Equal(300f, view.Offset, 3);
    }

    [Fact]
    public void ShrinkingTheContentPullsTheViewBackAndShortContentDoesNotScroll()
    {
        var (kit, view, rows) = Fixture();
        using var _ = kit;
        view.Value = 1f;
        foreach (var r in rows.Skip(3)) r.SetActive(false); // 150 units left in a 200-unit view
        kit.Frame();
        Assert.Equal(0f, view.Offset);
        // With MaxOffset at 0 the share has no meaning, and Value has to read 0 instead of the
        // result of 0 / 0.
        Assert.Equal(0f, view.Value);
        Assert.False(view.ScrollBar.ActiveSelf);
        Assert.False(view.OnWheel(-1)); // leaves the wheel to whatever is under it
        // With nothing to scroll, setting the value must not move the content either.
        view.Value = 1f;
        Assert.Equal(0f, view.Offset);
    }

    [Fact]
    public void HorizontalViewScrollsSideways()
    {
        using var kit = new UiTestKit();
        var view = kit.Add(new ScrollView("Row", vertical: false));
        view.At(0, 0, 0, 0, 400, 120);
        var row = new HorizontalLayout("Items") { FitContent = true, StretchChildren = true, Spacing = 0 };
        view.Content = row;
        for (int i = 0; i < 8; i++) row.Add(new Panel("Card" + i)).Size = new Vector2(100, 0);
        kit.Ui.Layout(new Vector2(1280, 720));
        // Eight cards of 100 are 800 wide in a view of 400, which leaves 400 to scroll.
        Assert.Equal(400f, view.MaxOffset, 3);
        // The ordinary wheel moves a sideways view too, and an amount of -2 counts as two notches.
        kit.Wheel(view.Rect.Center, -2);
        Assert.Equal(2 * view.ScrollSensitivity, view.Offset, 3);
    }
}
