/*
 * Checks how compartments, price tags, boxes and the sign board behave once products are in them.
 * Most tests place a shelf or copy a box, fill chosen slots through the fixture, and run the host
 * briefly so that the Category component can take stock. From then on the category keeps a
 * reference product, whose ItemDetails supply the price shown on the tag. Taking products out by
 * hand means moving them from their slots, lowering remainingItemsNum and calling UpdatePriceText,
 * in that order.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Store;

public class WorldItemTests
{
    [Fact]
    public void Stocked_compartment_counts_its_products_and_labels_them()
    {
        using var f = new StoreFixture();
        var shelf = f.Place("Shelf");
        var comps = StoreFixture.Compartments(shelf);
        var products = f.Fill(comps[1], "Paracetamol", new[] { 0, 1, 2 });
        f.Host.RunFor(0.2f);

        var c = comps[1];
        Assert.Equal(10, c.totalCapacityNum);
        Assert.Equal(3, c.remainingItemsNum);
        // On a shelf indexNum is the next free slot: with slots 0, 1 and 2 filled it is 3. A box
        // holder counts the other way, as a later test shows.
        Assert.Equal(3, c.indexNum);
        Assert.Equal("Paracetamol", c.categoryType);
        Assert.Same(products[0], c.categoryObj);
        // The category puts a notifier on its reference product, so that it learns of the
        // product's destruction and can choose another.
        Assert.NotNull(products[0].GetComponent<DestroyNotifier>());
        Assert.Equal("3 | $0.92", c.priceText!.Text);
        Assert.Equal(0.92f, c.setPriceNum);
        Assert.True(shelf.GetComponent<Item>()!.havingItemsInIt);
        // The other compartments stay empty with the default look.
        Assert.Equal("No Item", comps[0].priceText!.Text);
        Assert.Equal(PriceTagLooks._PriceTaqDefMat.Text, comps[0].priceText!.Color);
    }

    [Fact]
    public void Product_copy_takes_its_values_from_the_catalog()
    {
        using var f = new StoreFixture();
        // The price is changed after the fixture is built, and the copy still shows 1.25. With a
        // unit cost of 10 / 12, about 0.83, the profit comes to about 0.42.
        f.Catalog.Products[0].setPriceNum = 1.25f;
        var p = GameObject.Instantiate(f.Templates.ProductOf("Paracetamol"));
        f.Host.Step();
        var d = p.GetComponent<ItemDetails>()!;
        Assert.Equal(10f / 12f, d.costPerItemNum);
        Assert.Equal(1.25f, d.setPriceOfItemNum);
        Assert.Equal(1.25f - 10f / 12f, d.profitOfItemNum);
        Assert.Equal(f.Catalog.Products[0].maxPricePerItem, d.maxPriceOfItemNum);
    }

    [Fact]
    public void Compartment_without_slots_has_no_capacity()
    {
        using var f = new StoreFixture();
        // A category with neither slots nor a price tag must still get through its start and
        // updates without failing.
        var go = new GameObject("Bare", f.Runtime);
        var c = go.AddComponent<Category>();
        f.Host.RunFor(0.2f);
        Assert.Equal(0, c.totalCapacityNum);
        Assert.Equal(0, c.remainingItemsNum);
        Assert.Null(c.categoryObj);
    }

    /// <summary>
    /// The look depends on where the price lies in its range. With cost 2 and maximum 8 the range
    /// starts at 2.2, so 2.3 gives about 0.02 (Low) and 7.5 gives about 0.91 (High). Prices at 0.33
    /// and 0.67 of a range from 0 to 1 belong to no band, and the tag keeps the look it had.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 8f, "Mid")]       // (5 - 2.2) / (8 - 2.2) is about 0.483
    [InlineData(2.3f, 2f, 8f, "Low")]
    [InlineData(7.5f, 2f, 8f, "High")]
    [InlineData(0.33f, 0f, 1f, "unchanged")]
    [InlineData(0.67f, 0f, 1f, "unchanged")]
    public void Price_tag_look_follows_the_price_within_its_range(float price, float cost, float max, string look)
    {
        using var f = new StoreFixture();
        var shelf = f.Place("Shelf");
        var c = StoreFixture.Compartments(shelf)[0];
        var p = f.Fill(c, "Ibuprofen", new[] { 0 })[0];
        f.Host.RunFor(0.2f);
        var bar = c.priceText!.GetComponent<MeshRenderer>()!;
        // Marker colours that no look is expected to use replace those set during stocking.
        // Without them an untouched tag could not be told from one painted again in the same
        // colours.
        bar.Color = new Color(1, 2, 3);
        c.priceText.Color = new Color(4, 5, 6);

        var d = p.GetComponent<ItemDetails>()!;
        // The three values go onto the reference product itself, because UpdatePriceText reads
        // them from there. All must be set before the call, as the range needs cost and maximum as
        // well as price.
        d.setPriceOfItemNum = price; d.costPerItemNum = cost; d.maxPriceOfItemNum = max;
        c.UpdatePriceText();

        var expected = look switch
        {
            "Low" => PriceTagLooks._PriceTaqLowMat,
            "Mid" => PriceTagLooks._PriceTagMidMat,
            "High" => PriceTagLooks._PriceTagHighMat,
            _ => null,
        };
        Assert.Equal(expected?.Bar ?? new Color(1, 2, 3), bar.Color);
        Assert.Equal(expected?.Text ?? new Color(4, 5, 6), c.priceText.Color);
    }

    /// <summary>
    /// Decimals appear only as far as needed: 2.5 stays "$2.5", 3 becomes "$3" and 0.92 keeps both
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(3, 2.5f, "3 | $2.5")]
    [InlineData(1, 3f, "1 | $3")]
    [InlineData(12, 0.92f, "12 | $0.92")]
    [InlineData(40, 13.2f, "40 | $13.2")]
    public void Price_label_shows_count_and_price_without_trailing_zeros(int count, float price, string text) =>
        Assert.Equal(text, Category.PriceLabel(count, price));

    [Fact]
    public void Last_product_leaving_shows_no_item_and_clears_the_stocked_flag()
    {
        using var f = new StoreFixture();
        var shelf = f.Place("Shelf");
        var comps = StoreFixture.Compartments(shelf);
        var only = f.Fill(comps[0], "Bandages", new[] { 0 })[0];
        f.Fill(comps[2], "Plasters", new[] { 0, 1 });
        f.Host.RunFor(0.2f);
        var item = shelf.GetComponent<Item>()!;

        // A shopper takes the last product of compartment 0: it leaves the slot but still exists.
        only.Transform.SetParent(null, true);
        // Moving a product out of its slot does not change the count, so whoever takes it must
        // lower the number before refreshing the tag.
        comps[0].remainingItemsNum--;
        comps[0].UpdatePriceText();
        Assert.Equal("No Item", comps[0].priceText!.Text);
        Assert.Equal(PriceTagLooks._PriceTaqDefMat.Bar, comps[0].priceText!.GetComponent<MeshRenderer>()!.Color);
        Assert.Equal(new Color(0, 0, 0), comps[0].priceText!.Color);
        Assert.Equal(0, comps[0].indexNum);
        // An emptied compartment still remembers which product it held, although its tag reads "No
        // Item".
        Assert.Equal("Bandages", comps[0].categoryType);
        Assert.True(item.havingItemsInIt); // compartment 2 still holds products

        // ToList takes a snapshot of the products first, because SetParent changes the very
        // children that the query walks over.
        foreach (var p in comps[2].Transform.Children.Where(s => s.ChildCount > 0).Select(s => s.GetChild(0)).ToList())
            p.SetParent(null, true);
        comps[2].remainingItemsNum = 0;
        comps[2].UpdatePriceText();
        // The shelf's flag covers its compartments together, so it falls only now that compartment
        // 2 is empty as well.
        Assert.False(item.havingItemsInIt);
    }

    [Fact]
    public void Box_holder_keeps_its_products_in_the_last_slots()
    {
        using var f = new StoreFixture();
        var box = GameObject.Instantiate(f.Templates.Boxes[0]);
        var item = box.GetComponent<Item>()!;
        // A product's indexOfProductChoice selects its holder within the box; another index would
        // give a holder meant for a different product.
        int choice = f.Templates.ProductOf("Vitamin C").GetComponent<ItemDetails>()!.indexOfProductChoice;
        var holder = item.productsChoices[choice]!.GetComponent<Category>()!;
        Assert.Equal(8, holder.Transform.ChildCount);
        var products = f.Fill(holder, "Vitamin C", new[] { 4, 5, 6, 7 });
        f.Host.RunFor(0.2f);
        Assert.Equal(4, holder.remainingItemsNum);
        // Boxes keep their products at the end, so indexNum is the first filled slot: 4 when slots
        // 4 to 7 of eight are taken. Here the reference product is the one in slot 4.
        Assert.Equal(4, holder.indexNum);
        Assert.Same(products[0], holder.categoryObj);
        // Unlike a shelf, the box does not raise havingItemsInIt, even with four products inside.
        Assert.False(item.havingItemsInIt);
    }

    [Fact]
    public void Destroyed_reference_product_hands_over_to_the_first_occupied_slot()
    {
        using var f = new StoreFixture();
        var shelf = f.Place("Shelf");
        var c = StoreFixture.Compartments(shelf)[0];
        var products = f.Fill(c, "Ibuprofen", new[] { 0, 1, 2 });
        f.Host.RunFor(0.2f);
        Assert.Same(products[0], c.categoryObj);

        GameObject.Destroy(products[0]);
        f.Host.Step();
        Assert.Same(products[1], c.categoryObj);
        // The new reference gets a notifier of its own; without it, the destruction of this
        // product would go unnoticed by the category.
        Assert.NotNull(products[1].GetComponent<DestroyNotifier>());
        Assert.Equal(3, c.remainingItemsNum); // the count is the stocking code's to change

        GameObject.Destroy(products[1]);
        GameObject.Destroy(products[2]);
        f.Host.Step();
        // With no product left there is no reference, yet the category type stays, as it does when
        // the last product is carried away.
        Assert.Null(c.Reference);
        Assert.Equal("Ibuprofen", c.categoryType);
    }

    [Fact]
    public void Compartment_takes_on_the_storage_types_of_its_product()
    {
        using var f = new StoreFixture();
        var shelf = f.Place("Shelf");
        var c = StoreFixture.Compartments(shelf)[0];
        var template = f.Templates.ProductOf("Sunscreen").GetComponent<Item>()!;
        // Set on the template before Fill, so that the product placed in the slot carries these
        // values when the compartment reads them.
        template._SupportMultipleShelves = true;
        template._IndecesOfStorageType = new List<int> { 5, 0 };
        f.Fill(c, "Sunscreen", new[] { 0 });
        f.Host.RunFor(0.2f);
        var own = c.GetComponent<Item>()!;
        Assert.Equal(5, own.indexOfStorageType);
        Assert.True(own._SupportMultipleShelves);
        Assert.Equal(new[] { 5, 0 }, own._IndecesOfStorageType);
        // The compartment holds its own list with the same contents. Sharing the instance would
        // let a change to one compartment alter the product template.
        Assert.NotSame(template._IndecesOfStorageType, own._IndecesOfStorageType);
    }

    [Fact]
    public void New_price_from_the_panel_reaches_the_reference_product_and_the_tag()
    {
        using var f = new StoreFixture();
        var c = StoreFixture.Compartments(f.Place("Shelf"))[0];
        var p = f.Fill(c, "Paracetamol", new[] { 0, 1 })[0];
        f.Host.RunFor(0.2f);
        // The arguments are the new price and the profit that goes with it: 2.5 less a unit cost
        // of about 0.83 is 1.67. The count in the label stays 2.
        c.UpdateAllItemsOfSameType(2.5f, 1.67f);
        Assert.Equal(2.5f, p.GetComponent<ItemDetails>()!.setPriceOfItemNum);
        Assert.Equal(1.67f, p.GetComponent<ItemDetails>()!.profitOfItemNum);
        Assert.Equal("2 | $2.5", c.priceText!.Text);
    }

    [Fact]
    public void Sign_board_opens_and_closes_the_store()
    {
        using var f = new StoreFixture();
        var managers = new GameObject("Npc", f.Runtime);
        // The sign is never handed these two components, yet switching it sets them going, so they
        // must exist before ChangeSignBoard is called.
        var ai = managers.AddComponent<AIManager>();
        var timer = managers.AddComponent<DayTimer>();
        var sign = new GameObject("SignBoard", f.Runtime);
        var open = Parts.Child(sign, "Open", default);
        var closed = Parts.Child(sign, "Closed", default);
        // Starts the board in its closed state, with only the Closed child showing, so the first
        // change is an opening.
        open.SetActive(false);
        var item = sign.AddComponent<Item>();
        item.itemName = "SignBoard";
        var anim = sign.AddComponent<AnimatorFlags>();
        f.Host.Step();

        item.ChangeSignBoard();
        Assert.True(item.isObjectOpened);
        Assert.True(open.ActiveSelf);
        Assert.False(closed.ActiveSelf);
        Assert.True(anim.GetBool("Open"));
        Assert.False(anim.GetBool("Close"));
        Assert.True(ai.isInstantiating);
        Assert.True(timer.timerActive);

        // The same call works as a toggle: the second one reverses the children and the animator
        // flags and stops new shoppers from being created.
        item.ChangeSignBoard();
        Assert.False(item.isObjectOpened);
        Assert.False(open.ActiveSelf);
        Assert.True(closed.ActiveSelf);
        Assert.True(anim.GetBool("Close"));
        Assert.False(ai.isInstantiating);
    }
}
