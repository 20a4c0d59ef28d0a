using System.Collections;
using Zorvik.Engine;

namespace Zorvik;

// Ordered goods: each box or piece is made at its delivery spot straight away, hidden a moment
// later and queued; the delivery queue (DeliveryTime) releases it into the world.
public sealed partial class StoreManager
{
    /// <summary>The orderable template whose order key is <paramref name="key"/>: a product (it carries details) or a furniture piece.</summary>
    public GameObject? FindOrderTemplate(string key, out bool isProduct)
    {
        isProduct = false;
        var market = SuperMarketManager.Instance;
        if (market == null) return null;
        foreach (var t in market.totalItemsAdjustableInBox)
        {
            if (t == null) continue;
            var details = t.GetComponent<ItemDetails>();
            if (details != null)
            {
                if (details.Name + " " + details.Title != key) continue;
                isProduct = true;
                return t;
            }
            var item = t.GetComponent<Item>();
            if (item != null && item.itemTitle + " " + item.itemName == key) return t;
        }
        return null;
    }

    /// <summary>One box of a product for delivery: made at the parcel spot, filled with the product in every slot of its holder, queued.</summary>
    public GameObject? OrderBox(GameObject productTemplate)
    {
        var market = SuperMarketManager.Instance;
        var details = productTemplate.GetComponent<ItemDetails>();
        if (market == null || details == null) return null;
        Logger.Log("ItemForDelivery: " + productTemplate.Name);
        if (details.indexOfBoxType < 0 || details.indexOfBoxType >= market.totalBoxTypes.Length)
        {
            CustomEventManager.Report("No box kind " + details.indexOfBoxType + " for " + productTemplate.Name);
            return null;
        }
        var spot = transformParcelPosRot;
        var box = spot != null
            ? GameObject.Instantiate(market.totalBoxTypes[details.indexOfBoxType], spot.Position, spot.Rotation)
            : GameObject.Instantiate(market.totalBoxTypes[details.indexOfBoxType]);
        StartRoutine(HideWhileWaiting(box));
        var item = box.GetComponent<Item>()!;
        item.isActive = false;
        var holder = details.indexOfProductChoice >= 0 && details.indexOfProductChoice < item.productsChoices.Length
            ? item.productsChoices[details.indexOfProductChoice] : null;
        item.productParent = holder;
        if (holder != null)
            foreach (var slot in holder.Transform.Children.ToArray()) GameObject.Instantiate(productTemplate, slot);
        market.AddBox(box, delivered: false);
        Queue(DeliveryRules.Box);
        return box;
    }

    /// <summary>One furniture piece for delivery: made at the furniture spot, queued. Furniture comes as itself, not boxed.</summary>
    public GameObject? OrderFurniture(GameObject furnitureTemplate)
    {
        var market = SuperMarketManager.Instance;
        if (market == null) return null;
        Logger.Log("ItemForDelivery: " + furnitureTemplate.Name);
        var spot = transformFurniturePosRot;
        var piece = spot != null
            ? GameObject.Instantiate(furnitureTemplate, spot.Position, spot.Rotation)
            : GameObject.Instantiate(furnitureTemplate);
        // A copy keeps its kind's name, which the snapshot and the restore go by.
        piece.Name = furnitureTemplate.Name;
        StartRoutine(HideWhileWaiting(piece));
        piece.GetComponent<Item>()!.isActive = false;
        market.AddFurniture(piece, delivered: false);
        Queue(DeliveryRules.Furniture);
        return piece;
    }

    private void Queue(string kind)
    {
        var save = SaveData.Instance;
        save.totalObjectsInDeliveryProcess++;
        var delivery = DeliveryTime.Instance;
        if (delivery != null)
        {
            delivery.deliveryType.Add(kind);
            delivery.ParcelIsInDelivery();
        }
        else Runtime.Log.Error("An order was placed but the scene has no delivery queue.");
        GameManager.Instance?.savingData();
    }

    /// <summary>An ordered object is hidden 0.2 s after it is made, unless it has been delivered by then.</summary>
    private static IEnumerator HideWhileWaiting(GameObject obj)
    {
        yield return Wait.Seconds(0.2f);
        if (obj.IsDestroyed) yield break;
        if (obj.GetComponent<Item>() is { isActive: false }) obj.SetActive(false);
    }
}
