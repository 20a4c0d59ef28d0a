using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// A fully fitted store: every section open and furniture of every kind, each compartment full of
/// a product that belongs on it. Used for looking at the store and for measuring it.
/// </summary>
public static class StoreShowcase
{
    /// <summary>Pieces of the main area: kind, position, facing (yaw in degrees).</summary>
    private static readonly (string Kind, Vector3 Pos, float Yaw)[] MainArea =
    {
        (GameUtils.ITEM_SHELFDOUBLE, new(-3.6f, 0, -3.8f), 180), (GameUtils.ITEM_WOODENSHELFDOUBLE, new(-1.0f, 0, -3.8f), 180),
        (GameUtils.ITEM_GLASSSHELFDOUBLE, new(-3.6f, 0, -1.0f), 180), (GameUtils.ITEM_SHELF, new(-1.4f, 0, -1.0f), 180),
        (GameUtils.ITEM_STEELSHELF, new(3.5f, 0, -3.8f), 180), (GameUtils.ITEM_FREEZER, new(3.5f, 0, -1.2f), 180),
        (GameUtils.ITEM_FRIDGE, new(5.6f, 0, -5.0f), 90), (GameUtils.ITEM_DOUBLEDOORFRIDGE, new(5.6f, 0, -3.2f), 90),
        (GameUtils.ITEM_TUBESHELF, new(-5.5f, 0, -2.0f), -90), (GameUtils.ITEM_WOODENSHELF, new(-5.6f, 0, -3.6f), -90),
    };

    private static readonly (string Kind, Vector3 Pos, float Yaw)[] SideArea =
    {
        (GameUtils.ITEM_STEELSHELFDOUBLE, new(2.2f, 0, -6.0f), 180), (GameUtils.ITEM_GLASSSHELF, new(4.5f, 0, -6.0f), 180),
        (GameUtils.ITEM_WOODENSHELFDOUBLE, new(2.2f, 0, -3.0f), 180), (GameUtils.ITEM_SHELFDOUBLE, new(4.6f, 0, -3.0f), 180),
        (GameUtils.ITEM_DOUBLEDOORFRIDGE, new(5.6f, 0, -0.5f), 90), (GameUtils.ITEM_GLASSSHELFDOUBLE, new(2.2f, 0, 0f), 180),
    };

    /// <summary>Opens every section and fits the store out.</summary>
    public static List<GameObject> Fill(StoreScene scene)
    {
        var m = scene.Market;
        while (m.storeSectionNum < m.storeSections.Length) m.ExpandStore();
        m.FinishOpenings(); // every piece of every section at once, before the furniture goes in
        var placed = new List<GameObject>();
        foreach (var (kind, pos, yaw) in MainArea) placed.Add(Place(scene, kind, pos, yaw));
        foreach (int side in new[] { 1, -1 })
            foreach (var (kind, pos, yaw) in SideArea)
            {
                var p = new Vector3(side * (StoreScene.HalfWidth + pos.X), 0, pos.Z);
                placed.Add(Place(scene, kind, p, side > 0 ? yaw : (yaw == 90 ? -90 : yaw)));
            }
        return placed;
    }

    /// <summary>Places a delivered piece of furniture, every compartment full, and registers it with the store.</summary>
    public static GameObject Place(StoreScene scene, string kind, Vector3 position, float yaw, bool stocked = true)
    {
        var piece = GameObject.Instantiate(scene.Templates.FurnitureOf(kind), position, MathX.FromEuler(0, yaw, 0));
        if (stocked)
        {
            int index = StorageTypes.IndexOfFurniture(kind);
            var fitting = scene.Templates.Products
                .Where(p => p.GetComponent<Item>()!.indexOfStorageType == index).ToList();
            if (fitting.Count == 0) fitting = scene.Templates.Products.ToList();
            int n = (int)MathF.Abs(position.X * 7 + position.Z * 3);
            foreach (var c in piece.Transform.Children.Select(t => t.GameObject.GetComponent<Category>()).Where(c => c != null))
            {
                var product = fitting[n++ % fitting.Count];
                foreach (var slot in c!.Transform.Children.ToArray()) GameObject.Instantiate(product, slot);
            }
        }
        scene.Market.AddFurniture(piece, delivered: true);
        return piece;
    }

    /// <summary>Adds a delivered box full of a product at a position and registers it with the store.</summary>
    public static GameObject AddBox(StoreScene scene, int productIndex, Vector3 position, float yaw = 0f, int count = -1)
    {
        var template = scene.Templates.Products[productIndex];
        var d = template.GetComponent<ItemDetails>()!;
        var box = GameObject.Instantiate(scene.Templates.Boxes[d.indexOfBoxType], position, MathX.FromEuler(0, yaw, 0));
        var item = box.GetComponent<Item>()!;
        var holder = item.productsChoices[d.indexOfProductChoice]!;
        item.productParent = holder;
        int slots = holder.Transform.ChildCount;
        int n = count < 0 ? slots : Math.Min(count, slots);
        for (int s = slots - n; s < slots; s++) GameObject.Instantiate(template, holder.Transform.GetChild(s));
        scene.Market.AddBox(box, delivered: true);
        return box;
    }
}
