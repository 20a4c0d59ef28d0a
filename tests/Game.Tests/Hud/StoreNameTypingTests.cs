/*
 * Drives the purchase and naming dialogs of a headless HUD with simulated keys and clicks, then
 * checks focus, the field's text, the sign and the saved name. BuyStorePanelShown puts the offer
 * on screen next to a sign reading "For Sale"; NamingShown goes on from there, buying with Enter
 * and typing a first text. Both hand the running fixture to the test, which has to dispose it. The
 * test of unnamed stores instead runs three fixtures in turn on one save folder, and the last test
 * needs only a WorldText.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

/// <summary>Naming the store with the keyboard alone: the name field has the keys from the moment the dialog opens.</summary>
public class StoreNameTypingTests
{
    /// <summary>
    /// The market and its sign are made after the HUD has started and get a step before the offer
    /// opens. The two steps that follow let the opened panel settle before a test sends it keys or
    /// clicks.
    /// </summary>
    private static (HudFixture F, WorldText Sign) BuyStorePanelShown()
    {
        var f = new HudFixture().Started();
        var market = new GameObject("Market").AddComponent<SuperMarketManager>();
        market.displayNameText = new GameObject("StoreSign").AddComponent<WorldText>();
        market.displayNameText.Text = "For Sale";
        f.Host.Step();
        f.Ui.buyStorePanel.SetActive(true); // what the seller offers
        f.Host.Step(2);
        return (f, market.displayNameText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterBuyingTheNameIsTypedWithoutClickingTheField(bool buyWithMouse)
    {
        var (f, sign) = BuyStorePanelShown();
        // In a using declaration the underscore is a real variable, not a discard, so the fixture
        // is disposed when the test ends, even after a failed assertion.
        using var _ = f;
        if (buyWithMouse) f.Click(f.Rt.Ui.Screen.Find<Button>("BuyStoreButton")!);
        else f.Tap(Key.Enter);
        Assert.True(f.Ui.addNameToStorePanel.ActiveSelf);
        Assert.True(f.Ui.nameText.IsFocused);

        f.Type("Corner Cures");
        Assert.Equal("Corner Cures", f.Ui.nameText.Text);
        f.Tap(Key.Enter);
        Assert.Equal("Corner Cures", sign.Text);
        Assert.False(f.Ui.addNameToStorePanel.ActiveSelf);
        // Whether the UI holds the keyboard is read one step after the dialog has closed, so the
        // release may take a frame.
        f.Host.Step();
        Assert.False(f.Input.KeyboardCapturedByUi); // the keys belong to the game again
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATurnedDownNameLeavesTheKeyboardInTheFieldForTheNextTry(bool confirmWithMouse)
    {
        var (f, sign) = BuyStorePanelShown();
        using var _ = f;
        f.Tap(Key.Enter);
        // Spaces alone clean down to an empty name, so confirming is refused and the panel stays.
        f.Type("   ");
        if (confirmWithMouse) f.Click(f.Rt.Ui.Screen.Find<Button>("OkayButton")!);
        else f.Tap(Key.Enter);
        Assert.Contains(StoreName.EmptyMessage, f.ScreenTexts());
        Assert.True(f.Ui.nameText.IsFocused);

        // No click comes before this typing, so it arrives only if the field kept its focus.
        // Spaces left over from the first try would not show on the sign, because outer spaces are
        // trimmed.
        f.Type("Late Name");
        f.Tap(Key.Enter);
        Assert.Equal("Late Name", sign.Text);
        Assert.False(f.Ui.addNameToStorePanel.ActiveSelf);
    }

    private static (HudFixture F, WorldText Sign) NamingShown(string typed)
    {
        var (f, sign) = BuyStorePanelShown();
        f.Tap(Key.Enter);
        f.Type(typed);
        return (f, sign);
    }

    [Theory]
    [InlineData(Key.Backspace, false)]
    [InlineData(Key.Delete, true)]
    [InlineData(Key.Left, false)]
    [InlineData(Key.Right, true)]
    public void AHeldEditingKeyRepeatsAfterAPauseAndStopsWhenLetGo(Key key, bool fromStart)
    {
        // Twenty letters leave room for the longest run expected below, 14 steps, so neither the
        // caret nor the deletion reaches the far end and stops early.
        var (f, _) = NamingShown("abcdefghijklmnopqrst");
        using var __ = f;
        var field = f.Ui.nameText;
        // Delete and Right do nothing with the caret at the end, where typing leaves it, so these
        // cases start from the front.
        if (fromStart) f.Tap(Key.Home);
        // Counts steps the same way for all four keys: arrows by the caret's distance from its
        // starting end, deletions by letters lost. Left from 20 to 19 gives 1, and so does a
        // Delete that leaves 19 letters.
        int Moved() => key is Key.Left or Key.Right ? Math.Abs(field.CaretIndex - (fromStart ? 0 : 20)) : 20 - field.Text.Length;

        f.Tap(key);
        Assert.Equal(1, Moved());                  // a short press is one step
        // Pressing without letting go moves one step at once, which with the earlier tap makes 2.
        // Ending 0.1 s short of the delay shows that no repeat has come yet.
        f.Input.KeyDown(key);
        f.Host.RunFor(UiRoot.KeyRepeatDelay - 0.1f);
        Assert.Equal(2, Moved());                  // held, it waits before repeating
        // This passes the rest of the delay and ten intervals, so about 2 + 10 = 12 steps are
        // expected. The range of 11 to 14 leaves room for how the frames fall against the
        // intervals.
        f.Host.RunFor(0.1f + 10 * UiRoot.KeyRepeatInterval);
        Assert.InRange(Moved(), 11, 14);
        f.Input.KeyUp(key);
        int atRelease = Moved();
        f.Host.RunFor(0.5f);
        Assert.Equal(atRelease, Moved());
    }

    [Theory]
    [InlineData("Better Name", null, "Better Name")]
    [InlineData("", Key.Backspace, "")]
    [InlineData("", Key.Delete, "")]
    [InlineData("X", Key.Left, "XOld Name")]
    public void CtrlASelectsTheWholeNameForTheNextKey(string typed, Key? key, string result)
    {
        var (f, _) = NamingShown("Old Name");
        using var __ = f;
        f.Input.KeyDown(Key.LeftControl);
        f.Tap(Key.A);
        f.Input.KeyUp(Key.LeftControl);
        Assert.True(f.Ui.nameText.AllSelected);
        // Left has to drop the selection without deleting anything. Home then puts the caret in
        // front, so the typed X gives "XOld Name"; had the selection survived, X would have
        // replaced the whole name.
        if (key is { } k) { f.Tap(k); if (k == Key.Left) f.Tap(Key.Home); }
        if (typed.Length > 0) f.Type(typed);
        Assert.Equal(result, f.Ui.nameText.Text);
    }

    [Fact]
    public void TheEmptyNameComplaintGoesWhenTypingStartsAndThePlaceholderShowsInTheEmptyField()
    {
        var (f, _) = NamingShown("");
        using var __ = f;
        Assert.True(f.Ui.nameText.IsFocused);
        // The placeholder has to show even though the field has focus: being empty is what counts.
        Assert.Contains(f.Ui.nameText.Placeholder, f.ScreenTexts());
        f.Tap(Key.Enter);
        Assert.Contains(StoreName.EmptyMessage, f.ScreenTexts());
        f.Type("C");
        Assert.DoesNotContain(StoreName.EmptyMessage, f.ScreenTexts());
        Assert.DoesNotContain(f.Ui.nameText.Placeholder, f.ScreenTexts());
    }

    [Fact]
    public void ABoughtStoreLeftUnnamedAsksForItsNameAtEveryStartUntilNamed()
    {
        // All three sessions share this folder, and each fixture is disposed before the next one
        // opens it, so a later session knows only what an earlier one saved.
        var folder = HudFixture.NewFolder();
        try
        {
            using (var f = new HudFixture(folder, h => new GameObject("Store", h.Runtime).AddComponent<StoreManager>()).Started())
            {
                Assert.False(f.Ui.addNameToStorePanel.ActiveSelf); // a new game: the seller offers the store first
                f.Ui.buyStorePanel.SetActive(true);
                f.Host.Step();
                f.Tap(Key.Enter);                                    // bought; the window closes while naming
                Assert.True(f.Ui.addNameToStorePanel.ActiveSelf);
            }
            using (var f = new HudFixture(folder).Started())
            {
                // Nothing in this session opens a panel: the dialog is up because the save says
                // bought but unnamed.
                Assert.True(f.Ui.addNameToStorePanel.ActiveSelf);
                Assert.False(f.Ui.buyStorePanel.ActiveSelf);
                Assert.True(f.Ui.nameText.IsFocused);
                f.Type("Second Try");
                f.Tap(Key.Enter);
                Assert.False(f.Ui.addNameToStorePanel.ActiveSelf);
            }
            using (var f = new HudFixture(folder).Started())
            {
                Assert.False(f.Ui.addNameToStorePanel.ActiveSelf);
                Assert.Equal("Second Try", SaveData.Instance.storeName);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData("Zörvik 💊 Apotheke ✚ 日本", "Zörvik  Apotheke  ", true)]
    [InlineData("Аптека Ωμέγα", "Аптека Ωμέγα", false)]
    [InlineData("Café Ærø – №1", "Café Ærø – №1", false)]
    public void CharactersTheSignCannotShowAreRefusedWhileTypingAndTheSignMatchesTheSave(string typed, string kept, bool refused)
    {
        var (f, sign) = BuyStorePanelShown();
        using var _ = f;
        f.Tap(Key.Enter);
        // Typing goes rune by rune because the pill is a surrogate pair in UTF-16; a loop over
        // chars would send it as two broken halves.
        foreach (var rune in typed.EnumerateRunes()) f.Type(rune.ToString());
        // Only the refused characters go, and the spaces around them stay. Without the pill
        // "Zörvik" is followed by two spaces, and two more end the text.
        Assert.Equal(kept, f.Ui.nameText.Text);
        Assert.Equal(refused, f.ScreenTexts().Contains(StoreName.GlyphMessage));
        f.Tap(Key.Enter);
        Assert.False(f.Ui.addNameToStorePanel.ActiveSelf);
        // The field may hold spaces that the sign does not show, so the sign is compared with the
        // cleaned text, not with the kept one.
        Assert.Equal(StoreName.Clean(kept), sign.Text);
        Assert.Equal(sign.Text, SaveData.Instance.storeName);
        Assert.All(sign.Text.EnumerateRunes(), r => Assert.True(ShippedFont.Draws(r.Value), r.ToString()));
    }

    [Theory]
    [InlineData(2.0f, 0.38f)]   // a short name at its own size
    [InlineData(8.0f, 0.19f)]   // twice as wide as the board allows: half the size
    public void TheSignShrinksALongNameToItsWidth(float widthAtFullSize, float lineHeight)
    {
        var sign = new WorldText { LineHeight = 0.38f, MaxWidth = 4f };
        Assert.Equal(lineHeight, sign.FittedLineHeight(widthAtFullSize), 3);
        // Width scales with line height, so the long name measures 0.19 * 8 / 0.38 = 4, exactly
        // the board's width; the small margin absorbs float rounding.
        Assert.True(sign.FittedLineHeight(widthAtFullSize) * widthAtFullSize / sign.LineHeight <= sign.MaxWidth + 1e-4f);
    }
}
