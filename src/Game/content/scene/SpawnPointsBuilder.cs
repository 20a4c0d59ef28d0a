using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Where things appear and leave: the delivery spots with the starter shelf and box waiting hidden
/// on them, the player's start, the seller on the pavement, and the points on the pavement where
/// shoppers arrive and where they head once done.
/// </summary>
public static class SpawnPointsBuilder
{
    public static readonly Vector3 PlayerStart = new(0, 0, 1.6f);
    /// <summary>Where the seller stands: on the pavement, a step to the right of the door.</summary>
    public static readonly Vector3 SellerPosition = new(2.2f, 0, SceneBuild.FrontZ + 1.5f);
    /// <summary>Shoppers come along the pavement from either end of the street and leave the same way.</summary>
    public static readonly Vector3[] ShopperSpawns = { new(-13f, 0, SceneBuild.FrontZ + 2f), new(13f, 0, SceneBuild.FrontZ + 2f) };
    public static readonly Vector3[] ShopperExits = { new(-14.5f, 0, SceneBuild.FrontZ + 2.6f), new(14.5f, 0, SceneBuild.FrontZ + 2.6f) };

    public static void BuildDeliverySpots(SceneBuild b)
    {
        var main = b.Main;
        var parcelSpot = Parts.Child(main, "ParcelSpot", new Vector3(-2.6f, 0.02f, 1.8f));
        Parts.Mesh(parcelSpot, "Mark", PrimitiveMesh.Box, new Vector3(0, 0.002f, 0), new Vector3(0.9f, 0.004f, 0.9f), SceneBuild.SpotYellow, 0.2f);
        var furnitureSpot = Parts.Child(main, "FurnitureSpot", new Vector3(-4.5f, 0.02f, 1.4f));
        Parts.Mesh(furnitureSpot, "Mark", PrimitiveMesh.Box, new Vector3(0, 0.002f, 0), new Vector3(1.6f, 0.004f, 1.0f), SceneBuild.SpotYellow, 0.4f);
        b.Store.transformParcelPosRot = parcelSpot.Transform;
        b.Store.transformFurniturePosRot = furnitureSpot.Transform;
        b.ParcelSpot = parcelSpot.Transform;
        b.FurnitureSpot = furnitureSpot.Transform;
        b.Layout.AddPoint(StoreLayout.ParcelPoint, parcelSpot.Transform.Position);
        b.Layout.AddPoint(StoreLayout.FurniturePoint, furnitureSpot.Transform.Position);

        // The starter pieces stand hidden at their spots until a new game hands them to the player.
        var templates = b.Templates;
        var firstShelf = GameObject.Instantiate(templates.FurnitureOf(GameUtils.ITEM_SHELF), new Vector3(-1.1f, 0, -3.8f), MathX.FromEuler(0, 180, 0), main.Transform);
        firstShelf.Name = GameUtils.ITEM_SHELF;
        firstShelf.SetActive(false);
        b.Store.furnitureFirst = firstShelf;
        var firstBox = GameObject.Instantiate(templates.Boxes[0], parcelSpot.Transform.Position, Quaternion.Identity, main.Transform);
        firstBox.Name = templates.Boxes[0].Name;
        var firstProduct = templates.Products[0];
        var holder = firstBox.GetComponent<Item>()!.productsChoices[firstProduct.GetComponent<ItemDetails>()!.indexOfProductChoice]!;
        firstBox.GetComponent<Item>()!.productParent = holder;
        foreach (var slot in holder.Transform.Children.ToArray()) GameObject.Instantiate(firstProduct, slot);
        firstBox.SetActive(false);
        b.Store.boxFirst = firstBox;
    }

    /// <summary>The player inside the door, and the seller waiting on the pavement for a buyer of the store.</summary>
    public static void BuildPeople(SceneBuild b)
    {
        var rt = b.Runtime;
        b.Player = PlayerSetup.Build(rt, PlayerStart, 0, 8).player!.GameObject;
        b.Layout.AddPoint(StoreLayout.PlayerStartPoint, PlayerStart);

        var seller = new GameObject("Seller", rt) { Tag = Layers.InteractableTag };
        seller.Transform.Position = SellerPosition;
        seller.Transform.EulerAngles = new Vector3(0, 200, 0);
        seller.AddComponent<Item>().itemName = "Seller";
        Parts.AddOutline(seller);
        var cap = seller.AddComponent<CapsuleCollider>();
        cap.Center = new Vector3(0, 0.9f, 0); cap.Radius = 0.3f; cap.Height = 1.8f;
        var body = new Vector3(0.5f, 1.3f, 0.35f);
        var head = new Vector3(0.26f, 0.28f, 0.26f);
        const float bodyCentre = 0.75f;
        Parts.Mesh(seller, "Body", PrimitiveMesh.Capsule, new Vector3(0, bodyCentre, 0), body, new Color(50, 70, 120));
        // The head rests on the body's rounded top, sunk into it a little so no gap shows between them.
        Parts.Mesh(seller, "Head", PrimitiveMesh.Sphere, new Vector3(0, bodyCentre + body.Y / 2 + head.Y / 2 - 0.02f, 0), head, new Color(230, 190, 160));
        b.Seller = seller;
        b.Layout.AddPoint(StoreLayout.SellerPoint, seller.Transform.Position);
    }

    /// <summary>Named points for shoppers: arrivals and exits at either end of the pavement, and the doorway.</summary>
    public static void BuildShopperPoints(SceneBuild b)
    {
        for (int i = 0; i < ShopperSpawns.Length; i++) b.Layout.AddPoint(StoreLayout.SpawnPoint(i), ShopperSpawns[i]);
        for (int i = 0; i < ShopperExits.Length; i++) b.Layout.AddPoint(StoreLayout.ExitPoint(i), ShopperExits[i]);
        b.Layout.AddPoint(StoreLayout.DoorOutsidePoint, new Vector3(0, 0, SceneBuild.FrontZ + 1f));
        b.Layout.AddPoint(StoreLayout.DoorInsidePoint, new Vector3(0, 0, SceneBuild.FrontZ - 1f));
    }
}
