/*
 * Checks what a text field makes of keys, typed characters, pasted text, clicks and text set from
 * code. Fixture supplies a laid-out field that a click has already focused, with a measurer that
 * makes each character 10 units wide. Most editing rules sit in one scripted theory whose rows
 * give a limit, the steps, and the text and caret expected at the end. The remaining tests cover
 * submitting, hot keys, caret placement and caret drawing.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.UI;

public class TextInputTests
{
    /// <summary>
    /// A limit of 0 leaves the length unbounded. Layout must come before the click, which aims at
    /// the centre of the field's rectangle.
    /// </summary>
    private static (UiTestKit, TextInput) Fixture(int limit = 0)
    {
        var kit = new UiTestKit();
        kit.Ui.Measurer = new FixedWidthMeasurer();
        var field = kit.Add(new TextInput("Name") { CharacterLimit = limit });
        field.At(0, 0, 100, 100, 300, 44);
        kit.Ui.Layout(new Vector2(1280, 720));
        kit.Click(field);
        return (kit, field);
    }

    // Steps: "text" is typed; "[Key]" presses a key; "^V" pastes the clipboard; "^A" selects all.
    [Theory]
    [InlineData(0, "abc|[Left]|[Backspace]", "ac", 1)]
    [InlineData(0, "abc|[Home]|[Delete]|[End]|x", "bcx", 3)]
    [InlineData(0, "ab|[Left]|[Left]|[Left]|[Backspace]|z", "zab", 1)]
    [InlineData(0, "ab|[Right]|[Delete]", "ab", 2)]
    [InlineData(0, "[Backspace]|[Delete]", "", 0)]
    [InlineData(5, "abcdefg", "abcde", 5)]
    [InlineData(5, "abc|^V", "abcPa", 5)]
    [InlineData(5, "abc|[Home]|^V", "Paabc", 2)]
    [InlineData(0, "a\tb\nc\u0007d\u200Be", "abcde", 5)]
    [InlineData(3, "ab\U0001F600", "ab", 2)]   // a pair that does not fit is not split
    [InlineData(4, "ab\U0001F600|[Backspace]", "ab", 2)]
    [InlineData(0, "abc|^A|x", "x", 1)]              // select all: the next key replaces or removes it
    [InlineData(0, "abc|^A|[Backspace]", "", 0)]
    [InlineData(0, "abc|^A|[Delete]|d", "d", 1)]
    [InlineData(0, "abc|^A|[Left]|x", "abxc", 3)]
    [InlineData(0, "abc|^A|[Home]|x", "xabc", 1)]
    [InlineData(5, "abcde|^A|^V", "Paste", 5)]
    public void EditingFollowsTheKeysAndKeepsToPrintableCharactersAndTheLimit(int limit, string script, string expected, int caret)
    {
        var (kit, field) = Fixture(limit);
        using var _ = kit;
        // The line break is dropped on paste and the rest is cut to the room left: after "abc"
        // with a limit of 5 just "Pa" fits, giving "abcPa".
        kit.Input.Clipboard = () => "Paste\nme";
        // For "abc|[Left]|[Backspace]" the caret goes from 3 to 2, then "b" is removed, leaving
        // "ac" with the caret at 1.
        foreach (var step in script.Split('|'))
        {
            if (step.StartsWith('[')) kit.Tap(Enum.Parse<Key>(step.Trim('[', ']')));
            else if (step is "^V" or "^A") { kit.Input.KeyDown(Key.LeftControl); kit.Tap(step == "^V" ? Key.V : Key.A); kit.Input.KeyUp(Key.LeftControl); }
            else kit.Type(step);
        }
        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretIndex);
    }

    [Fact]
    public void WhileTypingHotKeysDoNotFireAndEnterSubmitsAndLeavesTheField()
    {
        var (kit, field) = Fixture();
        using var _ = kit;
        var interact = kit.Add(new Button("Interact", "Interact") { HotKey = Key.E });
        interact.At(1, 1, -10, -10, 120, 50);
        string? submitted = null;
        field.Submitted += s => submitted = s;

        // The key press and its character go into the same frame, as from a real keyboard, so the
        // button has its chance to react to E while the field is taking the letter.
        kit.Input.TapKey(Key.E); kit.Type("e");
        Assert.Equal("e", field.Text);
        Assert.Equal(0, interact.ClickCount);

        kit.Tap(Key.Enter);
        Assert.Equal("e", submitted);
        Assert.False(field.IsFocused);
        // The same key now clicks the button, which shows that the earlier zero came from the
        // focused field and not from a dead hot key.
        kit.Tap(Key.E);
        Assert.Equal(1, interact.ClickCount);
    }

    [Fact]
    public void ASubmitHandlerThatTurnsTheTextDownCanKeepTheKeyboardInTheField()
    {
        var (kit, field) = Fixture();
        using var _ = kit;
        var submitted = new List<string>();
        field.Submitted += s =>
        {
            submitted.Add(s);
            // Focus is asked for inside the event, so leaving the field on Enter must not undo it
            // afterwards. "ab" is turned down and "abc" is let through.
            if (s.Length < 3) kit.Ui.Focus(field);
        };

        kit.Type("ab");
        kit.Tap(Key.Enter);
        Assert.True(field.IsFocused);
        kit.Type("c");
        kit.Tap(Key.Enter);
        Assert.Equal(new[] { "ab", "abc" }, submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void ClickingPlacesTheCaretBetweenCharactersAndTextFromCodeIsCleanedToo()
    {
        var (kit, field) = Fixture(limit: 6);
        using var _ = kit;
        kit.Type("abcdef");
        kit.Click(new Vector2(field.Rect.X + 10 + 21, field.Rect.Center.Y)); // nearest gap is after "ab"
        Assert.Equal(2, field.CaretIndex);
        // Dropping the tab and the control character leaves "xy" and eight z's, which the limit of
        // 6 cuts to "xyzzzz".
        field.Text = "x\ty\u0001zzzzzzzz";
        Assert.Equal("xyzzzz", field.Text);
    }

    [Fact]
    public void CaretIsDrawnOnlyWhileFocused()
    {
        var (kit, field) = Fixture();
        using var _ = kit;
        kit.Type("hi");
        // The caret is recognised by its shape, a filled rectangle 2 units wide, so a change to
        // its width would need a change here.
        bool Caret() => kit.Draw().Any(c => c.Kind == UiCommandKind.FillRect && c.Rect.W == 2);
        Assert.True(Caret());
        kit.Tap(Key.Escape);
        Assert.False(Caret());
    }
}
