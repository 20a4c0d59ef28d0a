using System.Numerics;
using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Play;

namespace Zorvik.Tests.Tutorial;

/// <summary>
/// A new game booted whole (real HUD, real panels, the tutorial running), played only through the
/// player's mouse and keys, with what the tutorial shows read off the real prompt panel.
/// </summary>
internal sealed class TutorialPlay : IDisposable
{
    public readonly PlayWorld W;

    public TutorialPlay(string? folder = null, Action<PlayWorld>? beforeStart = null)
    {
        W = new PlayWorld(tutorial: true, withHud: true, folder: folder, beforeStart: beforeStart);
        AdManager.Instance!._AllowAds = false;
        W.RunFor(0.2f);
    }

    public TutorialManager Tut => TutorialManager.instance!;
    public UIManager Ui => W.Ui;
    public GameRuntime Rt => W.Rt;
    public InputState Input => W.Input;
    public SuperMarketManager Market => SuperMarketManager.Instance!;
    public int Index => Tut.currentTaskIndex;
    public string Prompt => Ui.TutorialPrompt.ShownText;
    public bool PromptOnScreen => Ui.TutorialPrompt.Prompt.ActiveInHierarchy;
    public string Step => Ui.TutorialPrompt.StepText.Text;

    public void RunUntil(Func<bool> done, float maxSeconds, string what)
    {
        if (!W.Host.RunUntil(done, maxSeconds)) throw new Xunit.Sdk.XunitException("Waited in vain for " + what + " (task " + Index + ", prompt \"" + Prompt + "\")");
    }

    /// <summary>Turns the view with the mouse a little.</summary>
    public void Look(float dx = 40f)
    {
        Input.MouseDelta = new Vector2(dx, 0);
        W.Step();
    }

    /// <summary>Holds a movement key for a moment.</summary>
    public void Walk(Key key = Key.W, float seconds = 0.4f)
    {
        Input.KeyDown(key);
        W.RunFor(seconds);
        Input.KeyUp(key);
        W.Step();
    }

    public void Press(HudAction a) => W.PressKey(a);

    /// <summary>Aims at the seller, taps him, buys with Enter and types a name, Enter again.</summary>
    public void BuyAndName(string name = "Corner Cures")
    {
        var seller = Rt.FindObject("Seller") ?? throw new InvalidOperationException("no seller shown");
        MouseAim.At(W.Host, seller.Transform.Position + new Vector3(0, 0, 1.5f), seller.Transform.Position + new Vector3(0, 1.2f, 0));
        Assert.Same(seller, W.Pm.interactedObject);
        W.Click();
        W.Step(2);
        Assert.True(Ui.buyStorePanel.ActiveSelf);
        W.PressKey(Key.Enter);
        W.Step(2);
        Assert.True(Ui.addNameToStorePanel.ActiveSelf);
        Input.Type(name);
        W.Step(2);
        W.PressKey(Key.Enter);
        W.Step(2);
    }

    /// <summary>
    /// Stands before a point and turns the view onto it with the mouse. Each move is let settle for two
    /// frames before the next is worked out: once the tutorial has switched the look field off and on,
    /// the look reads the mouse a frame late.
    /// </summary>
    public void Face(Vector3 target, Vector3 from, float distance)
    {
        var flat = Vector3.Normalize(new Vector3(from.X, 0, from.Z));
        var eye = target + flat * distance;
        W.StandAt(new Vector3(eye.X, 0, eye.Z));
        var look = W.Look;
        for (int i = 0; i < 4; i++)
        {
            var d = target - W.Eye;
            float yaw = MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg;
            float pitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
            float k = 0.12f * W.Pm.playerInputTuner!.lookSensitivity;
            var delta = new Vector2(MathX.WrapSigned(look.yaw - yaw) / k, (pitch - look.pitch) / k);
            if (delta.Length() < 0.5f) break;
            Input.MouseDelta = delta;
            W.Step();
            Input.MouseDelta = Vector2.Zero;
            W.Step(2);
        }
        W.Step(2); // the aim runs on the physics steps
    }

    /// <summary>Stands inside the store before a box on the floor, aims at it and clicks it.</summary>
    public void PickUp(GameObject box)
    {
        Face(box.Transform.Position + new Vector3(0, 0.12f, 0), new Vector3(0, 0, -1), 1.2f);
        Assert.Same(box, W.Pm.interactedObject);
        W.Click();
        W.RunFor(0.4f);
    }

    public GameObject StarterShelf => Market.all_furniture[0];

