/*
 * Holds the furniture table to the rest of the game. The default table is walked row by row inside
 * a built world, where each kind must agree with its template, preview, resale price, guide text
 * and compartments. Small JSON tables from the fixtures folder then go through the parser, which
 * has to refuse a broken row by name and accept a sound one. The last two theories cover the
 * lookups built on the table: which kind a piece is previewed as, and whether a box's storage
 * types suit a compartment.
 */
using System.Runtime.CompilerServices;
using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Play;

namespace Zorvik.Tests.Store;

public class FurnitureTableTests
{
    /// <summary>
    /// The path in `here` is filled in at compile time with this source file's own location, so
    /// fixtures are read from the source tree beside it and need no copying to the build folder.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name));

    [Fact]
    public void Every_kind_has_a_template_a_preview_a_resale_price_a_guide_and_a_storage_index()
    {
        using var w = new PlayWorld();
        var table = FurnitureTable.Default;
        Assert.NotEmpty(table.Kinds);
        foreach (var kind in table.Kinds)
        {
            string k = kind.itemName;
            var template = w.Templates.FurnitureOf(k);
            var item = template.GetComponent<Item>()!;
            Assert.Equal(kind.title, item.itemTitle);
            Assert.Equal(kind.opens, item.canObjectOpen);
            // Index 0 is a real storage type, so the check admits it and refuses only negatives.
            Assert.True(kind.storageType >= 0, k);
            Assert.Equal(kind.storageType, item.indexOfStorageType);
            Assert.NotNull(StorageTypes.NameOf(kind.storageType));

            var (preview, anchor) = w.Pm.PreviewFor(k, kind.title);
            Assert.NotNull(preview);
            Assert.NotNull(anchor);
            Assert.Equal(kind.PreviewSize, preview!.GetComponent<MeshRenderer>()!.Size);

            Assert.True(PlayerManager.ResalePrice(k) > 0, k + " would sell for nothing");
            Assert.False(string.IsNullOrEmpty(UIManager.GuideFor(k)), k + " has no guide text");
            // Every compartment of the piece carries the kind's storage index.
            var compartments = StoreFixture.Compartments(template);
            // Compartments form a grid: a kind with 3 levels and 2 columns must have 6 in its
            // template.
            Assert.Equal(kind.levels * kind.columns, compartments.Count);
            Assert.All(compartments, c => Assert.Equal(kind.storageType, c.GetComponent<Item>()!.indexOfStorageType));
        }
    }

    /// <summary>
    /// A new fixture must carry its fault in the first row, named Shelf, because the message is
    /// checked for that position and name as well as for the fault.
    /// </summary>
    [Theory]
    [InlineData("furniture-free-resale.json", "resalePrice must be above 0")]
    [InlineData("furniture-unknown-storage.json", "storageType 7 is not an index of StorageTypes")]
    [InlineData("furniture-unpaired.json", "pairedKind \"Shelf Double\" names no row")]
    [InlineData("furniture-doors-on-rack.json", "opens must be false for a rack body")]
    [InlineData("furniture-no-guide.json", "has no guide text")]
    [InlineData("furniture-unknown-anchor.json", "carryAnchor \"BackPocket\" is not one of the CarryAnchors")]
    public void A_broken_row_is_refused_with_a_message_naming_it(string fixture, string fault)
    {
        var e = Assert.Throws<FurnitureTableException>(() => FurnitureTable.Parse(Fixture(fixture)));
        Assert.Contains("Kinds[0] \"Shelf\"", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void A_table_of_one_sound_kind_is_taken()
    {
        var t = FurnitureTable.Parse(Fixture("furniture-one-kind.json"));
        Assert.Equal("Single Rack", t.Get("Shelf").title);
        Assert.Null(t.Find("Fridge"));
        Assert.Equal("Fridge", t.StorageNames[1]);
    }

    /// <summary>
    /// The title can outweigh the kind: a Shelf titled "Double Rack" previews as Shelf Double,
    /// while a Freezer keeps its own preview under a title that names nothing. Null means no row
    /// was chosen.
    /// </summary>
    [Theory]
    [InlineData("Shelf", "Double Rack", "Shelf Double")]
    [InlineData("Shelf Double", "Double Rack", "Shelf Double")]
    [InlineData("Freezer", "Anything", "Freezer")]
    [InlineData("Fridge", "Chest", null)]
    [InlineData("Counter", "Single Rack", null)]
    public void A_piece_is_previewed_as_the_kind_its_title_names(string kind, string title, string? previewed)
    {
        Assert.Equal(previewed, FurnitureTable.Default.PreviewKind(kind, title)?.itemName);
    }

    /// <summary>
    /// One shared index is enough: {1, 2} meets {2}, {1} misses {0, 3}, and a box with no types
    /// fits nowhere.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, new[] { 0 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 2 }, true)]
    [InlineData(new[] { 1 }, new[] { 0, 3 }, false)]
    [InlineData(new int[0], new[] { 0 }, false)]
    public void A_product_fits_a_compartment_when_their_storage_types_meet(int[] box, int[] compartment, bool fits)
    {
        Assert.Equal(fits, StorageTypes.Fits(box, compartment));
    }
}
