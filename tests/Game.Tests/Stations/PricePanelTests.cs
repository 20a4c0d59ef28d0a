/*
 * Plays the price panel from the shelf to the saved catalog in a headless StationWorld, checking
 * what the player sees, pays and gets stored. The usual path is SetProduct for the figures,
 * StockedBar for a shelf with goods, OpenPrice to tap the bar, then typing, clicking or keys.
 * Figures are set before the panel opens, because its slider range and texts are checked against
 * them. A typed price only changes the panel; the OK button is what charges energy and writes the
 * price, so catalog and energy are checked after that click.
 */
using System.Globalization;
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Stations;

/// <summary>The price panel played through the price tag, the panel's own buttons, its field and the keys, with the real HUD.</summary>
public class PricePanelTests
{
    private static readonly Vector3 ShelfAt = new(0, 0, -3);

    /// <summary>
    /// Reads the live catalog through the StoreManager singleton, so it answers for whichever world
    /// is running; the restart test relies on this to see the second world's price. An unknown
    /// product name throws instead of returning a default.
    /// </summary>
    private static float Price(string name = "Paracetamol") =>
        StoreManager.Instance!.productScriptable.Products.First(p => p.productName == name).setPriceNum;

    // The product of the examples: cost 0.50, market 1.00, maximum 2.00.
    [Theory]
    [InlineData(0.55f, "1.10", 1)]
    [InlineData(0.55f, "1.30", 2)]
    [InlineData(0.55f, "1.60", 4)]
    [InlineData(0.55f, "1.80", 6)]
    [InlineData(0.55f, "0.90", 0)]
    [InlineData(1.50f, "1.40", 0)]
    public void Confirming_a_price_costs_its_energy_and_writes_it_into_the_catalog(float opening, string typed, int energy)
    {
        using var s = new StationWorld();
        s.SetProduct("Paracetamol", 0.50f, 1.00f, 2.00f, opening);
        var bar = s.StockedBar(GameUtils.ITEM_SHELF, ShelfAt);
        s.OpenPrice(bar);
        Assert.True(s.Ui.setPricePanel.ActiveSelf);
        Assert.False(s.Input.CursorCaptured);
        // The range is the same for both openings, 0.55 and 1.50, so its lower end does not follow
        // the stored price. At a cost of 0.50 it lies ten percent above cost.
        Assert.Equal((0.55f, 2.00f), (s.Canvas.setPriceSlider.MinValue, s.Canvas.setPriceSlider.MaxValue));

        s.TypePrice(typed);
        Assert.Equal(energy.ToString(CultureInfo.InvariantCulture), s.Canvas.energyConsumptionText.Text);
        // Taken after typing and before OK: if typing already charged energy, the difference
        // checked below would come out as zero in the paid cases.
        int before = s.Ui.energyNum;
        s.Click(s.PriceWidget("OkButton"));
        s.W.RunFor(0.5f);

        float price = float.Parse(typed, CultureInfo.InvariantCulture);
        Assert.Equal(before - energy, s.Ui.energyNum);
        Assert.Equal(before - energy, SaveData.Instance.TotalEnergy);
        // An exact float comparison: the stored price has to be the very float that parsing the
        // typed text gives, with no residue from slider arithmetic.
        Assert.Equal(price, Price());
        Assert.False(s.Ui.setPricePanel.ActiveSelf);
        Assert.True(s.Input.CursorCaptured);
        Assert.Equal(PlayerMode.Walking, s.Pm.mode);
    }

    [Fact]
    public void A_shelf_bonus_raises_the_slider_maximum_and_shows_its_badge_but_not_the_tiers()
    {
        using var s = new StationWorld();
        s.SetProduct("Paracetamol", 0.50f, 1.00f, 2.00f, 0.55f);
        // A steel shelf lets prices go 10 % above the maximum.
        var kind = FurnitureTable.Default.Kinds.First(k => k.extraMaxPricePercent == 10).itemName;
        var bar = s.StockedBar(kind, ShelfAt);
        s.OpenPrice(bar);
        // The bonus applies to the product's maximum: 2.00 plus 10 % is 2.20. The comparison
        // allows for float error in that product.
        Assert.Equal(2.20f, s.Canvas.setPriceSlider.MaxValue, 5);
        Assert.True(s.Canvas._ExtraMaxPriceShowPanel.ActiveSelf);
        Assert.Equal("+10%", s.Canvas._ExtraMaxPriceShowTxt.Text);
        s.TypePrice("2.10");
        // 2.10 is above the product's own maximum of 2.00 and costs 6, the same as 1.80 does
        // without a bonus.
        Assert.Equal("6", s.Canvas.energyConsumptionText.Text);
        s.TypePrice("2.20");
        Assert.Equal("$2.2", s.Canvas.itemSetPriceText.Text);
    }

