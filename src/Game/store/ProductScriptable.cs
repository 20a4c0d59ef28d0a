using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>One sellable product, bought in boxes.</summary>
[Serializable]
public sealed class Products
{
    public string productTitle = "";
    /// <summary>Name of the product's picture in the runtime's image library.</summary>
    public string productImage = "";
    public string productName = "";
    public int boxStorageAmount = 1;
    public string productStorageType = "";
    public float unitPrice;
    public bool isLocked = true;
    public float setPriceNum;
    public float marketPricePerItem;
    public float profitPerItem;
    public float maxPricePerItem;
    public bool isSetPrice;

    /// <summary>Price of one unit bought in a box, in single precision.</summary>
    public float CostPerItem => unitPrice / boxStorageAmount;
}

/// <summary>One furniture piece, bought as a whole.</summary>
[Serializable]
public sealed class Furnitures
{
    /// <summary>Card title; the furniture template's item name.</summary>
    public string furnitureTitle = "";
    public string furnitureImage = "";
    /// <summary>Card name; the furniture template's item title.</summary>
    public string furnitureName = "";
    public float unitPrice;
}

/// <summary>One product licence.</summary>
[Serializable]
public sealed class Licenses
{
    public string[] itemNames = Array.Empty<string>();
    public string[] itemTitles = Array.Empty<string>();
    public int requiredStoreLevel;
    public float priceOfLicense;
    public bool isPurchased;
}

/// <summary>One store expansion.</summary>
[Serializable]
public sealed class GrowthSections
{
    public int requiredStoreLevel;
    public int requiredSection;
    public float priceOfSection;
    public string lockedImage = "";
    public string unLockedImage = "";
    public bool isPurchased;
}

/// <summary>
/// The store's content table: everything that can be bought. Loaded from the authored data file
/// with the game scene and changed in place during play (prices, locks, purchases).
/// </summary>
public sealed class ProductScriptable
{
    public Products[] Products = Array.Empty<Products>();
    public Furnitures[] Furnitures = Array.Empty<Furnitures>();
    public Licenses[] Licenses = Array.Empty<Licenses>();
    public GrowthSections[] GrowthSections = Array.Empty<GrowthSections>();

    /// <summary>Where author tools report; the running game's log unless set.</summary>
    public PlatformLog? Log;

    private PlatformLog? CurrentLog => Log ?? GameRuntime.CurrentOrNull?.Log;

    /// <summary>Licence number (counted from 1) a product at this catalog index needs.</summary>
    public static int LicenseNumberOf(int productIndex) => productIndex / 4 + 1;

    /// <summary>Order key of a product: its name, a space, its title.</summary>
    public static string OrderKey(Products p) => p.productName + " " + p.productTitle;

    /// <summary>Order key of a furniture piece: its name (item title), a space, its title (item name).</summary>
    public static string OrderKey(Furnitures f) => f.furnitureName + " " + f.furnitureTitle;

    public Products? FindProduct(string productName)
    {
        foreach (var p in Products) if (p.productName == productName) return p;
        return null;
    }

    /// <summary>Author tool: every product's starting selling price is its cost per item plus ten per cent, in cents.</summary>
    public void UpdateAllProductPrices()
    {
        foreach (var p in Products)
        {
            if (p.boxStorageAmount <= 0)
            {
                CurrentLog?.Warn("Product " + p.productName + " has boxStorageAmount <= 0, skipping.");
                continue;
            }
            p.setPriceNum = StartingPrice(p.unitPrice, p.boxStorageAmount);
        }
        CurrentLog?.Info("All product prices updated.");
    }

    /// <summary>Cost per item (single precision) widened, plus ten per cent, rounded to cents with ties to even.</summary>
    public static float StartingPrice(float unitPrice, int boxStorageAmount)
    {
        float cost = unitPrice / boxStorageAmount;
        return (float)Math.Round((double)cost * 1.1, 2, MidpointRounding.ToEven);
    }

    /// <summary>Author tool: first licence and first growth section bought, products 0-3 unlocked, all else locked.</summary>
    public void ResetLicenseAndGrothSave()
    {
        for (int i = 0; i < Licenses.Length; i++) Licenses[i].isPurchased = i == 0;
        for (int i = 0; i < GrowthSections.Length; i++) GrowthSections[i].isPurchased = i == 0;
        for (int i = 0; i < Products.Length; i++) Products[i].isLocked = i > 3;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"ProductScriptable({Products.Length} products, {Furnitures.Length} furniture, {Licenses.Length} licences, {GrowthSections.Length} sections)");
}
