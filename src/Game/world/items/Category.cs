using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// A compartment of a furniture piece, or a product holder of a box: its direct children are its
/// numbered slots, each holding at most one product as its first child.
/// </summary>
public sealed class Category : Component
{
    /// <summary>Product name of what it holds; stays set after it empties.</summary>
    public string categoryType
    {
        get => _categoryType;
        set { if (ReferenceEquals(value, _categoryType)) return; _categoryType = value; ContentVersion++; }
    }
    /// <summary>The reference product, normally the one in the first occupied slot.</summary>
    public GameObject? categoryObj
    {
        get => _categoryObj;
        set { if (ReferenceEquals(value, _categoryObj)) return; _categoryObj = value; ContentVersion++; }
    }
    /// <summary>Slot cursor: next free slot of a compartment, first filled slot of a box holder.</summary>
    public int indexNum;
    public int totalCapacityNum;
    public int remainingItemsNum
    {
        get => _remainingItemsNum;
        set { if (value == _remainingItemsNum) return; _remainingItemsNum = value; ContentVersion++; }
    }
    private string _categoryType = "";
    private GameObject? _categoryObj;
    private int _remainingItemsNum;

    /// <summary>
    /// Bumped whenever the product it names, its reference product or its count is set to something new,
    /// and when it first counts its slots: a snapshot that finds the same number as last time (and the same
    /// reference product, still there) knows the compartment holds what it held then.
    /// </summary>
    public int ContentVersion { get; private set; }
    public float setPriceNum;
    /// <summary>Text on the price bar; boxes have none.</summary>
    public WorldText? priceText;
    public DestroyNotifier? dn;
    // The product being destroyed right now: it still sits in its slot while its notifier fires.
    private GameObject? _leaving;

    /// <summary>The reference product, when it still exists.</summary>
    public GameObject? Reference => categoryObj != null && !categoryObj.IsDestroyed ? categoryObj : null;

    /// <summary>Whether the start-up count has run (it runs the first frame the object is shown).</summary>
    public bool HasCounted { get; private set; }

    /// <summary>What the slots hold right now: the first product's name and title, and how many products there are.</summary>
    public (string? Type, string? Title, int Count) ReadSlots()
    {
        string? type = null, title = null;
        int count = 0;
        foreach (var slot in Transform.Children)
        {
            var product = ProductIn(slot);
            if (product == null) continue;
            count++;
            if (type == null)
            {
                type = product.GetComponent<ItemDetails>()?.Name;
                title = product.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            }
        }
        return (type, title, count);
    }

    protected override void OnStarted()
    {
        HasCounted = true;
        ContentVersion++;
        UpdateCategoryType(true);
        Invoke(UpdatePriceText, 0.1f);
    }

    /// <summary>Counts the slots, picks the reference product and, with <paramref name="changeIndex"/>, counts the products.</summary>
    public void UpdateCategoryType(bool changeIndex)
    {
        var t = Transform;
        totalCapacityNum = t.ChildCount;
        try
        {
            for (int s = 0; s < t.ChildCount; s++)
            {
                var product = ProductIn(t.GetChild(s));
                if (product == null) continue;
                if (Reference == null)
                {
                    categoryType = product.GetComponent<ItemDetails>()?.Name
                        ?? throw new InvalidOperationException($"'{product.Name}' in slot {s} of '{Name}' has no ItemDetails");
                    categoryObj = product;
                }
                var own = GetComponentInParent<Item>();
                var refItem = categoryObj!.GetComponent<Item>();
                if (own != null && refItem != null)
                {
                    own.indexOfStorageType = refItem.indexOfStorageType;
                    if (refItem._SupportMultipleShelves)
                    {
                        own._SupportMultipleShelves = true;
                        own._IndecesOfStorageType = new List<int>(refItem._IndecesOfStorageType);
                    }
                }
                if (changeIndex)
                {
                    remainingItemsNum += 1;
                    indexNum -= 1;
                }
            }
        }
        catch (Exception e)
        {
            ItemLog.Problem("Error updating Category : " + e.Message);
        }
        var reference = Reference;
        if (reference != null && reference.GetComponent<DestroyNotifier>() == null)
        {
            dn = reference.AddComponent<DestroyNotifier>();
            dn.OnDestroyed += CategoryObjDestroyed;
        }
    }

    /// <summary>The reference product is gone: the product in the first occupied slot takes its place.</summary>
    public void CategoryObjDestroyed()
    {
        if (dn != null) dn.OnDestroyed -= CategoryObjDestroyed;
        dn = null;
        _leaving = categoryObj;
        categoryObj = null;
        try
        {
            if (IsDestroyed || GameObject.IsDestroyed) return;
            UpdateCategoryType(false);
        }
        finally { _leaving = null; }
    }

