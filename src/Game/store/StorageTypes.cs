namespace Zorvik;

/// <summary>
/// The twelve furniture kinds and the storage-type indexes products and compartments carry.
/// </summary>
public static class StorageTypes
{
    /// <summary>Item names of every storage furniture kind.</summary>
    public static readonly string[] FurnitureKinds =
    {
        "Shelf", "Tube Shelf", "Fridge", "Shelf Double", "Double Door Fridge", "Freezer",
        "Wood Shelf", "Wood Shelf Double", "Glass Shelf", "Glass Shelf Double", "Steel Shelf", "Steel Shelf Double",
    };

    private static readonly HashSet<string> FurnitureSet = new(FurnitureKinds, StringComparer.Ordinal);

    public static bool IsFurniture(string? itemName) => itemName != null && FurnitureSet.Contains(itemName);

    /// <summary>Name shown in messages for a storage-type index, or null for an index without a name.</summary>
    public static string? NameOf(int index) => index switch
    {
        0 => "Shelf",
        1 => "Fridge",
        2 => "Freezer",
        3 or 4 => "Wood Shelf",
        5 => "Glass Shelf",
        6 => "Steel Shelf",
        _ => null,
    };

    /// <summary>Storage-type index of the furniture kind with this item name (single and double pieces share one).</summary>
    public static int IndexOfFurniture(string itemName) => itemName switch
    {
        "Shelf" or "Shelf Double" or "Tube Shelf" => 0,
        "Fridge" or "Double Door Fridge" => 1,
        "Freezer" => 2,
        "Wood Shelf" or "Wood Shelf Double" => 3,
        "Glass Shelf" or "Glass Shelf Double" => 5,
        "Steel Shelf" or "Steel Shelf Double" => 6,
        _ => -1,
    };

    /// <summary>Item title (size variant) every piece of a furniture kind carries.</summary>
    public static string TitleOf(string itemName) => itemName switch
    {
        "Shelf" or "Tube Shelf" or "Wood Shelf" or "Glass Shelf" or "Steel Shelf" => "Single Rack",
        "Shelf Double" or "Wood Shelf Double" or "Glass Shelf Double" or "Steel Shelf Double" => "Double Rack",
        "Fridge" => "Single Door",
        "Double Door Fridge" => "Double Door",
        "Freezer" => "Chest",
        _ => "",
    };
}
