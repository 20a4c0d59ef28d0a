using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

/// <summary>Naming the store with the keyboard alone: the name field has the keys from the moment the dialog opens.</summary>
public class StoreNameTypingTests
{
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
        f.Type("   ");
        if (confirmWithMouse) f.Click(f.Rt.Ui.Screen.Find<Button>("OkayButton")!);
        else f.Tap(Key.Enter);
        Assert.Contains(StoreName.EmptyMessage, f.ScreenTexts());
        Assert.True(f.Ui.nameText.IsFocused);

        f.Type("Late Name");
        f.Tap(Key.Enter);
        Assert.Equal("Late Name", sign.Text);
        Assert.False(f.Ui.addNameToStorePanel.ActiveSelf);
    }
}
