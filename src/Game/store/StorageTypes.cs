namespace Zorvik;

/// <summary>
/// The furniture kinds and the storage-type indexes products and compartments carry, looked up in
/// the furniture table (<see cref="FurnitureTable"/>).
/// </summary>
public static class StorageTypes
{
    private static FurnitureTable Table => FurnitureTable.Default;

    /// <summary>Item names of every storage furniture kind, in table order.</summary>
    public static string[] FurnitureKinds => Table.Kinds.Select(k => k.itemName).ToArray();

    public static bool IsFurniture(string? itemName) => Table.Find(itemName) != null;

    /// <summary>Name shown in messages for a storage-type index, or null for an index without a name.</summary>
    public static string? NameOf(int index) => index >= 0 && index < Table.StorageNames.Count ? Table.StorageNames[index] : null;

    /// <summary>Storage-type index of the furniture kind with this item name (single and double pieces share one), or -1.</summary>
    public static int IndexOfFurniture(string itemName) => Table.Find(itemName)?.storageType ?? -1;

    /// <summary>Item title (size variant) every piece of a furniture kind carries, or "" for other names.</summary>
    public static string TitleOf(string itemName) => Table.Find(itemName)?.title ?? "";

    /// <summary>A product's storage furniture may stock a compartment when their storage-type sets share a type.</summary>
    public static bool Fits(IReadOnlyList<int> boxTypes, IReadOnlyList<int> compartmentTypes) => boxTypes.Any(compartmentTypes.Contains);
}