    [Fact]
    public void A_stored_price_below_the_minimum_is_kept_when_confirmed_untouched_and_its_loss_is_red()
    {
        using var s = new StationWorld();
        s.SetProduct("Paracetamol", 0.50f, 1.00f, 2.00f, 0.40f);
        s.OpenPrice(s.StockedBar(GameUtils.ITEM_SHELF, ShelfAt));
        // The slider cannot go below 0.55, so it rests there while the text still shows the stored
        // 0.40. The profit is 0.40 - 0.50 = -0.10, written without its trailing zero.
        Assert.Equal(0.55f, s.Canvas.setPriceSlider.Value);
        Assert.Equal("$0.4", s.Canvas.itemSetPriceText.Text);
        Assert.Equal("$-0.1", s.Canvas.itemProfitText.Text);
        Assert.Equal(PricePanel.Bad, s.Canvas.itemProfitText.Color);
        int before = s.Ui.energyNum;
        s.Click(s.PriceWidget("OkButton"));
        // Confirming must not write the slider's 0.55 over the stored price: an untouched panel
        // leaves 0.40 in place and costs nothing.
        Assert.Equal(0.40f, Price());
        Assert.Equal(before, s.Ui.energyNum);
    }

    [Fact]
    public void Too_little_energy_refuses_the_price_and_keeps_the_panel_open()
    {
        using var s = new StationWorld();
        s.SetProduct("Paracetamol", 0.50f, 1.00f, 2.00f, 0.55f);
        // Three is one short of the 4 that 1.60 costs: with quarters of 0.25 between 1.00 and
        // 2.00, 1.60 falls in the third. The refusal must leave both energy and price as they
        // were, not take the three that are there.
        s.Ui.energyNum = 3;
        s.Ui.UpdateEnergy();
        s.OpenPrice(s.StockedBar(GameUtils.ITEM_SHELF, ShelfAt));
        s.TypePrice("1.60");
        s.Click(s.PriceWidget("OkButton"));
        Assert.Equal(3, s.Ui.energyNum);
        Assert.Equal(0.55f, Price());
        Assert.True(s.Ui.setPricePanel.ActiveSelf);
        Assert.True(s.Ui.warningGuideObj.ActiveSelf);
        Assert.Equal(SetPricePanelCanvas.NotEnoughEnergy, s.Ui.warningGuideText.Text);
    }

    [Fact]
    public void A_confirmed_price_reaches_every_compartment_and_copy_of_the_product_and_survives_a_restart()
    {
        // A fresh folder name for each run keeps an earlier run's save from supplying the price
        // that is checked after the restart.
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-price-" + Guid.NewGuid().ToString("N"));
        using (var s = new StationWorld(folder: folder))
        {
            s.SetProduct("Paracetamol", 0.50f, 1.00f, 2.00f, 0.55f);
            var first = s.StockedBar(GameUtils.ITEM_SHELF, ShelfAt);
            var second = s.StockedBar(GameUtils.ITEM_SHELF, new Vector3(2.5f, 0, -3), count: 2);
            // Each StockedBar call spawns its own furniture piece, so this is the second
            // compartment of a third piece. Its different product is the control: its tag must not
            // change when Paracetamol's price does.
            var other = s.StockedBar(GameUtils.ITEM_SHELF, new Vector3(2.5f, 0, -3), product: "Ibuprofen", count: 2, compartment: 1);
            string otherTag = other.productParent!.GetComponent<Category>()!.priceText!.Text;
            s.OpenPrice(first);
            s.TypePrice("0.95");
            s.Click(s.PriceWidget("OkButton"));

            Assert.Equal("3 | $0.95", first.productParent!.GetComponent<Category>()!.priceText!.Text);
            Assert.Equal("2 | $0.95", second.productParent!.GetComponent<Category>()!.priceText!.Text);
            Assert.Equal(otherTag, other.productParent!.GetComponent<Category>()!.priceText!.Text);
            // Inactive copies count too; one left at the old price would show it as soon as it was
            // switched on.
            Assert.All(s.Rt.FindAll<ItemDetails>(includeInactive: true).Where(d => d.Name == "Paracetamol"),
                d => Assert.Equal(0.95f, d.setPriceOfItemNum));
        }
        // The first world is disposed before this one opens the same folder. SetProduct is
        // deliberately not called here, so 0.95 can only come from what was saved.
        using (var again = new StationWorld(folder: folder))
            Assert.Equal(0.95f, Price());
    }