    /// <summary>Stands before the sign and presses the interact key on it.</summary>
    public void UseSign()
    {
        var sign = Rt.FindObject(GameUtils.ITEM_SIGNBOARD)!;
        Face(sign.Transform.Position, new Vector3(0, 0, -1), 1.6f);
        Assert.Same(sign, W.Pm.interactedObject);
        Press(HudAction.Interact);
        W.Step(2);
    }

    /// <summary>Stands before the checkout counter and presses the interact key on it.</summary>
    public void UseCheckout()
    {
        var counter = Rt.FindObject(GameUtils.ITEM_CHECKOUT)!;
        Face(counter.Transform.TransformPoint(counter.GetComponent<BoxCollider>()!.Center), new Vector3(0, 0, 1), 1.4f);
        Assert.Same(counter, W.Pm.interactedObject);
        Press(HudAction.Interact);
    }

    /// <summary>Stands before the computer and presses the interact key on it.</summary>
    public void UseComputer()
    {
        var pc = Rt.FindObject(GameUtils.ITEM_PC)!;
        Face(pc.Transform.Position + new Vector3(0, 0.3f, 0), new Vector3(0, 0, 1), 1.3f);
        Assert.Same(pc, W.Pm.interactedObject);
        Press(HudAction.Interact);
        W.Step(2);
    }

    /// <summary>Clicks a widget at its centre with the free cursor.</summary>
    public void Click(Widget w)
    {
        W.Step();
        Rt.Ui.Layout(Input.ScreenSize);
        Assert.True(w.ActiveInHierarchy, w.Name + " is not on screen");
        Input.PointerPosition = Rt.Ui.PixelCenterOf(w);
        Input.MouseDown(MouseButton.Left); W.Step();
        Input.MouseUp(MouseButton.Left); W.Step();
    }

    /// <summary>Scrolls the app's product list with the wheel until a card's add button is in view.</summary>
    public void ScrollTo(StoreProductUI card)
    {
        var app = StoreManager.Instance!.App!;
        var view = app.storeProductsScrollView;
        for (int i = 0; i < 40; i++)
        {
            Rt.Ui.Layout(Input.ScreenSize);
            var v = view.Viewport.Rect;
            var r = card.addToCartButton.Rect;
            if (r.Y >= v.Y && r.Bottom <= v.Bottom) return;
            Input.PointerPosition = Rt.Ui.PixelCenterOf(view);
            Input.Wheel = r.Y < v.Y ? 1 : -1;
            W.Step();
            Input.Wheel = 0;
        }
    }

    public AIManager Ai => AIManager.Instance!;

    /// <summary>Waits at the counter until the next shopper has laid all its products down.</summary>
    public CustomerAI AwaitShopperAtCounter()
    {
        RunUntil(() => Ai.customersAtCounter.Count > 0 && Ai.customersAtCounter[0].isCheckoutCounterTriggered
            && Ai.Step == AIManager.CheckoutStep.Waiting && Ai.totalItemsOfACustomer > 0
            && Ai.customersAtCounter[0].ProductsOnCounter.Count == Ai.customersAtCounter[0].totalItemsPicked
            && Ai.totalItemsOfACustomer == Ai.customersAtCounter[0].totalItemsPicked, 180f, "a shopper to lay its products on the counter");
        W.RunFor(0.4f); // the last product is still jumping onto the counter
        return Ai.customersAtCounter[0];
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

    /// <summary>A left click with the free cursor on what shows of an object on the counter.</summary>
    public void ClickObject(GameObject obj)
    {
        var col = obj.GetComponent<BoxCollider>();
        Input.PointerPosition = PixelOf(col != null ? obj.Transform.TransformPoint(col.Center) : obj.Transform.Position);
        W.Step();
        Input.MouseDown(MouseButton.Left); W.Step();
        Input.MouseUp(MouseButton.Left); W.Step();
    }

    /// <summary>Scans the shopper's products by clicking each, then clicks what it holds out and waits for it to land.</summary>
    public GameObject ScanAndTakePayment(CustomerAI shopper)
    {
        foreach (var p in shopper.ProductsOnCounter.ToList())
        {
            ClickObject(p);
            W.RunFor(0.3f);
        }
        Assert.Equal(0, Ai.totalItemsOfACustomer);
        var handed = shopper.cardInHand ?? throw new Xunit.Sdk.XunitException("the shopper holds out nothing");
        W.RunFor(0.2f);
        ClickObject(handed);
        W.RunFor(0.4f);
        return handed;
    }

    /// <summary>Clicks a widget of a panel by name.</summary>
    public void Click(Widget root, string name) => Click(root.Find(name) ?? throw new Xunit.Sdk.XunitException("no widget " + name));

    public void Dispose() => W.Dispose();
}
