/*
 * Drives a focused text field through a headless UI to check held-key repeat and the placeholder.
 * The tests start from Focused, which lays out the field, clicks it for the keyboard and types the
 * starting text. Key state changes take effect when a frame runs, so the tests set a key down or
 * up and then step or run the clock before reading the text or caret.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.UI;

public class TextInputEditingTests
{
    private static (UiTestKit, TextInput) Focused(string text)
    {
        var kit = new UiTestKit();
        kit.Ui.Measurer = new FixedWidthMeasurer();
        var field = kit.Add(new TextInput("Name") { Placeholder = "Type here" });
        field.At(0, 0, 100, 100, 300, 44);
        kit.Ui.Layout(new Vector2(1280, 720));
        kit.Click(field);
        kit.Type(text);
        return (kit, field);
    }

    [Theory]
    [InlineData(Key.Backspace)]
    [InlineData(Key.Delete)]
    [InlineData(Key.Left)]
    [InlineData(Key.Right)]
    public void AHeldEditingKeyRepeatsAfterTheDelayUntilReleased(Key key)
    {
        var (kit, field) = Focused(new string('x', 40));
        using var _ = kit;
        bool forward = key is Key.Delete or Key.Right;
        if (forward) kit.Tap(Key.Home);
        // Counts edits from a known start: the caret begins at 0 after Home or at 40 after typing,
        // and deletions are measured by the characters lost.
        int Steps() => key is Key.Left or Key.Right ? Math.Abs(field.CaretIndex - (forward ? 0 : 40)) : 40 - field.Text.Length;

        kit.Input.KeyDown(key);
        kit.Frame();
        kit.Host.RunFor(UiRoot.KeyRepeatDelay - 0.05f);
        Assert.Equal(1, Steps());
        kit.Host.RunFor(0.05f + 20 * UiRoot.KeyRepeatInterval);
        // The press plus about 20 repeats gives some 21 or 22 steps. The range absorbs frame
        // rounding, and 40 characters keep the text's end from capping the count.
        Assert.InRange(Steps(), 20, 23);
        kit.Input.KeyUp(key);
        kit.Frame();
        int released = Steps();
        kit.Host.RunFor(1f);
        Assert.Equal(released, Steps());
    }

    [Fact]
    public void AKeyHeldWithNoFieldFocusedDoesNotRepeatIntoTheFieldLater()
    {
        var (kit, field) = Focused("abc");
        using var _ = kit;
        kit.Ui.Focus(null);
        kit.Input.KeyDown(Key.Backspace);
        kit.Host.RunFor(1f);
        kit.Ui.Focus(field);
        // Backspace is still down here, so a repeat tied to key state alone would eat into "abc".
        kit.Host.RunFor(1f);
        Assert.Equal("abc", field.Text);
        kit.Input.KeyUp(Key.Backspace);

        // Held while focused, then the field loses and regains the keyboard: the old press is over.
        kit.Input.KeyDown(Key.Backspace);
        kit.Frame();
        Assert.Equal("ab", field.Text);
        kit.Ui.Focus(null);
        kit.Frame();
        kit.Ui.Focus(field);
        kit.Host.RunFor(1f);
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void ThePlaceholderShowsInTheEmptyFieldAlsoWhileItHasTheKeyboard()
    {
        var (kit, field) = Focused("");
        using var _ = kit;
        Assert.True(field.IsFocused);
        Assert.Contains("Type here", kit.Draw().Select(c => c.Text));
        kit.Type("a");
        Assert.DoesNotContain("Type here", kit.Draw().Select(c => c.Text));
    }
}