    [Fact]
    public void Typed_prices_that_are_no_price_or_out_of_range_change_nothing_and_say_why()
    {
        using var s = new StationWorld();
        s.SetProduct("Paracetamol", 0.50f, 1.00f, 2.00f, 1.00f);
        s.OpenPrice(s.StockedBar(GameUtils.ITEM_SHELF, ShelfAt));
        // The range here is 0.55 to 2.00, so "5.00" is a readable price that is too high, while
        // "1,20" fails on its comma although 1.20 would fit. After each one the slider and text
        // must still hold the opening 1.00, and a message must be showing.
        foreach (var typed in new[] { "", "abc", "-1", "NaN", "5.00", "1,20" })
        {
            s.TypePrice(typed);
            Assert.Equal(1.00f, s.Canvas.setPriceSlider.Value);
            Assert.Equal("$1", s.Canvas.itemSetPriceText.Text);
            Assert.NotEqual("", ((Label)s.PriceWidget("priceMessageText")).Text);
        }
        // A good price after the refusals must also clear the last message, or the panel would go
        // on complaining about a price it has accepted.
        s.TypePrice("1.25");
        Assert.Equal("", ((Label)s.PriceWidget("priceMessageText")).Text);
        Assert.Equal("$1.25", s.Canvas.itemSetPriceText.Text);
    }

    [Fact]
    public void Arrow_keys_move_a_cent_and_with_shift_a_dollar_and_market_price_is_one_click_and_free()
    {
        using var s = new StationWorld();
        // The maximum is 3.00 here so that a whole dollar step fits: 0.80 goes to 0.81, then 1.81,
        // then back to 1.80. The quarters are then 0.50 wide, which puts 1.80 in the second one,
        // at a cost of 2.
        s.SetProduct("Paracetamol", 0.50f, 1.00f, 3.00f, 0.80f);
        s.OpenPrice(s.StockedBar(GameUtils.ITEM_SHELF, ShelfAt));
        var texts = new List<string>();
        s.W.PressKey(Key.Right); s.W.Step(); texts.Add(s.Canvas.itemSetPriceText.Text);
        // Shift is held only around this one press; if it stayed down, the next Left would move a
        // dollar instead of a cent.
        s.Input.KeyDown(Key.LeftShift); s.W.PressKey(Key.Right); s.Input.KeyUp(Key.LeftShift); s.W.Step(); texts.Add(s.Canvas.itemSetPriceText.Text);
        s.W.PressKey(Key.Left); s.W.Step(); texts.Add(s.Canvas.itemSetPriceText.Text);
        Assert.Equal(new[] { "$0.81", "$1.81", "$1.8" }, texts);
        Assert.Equal("2", s.Canvas.energyConsumptionText.Text);
        Assert.Contains("SetPriceslider", s.Effects);

        // Going from 0.80 to 1.00 is a raise, yet free because it does not pass the market price.
        // The margin is profit over price, 0.50 / 1.00 = 50%; over cost it would read 100%.
        s.Click(s.PriceWidget("MarketPriceButton"));
        Assert.Equal("$1", s.Canvas.itemSetPriceText.Text);
        Assert.Equal("0", s.Canvas.energyConsumptionText.Text);
        Assert.Equal("$0.5", s.Canvas.itemProfitText.Text);
        Assert.Equal("50%", s.Canvas.marginText.Text);
    }

