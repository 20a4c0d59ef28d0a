using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

/// <summary>
/// Saves list compartment contents and box contents by position: the number of compartments of
/// each furniture kind, their slots, and each box model's holders and their slots are part of the
/// save format. Changing one breaks the saves players already have; this table says so first.
/// </summary>
public class SavedShapeTests
{
    private static readonly Dictionary<string, string> Furniture = new()
    {
        ["Shelf"] = "10,10,10,10",
        ["Shelf Double"] = "10,10,10,10,10,10,10,10",
        ["Tube Shelf"] = "8,8,8",
        ["Wood Shelf"] = "10,10,10,10",
        ["Wood Shelf Double"] = "10,10,10,10,10,10,10,10",
        ["Glass Shelf"] = "10,10,10,10",
        ["Glass Shelf Double"] = "10,10,10,10,10,10,10,10",
        ["Steel Shelf"] = "10,10,10,10",
        ["Steel Shelf Double"] = "10,10,10,10,10,10,10,10",
        ["Fridge"] = "8,8,8,8",
        ["Double Door Fridge"] = "8,8,8,8,8,8,8,8",
        ["Freezer"] = "12,12",
    };

    private static readonly Dictionary<string, string> Boxes = new()
    {
        ["Small Box"] = "12,10,12,8,8,12,8,8,10,12,8",
        ["Medium Box"] = "8,8,6,6,8,4,8,4",
        ["Drinks Crate"] = "12,12,6",
        ["Cold Box"] = "8,8",
    };

    [Fact]
    public void EveryFurnitureKindHasItsCompartmentsAndSlots()
    {
        using var w = new PlayWorld();
        var kinds = FurnitureTable.Default.Kinds.Select(k => k.itemName).ToList();
        Assert.Equal(Furniture.Keys.Order(), kinds.Order());
        foreach (var kind in kinds)
        {
            var compartments = w.Templates.FurnitureOf(kind).GetComponentsInChildren<Category>(includeInactive: true);
            Assert.True(Furniture[kind] == string.Join(",", compartments.Select(c => c.Transform.ChildCount)), kind + " changed shape");
        }
    }

    [Fact]
    public void EveryBoxModelHasItsHoldersAndSlots()
    {
        using var w = new PlayWorld();
        Assert.Equal(Boxes.Keys.Order(), w.Templates.Boxes.Select(b => b.Name).Order());
        foreach (var box in w.Templates.Boxes)
        {
            var holders = box.GetComponent<Item>()!.productsChoices;
            Assert.All(holders, Assert.NotNull);
            Assert.True(Boxes[box.Name] == string.Join(",", holders.Select(h => h!.Transform.ChildCount)), box.Name + " changed shape");
        }
    }
}
