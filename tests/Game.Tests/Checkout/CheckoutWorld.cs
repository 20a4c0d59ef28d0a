using System.Numerics;
using Zorvik.Engine;
using Zorvik.Tests.Npc;

namespace Zorvik.Tests.Checkout;

/// <summary>
/// The whole game with a stocked shelf and the store opened by the sign; a shopper queues and lays
/// its products on the counter, and the player takes the checkout with the aim and the interact key,
/// scans by clicking products, and pays on the real keypad and till.
/// </summary>
public sealed class CheckoutWorld : IDisposable
{
    public readonly ShopWorld W;
    public readonly List<CheckoutCompleted> Booked = new();
    public CustomerAI Shopper = null!;

    public CheckoutWorld(bool tutorial = false, int seed = 7, string? folder = null, Action<GameRuntime>? beforeStart = null)
    {
        W = new ShopWorld(tutorial, seed, folder, beforeStart);
        W.Rt.Events.Subscribe<CheckoutCompleted>(Booked.Add);
    }

    public GameRuntime Rt => W.Rt;
    public AIManager Ai => W.Ai;
    public UIManager Ui => W.Ui;
    public SuperMarketManager Market => W.Market;
    public InputState Input => W.Host.Input;
    public List<string> Effects => Rt.Audio.History.Where(p => !p.Loop).Select(p => p.Clip).ToList();
    public List<string> Warnings { get; } = new();

    /// <summary>Opens the store, waits for the first shopper to lay all its products down and sits at the checkout.</summary>
    public CheckoutWorld Ready()
    {
        W.StockedShelf(8);
        W.TurnSign();
        Rt.Events.Subscribe<HudMessageShown>(m => { if (m.Warning) Warnings.Add(m.Text); });
        if (!W.RunUntil(() => Ai.customersAtCounter.Count > 0 && Ai.customersAtCounter[0].isCheckoutCounterTriggered
                && Ai.customersAtCounter[0].ProductsOnCounter.Count == Ai.customersAtCounter[0].totalItemsPicked
                && Ai.totalItemsOfACustomer == Ai.customersAtCounter[0].totalItemsPicked && Ai.totalItemsOfACustomer > 0, 120f))
            throw new InvalidOperationException("no shopper laid its products on the counter");
        Shopper = Ai.customersAtCounter[0];
        SitAtCheckout();
        return this;
    }

    /// <summary>Stands behind the counter, aims at it and presses interact; waits for the camera to settle.</summary>
    public void SitAtCheckout()
    {
        var counter = Rt.FindObject(GameUtils.ITEM_CHECKOUT)!;
        var col = counter.GetComponent<BoxCollider>()!;
        var target = counter.Transform.TransformPoint(col.Center);
        var pm = W.Pm;
        var player = pm.player!.GameObject;
        player.Transform.Position = new Vector3(target.X, 0.9f, target.Z - 1.4f);
        player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        W.Step(2);
        var d = target - pm.mainCamera!.Transform.Position;
        pm.playerCameraRotation!.SetRotation(MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg, MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg);
        W.Step(4);
        if (pm.interactedObject != counter) throw new InvalidOperationException("The player does not aim at the counter");
        Input.TapKey(Ui.Keys[HudAction.Interact]);
        W.Step();
        if (!W.RunUntil(() => Ui.leaveStoreButton.ActiveSelf && pm.isPlayerAtCheckout, 3f))
            throw new InvalidOperationException("The player did not take the checkout");
    }

    /// <summary>Gives the products on the counter prices that add up to the bill (0.10 each but the last).</summary>
    public void PriceProductsFor(float bill)
    {
        var products = Shopper.ProductsOnCounter;
        for (int i = 0; i < products.Count; i++)
            products[i].GetComponent<ItemDetails>()!.setPriceOfItemNum = i < products.Count - 1 ? 0.10f : bill - 0.10f * (products.Count - 1);
    }

    /// <summary>The pixel where a world point shows on the screen, through the player's camera.</summary>
    public Vector2 PixelOf(Vector3 world)
    {
        var cam = W.Pm.mainCamera!.GetComponent<Camera>()!;
        var screen = Input.ScreenSize;
        var local = Vector3.Transform(world - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        float tan = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad / 2f);
        float aspect = screen.X / screen.Y;
        float nx = local.X / (-local.Z * tan * aspect), ny = local.Y / (-local.Z * tan);
        return new Vector2((nx + 1f) / 2f * screen.X, (1f - ny) / 2f * screen.Y);
    }

    /// <summary>A left click on what shows at a world point.</summary>
    public void ClickAt(Vector3 world)
    {
        Input.PointerPosition = PixelOf(world);
        W.Step();
        Input.MouseDown(MouseButton.Left); W.Step();
        Input.MouseUp(MouseButton.Left); W.Step();
    }

    public void ClickObject(GameObject obj)
    {
        var col = obj.GetComponent<BoxCollider>();
        ClickAt(col != null ? obj.Transform.TransformPoint(col.Center) : obj.Transform.Position);
    }

    /// <summary>Scans every product by clicking it; the shopper then holds out the card (first shopper of the day) or the cash (second).</summary>
    public GameObject ScanAll(bool card)
    {
        Ui.totalCustomers = card ? 0 : 1;
        foreach (var p in Shopper.ProductsOnCounter.ToList())
        {
            ClickObject(p);
            W.RunFor(0.3f);
        }
        if (Ai.totalItemsOfACustomer != 0) throw new InvalidOperationException(Ai.totalItemsOfACustomer + " products left unscanned");
        return Shopper.cardInHand!;
    }

    /// <summary>Clicks the held-out card or cash and waits for it to land on the counter.</summary>
    public void TakePayment(GameObject handed)
    {
        W.RunFor(0.2f);
        ClickObject(handed);
        W.RunFor(0.4f);
    }

    public Widget Widget(Widget root, string name) => root.Find(name) ?? throw new InvalidOperationException("no widget " + name);

    /// <summary>Clicks a widget of the HUD by name, as a player with a free cursor does.</summary>
    public void Click(Widget root, string name)
    {
        var w = Widget(root, name);
        W.Step();
        Rt.Ui.Layout(Input.ScreenSize);
        Input.PointerPosition = Rt.Ui.PixelCenterOf(w);
        Input.MouseDown(MouseButton.Left); W.Step();
        Input.MouseUp(MouseButton.Left); W.Step();
    }

    public void PressKey(Key k) { Input.TapKey(k); W.Step(); }

    public void Dispose() => W.Dispose();
}