    [Fact]
    public void Holding_plus_repeats_every_tenth_of_a_second_then_speeds_up_and_stops_at_the_maximum()
    {
        using var s = new StationWorld();
        s.SetProduct("Paracetamol", 0.50f, 1.00f, 2.00f, 0.55f);
        s.OpenPrice(s.StockedBar(GameUtils.ITEM_SHELF, ShelfAt));
        var plus = s.PriceWidget("PlusButton");
        // The Click helper releases the button after one step, so the press is built by hand here.
        // Layout comes first because the pointer position is taken from the laid-out widget.
        s.Rt.Ui.Layout(s.Input.ScreenSize);
        s.Input.PointerPosition = s.Rt.Ui.PixelCenterOf(plus);
        s.Input.MouseDown(MouseButton.Left);
        s.W.Step();
        // The press gives one cent and 0.95 s gives nine repeats, so the slider should stand at
        // 0.65. The window of half a cent to each side excludes 0.64 and 0.66.
        s.W.RunFor(0.95f);
        // One step on the press and one every 0.1 s.
        Assert.InRange(s.Canvas.setPriceSlider.Value, 0.55f + 0.095f, 0.55f + 0.105f);
        // At the first pace three seconds would add only about 0.30. Covering the remaining 1.35
        // to the maximum therefore proves the speeding up, and the check also shows that it stops
        // there.
        s.W.RunFor(3f);
        // Past ten shortened waits it moves every frame: all the way up.
        Assert.Equal(2.00f, s.Canvas.setPriceSlider.Value, 4);
        s.Input.MouseUp(MouseButton.Left);
        s.W.Step();
        Assert.False(s.Canvas.isPlusButtonDown);
        // The wait has shrunk during the hold, so release must restore it; otherwise the next hold
        // would start at full speed.
        Assert.Equal(SetPricePanelCanvas.RepeatInterval, s.Canvas.timeOfPlusInvokeRepeat);
        s.Click(s.PriceWidget("MinusButton"));
        Assert.Equal("$1.99", s.Canvas.itemSetPriceText.Text);
    }

    [Fact]
    public void Money_on_the_panel_is_written_with_a_point_under_a_culture_of_decimal_commas()
    {
        // The current culture outlives this test's own objects, so it is kept here and put back in
        // the finally block even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        var commas = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        commas.NumberFormat.NumberDecimalSeparator = ",";
        commas.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = commas;
        try
        {
            // Proves that the culture is really in force; without that, the checks for points
            // below would pass for the wrong reason.
            Assert.Equal("2,5", 2.5f.ToString());
            using var s = new StationWorld();
            s.SetProduct("Paracetamol", 1.25f, 2.50f, 4.00f, 2.50f);
            s.OpenPrice(s.StockedBar(GameUtils.ITEM_SHELF, ShelfAt));
            Assert.Equal(("$1.25", "$2.5", "$2.5", "$1.25"),
                (s.Canvas.itemCostText.Text, s.Canvas.itemMarketPriceText.Text, s.Canvas.itemSetPriceText.Text, s.Canvas.itemProfitText.Text));
            s.TypePrice("2.75");
            Assert.Equal("$2.75", s.Canvas.itemSetPriceText.Text);
            // Looks at all texts the UI would draw, not just the panel's fields, so an amount
            // written with a comma elsewhere on the HUD fails as well.
            Assert.DoesNotContain(s.W.Host.Runtime.Ui.BuildDrawList(s.Input.ScreenSize).Texts, t => t.Contains("$") && t.Contains(','));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void An_empty_compartment_price_tag_opens_nothing_and_plays_nothing()
    {
        using var s = new StationWorld();
        // Spawned directly instead of through StockedBar, which would put goods in the
        // compartment.
        var piece = s.W.SpawnFurniture(GameUtils.ITEM_SHELF, ShelfAt);
        var bar = piece.GetComponentsInChildren<Item>().First(i => i.itemName == GameUtils.ITEM_PRICEBAR);
        s.OpenPrice(bar);
        Assert.False(s.Ui.setPricePanel.ActiveSelf);
        Assert.DoesNotContain("MouseClick", s.Effects);
        Assert.Equal(PlayerMode.Walking, s.Pm.mode);
    }

    [Fact]
    public void A_price_panel_hidden_by_anything_else_still_gives_the_screen_back()
    {
        using var s = new StationWorld();
        s.OpenPrice(s.StockedBar(GameUtils.ITEM_SHELF, ShelfAt));
        Assert.Equal(PlayerMode.Pricing, s.Pm.mode);
        // Hides the panel without its own buttons, so no closing code of theirs runs. The
        // following steps must notice this and give back walking mode, player controls, aim and
        // captured cursor.
        s.Ui.setPricePanel.SetActive(false);
        s.W.Step(2);
        Assert.Equal(PlayerMode.Walking, s.Pm.mode);
        Assert.True(s.Ui.playerControllers.ActiveSelf);
        Assert.True(s.Pm.AimOn);
        Assert.True(s.Input.CursorCaptured);
    }
}
