/*
 * Checks the product catalog: the shipped file, the rules for loading one, and the operations that
 * reset it or work out prices. Small catalogs built in memory serve the arithmetic and the resets,
 * while the loading tests start from the shipped JSON. For the refusals, a copy of that JSON is
 * changed in one place and parsed again, and the error must name the faulty entry.
 */
using Xunit;
using System.Text.Json.Nodes;
using Zorvik.Engine;

namespace Zorvik.Tests.Store;

public class CatalogTests
{
    /// <summary>
    /// Read from disk on each use, so a test that edits its parsed copy cannot affect another.
    /// </summary>
    private static string ShippedJson => File.ReadAllText(CatalogLoader.DefaultPath);

    /// <summary>
    /// Starts from values a reset has to change: licences and sections are all bought and no
    /// product is locked. The price of 99 shows whether a reset touches prices, since cost per item
    /// is 10 / 4 = 2.50.
    /// </summary>
    private static ProductScriptable Catalog(int products)
    {
        var c = new ProductScriptable
        {
            Log = new PlatformLog(null, false),
            Products = Enumerable.Range(0, products).Select(i => new Products { productName = "P" + i, unitPrice = 10, boxStorageAmount = 4, setPriceNum = 99 }).ToArray(),
            Licenses = Enumerable.Range(0, 3).Select(_ => new Licenses { isPurchased = true }).ToArray(),
            GrowthSections = Enumerable.Range(0, 3).Select(_ => new GrowthSections { isPurchased = true }).ToArray(),
        };
        return c;
    }

    [Fact]
    public void Shipped_catalog_is_a_pharmacy_in_its_starting_state()
    {
        var data = CatalogLoader.LoadFile(CatalogLoader.DefaultPath);
        var c = data.Catalog;
        Assert.True(c.Products.Length >= 24);
        Assert.True(c.Licenses.Length >= 6);
        // Both sides are sorted, so the kinds must match exactly, duplicates included, but may
        // stand in any order in the file.
        Assert.Equal(StorageTypes.FurnitureKinds.OrderBy(x => x), c.Furnitures.Select(f => f.furnitureTitle).OrderBy(x => x));
        foreach (var kind in new[] { "Shelf", "Fridge", "Freezer", "Wood Shelf", "Glass Shelf", "Steel Shelf" })
            Assert.Contains(c.Products, p => p.productStorageType == kind);

        // The shipped state is what the author tools produce: first licence and section bought, products 0-3 unlocked, prices from cost.
        var expected = CatalogLoader.Parse(ShippedJson).Catalog;
        expected.Log = new PlatformLog(null, false);
        // Spoils the locks and prices first, so that the two calls below must really set them; a
        // value they left alone would differ from the shipped one.
        foreach (var p in expected.Products) { p.isLocked = !p.isLocked; p.setPriceNum = -1; }
        expected.ResetLicenseAndGrothSave();
        expected.UpdateAllProductPrices();
        for (int i = 0; i < c.Products.Length; i++)
        {
            Assert.Equal(expected.Products[i].isLocked, c.Products[i].isLocked);
            Assert.Equal(expected.Products[i].setPriceNum, c.Products[i].setPriceNum);
        }
        Assert.Equal(expected.Licenses.Select(l => l.isPurchased), c.Licenses.Select(l => l.isPurchased));
        Assert.Equal(expected.GrowthSections.Select(l => l.isPurchased), c.GrowthSections.Select(l => l.isPurchased));
    }

    /// <summary>
    /// Cost is the box price divided by the items in it. For 10 and 12 that is 0.8333, plus ten
    /// percent 0.9167, in cents 0.92; for 15 and 12 it is 1.375, which becomes 1.38.
    /// </summary>
    [Theory]
    [InlineData(10f, 12, 0.92f)]
    [InlineData(12f, 10, 1.32f)]
    [InlineData(15f, 12, 1.38f)]
    public void Starting_price_is_cost_plus_ten_percent_in_cents(float unitPrice, int amount, float expected)
    {
        var c = new ProductScriptable { Log = new PlatformLog(null, false), Products = new[] { new Products { productName = "A", unitPrice = unitPrice, boxStorageAmount = amount } } };
        c.UpdateAllProductPrices();
        Assert.Equal(expected, c.Products[0].setPriceNum);
        Assert.Contains(c.Log.Lines, l => l.Contains("All product prices updated."));
    }

    /// <summary>
    /// Cost per item divides by the box amount, and a float division by zero would give an infinite
    /// price. The product keeps its 4.2 instead, and the one after it must still be priced, so the
    /// loop goes on.
    /// </summary>
    [Fact]
    public void Product_with_empty_box_is_skipped_with_a_warning()
    {
        var log = new PlatformLog(null, false);
        var c = new ProductScriptable
        {
            Log = log,
            Products = new[]
            {
                new Products { productName = "Broken", unitPrice = 10, boxStorageAmount = 0, setPriceNum = 4.2f },
                new Products { productName = "Fine", unitPrice = 10, boxStorageAmount = 12 },
            },
        };
        c.UpdateAllProductPrices();
        Assert.Equal(4.2f, c.Products[0].setPriceNum);
        Assert.Equal(0.92f, c.Products[1].setPriceNum);
        Assert.Contains(log.Lines, l => l.Contains("[WARN] Product Broken has boxStorageAmount <= 0, skipping."));
    }

