/*
 * Buys licences and growth sections as a player would and checks what a sale or a refusal leaves
 * behind in the balance, the catalog, the saved record, the building and the card. A test sets
 * level, price and cash first, opens the list on the Manage screen, takes a card by its zero-based
 * index and lets Buy scroll to it and click the button that shows. The two kinds of goods differ
 * at the boundary: a licence sells when the balance equals its price, a section needs more than
 * its price. A refusal for lack of cash moves the player to the Bank screen.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Growth;

/// <summary>Licence and growth-section cards on the Manage screen, bought with the pointer.</summary>
public class ManageTests
{
    /// <summary>
    /// The boundary belongs to the buyer: 250 against 250 sells and leaves 0, 251 leaves 1, and
    /// 249.99 is one cent short, so nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(250f, 250f, true, 0f)]
    [InlineData(251f, 250f, true, 1f)]
    [InlineData(249.99f, 250f, false, 249.99f)]
    public void ALicenceSellsForExactlyItsPrice(float balance, float price, bool bought, float left)
    {
        using var g = new GrowthWorld();
        // The licence at index 1 needs level 2. Below that the card would be locked, and the test
        // would meet the level rule instead of the price rule.
        g.SetLevel(2);
        // The price is changed in the catalog before the screen opens, and both the card's text
        // and the charge must follow it.
        g.Catalog.Licenses[1].priceOfLicense = price;
        g.A.SetBalance(balance);
        g.OpenManage(0);
        var card = g.License(1);
        Assert.Equal("Unlocked", card.State);
        Assert.Equal("$250.00", card.priceOfLicenseText.Text);
        g.Buy(card, g.App.licenseInStoreScrollView);
        Assert.Equal(left, g.Ui.balanceNum, 2);
        Assert.Equal(bought, g.Catalog.Licenses[1].isPurchased);
        // The sale must free each product the licence names, and a refusal must leave them all
        // locked.
        foreach (var name in g.Catalog.Licenses[1].itemNames) Assert.Equal(!bought, g.Catalog.FindProduct(name)!.isLocked);
        if (bought)
        {
            Assert.Equal("Owned", card.priceOfLicenseText.Text);
            Assert.Equal("Owned", card.State);
            Assert.Equal(price, g.Ui.dailySpending, 2);
            // The saved cash has to follow the balance at once, without a separate save call.
            Assert.Equal(left, g.Save.TotalCash, 2);
        }
        else
        {
            Assert.Equal("Insufficient Balance", g.Ui.warningGuideText.Text);
            Assert.Equal(ComputerAppPanel.Screen.Bank, g.App.CurrentScreen);
            Assert.Contains("Warning", g.Effects());
        }
    }

    /// <summary>
    /// At level 1 the 5000 in cash does not help. The click gives a sound but no sale, and it
    /// leaves the player on the Manage screen, which is why the same card can be bought further
    /// down without opening the list again.
    /// </summary>
    [Fact]
    public void ALicenceAboveTheLevelOnlyClicksAndItsProductsUnlockOnTheStoreScreen()
    {
        using var g = new GrowthWorld();
        g.A.SetBalance(5000);
        g.OpenManage(0);
        var card = g.License(1);
        Assert.Equal("Locked", card.State);
        Assert.True(card.redButton.ActiveSelf);
        g.Buy(card, g.App.licenseInStoreScrollView);
        Assert.False(g.Catalog.Licenses[1].isPurchased);
        Assert.Equal(5000, g.Ui.balanceNum);
        Assert.Contains("MouseClick", g.Effects());

        g.SetLevel(2);
        // SetLevel writes just the two level numbers. This call makes the card that is already on
        // screen work out its state again before Buy chooses a button.
        g.Store.UpdateStore();
        g.Buy(card, g.App.licenseInStoreScrollView);
        g.A.Click(g.App.storeButton);
        var name = g.Catalog.Licenses[1].itemNames[0];
        Assert.False(g.A.Card(name).lockedImage.ActiveSelf);
    }

    [Fact]
    public void BuyingTheSecondLicenceReportsLicenceNumberOne()
    {
        using var g = new GrowthWorld();
        // Analytics come up some time after the boot, and the sale must not happen before they can
        // record it. A missing instance counts as not ready, and the limit of 2400 steps turns a
        // start that never finishes into a failed assertion instead of a hang.
        for (int i = 0; i < 60 * 40 && RemoteConfigFirebase.Instance?._FirebaseInitialized != true; i++) g.A.W.Step();
        Assert.True(RemoteConfigFirebase.Instance?._FirebaseInitialized, "analytics up");
        g.SetLevel(2);
        g.A.SetBalance(1000);
        g.OpenManage(0);
        g.Buy(g.License(1), g.App.licenseInStoreScrollView);
        var path = Path.Combine(g.A.W.Host.DataFolder, LocalAnalytics.FileName);
        var lines = File.ReadAllLines(path).Where(l => l.Contains("\"License_Unlocked\"")).ToList();
        // The log holds one JSON document per line. Exactly one line may match, so an event
        // reported twice fails here.
        var line = System.Text.Json.JsonDocument.Parse(Assert.Single(lines)).RootElement;
        // The number reported is the zero-based index written as a string, so the card headed
        // "License 02" is reported as "1".
        Assert.Equal("1", line.GetProperty("params").GetProperty("license_number").GetString());
    }

    /// <summary>
    /// Unlike a licence, a section is refused when the cash equals the price: 250 buys nothing,
    /// while 250.01 buys it and leaves 0.01.
    /// </summary>
    [Theory]
    [InlineData(250f, false)]
    [InlineData(250.01f, true)]
    public void AGrowthSectionNeedsStrictlyMoreThanItsPrice(float balance, bool bought)
    {
        using var g = new GrowthWorld();
        g.SetLevel(3);
        g.Catalog.GrowthSections[1].priceOfSection = 250;
        g.A.SetBalance(balance);
        g.OpenManage(1);
        var card = g.Section(1);
        g.Buy(card, g.App.sectionInStoreScrollView);
        Assert.Equal(bought, g.Catalog.GrowthSections[1].isPurchased);
        // The count includes the starting area, so it is 1 before any purchase and 2 after the
        // first.
        Assert.Equal(bought ? 2 : 1, g.Market.storeSectionNum);
        // Child 0 is what stands there while the section is closed and child 1 is the opened
        // section. Exactly one of them may be active.
        var section = g.Market.storeSections[1].Transform;
        Assert.Equal(bought, section.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal(!bought, section.GetChild(0).GameObject.ActiveSelf);
        if (bought)
        {
            Assert.Equal(0.01f, g.Ui.balanceNum, 2);
            Assert.Equal("Owned", card.sectionPriceText.Text);
            // The dollar sign is a text of its own and has to be emptied, or it would stay beside
            // "Owned".
            Assert.Equal("", card.sectionPriceDollarSign.Text);
            Assert.Equal(2, g.Save.storeSectionNum);
            Assert.True(card.renderImage.Open);
        }
        else
        {
            Assert.Equal(250f, g.Ui.balanceNum, 2);
            Assert.Equal("Insufficient Balance", g.Ui.warningGuideText.Text);
            Assert.Equal(ComputerAppPanel.Screen.Bank, g.App.CurrentScreen);
        }
    }

    /// <summary>
    /// The third card needs level 5 and two open sections. The hints exclude each other: the
    /// section hint shows where the level is met but a section is missing, and in the other rows
    /// the level hint shows, even on the unlocked card.
    /// </summary>
    [Theory]
    [InlineData(1, 5, "Locked", false, true)]   // growth 02 not bought: the section hint
    [InlineData(1, 4, "Locked", true, false)]   // and the level too low: the level hint
    [InlineData(2, 5, "Unlocked", true, false)]
    [InlineData(2, 4, "Locked", true, false)]
    public void CardThreeAsksForTwoOpenSectionsAndItsLevel(int open, int level, string state, bool levelHint, bool sectionHint)
    {
        using var g = new GrowthWorld();
        g.SetLevel(level);
        // Brings about the state after a sale without making one. The building's count and the
        // catalog's flag are separate, so both are set to agree.
        if (open == 2) { g.Market.ExpandStore(); g.Catalog.GrowthSections[1].isPurchased = true; }
        // Far more than the price, so that cash cannot be the reason for a refusal.
        g.A.SetBalance(100_000);
        g.OpenManage(1);
        var card = g.Section(2);
        Assert.Equal("03", card.sectionNumberText.Text);
        Assert.Equal(state, card.State);
        Assert.Equal(levelHint, card.requiredStoreLevelStrText.ActiveSelf);
        Assert.Equal(sectionHint, card.requiredSectionLevelStrText.ActiveSelf);
        g.Buy(card, g.App.sectionInStoreScrollView);
        Assert.Equal(state == "Unlocked", g.Catalog.GrowthSections[2].isPurchased);
        Assert.Equal(state == "Unlocked" ? 3 : open, g.Market.storeSectionNum);
    }

    [Fact]
    public void ASectionTheBuildingDoesNotHaveIsRefusedWithoutCharging()
    {
        using var g = new GrowthWorld();
        g.SetLevel(3);
        // A building with only its starting area: growth 02 has nowhere to open.
        g.Market.storeSections = g.Market.storeSections.Take(1).ToArray();
        g.A.SetBalance(10_000);
        g.OpenManage(1);
        var card = g.Section(1);
        // Level and cash would both do, so the missing building section alone must disable the
        // card.
        Assert.True(card.unavailableText.ActiveSelf);
        Assert.True(card.redButton.ActiveSelf);
        // Calling the purchase directly goes round the disabled button, so the method has to
        // refuse by itself before it charges anything.
        g.Store.PurchaseSection(card); // even a direct call
        Assert.Equal(10_000, g.Ui.balanceNum);
        Assert.Equal(0, g.Ui.dailySpending);
        Assert.False(g.Catalog.GrowthSections[1].isPurchased);
        Assert.Equal(1, g.Market.storeSectionNum);
        Assert.Equal(1, g.Save.storeSectionNum);
        Assert.True(g.Rt.Log.Contains("no further section"));
        // Expanding reports failure through its result and must leave the count as it was.
        Assert.False(g.Market.ExpandStore());
        Assert.Equal(1, g.Market.storeSectionNum);
    }

    [Fact]
    public void EveryCardShowsItsPictureAndTexts()
    {
        using var g = new GrowthWorld();
        g.OpenManage(0);
        for (int i = 0; i < g.Catalog.Licenses.Length; i++)
        {
            var card = g.License(i);
            Assert.Equal("License " + (i + 1).ToString("00"), card.headerText.Text);
            Assert.Equal(g.Catalog.Licenses[i].itemNames, card.itemsNames);
            var pictures = card.itemsInLicenseParent.Children.Select(c => c.Find<Image>("Picture")!.Sprite).ToArray();
            // A sprite name that is merely set is not enough: it must also be known to the loaded
            // images.
            Assert.All(pictures, p => Assert.True(p != null && g.Rt.Images.Contains(p), p + " is not a picture"));
        }
        Assert.Equal("Owned", g.Section(0).State);
        Assert.Equal(g.Catalog.GrowthSections.Length, g.Store.SectionCards.Count);
    }
}
