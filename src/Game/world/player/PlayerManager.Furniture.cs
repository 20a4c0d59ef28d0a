using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

// Moving and selling furniture: putting a carried piece back, and selling it.
public sealed partial class PlayerManager
{
    /// <summary>Resale price of a furniture kind (what the store pays back, whatever it cost); 0 for other names.</summary>
    public static float ResalePrice(string kind) => FurnitureTable.Default.Find(kind)?.resalePrice ?? 0;

    /// <summary>Money as the sell panel shows it: "$80.00", "$350.00".</summary>
    public static string FormatSellPrice(float price) => "$" + price.ToString("00.00", CultureInfo.InvariantCulture);

    /// <summary>The price the sell panel offers for the carried piece.</summary>
    public float sellingPriceNum;

    /// <summary>How many products stand in the compartments of a piece (or lie in a box).</summary>
    public static int ProductsOn(GameObject piece)
    {
        int n = 0;
        foreach (var c in piece.GetComponentsInChildren<Category>(includeInactive: true)) n += Math.Max(0, c.remainingItemsNum);
        return n;
    }

    /// <summary>"1 product", "3 products".</summary>
    public static string CountOfProducts(int n) =>
        n == 1 ? "1 product" : n.ToString(CultureInfo.InvariantCulture) + " products";

    /// <summary>What the sell panel says goes with a piece holding <paramref name="n"/> products ("" for none).</summary>
    public static string SellNote(int n) => n <= 0 ? "" : CountOfProducts(n) + (n == 1 ? " goes" : " go") + " with it";

    /// <summary>What binning a box holding <paramref name="n"/> products says.</summary>
    public static string RecycledMessage(int n) => n <= 0 ? "Item Recycled!" : "Item Recycled! " + CountOfProducts(n) + " thrown away";

    // Pieces on their way down (placed or put back), with the pose they come to rest at.
    private readonly Dictionary<GameObject, (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)> _landing = new();

    /// <summary>
    /// Where a save should record a furniture piece: a carried one where it was picked up from, one
    /// being put down where it comes to rest; null for a piece standing still (its own pose).
    /// </summary>
    public (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? RestingPose(GameObject piece)
    {
        if (_landing.TryGetValue(piece, out var pose)) return pose;
        if (isObjectInHand && pickedObject == piece && shelfRenderObj != null) return (previousPosOfFurniture, previousRotOfFurniture);
        return null;
    }

    internal void Landing(GameObject piece, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => _landing[piece] = (position, rotation);
    internal void Landed(GameObject piece) => _landing.Remove(piece);

    /// <summary>Puts the carried piece back exactly where it stood.</summary>
    public void CancelFurnitureHold()
    {
        if (shelfRenderObj == null || pickedObject == null) return;
        hud.SetShown(HudElement.PlaceButton, false);
        hud.SetShown(HudElement.ThrowButton, false);
        hud.SetShown(HudElement.SellPanel, false);
        var preview = shelfRenderObj;
        preview.SetActive(false);
        PutDown(pickedObject, previousPosOfFurniture, previousRotOfFurniture, () =>
        {
            GameObject.Destroy(preview);
            if (shelfRenderObj == preview) shelfRenderObj = null;
        });
    }

    /// <summary>Opens the sell panel with the carried piece's resale price.</summary>
    public void SellFurnitureInHand()
    {
        if (shelfRenderObj == null || pickedObject == null) return;
        sellingPriceNum = ResalePrice(pickedObject.GetComponent<Item>()?.itemName ?? "");
        hud.SetSellPriceText(FormatSellPrice(sellingPriceNum), SellNote(ProductsOn(pickedObject)));
        hud.SetShown(HudElement.SellPanel, true);
    }

    /// <summary>Sells the carried piece: the price is paid and the piece leaves the store with whatever stands on it.</summary>
    public void SellFurnitureConfirm()
    {
        if (shelfRenderObj == null || pickedObject == null) return;
        hud.balanceNum += sellingPriceNum;
        hud.UpdateBalance();
        hud.SetShown(HudElement.ThrowButton, false);
        hud.SetShown(HudElement.OpenButton, false);
        hud.SetShown(HudElement.CloseButton, false);
        hud.SetShown(HudElement.FurniturePlacement, false);
        hud.SetShown(HudElement.SellPanel, false);
        hud.SetShown(HudElement.PlaceButton, false);
        var piece = pickedObject;
        RemoveFromRegistry(piece);
        Runtime.Tweens.Kill(piece.Transform);
        piece.Transform.TweenScale(System.Numerics.Vector3.Zero, 0.1f).SetUpdateOnFixedStep().OnComplete(() =>
        {
            GameObject.Destroy(piece);
            if (pickedObject == piece) pickedObject = null;
            isObjectInHand = false;
        });
        DestroyPreview();
    }
}
