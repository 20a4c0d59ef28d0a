using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

/// <summary>
/// The real store scene run headless with the real HUD, the player driven only through the mouse
/// and keys: turn the view with mouse movement, click and hold the left button, hold W, press the
/// HUD's keys (<see cref="Key"/>).
/// </summary>
public sealed class PlayWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly StoreScene Scene;
    public readonly PlayerManager Pm;
    public readonly UIManager Ui;
    /// <summary>What the real HUD shows and has said.</summary>
    public readonly HudView Hud;
    public readonly List<string> Sounds = new();
    public int Saves;

    /// <param name="withHud">Boot the whole game, the stations' handlers and services included, instead of the
    /// store scene with the HUD; sounds then go to the game's audio only.</param>
    /// <param name="folder">The data folder (a restart uses the same one); a fresh one when null.</param>
    /// <param name="beforeStart">Runs after the game is built and before its first frame.</param>
    public PlayWorld(bool tutorial = false, bool withHud = false, string? folder = null, Action<PlayWorld>? beforeStart = null)
    {
        Host = new HeadlessHost(folder);
        if (!tutorial) Host.Runtime.Prefs.SetInt(DataStrings._TasksSession, 1);
        if (withHud)
        {
            Scene = ZorvikGame.Boot(Host.Runtime);
            Ui = UIManager.Instance!;
        }
        else
        {
            Scene = StoreScene.Build(Host.Runtime);
            Ui = HudScene.Build(Host.Runtime);
        }
        Pm = PlayerManager.Instance!;
        Pm.saveWorld = () => Saves++;
        beforeStart?.Invoke(this);
        Host.Step();
        // Sounds the controller plays, in order; they still reach the game's audio.
        var play = Pm.playSfx;
        Pm.playSfx = name => { Sounds.Add(name); play?.Invoke(name); };
        // Until the HUD's loading panel has closed; a new store's welcome goes with its own key.
        Host.RunFor(3.5f);
        if (Ui.welcomePanel.ActiveSelf) { Input.TapKey(Engine.Key.Enter); Host.Step(2); }
        Hud = new HudView(Ui);
    }

    /// <summary>The key the HUD binds to an action.</summary>
    public Key Key(HudAction a) => Ui.Keys[a];

    public GameRuntime Rt => Host.Runtime;
    public InputState Input => Host.Input;
    public GameObject Player => Pm.player!.GameObject;
    public PlayerCameraRotation Look => Pm.playerCameraRotation!;
    public Vector3 Eye => Pm.mainCamera!.Transform.Position;
    public StoreTemplates Templates => Scene.Templates;

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>Stands the player (feet) at a point; settles for a few frames.</summary>
    public void StandAt(Vector3 feet)
    {
        Player.Transform.Position = feet + new Vector3(0, 0.9f, 0);
        var rb = Player.GetComponent<Rigidbody>()!;
        rb.Velocity = Vector3.Zero;
        Step(3);
    }

    /// <summary>Turns the view with mouse movement until the screen centre points at a world point.</summary>
    public void LookAt(Vector3 target)
    {
        for (int i = 0; i < 3; i++)
        {
            var d = target - Eye;
            float yaw = MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg;
            float pitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
            float k = 0.12f * Pm.playerInputTuner!.lookSensitivity;
            float dyaw = MathX.WrapSigned(Look.yaw - yaw);
            Input.MouseDelta = new Vector2(dyaw / k, (pitch - Look.pitch) / k);
            Step();
        }
        Step(2); // the aim runs on the physics steps
    }

    /// <summary>Stands <paramref name="distance"/> metres in front of a point (along a horizontal direction) and looks at it.</summary>
    public void Face(Vector3 target, Vector3 from, float distance)
    {
        var flat = Vector3.Normalize(new Vector3(from.X, 0, from.Z));
        var eye = target + flat * distance;
        StandAt(new Vector3(eye.X, 0, eye.Z));
        LookAt(target);
    }

    /// <summary>A click of the left button, released after <paramref name="seconds"/>.</summary>
    public void Click(float seconds = 0.1f)
    {
        Input.MouseDown(MouseButton.Left);
        Step();
        if (seconds > 1f / 60f) RunFor(seconds - 1f / 60f);
        Input.MouseUp(MouseButton.Left);
        Step();
    }

    public void PressKey(Key k) { Input.TapKey(k); Step(); }

    public void PressKey(HudAction a) => PressKey(Key(a));

    public void Dispose() { Hud.Dispose(); Host.Dispose(); }

    // ---- scene content --------------------------------------------------------------------------

    /// <summary>A box of a product standing on the floor, full (or with <paramref name="count"/> products in its last slots).</summary>
    public GameObject SpawnBox(string productName, Vector3 at, int? count = null)
    {
        var product = Templates.ProductOf(productName);
        var details = product.GetComponent<ItemDetails>()!;
        var box = GameObject.Instantiate(Templates.Boxes[details.indexOfBoxType], at, Quaternion.Identity);
        var item = box.GetComponent<Item>()!;
        var holder = item.productsChoices[details.indexOfProductChoice]!;
        item.productParent = holder;
        var slots = holder.Transform.Children.ToArray();
        int n = count ?? slots.Length;
        for (int s = slots.Length - n; s < slots.Length; s++) GameObject.Instantiate(product, slots[s]);
        Scene.Market.AddBox(box, delivered: true);
        Step(2);
        return box;
    }

    /// <summary>A furniture piece of a kind standing on the floor, its front facing +Z.</summary>
    public GameObject SpawnFurniture(string kind, Vector3 at, float yaw = 180f)
    {
        var piece = GameObject.Instantiate(Templates.FurnitureOf(kind), at, MathX.FromEuler(0, yaw, 0));
        piece.Name = kind;
        Scene.Market.AddFurniture(piece, delivered: true);
        Step(2);
        return piece;
    }

    public static Category Compartment(GameObject piece, int index) =>
        piece.Transform.Find("Compartment " + index)!.GameObject.GetComponent<Category>()!;

    /// <summary>Puts products into the first slots of a compartment, as a stocked shelf has them.</summary>
    public void Stock(Category c, string productName, int count)
    {
        var product = Templates.ProductOf(productName);
        for (int s = 0; s < count; s++)
        {
            var p = GameObject.Instantiate(product, c.Transform.GetChild(s));
            PlayerManager.SetLayer(p, Layers.IgnoreRaycast, 9);
        }
        c.remainingItemsNum = count;
        c.indexNum = count;
        c.categoryType = productName;
        c.categoryObj = c.Transform.GetChild(0).GetChild(0).GameObject;
        Step();
    }

    /// <summary>Centre of a compartment's volume.</summary>
    public static Vector3 Centre(Category c)
    {
        var col = c.GetComponent<BoxCollider>()!;
        return c.Transform.TransformPoint(col.Center);
    }

    /// <summary>The middle of a compartment's open front, just inside it (what the player aims at).</summary>
    public static Vector3 Front(Category c)
    {
        var col = c.GetComponent<BoxCollider>()!;
        return c.Transform.TransformPoint(col.Center + new Vector3(0, 0, -(col.Size.Z / 2 - 0.02f)));
    }

    /// <summary>Aims at a furniture piece's compartment from in front of the piece.</summary>
    public void AimAtCompartment(GameObject piece, int index, float distance = 1.4f)
    {
        var c = Compartment(piece, index);
        Face(Front(c), piece.Transform.Forward, distance);
    }

    /// <summary>Aims at a box and taps it: it comes into the hands.</summary>
    public void PickUp(GameObject box)
    {
        Face(box.Transform.Position + new Vector3(0, 0.12f, 0), new Vector3(0, 0, 1), 1.2f);
        Click();
        RunFor(0.4f);
    }
}

