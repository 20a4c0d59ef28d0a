/*
 * Copies a product's title, picture and prices from the store catalog when it starts and again
 * when UpdateItemDetails is called; Name must match a productName by then, or the fields keep
 * their values.
 */
using Zorvik.Engine;

namespace Zorvik;

/// <summary>A product's copy of its catalog values.</summary>
public sealed class ItemDetails : Component
{
    public new string Name = "";
    public string Title = "";
    public string itemSprite = "";
    public float costPerItemNum;
    public float marketPriceOfItemNum;
    public float profitOfItemNum;
    public float setPriceOfItemNum;
    public float maxPriceOfItemNum;
    public int indexOfProductChoice;
    public int indexOfBoxType;

    protected override void OnStarted() => UpdateItemDetails();

    /// <summary>Pulls title, picture and prices from the catalog product of the same name.</summary>
    public void UpdateItemDetails()
    {
        var catalog = StoreManager.Instance?.productScriptable;
        if (catalog == null || catalog.Products.Length == 0) return;
        foreach (var p in catalog.Products)
        {
            if (p.productName != Name) continue;
            Title = p.productTitle;
            itemSprite = p.productImage;
            // The catalog prices a whole box: a unitPrice of 24 with 12 in the box costs 2 apiece,
            // and a setPriceNum of 3 then leaves a profit of 1.
            costPerItemNum = p.unitPrice / p.boxStorageAmount;
            marketPriceOfItemNum = p.marketPricePerItem;
            setPriceOfItemNum = p.setPriceNum;
            profitOfItemNum = p.setPriceNum - costPerItemNum;
            maxPriceOfItemNum = p.maxPricePerItem;
        }
    }
}