    /// <summary>The product a slot holds (its first child), if any.</summary>
    private GameObject? ProductIn(Transform slot)
    {
        foreach (var child in slot.Children)
            if (child.GameObject != _leaving && !child.GameObject.IsDestroyed) return child.GameObject;
        return null;
    }

    /// <summary>Takes type and reference from the first occupied slot, overwriting both; changes nothing when all are empty.</summary>
    public void UpdateTypeOfObjectInCategory()
    {
        var t = Transform;
        totalCapacityNum = t.ChildCount;
        for (int s = 0; s < t.ChildCount; s++)
        {
            var product = ProductIn(t.GetChild(s));
            if (product == null) continue;
            categoryType = product.GetComponent<ItemDetails>()?.Name ?? categoryType;
            categoryObj = product;
            return;
        }
    }

    /// <summary>Price-bar text: "No Item", or the count and the price ("3 | $2.5"), and the tag's look.</summary>
    public void UpdatePriceText()
    {
        var reference = Reference;
        if (reference != null)
        {
            var d = reference.GetComponent<ItemDetails>();
            if (d != null)
            {
                setPriceNum = d.setPriceOfItemNum;
                float floor = 1.1f * d.costPerItemNum;
                SetMaterialAccToSliderVal((d.setPriceOfItemNum - floor) / (d.maxPriceOfItemNum - floor));
            }
        }
        if (priceText == null) return;
        if (remainingItemsNum <= 0)
        {
            priceText.Text = "No Item";
            foreach (var item in ItemsUpward())
                if (item.IsFurniture) item.CheckIfItemsHave();
        }
        else
        {
            priceText.Text = PriceLabel(remainingItemsNum, setPriceNum);
            UpdateSetPricePanel();
        }
        indexNum = remainingItemsNum;
    }

    /// <summary>"count | $price", the price without trailing zeros.</summary>
    public static string PriceLabel(int count, float price) =>
        count.ToString(CultureInfo.InvariantCulture) + " | $" + price.ToString(CultureInfo.InvariantCulture);

    /// <summary>Colours the price bar by where the price sits between its floor (0) and maximum (1).</summary>
    public void SetMaterialAccToSliderVal(float normalizedVal)
    {
        var renderer = BarRenderer();
        if (priceText == null || renderer == null)
        {
            ItemLog.Problem("PriceText is null for : " + Name, GameObject);
            return;
        }
        PriceTagLook? look = null;
        if (remainingItemsNum <= 0) look = PriceTagLooks._PriceTaqDefMat;
        else if (normalizedVal < 0.33f) look = PriceTagLooks._PriceTaqLowMat;
        else if (normalizedVal > 0.33f && normalizedVal < 0.67f) look = PriceTagLooks._PriceTagMidMat;
        else if (normalizedVal > 0.67f) look = PriceTagLooks._PriceTagHighMat;
        if (look == null) return;
        renderer.Color = look.Bar;
        priceText.Color = look.Text;
    }

    private MeshRenderer? BarRenderer()
    {
        for (var t = priceText?.Transform; t != null; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<MeshRenderer>();
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Refreshes the stocked flag of the furniture this compartment belongs to.</summary>
    public void UpdateSetPricePanel()
    {
        // This compartment lies under every piece above it: while it holds products, each of them is stocked.
        bool stocked = remainingItemsNum > 0 && !IsDestroyed;
        foreach (var item in ItemsUpward())
        {
            ItemLog.Trace("Update: " + item.itemName);
            if (!item.IsFurniture) continue;
            if (stocked) item.CompartmentStocked();
            else item.CheckIfItemsHave();
        }
    }

    /// <summary>The price panel's new price for this compartment's product.</summary>
    public void UpdateAllItemsOfSameType(float setPrice, float profit)
    {
        setPriceNum = setPrice;
        var reference = Reference;
        if (reference == null)
        {
            // Nothing to price: the pricing panel belongs to the interaction controller, which closes it.
            return;
        }
        var d = reference.GetComponent<ItemDetails>();
        if (d != null)
        {
            d.setPriceOfItemNum = setPrice;
            d.profitOfItemNum = profit;
        }
        UpdatePriceText();
    }

    private IEnumerable<Item> ItemsUpward()
    {
        for (var t = Transform; t != null; t = t.Parent)
            foreach (var item in t.GameObject.GetComponents<Item>())
                yield return item;
    }
}