/// <summary>The real HUD as the tests read it: what is shown, and the messages it has put up.</summary>
public sealed class HudView : IDisposable
{
    private readonly UIManager _ui;
    private readonly List<IDisposable> _subs = new();
    public readonly List<(string Text, float Seconds)> Warnings = new();
    public readonly List<string> PopUps = new();
    public int BalanceUpdates { get; private set; }

    public HudView(UIManager ui)
    {
        _ui = ui;
        _subs.Add(ui.Runtime.Events.Subscribe<HudMessageShown>(m =>
        {
            if (m.Warning) Warnings.Add((m.Text, m.Seconds)); else PopUps.Add(m.Text);
        }));
        _subs.Add(ui.Runtime.Events.Subscribe<BalanceChanged>(_ => BalanceUpdates++));
    }

    public bool IsShown(HudElement e) => e switch
    {
        HudElement.GuideText => _ui.interactionGuideObj.ActiveSelf,
        HudElement.InteractButton => _ui.interactableButton.ActiveSelf,
        _ => _ui.IsShown(e),
    };

    /// <summary>The guide under the aim point ("" while hidden).</summary>
    public string GuideText => _ui.interactionGuideObj.ActiveSelf ? _ui.interactionGuideText.Text : "";
    /// <summary>The guide shown with the interact button ("" without the button).</summary>
    public string InteractGuide => _ui.interactableButton.ActiveSelf ? GuideText : "";
    public string SellPriceText => _ui.sellingPriceText.Text;
    public string SellNote => _ui.SellNoteText.Text;
    public Image? HoldFiller => _ui.holdFiller;
    public float balanceNum { get => _ui.balanceNum; set => _ui.balanceNum = value; }

    public void Dispose() { foreach (var s in _subs) s.Dispose(); }
}