    /// <summary>
    /// The two resets differ. ResetLicenseAndGrothSave unlocks four products and leaves prices
    /// alone; StoreManager.ResetScriptable unlocks six and sets each price to plain cost. Both keep
    /// only the first licence and the first section.
    /// </summary>
    [Fact]
    public void Resets_unlock_the_first_four_or_six_products()
    {
        var a = Catalog(10);
        a.ResetLicenseAndGrothSave();
        Assert.Equal(new[] { false, false, false, false, true, true, true, true, true, true }, a.Products.Select(p => p.isLocked));
        Assert.All(a.Products, p => Assert.Equal(99f, p.setPriceNum));
        Assert.Equal(new[] { true, false, false }, a.Licenses.Select(l => l.isPurchased));
        Assert.Equal(new[] { true, false, false }, a.GrowthSections.Select(l => l.isPurchased));

        var b = Catalog(10);
        // Three items for 10 give an endless fraction, which shows that this reset neither rounds
        // to cents nor adds the ten percent.
        b.Products[3].unitPrice = 10; b.Products[3].boxStorageAmount = 3;
        StoreManager.ResetScriptable(b);
        Assert.Equal(new[] { false, false, false, false, false, false, true, true, true, true }, b.Products.Select(p => p.isLocked));
        Assert.Equal(10f / 3f, b.Products[3].setPriceNum);
        Assert.Equal(2.5f, b.Products[0].setPriceNum);
        Assert.Equal(new[] { true, false, false }, b.Licenses.Select(l => l.isPurchased));
        Assert.Equal(new[] { true, false, false }, b.GrowthSections.Select(l => l.isPurchased));
    }

    /// <summary>
    /// Integer division of the zero-based index by four, plus one: 3 gives 1, 4 gives 2, and 23
    /// gives 5 + 1 = 6.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(23, 6)]
    public void Licence_number_groups_products_by_four(int index, int licence) =>
        Assert.Equal(licence, ProductScriptable.LicenseNumberOf(index));

    /// <summary>
    /// Each pair holds one change, written as a path, an equals sign and a JSON value, and a part
    /// of the expected message. Text values need their own quotes because they are parsed as JSON.
    /// The last entry adds a member the catalog does not know, which is refused as well.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "Products[0].boxStorageAmount=0", "Products[0] \"Paracetamol\": boxStorageAmount must be at least 1" },
        { "Products[1].boxStorageAmount=11", "Products[1] \"Ibuprofen\": boxStorageAmount 11 differs from the 10 slots" },
        { "Products[2].productStorageType=\"Counter\"", "Products[2] \"Cough Syrup\": productStorageType \"Counter\"" },
        { "Products[3].marketPricePerItem=1.6", "Products[3] \"Bandages\": marketPricePerItem 1.6 must lie above" },
        { "Products[4].maxPricePerItem=5.5", "Products[4] \"Vitamin C\": maxPricePerItem 5.5 must lie above" },
        { "Products[5].productName=\"Paracetamol\"", "Products[5] \"Paracetamol\": productName is used by an earlier product" },
        { "Products[6].look.box=9", "Products[6] \"Plasters\": look.box 9 names no box model" },
        { "Licenses[1].itemNames=[\"Vitamin C\",\"Multivitamin\",\"Plasters\",\"Paracetamol\"]", "Licenses[1]: must list products 4 to 7" },
        { "GrowthSections[2].requiredSection=1", "GrowthSections[2]: requiredSection must be 2, is 1" },
        { "Furnitures[9].furnitureName=\"Double Door\"", "Furnitures[9] \"Fridge\": furnitureName must be \"Single Door\"" },
        { "Products[0].colour=\"#FFFFFF\"", "Catalog file is not valid" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_breaking_a_rule_is_refused_naming_the_entry(string change, string message)
    {
        var root = JsonNode.Parse(ShippedJson)!;
        // Cuts at the first equals sign. "Products[6].look.box=9" gives the path
        // "Products[6].look.box" and the value "9"; the loop then walks to "look", and "box" is
        // set on it.
        var (path, value) = (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
        var parts = path.Split('.');
        JsonNode node = root;
        foreach (var part in parts[..^1]) node = Step(node, part);
        var last = parts[^1];
        if (last.EndsWith(']')) throw new InvalidOperationException("set a member, not an element");
        // Replaces the member or adds it if absent, which is how the unknown "colour" gets in.
        node.AsObject()[last] = JsonNode.Parse(value);
        var e = Assert.Throws<CatalogException>(() => CatalogLoader.Parse(root.ToJsonString()));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void More_growth_sections_than_store_sections_are_refused()
    {
        // The shipped file offers three sections, so a store with two is the nearest size that
        // must be refused.
        var e = Assert.Throws<CatalogException>(() => CatalogLoader.Parse(ShippedJson, storeSections: 2));
        Assert.Contains("GrowthSections: 3 sections offered but the store has 2", e.Message);
    }

    /// <summary>
    /// Follows one part of a path: "look" is a plain member, while "Products[6]" is split at the
    /// bracket into the member "Products" and index 6. The part must exist in the JSON, as nothing
    /// is created on the way.
    /// </summary>
    private static JsonNode Step(JsonNode node, string part)
    {
        int b = part.IndexOf('[');
        if (b < 0) return node[part]!;
        var name = part[..b];
        int idx = int.Parse(part[(b + 1)..^1], System.Globalization.CultureInfo.InvariantCulture);
        return node[name]![idx]!;
    }
}
