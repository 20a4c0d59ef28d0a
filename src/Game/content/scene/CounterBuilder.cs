using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The checkout counter with its till, the points where the player works it, where shoppers queue
/// and where their products are laid, and the spot where a cashier can be hired.
/// </summary>
public static class CounterBuilder
{
    public const int QueueLength = 5, CounterPlaces = 6;
    public static readonly Color CashierHighlight = new(24, 70, 200);

    public static void Build(SceneBuild b)
    {
        // The counter runs along x in front of the dispensary; the player works behind it (towards the back wall).
        var counter = Parts.Child(b.Main, "Checkout", new Vector3(1f, 0, -6.6f));
        counter.Tag = Layers.InteractableTag;
        counter.AddComponent<Item>().itemName = GameUtils.ITEM_CHECKOUT;
        Parts.AddOutline(counter);
        Parts.AddBoxCollider(counter, new Vector3(0, 0.5f, 0), new Vector3(4f, 1f, 0.8f));
        Parts.Box(counter, "Body", new Vector3(0, 0.47f, 0), new Vector3(4f, 0.94f, 0.8f), new Color(248, 248, 246));
        Parts.Box(counter, "Front", new Vector3(0, 0.45f, 0.405f), new Vector3(3.9f, 0.6f, 0.01f), SceneBuild.Trim);
        Parts.Box(counter, "Top", new Vector3(0, 0.96f, 0), new Vector3(4.1f, 0.04f, 0.9f), new Color(70, 80, 90));
        Parts.Text(counter, "Label", new Vector3(0, 0.5f, 0.415f), "PHARMACY", 0.16f, Color.White, new Vector3(0, 180, 0));
        // Till: base, cash drawer, tilted screen, card reader.
        var till = Parts.Child(counter, "Till", new Vector3(1.2f, 0.98f, -0.1f));
        Parts.Box(till, "Base", new Vector3(0, 0.06f, 0), new Vector3(0.42f, 0.12f, 0.4f), new Color(44, 48, 54));
        Parts.Box(till, "Drawer", new Vector3(0, 0.04f, 0.21f), new Vector3(0.38f, 0.06f, 0.02f), new Color(90, 96, 104));
        var screen = Parts.Box(till, "Screen", new Vector3(0, 0.28f, -0.05f), new Vector3(0.34f, 0.24f, 0.03f), new Color(30, 110, 170));
        screen.Transform.LocalEulerAngles = new Vector3(15, 0, 0); // faces the player behind the counter
        Parts.Text(screen, "Total", new Vector3(0, 0, -0.02f), "$0.00", 0.06f, Color.White);
        Parts.Box(till, "CardReader", new Vector3(-0.35f, 0.05f, 0.15f), new Vector3(0.1f, 0.1f, 0.16f), new Color(30, 32, 36));
        Parts.Box(counter, "Scanner", new Vector3(0.55f, 1.0f, 0.05f), new Vector3(0.3f, 0.04f, 0.3f), new Color(40, 40, 44));
        // Where the player stands to work the till, where shoppers queue, where their products are laid.
        var playerPoint = Parts.Child(counter, "PlayerPoint", new Vector3(0.6f, 0, -1.0f), Layers.IgnoreRaycast);
        b.Layout.AddPoint(StoreLayout.TillPoint, playerPoint.Transform.Position);
        // The checkout's camera spot over the till, looking down at the counter and the queue; and
        // where the player stands after leaving it (the body's centre, facing the counter).
        var cameraSpot = Parts.Child(counter, StationWiring.CheckoutCameraSpot, new Vector3(0.1f, 2.0f, -1.3f), Layers.IgnoreRaycast);
        cameraSpot.Transform.Rotation = MathX.FromEuler(-33, 180, 0);
        var playerSpot = Parts.Child(counter, StationWiring.CheckoutPlayerSpot, new Vector3(0.6f, 0.9f, -1.0f), Layers.IgnoreRaycast);
        playerSpot.Transform.Rotation = MathX.FromEuler(0, 180, 0);
        for (int i = 0; i < QueueLength; i++)
        {
            var stand = Parts.Child(counter, "StandPoint " + i, new Vector3(0.6f, 0, 1.1f + i * 0.8f), Layers.IgnoreRaycast);
            stand.AddComponent<AI_InteractionObject>();
            b.Layout.AddPoint(StoreLayout.QueuePoint(i), stand.Transform.Position);
        }
        for (int i = 0; i < CounterPlaces; i++)
            Parts.Child(counter, "CounterPlace " + i, new Vector3(-0.2f + (i % 3) * 0.22f, 0.98f, 0.15f + (i / 3) * 0.2f), Layers.Checkout);
        BuildDisplay(b, counter);
        b.Counter = counter;
    }

    /// <summary>A turntable at the end of the counter showing one of the shop's medicines, turning slowly.</summary>
    private static void BuildDisplay(SceneBuild b, GameObject counter)
    {
        var products = b.Data.Catalog.Products;
        if (products.Length == 0) return;
        var display = Parts.Child(counter, "Display", new Vector3(-1.55f, 0.98f, 0.1f));
        Parts.Mesh(display, "Base", PrimitiveMesh.Cylinder, new Vector3(0, 0.015f, 0), new Vector3(0.34f, 0.03f, 0.34f), new Color(230, 232, 234));
        var turntable = Parts.Child(display, "Turntable", new Vector3(0, 0.03f, 0));
        var spin = turntable.AddComponent<Rotate>();
        spin._Axis = Vector3.UnitY;
        spin._RotationSpeed = 40f;
        int featured = Array.FindIndex(products, p => p.productStorageType == GameUtils.ITEM_SHELF);
        var product = Parts.Child(turntable, "Product", Vector3.Zero);
        StoreTemplates.AddProductMeshes(product, b.Data.Looks[Math.Max(0, featured)]);
    }

    /// <summary>The disc behind the counter where a hired cashier will stand.</summary>
    public static void BuildCashierSpot(SceneBuild b)
    {
        var spot = Parts.Child(b.Main, "CashierSpot", new Vector3(-0.6f, 0, -7.6f));
        spot.Tag = Layers.InteractableTag;
        spot.AddComponent<Item>().itemName = "Cashier";
        // The disc is yellow like the delivery marks, so its highlight is a deep blue that shows against it and the floor.
        var outline = Parts.AddOutline(spot);
        outline.OutlineColor = CashierHighlight;
        outline.Width = 6f;
        Parts.AddBoxCollider(spot, new Vector3(0, 0.05f, 0), new Vector3(0.8f, 0.1f, 0.8f));
        // A low round mat rather than a flat mark, so that the highlight shows all the way round it.
        Parts.Mesh(spot, "Mark", PrimitiveMesh.Cylinder, new Vector3(0, 0.035f, 0), new Vector3(0.8f, 0.05f, 0.8f), SceneBuild.SpotYellow, unlit: true);
        b.Layout.AddPoint(StoreLayout.CashierPoint, spot.Transform.Position);
        b.Market.rewardCashier = spot;
    }
}
