/*
 * Checks where layout groups place their children and how coloured text is split, measured and
 * drawn. The layout tests build widgets in a UiTestKit and call Layout with a 1280 by 720 screen
 * before reading rectangles. Drawing tests look at the commands the kit returns, and those that
 * depend on text width first install a FixedWidthMeasurer so that positions can be worked out by
 * hand. RichText.Strip and RichText.Parse are also tested directly, without any UI.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.UI;

public class LayoutAndTextTests
{
    [Fact]
    public void VerticalLayoutStacksVisibleChildrenAndGrowsToHoldThem()
    {
        using var kit = new UiTestKit();
        var col = kit.Add(new VerticalLayout { Padding = 10, Spacing = 5, FitContent = true, StretchChildren = true });
        col.At(0, 0, 50, 60, 200, 0);
        var a = col.Add(new Panel("A")); a.Size = new(0, 40);
        var hidden = col.Add(new Panel("Hidden")); hidden.Size = new(0, 300); hidden.SetActive(false);
        var b = col.Add(new Panel("B")); b.Size = new(0, 20);
        kit.Ui.Layout(new Vector2(1280, 720));
        // Padding 10 moves A from (50, 60) to (60, 70) and leaves 200 - 20 = 180 of width. B
        // follows at 70 + 40 + 5 = 115: the hidden panel adds neither its height nor a second
        // spacing.
        Assert.Equal(new UiRect(60, 70, 180, 40), a.Rect);
        Assert.Equal(new UiRect(60, 115, 180, 20), b.Rect);
        Assert.Equal(10 + 40 + 5 + 20 + 10, col.Rect.H, 3);
    }

    [Fact]
    public void A_widget_shown_again_is_placed_where_its_parent_stands_now()
    {
        using var kit = new UiTestKit();
        var box = kit.Add(new Panel("Box"));
        box.At(0, 0, 100, 100, 300, 200);
        var inner = box.Add(new Panel("Inner"));
        inner.At(1, 1, -10, -10, 50, 40);
        inner.SetActive(false);
        kit.Ui.Layout(new Vector2(1280, 720));
        // The box moves and shrinks while inner is hidden, so a rectangle remembered from the
        // first layout would be wrong. Inner hangs 10 in from the lower right corner: x is 400 +
        // 200 - 10 - 50 = 540 and y is 300 + 100 - 10 - 40 = 350.
        box.At(0, 0, 400, 300, 200, 100);
        kit.Ui.Layout(new Vector2(1280, 720));
        inner.SetActive(true);
        // Placed the moment it is shown, before the next layout of the whole screen.
        Assert.Equal(new UiRect(540, 350, 50, 40), inner.Rect);
        kit.Ui.Layout(new Vector2(1280, 720));
        Assert.Equal(new UiRect(540, 350, 50, 40), inner.Rect);
        // The point lies inside both panels, and the child has to win over its parent.
        Assert.Same(inner, kit.Ui.HitTest(new Vector2(560, 370)));
    }

    [Theory]
    [InlineData(0, 520f, 3)]   // (520 + 10) / (160 + 10) = 3.1
    [InlineData(0, 100f, 1)]   // at least one column
    [InlineData(2, 1000f, 2)]
    public void GridFitsColumnsToItsWidth(int fixedColumns, float width, int expectedColumns)
    {
        using var kit = new UiTestKit();
        // Columns 0 lets the width decide; any other value here fixes the count. The 1000 wide
        // case would have room for five columns but has to keep two.
        var grid = kit.Add(new GridLayout { CellSize = new(160, 100), Spacing = 10, Columns = fixedColumns, FitContent = true });
        grid.At(0, 0, 0, 0, width, 0);
        var cells = Enumerable.Range(0, 7).Select(i => grid.Add(new Panel("Cell" + i))).ToList();
        kit.Ui.Layout(new Vector2(1280, 720));
        Assert.Equal(expectedColumns, grid.ColumnsFor(width));
        // Rounds up, so a partly filled row counts: seven cells in three columns give (7 + 2) / 3
        // = 3 rows, which are 3 * 100 + 2 * 10 = 320 high.
        int rows = (7 + expectedColumns - 1) / expectedColumns;
        Assert.Equal(rows * 100 + (rows - 1) * 10, grid.Rect.H, 3);
        var last = cells[6];
        // A cell and its gap take 170 across and 110 down. With three columns the cell of index 6
        // is in column 0 of row 2, so it stands at x 0 and y 220.
        Assert.Equal(6 % expectedColumns * 170, last.Rect.X, 3);
        Assert.Equal(6 / expectedColumns * 110, last.Rect.Y, 3);
    }

    [Fact]
    public void HorizontalLayoutCentresChildrenAcross()
    {
        using var kit = new UiTestKit();
        var row = kit.Add(new HorizontalLayout { Spacing = 4, CrossAlign = LayoutAlign.Center });
        row.At(0, 0, 0, 0, 500, 100);
        var a = row.Add(new Panel("A")); a.Size = new(30, 20);
        var b = row.Add(new Panel("B")); b.Size = new(50, 60);
        kit.Ui.Layout(new Vector2(1280, 720));
        // In a row 100 high, A is centred at (100 - 20) / 2 = 40 and B at (100 - 60) / 2 = 20. B
        // starts at 30 + 4 = 34.
        Assert.Equal(new UiRect(0, 40, 30, 20), a.Rect);
        Assert.Equal(new UiRect(34, 20, 50, 60), b.Rect);
    }

    [Fact]
    public void ColourTagsBecomeOneMeasuredTextCommandPerRunAndTheTagsAreNeverShown()
    {
        using var kit = new UiTestKit();
        kit.Ui.Measurer = new FixedWidthMeasurer();
        var l = kit.Add(new Label("Price", "Cost: <color=#FF0000>$5</color> each") { Align = TextAlign.Center });
        l.At(0, 0, 0, 0, 300, 40);
        kit.Ui.Layout(new Vector2(1280, 720));
        var texts = kit.Draw().Where(c => c.Kind == UiCommandKind.Text).ToList();
        // The spaces stay with the white runs. As the runs are set end to end, a trimmed space
        // would close the gap beside the coloured word.
        Assert.Equal(new[] { "Cost: ", "$5", " each" }, texts.Select(t => t.Text));
        Assert.Equal(new Color(255, 0, 0), texts[1].Color);
        Assert.Equal(Color.White, texts[0].Color);
        // 13 characters of 10 units centred in 300: starts at 85; runs sit end to end.
        Assert.Equal(85f, texts[0].Rect.X, 3);
        Assert.Equal(texts[0].Rect.Right, texts[1].Rect.X, 3);
        Assert.Equal(texts[1].Rect.Right, texts[2].Rect.X, 3);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#00FF00>a<color=#0000FF>b</color>c</color>d", "abcd")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]   // not a colour we read: shown as written
    [InlineData("a < b <color=#123456>", "a < b ")]
    [InlineData("</color>stray", "</color>stray")]
    public void StrippedTextIsWhatThePlayerReads(string rich, string shown)
    {
        // A tag is removed when it is understood, even if it is never closed. An unreadable colour
        // leaves its closing tag visible too, and a closing tag with nothing open counts as
        // ordinary text.
        Assert.Equal(shown, RichText.Strip(rich));
    }

    [Fact]
    public void NestedColoursReturnToTheOuterColour()
    {
        var runs = RichText.Parse("<color=#00FF00>a<color=#0000FF>b</color>c</color>d", Color.White);
        // A closing tag returns to the colour that was in force before its opening tag: c is green
        // again after the blue b, and d gets the base colour passed to Parse.
        Assert.Equal(new[] { Color.Hex("#00FF00"), Color.Hex("#0000FF"), Color.Hex("#00FF00"), Color.White }, runs.Select(r => r.Color));
    }

    [Fact]
    public void WrappedRichTextBreaksBetweenWords()
    {
        using var kit = new UiTestKit();
        kit.Ui.Measurer = new FixedWidthMeasurer();
        var l = kit.Add(new Label("Guide", "aaa <color=#FFFF00>bbb</color> ccc") { Wrap = true, VAlign = VerticalAlign.Top });
        l.At(0, 0, 0, 0, 75, 200);
        kit.Ui.Layout(new Vector2(1280, 720));
        var texts = kit.Draw().Where(c => c.Kind == UiCommandKind.Text).ToList();
        // At ten units a character "aaa bbb" takes 70 of the 75. The space after it stays on that
        // line although it would end at 80, while "ccc" moves down. The space and "ccc" share a
        // colour but are drawn apart because the line breaks between them.
        Assert.Equal(new[] { "aaa ", "bbb", " ", "ccc" }, texts.Select(t => t.Text));
        Assert.Equal(texts[0].Rect.Y, texts[2].Rect.Y);   // "aaa bbb " fits in 75: one line
        Assert.True(texts[3].Rect.Y > texts[2].Rect.Y);
        Assert.Equal(0f, texts[3].Rect.X);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void ImageFillIsClampedAndReachesTheHost(float fill, float drawn)
    {
        using var kit = new UiTestKit();
        var bar = kit.Add(new Image("Bar") { FillAmount = fill, FillMethod = FillMethod.Horizontal });
        var cmds = kit.Draw().Where(c => c.Kind == UiCommandKind.Image).ToList();
        // An empty image sends no command at all, so the zero case cannot look for one with a fill
        // of 0.
        if (drawn == 0) Assert.Empty(cmds);
        else Assert.Equal(drawn, Assert.Single(cmds).Fill);
        // The clamped amount is also what the property reads back, not the number that was set.
        Assert.Equal(drawn, bar.FillAmount);
    }
}
