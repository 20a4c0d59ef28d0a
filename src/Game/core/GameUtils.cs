namespace Zorvik;

/// <summary>
/// Shared constants: the item-kind names every interactive object carries in <c>Item.itemName</c>
/// (behaviour is chosen by comparing these texts), the item titles of storage furniture, the
/// interaction guide texts shown under the aim point, and the settings preference keys.
/// </summary>
public static class GameUtils
{
    // Item kinds (Item.itemName)
    public const string ITEM = "Item";
    public const string ITEM_PARCEL = "Parcel";
    public const string ITEM_DUSTBIN = "Dustbin";
    public const string ITEM_SHELF = "Shelf";
    public const string ITEM_TUBESHELF = "Tube Shelf";
    public const string ITEM_SHELFDOUBLE = "Shelf Double";
    public const string ITEM_WOODENSHELF = "Wood Shelf";
    public const string ITEM_WOODENSHELFDOUBLE = "Wood Shelf Double";
    public const string ITEM_STEELSHELF = "Steel Shelf";
    public const string ITEM_STEELSHELFDOUBLE = "Steel Shelf Double";
    public const string ITEM_GLASSSHELF = "Glass Shelf";
    public const string ITEM_GLASSSHELFDOUBLE = "Glass Shelf Double";
    public const string ITEM_SHELFCATEGORY = "ShelfCategory";
    public const string ITEM_PC = "PC";
    public const string ITEM_FRIDGE = "Fridge";
    public const string ITEM_FREEZER = "Freezer";
    public const string ITEM_DOUBLEDOORFRIDGE = "Double Door Fridge";
    public const string ITEM_CHECKOUT = "Checkout";
    public const string ITEM_CARD = "Card";
    public const string ITEM_CASH = "Cash";
    public const string ITEM_SIGNBOARD = "SignBoard";
    public const string ITEM_PRICEBAR = "PriceBar";
    public const string ITEM_SELLER = "Seller";
    public const string ITEM_CASHIER_REWARD = "Cashier";
    public const string ITEM_PRESCRIPTION = "Prescription";
    public const string ITEM_DOCTOR_ROOM = "DoctorRoom";
    public const string ITEM_DOCTOR_UPGRADE = "DoctorUpgrade";

    // Item titles of storage furniture (Item.itemTitle)
    public const string ITEM_TITLE_SINGLE_RACK = "Single Rack";
    public const string ITEM_TITLE_DOUBLE_RACK = "Double Rack";
    public const string ITEM_TITLE_SINGLE_DOOR = "Single Door";
    public const string ITEM_TITLE_DOUBLE_DOOR = "Double Door";

    // Interaction guide texts
    public const string GUIDE_PARCEL = "Tap to pick up";
    public const string GUIDE_SHELF = "Hold to pick up";
    public const string GUIDE_PC = "Tap to access PC";
    public const string GUIDE_CHECKOUT = "Tap to Check out";
    public const string GUIDE_SIGNBOARD = "Tap to Interact";
    public const string GUIDE_PRICEBAR = "Tap to Set Price";
    public const string GUIDE_CASHIER = "Tap to Hire Cashier";
    public const string GUIDE_DOCTOR_ROOM = "Tap to Unlock";

    // Settings preference keys
    public const string PREF_SET_QUALITY_LEVEL = "Game Quality";
    public const string PREF_IS_SOUND_ON = "Sounds";
    public const string PREF_IS_MUSIC_ON = "Music";

    private static readonly Dictionary<string, string> StationGuides = new(StringComparer.Ordinal)
    {
        [ITEM_PARCEL] = GUIDE_PARCEL,
        [ITEM_PC] = GUIDE_PC,
        [ITEM_CHECKOUT] = GUIDE_CHECKOUT,
        [ITEM_SIGNBOARD] = GUIDE_SIGNBOARD,
        [ITEM_SELLER] = GUIDE_SIGNBOARD,
        [ITEM_PRICEBAR] = GUIDE_PRICEBAR,
        [ITEM_CASHIER_REWARD] = GUIDE_CASHIER,
        [ITEM_DOCTOR_ROOM] = GUIDE_DOCTOR_ROOM,
    };

    /// <summary>The guide text for an object of this kind (furniture from its table row), or null for a kind without one.</summary>
    public static string? GuideFor(string? itemName) =>
        itemName == null ? null
        : StationGuides.TryGetValue(itemName, out var g) ? g
        : FurnitureTable.Default.Find(itemName)?.guide;
}
