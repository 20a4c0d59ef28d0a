/*
 * Checks what buying, declining, naming and renaming the store do to the cash, panels, sign,
 * seller, arrow and tutorial flag. FirstSession builds the state before the purchase with the
 * offer already open and returns its parts in a Scene, whose fixture the test disposes. Tests then
 * act through clicks, keys or the purchase handler, and read the result from the objects or from
 * the texts on screen.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

public class StorePurchaseTests
{
    private sealed class Scene
    {
        public required HudFixture F;
        public required WorldText Sign;
        public required GameObject Seller;
        public required GameObject Arrow;
    }

    /// <summary>
    /// The seller and the arrow are bare objects hooked up to the UI manager and to an
    /// Activate3DModel, so a test can see whether the purchase hides them.
    /// </summary>
    private static Scene FirstSession()
    {
        var f = new HudFixture().Started();
        var market = new GameObject("Market").AddComponent<SuperMarketManager>();
        market.displayNameText = new GameObject("StoreSign").AddComponent<WorldText>();
        market.displayNameText.Text = "For Sale";
        var seller = new GameObject("Seller");
        f.Ui.sellerCharacter = seller;
        var arrow = new GameObject("Arrow");
        new GameObject("ArrowHolder").AddComponent<Activate3DModel>().Arrow = arrow;
        f.Host.Step();
        f.Ui.buyStorePanel.SetActive(true);
        return new Scene { F = f, Sign = market.displayNameText, Seller = seller, Arrow = arrow };
    }

    [Fact]
    public void BuyingTheStoreSetsCashTo100AndAsksForAName()
    {
        var s = FirstSession();
        using var _ = s.F;
        // Starting from 1000 shows that the purchase brings the balance down to 100 whatever the
        // price comes to, here 900.
        s.F.Ui.balanceNum = 1000;
        s.F.Click(s.F.Rt.Ui.Screen.Find<Button>("BuyStoreButton")!);
        Assert.Equal(100f, s.F.Ui.balanceNum);
        Assert.Equal("$100", s.F.Ui.balanceText.Text);
        Assert.False(s.F.Ui.buyStorePanel.ActiveSelf);
        Assert.True(s.F.Ui.addNameToStorePanel.ActiveSelf);
        Assert.False(s.Seller.ActiveSelf);
        Assert.False(s.Arrow.ActiveSelf);
    }

    /// <summary>
    /// The price is the cash above 100 and never below zero: 180 gives 80, while 40 gives 0 rather
    /// than -60. From 1234.5 it is 1134.5, shown shortened as $1.13k.
    /// </summary>
    [Theory]
    [InlineData(1000f, "Price: $900")]
    [InlineData(180f, "Price: $80")]
    [InlineData(1234.5f, "Price: $1.13k")]
    [InlineData(100f, "Price: $0")]
    [InlineData(40f, "Price: $0")]
    public void TheOfferShowsWhatBuyingTakesAndNotNowLeavesEverythingAsItWas(float cash, string price)
    {
        var s = FirstSession();
        using var _ = s.F;
        s.F.Ui.balanceNum = cash;
        // The balance was changed after the panel opened, so a step is needed before the price on
        // screen follows it.
        s.F.Host.Step();
        Assert.Contains(price, s.F.ScreenTexts());
        s.F.Tap(Key.Escape);
        Assert.False(s.F.Ui.buyStorePanel.ActiveSelf);
        Assert.False(s.F.Ui.addNameToStorePanel.ActiveSelf);
        Assert.Equal(cash, s.F.Ui.balanceNum);
        Assert.True(s.Seller.ActiveSelf);
        Assert.True(s.F.Input.CursorCaptured); // back to walking

        // Asked again, the offer is the same and "Not now" also takes a click.
        s.F.Ui.buyStorePanel.SetActive(true);
        s.F.Host.Step();
        Assert.Contains(price, s.F.ScreenTexts());
        s.F.Click(s.F.Rt.Ui.Screen.Find<Button>("NotNowButton")!);
        Assert.False(s.F.Ui.buyStorePanel.ActiveSelf);
        Assert.Equal(cash, s.F.Ui.balanceNum);
    }

    /// <summary>
    /// Outer spaces go, and control characters vanish without leaving a space. The 26 letters are
    /// cut to 24. In the last case the 24th character is a space, so trimming after the cut leaves
    /// 23.
    /// </summary>
    [Theory]
    [InlineData("Zorvik Corner", "Zorvik Corner")]
    [InlineData("   Green Cross  ", "Green Cross")]
    [InlineData("Care\t&\u0007Cure", "Care&Cure")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRSTUVWX")]
    [InlineData("Twenty three letters ab  tail", "Twenty three letters ab")]
    public void TheTypedNameGoesOnTheSignCleanedAndCut(string typed, string onSign)
    {
        var s = FirstSession();
        using var _ = s.F;
        s.F.Ui.OnClickBuyStoreShop();
        s.F.Click(s.F.Ui.nameText);
        s.F.Type(typed);
        s.F.Tap(Key.Enter);
        Assert.Equal(onSign, s.Sign.Text);
        Assert.False(s.F.Ui.addNameToStorePanel.ActiveSelf);
        // The first accepted name is what records the purchase step as done; a refused one leaves
        // this at 0, as the next test checks.
        Assert.Equal(1, s.F.Rt.Prefs.GetInt(UIManager.PrefStorePurchasingTutorial));
    }

    /// <summary>
    /// The tab and the control character count as empty too, because cleaning removes both and
    /// nothing remains.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("     ")]
    [InlineData("\t\u0001")]
    public void AnEmptyNameKeepsThePanelOpenAndTheSignAsItWas(string typed)
    {
        var s = FirstSession();
        using var _ = s.F;
        s.F.Ui.OnClickBuyStoreShop();
        s.F.Click(s.F.Ui.nameText);
        if (typed.Length > 0) s.F.Type(typed);
        s.F.Tap(Key.Enter);
        Assert.True(s.F.Ui.addNameToStorePanel.ActiveSelf);
        Assert.Equal("For Sale", s.Sign.Text);
        Assert.Contains(StoreName.EmptyMessage, s.F.ScreenTexts());
        Assert.Equal(0, s.F.Rt.Prefs.GetInt(UIManager.PrefStorePurchasingTutorial));

        // The same panel has to accept a second try, and the complaint must be gone once the name
        // is taken.
        s.F.Click(s.F.Ui.nameText);
        s.F.Type("Late Name");
        s.F.Tap(Key.Enter);
        Assert.Equal("Late Name", s.Sign.Text);
        Assert.DoesNotContain(StoreName.EmptyMessage, s.F.ScreenTexts());
    }

    [Fact]
    public void RenamingLaterDoesNotRedoTheTutorialStep()
    {
        var s = FirstSession();
        using var _ = s.F;
        // With the step already recorded, the naming below counts as a rename. The arrow is
        // switched on by hand so that hiding it again, as the purchase does, would show.
        s.F.Rt.Prefs.SetInt(UIManager.PrefStorePurchasingTutorial, 1);
        s.Arrow.SetActive(true);
        s.F.Ui.addNameToStorePanel.SetActive(true);
        s.F.Ui.nameText.Text = "Second";
        s.F.Click(s.F.Rt.Ui.Screen.Find<Button>("OkayButton")!);
        Assert.Equal("Second", s.Sign.Text);
        Assert.True(s.Arrow.ActiveSelf);
    }
}
