/*
 * Plays the ordering app from the opened Store screen through cart edits to payment, and checks
 * cart data, HUD texts and the market's boxes against one another. A test builds its own AppWorld,
 * opens the app, finds cards by name and clicks them, then reads a.App, a.Store, a.Ui and
 * a.Market. Effects that take time need W.Step or W.RunFor between the click and the check. Two
 * smaller classes cover walking up to the computer and the tutorial's hold on the screens.
 * Expected sums rest on catalog prices, such as $10 for Paracetamol, so a price change breaks
 * them.
 */
using System.Globalization;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Computer;

/// <summary>The ordering app at the computer, played with the pointer and keys through the real HUD.</summary>
public class CartTests
{
    [Fact]
    public void The_same_product_added_twice_makes_one_line_and_money_reads_with_a_point_under_any_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // A culture that writes decimal commas (built by hand: the tests may run without culture data).
        var commas = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With these separators a culture-aware format would give "50,00" for 50, so the expected
        // "50.00" passes only if the app ignores the current culture.
        commas.NumberFormat.NumberDecimalSeparator = ",";
        commas.NumberFormat.NumberGroupSeparator = ".";
        commas.NumberFormat.CurrencyDecimalSeparator = ",";
        // Set before the world is built so that texts formatted during start-up are covered too.
        // The finally block puts the old culture back even after a failed assert, or later tests
        // on this thread would inherit the commas.
        CultureInfo.CurrentCulture = commas;
        try
        {
            using var a = new AppWorld();
            a.OpenApp();
            Assert.True(a.App.Shown);
            Assert.True(a.App.storeButton.Selected);
            Assert.False(a.App._DiscountBuyBtn.ActiveInHierarchy); // nothing in the cart, no discount offer
            var card = a.Card("Paracetamol");
            Assert.Equal("12", card.storeProductStorageAmountText.Text);
            Assert.Equal("10.00", card.storeProductContainerPriceText.Text);
            // A box of 12 at $10.00 gives 10 / 12 = 0.833 a unit. StartsWith leaves room for
            // whatever text follows the amount.
            Assert.StartsWith("$0.83", card.storeProductUnitPriceText.Text);

            // Two adds of 2 and 3 must merge into one line of 5 units at $10, so $50.
            // Assert.Single fails on two lines as well as on none.
            a.Add(card, 2);
            a.Add(card, 3);
            var line = Assert.Single(a.Store.productsInCarts);
            Assert.Equal(("Paracetamol Tablets 500mg", 5, 50f), (line.productName, line.unitQuantity, line.totalPrice));
            var row = Assert.Single(a.App.CartRows);
            Assert.Equal(("05", "$50.00"), (row.cartProductUnitText.Text, row.cartProductTotalPriceText.Text));
            Assert.Equal(("$50.00", "$50.00", "05"), (a.App.totalPriceInCartText.Text, a.App.totalPriceInCartText2.Text, a.App.totalItemsInCartText.Text));
            Assert.True(a.App._DiscountBuyBtn.ActiveInHierarchy);
            // The discount takes a fifth off: 50 x 0.8 = 40.
            Assert.Equal(("$50.00", "$40.00"), (a.App._DiscountBtnOGPriceTxt.Text, a.App._DiscountedPriceTxt.Text));
            Assert.Equal("Item Added!", a.Ui.interactionGuidePopUpText.Text);
            Assert.Empty(a.Rt.Errors);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void A_card_has_no_upper_limit_its_minus_stops_at_one_and_a_locked_card_names_its_licence()
    {
        using var a = new AppWorld();
        a.OpenApp();
        var card = a.Card("Ibuprofen");
        a.ScrollTo(card);
        // The amount starts at 1, so 120 clicks make 121, and 121 x $12 = $1452.00. The total has
        // no group separator.
        for (int i = 0; i < 120; i++) a.Click(card.plusButton);
        Assert.Equal(("121", "$1452.00"), (card.storeProductAmountText.Text, card.storeProductTotalPriceText.Text));
        // Going from 121 to 1 takes 120 calls; the other 5 must leave the amount at 1. The handler
        // is called directly, so no pointer click is involved here.
        for (int i = 0; i < 125; i++) card.OnClickMinusButton();
        Assert.Equal(("01", 1), (card.storeProductAmountText.Text, card.amountOfStoreProduct));

        var locked = a.Card("Vitamin C"); // catalog index 4: the second licence
        Assert.True(locked.lockedImage.ActiveSelf);
        Assert.Equal("Required Product License 2", locked.storeProductReqLicenseText.Text);
        // Scrolled into view first, so that the empty cart is owed to the overlay and not to a
        // click that landed outside the list.
        a.ScrollTo(locked);
        a.Click(locked.addToCartButton);
        Assert.Empty(a.Store.productsInCarts); // the overlay takes the click

        // Unlocked since: the next visit of the Store screen builds the card without its lock.
        a.Store.productScriptable.Products[4].isLocked = false;
        a.Click(a.App.manageButton);
        a.Click(a.App.storeButton);
        // The card is looked up again by name, because the variable from before still holds the
        // card found on the earlier visit.
        Assert.False(a.Card("Vitamin C").lockedImage.ActiveSelf);
    }

    [Fact]
    public void A_product_needs_furniture_of_its_storage_type_but_any_piece_of_that_type_will_do()
    {
        using var a = new AppWorld();
        // Unlocked before the app opens, because a card takes its lock state when the screen is
        // built.
        a.Store.productScriptable.Products[8].isLocked = false; // Mineral Water, kept in a fridge
        a.OpenApp();
        var water = a.Card("Mineral Water");
        a.Add(water, 1);
        // The refusal comes when adding, not when paying: the cart stays empty and the warning
        // names the missing storage type.
        Assert.Empty(a.Store.productsInCarts);
        Assert.True(a.Ui.warningGuideObj.ActiveSelf);
        Assert.Equal("You don't have Fridge", a.Ui.warningGuideText.Text);

        // A double-door fridge stores what a fridge does.
        a.W.SpawnFurniture("Double Door Fridge", new System.Numerics.Vector3(-3, 0, -6));
        // Pressing Store again gives the screen a fresh visit after the fridge appeared, and the
        // card is then looked up anew.
        a.Click(a.App.storeButton);
        a.Add(a.Card("Mineral Water"), 1);
        Assert.Single(a.Store.productsInCarts);
    }

    [Fact]
    public void Minus_at_one_removes_the_line_and_the_rows_after_it_still_work_once_renumbered()
    {
        using var a = new AppWorld();
        a.OpenApp();
        a.Add(a.Card("Paracetamol"), 1);
        a.Add(a.Card("Ibuprofen"), 1);
        a.Add(a.Card("Bandages"), 2);
        a.Click(a.App.CartRows[0].minusButton);
        // The removal gets a moment of game time before rows are used by index again.
        a.W.RunFor(0.15f);
        Assert.Equal(new[] { "Ibuprofen Tablets 200mg", "Bandages Elastic Roll" }, a.Store.productsInCarts.Select(l => l.productName));

        // Bandages moved from index 2 to 1. A row that kept its old index would point past the end
        // of the two remaining lines, or change the wrong one.
        a.Click(a.App.CartRows[1].plusButton); // Bandages, now at index 1
        a.Click(a.App.CartRows[0].minusButton); // Ibuprofen goes
        a.W.RunFor(0.15f);
        var left = Assert.Single(a.Store.productsInCarts);
        // Bandages went from 2 to 3 units at $18, so $54.
        Assert.Equal(("Bandages Elastic Roll", 3, 54f), (left.productName, left.unitQuantity, left.totalPrice));
        Assert.Equal(("$54.00", "03"), (a.App.totalPriceInCartText.Text, a.App.totalItemsInCartText.Text));

        a.Click(a.App.clearButton);
        Assert.Empty(a.Store.productsInCarts);
        Assert.Empty(a.App.CartRows);
        Assert.False(a.App._DiscountBuyBtn.ActiveInHierarchy);
        Assert.Equal("Cart Cleared!", a.Ui.interactionGuidePopUpText.Text);
    }

    [Theory]
    [InlineData(50f, false)]
    [InlineData(50.01f, true)]
    public void A_balance_equal_to_the_total_is_refused_and_a_cent_more_buys(float balance, bool bought)
    {
        using var a = new AppWorld();
        a.OpenApp();
        a.Add(a.Card("Paracetamol"), 5);
        a.SetBalance(balance);
        // Counted before buying, because the market may already hold boxes; the checks below
        // compare against this number.
        int boxes = a.Market.boxes_List.Count;
        a.Click(a.App.buyButton);
        // A refused purchase sends the player to the Bank screen and leaves the cart, the boxes
        // and the balance as they were. The balance is compared exactly, since nothing may be
        // subtracted from it.
        if (!bought)
        {
            Assert.Equal("Insufficient Balance", a.Ui.warningGuideText.Text);
            Assert.True(a.App.bankButton.Selected);
            Assert.Contains("Warning", a.Effects());
            Assert.Single(a.Store.productsInCarts);
            Assert.Equal(boxes, a.Market.boxes_List.Count);
            Assert.Equal(balance, a.Ui.balanceNum);
            return;
        }
        // 50.01f - 50f is not exactly 0.01 in float arithmetic, hence the comparison to three
        // decimals. The HUD's balance and the saved one must agree.
        Assert.Equal(0.01f, a.Ui.balanceNum, 3);
        Assert.Equal(0.01f, SaveData.Instance.TotalCash, 3);
        Assert.Equal(50f, a.Ui.dailySpending, 3);
        Assert.False(a.App.Shown);
        Assert.Empty(a.Store.productsInCarts);
        Assert.Equal("Order Complete", a.Ui.interactionGuidePopUpText.Text);
        Assert.Contains("BuyStock", a.Effects());
        // One box is made per unit ordered, and it joins the list at once, before its delivery.
        Assert.Equal(boxes + 5, a.Market.boxes_List.Count);
    }

    [Fact]
    public void A_completed_video_charges_the_discounted_total()
    {
        using var a = new AppWorld();
        a.OpenApp();
        a.Add(a.Card("Cough Syrup"), 2); // 2 x $24
        a.SetBalance(100);
        a.Click(a.App._DiscountBuyBtn);
        Assert.True(a.Rt.Ui.Screen.Find(RVPanel.PanelName)!.ActiveSelf); // the reward countdown stands in for the video
        // The line stays in the cart while the countdown runs, because payment waits for the video
        // to complete.
        Assert.Single(a.Store.productsInCarts);
        a.W.RunFor(10.5f);
        // 48 x 0.8 = 38.4 is charged, which leaves 61.6.
        Assert.Equal(100f - 38.4f, a.Ui.balanceNum, 3);
        // The item's isActive is false while a box waits for delivery, so this counts the two
        // boxes just ordered.
        Assert.Equal(2, a.Market.boxes_List.Count(b => b.GetComponent<Item>()!.isActive == false));
    }

    [Fact]
    public void A_cart_line_that_matches_no_template_is_logged_and_skipped_and_the_rest_is_charged()
    {
        using var a = new AppWorld();
        a.OpenApp();
        a.Add(a.Card("Paracetamol"), 1);
        // Put into the store directly, since no card could produce such a name.
        a.Store.ItemAddedInCart("Unknown Product", 2, 30f, 60f); // a line the catalog and templates disagree on
        a.SetBalance(500);
        a.Click(a.App.buyButton);
        // Only the $10 Paracetamol line is paid. Charging the skipped line's $60 as well would
        // leave 430.
        Assert.Equal(490f, a.Ui.balanceNum, 3);
        Assert.True(a.Rt.Log.Contains("No orderable template for the cart line \"Unknown Product\""));
        Assert.Equal(1, SaveData.Instance.totalObjectsInDeliveryProcess);
    }

    [Fact]
    public void Page_down_and_page_up_scroll_the_cards_and_the_shop_button_opens_the_app()
    {
        using var a = new AppWorld();
        a.PressShop();
        Assert.True(a.App.Shown);
        var list = a.App.storeProductsScrollView;
        a.W.Step(2);
        // The cards must overflow the view, or the scrolling checks below would have nowhere to
        // move.
        Assert.True(list.MaxOffset > 0);
        a.W.PressKey(Key.PageDown);
        float paged = list.Offset;
        Assert.True(paged > 200, $"page down moved {paged}");
        a.W.PressKey(Key.PageUp);
        Assert.Equal(0, list.Offset);

        // The wheel over the cards, and the scroll bar's handle dragged to the end.
        a.Input.PointerPosition = a.Rt.Ui.PixelCenterOf(list);
        // The wheel value is held for one step and then cleared, so that it is not applied a
        // second time. Two notches down move the list by twice its sensitivity.
        a.Input.Wheel = -2; a.W.Step(); a.Input.Wheel = 0; a.W.Step();
        Assert.Equal(2 * list.ScrollSensitivity, list.Offset, 1);
        var handle = list.ScrollBar.HandleRect;
        float scale = a.Rt.Ui.Scale;
        // The handle's rectangle is in UI units and the pointer in pixels, so positions are
        // multiplied by the UI scale.
        a.Input.PointerPosition = handle.Center * scale;
        a.Input.MouseDown(MouseButton.Left); a.W.Step();
        // Dragged in ten steps of 60 units, with a world step after each so that the move is seen
        // while the button is down. The offset must end exactly at MaxOffset.
        for (int i = 1; i <= 10; i++) { a.Input.PointerPosition = (handle.Center + new System.Numerics.Vector2(0, 60 * i)) * scale; a.W.Step(); }
        a.Input.MouseUp(MouseButton.Left); a.W.Step();
        Assert.Equal(list.MaxOffset, list.Offset, 1);
        a.Click(a.App.furnitureButton);
        Assert.True(a.App.storeFurnituresScrollView.ActiveInHierarchy);
        Assert.Equal(12, a.App.FurnitureCards.Count);
        a.Input.TapKey(Key.Escape); a.W.Step(2);
        Assert.False(a.App.Shown);
    }
}

/// <summary>
/// Reaches the app through the 3D world, with a walk and a crosshair click, where the tests above
/// use the HUD.
/// </summary>
public class WalkToTheComputerTests
{
    [Fact]
    public void Walking_up_to_the_computer_puts_it_under_the_crosshair_and_a_click_opens_the_app()
    {
        using var a = new AppWorld();
        a.W.Scene.ApplyArguments(new[] { "--view", "computer" });
        a.W.Step(3);
        var pc = a.Rt.FindObject(GameUtils.ITEM_PC)!;
        // Makes sure the crosshair is not on the computer yet, so that the walk is what brings it
        // there.
        Assert.NotSame(pc, a.W.Pm.interactedObject);
        a.Input.KeyDown(Key.W);
        Assert.True(a.W.Host.RunUntil(() => a.W.Pm.interactedObject == pc, 5f), "the computer never came under the crosshair");
        a.Input.KeyUp(Key.W);
        a.W.Step(2);
        Assert.True(a.Ui.interactableButton.ActiveSelf);
        a.W.Click();
        a.W.Step(2);
        Assert.True(a.App.Shown);
        // The cursor has to be released, or the pointer could not be used on the app's buttons.
        Assert.False(a.Input.CursorCaptured);
    }
}

/// <summary>
/// Covers the hold on the app's screens during the tutorial, which is driven by two saved
/// preferences.
/// </summary>
public class AppTutorialTests
{
    [Fact]
    public void Before_the_tutorial_reaches_the_cart_the_screens_stay_put_and_say_follow_the_tutorial()
    {
        using var a = new AppWorld();
        a.Rt.Prefs.SetInt(DataStrings._TasksSession, 0);
        a.Rt.Prefs.SetInt(DataStrings._ForTutorialBuyInCart, 0);
        a.PressShop();
        a.Click(a.App.bankButton);
        Assert.True(a.App.storeButton.Selected);
        Assert.False(a.App.bankParent.ActiveSelf);
        Assert.Equal("Follow The Tutorial", a.Ui.interactionGuidePopUpText.Text);

        // Only this preference changes while the tasks session stays at 0, so it alone lets the
        // Bank screen open.
        a.Rt.Prefs.SetInt(DataStrings._ForTutorialBuyInCart, 1);
        a.Click(a.App.bankButton);
        Assert.True(a.App.bankButton.Selected);
        Assert.True(a.App.bankParent.ActiveSelf);
        Assert.False(a.App.cartSystemObject.ActiveSelf);
    }
}
