using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Tests.Npc;

/// <summary>
/// The whole game as it boots, HUD included, run headless on a manual clock with a seeded game
/// generator. The player opens the store by aiming at the sign and pressing the interact key.
/// </summary>
public sealed class ShopWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Log = new();

    /// <param name="folder">The data folder (a restart uses the same one); a fresh one when null.</param>
    /// <param name="beforeStart">Runs after the game is built and before its first frame.</param>
    public ShopWorld(bool tutorial = false, int seed = 7, string? folder = null, Action<GameRuntime>? beforeStart = null)
    {
        Host = new HeadlessHost(folder);
        Rt.Prefs.SetInt(DataStrings._TasksSession, tutorial ? 0 : 1);
        Rt.Log.LineWritten += Log.Add;
        Rt.MakeCurrent();
        CoreServices.Build(Rt);
        Scene = StoreScene.Build(Rt);
        StationWiring.Wire(Rt, HudScene.Build(Rt));
        GameRandom.Of(Rt).Reseed(seed);
        beforeStart?.Invoke(Rt);
        Host.RunFor(3.5f);
        var ui = UIManager.Instance!;
        if (ui.welcomePanel.ActiveSelf) { Host.Input.TapKey(Key.Enter); Host.Step(2); }
    }

    public GameRuntime Rt => Host.Runtime;
    public AIManager Ai => AIManager.Instance!;
    public SuperMarketManager Market => SuperMarketManager.Instance!;
    public PlayerManager Pm => PlayerManager.Instance!;
    public UIManager Ui => UIManager.Instance!;
    public Item Sign => Market.signBoard!;
    public readonly StoreScene Scene;

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f) => Host.RunUntil(condition, maxSeconds);

    public List<CustomerAI> Shoppers => Ai.totalInstantiatedAIObjs.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<CustomerAI>()!).ToList();

    /// <summary>Turns the sign with the player's own hands: stand inside the window, aim at it, press interact.</summary>
    public void TurnSign()
    {
        bool was = Sign.isObjectOpened;
        var target = Sign.Transform.Position;
        var feet = new Vector3(target.X, 0, target.Z - 1.3f);
        var player = Pm.player!.GameObject;
        player.Transform.Position = feet + new Vector3(0, 0.9f, 0);
        player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        Step(2);
        var eye = Pm.mainCamera!.Transform.Position;
        var d = target - eye;
        Pm.playerCameraRotation!.SetRotation(MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg, MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg);
        Step(4);
        if (Pm.interactedObject != Sign.GameObject) throw new InvalidOperationException("The player does not aim at the sign");
        Host.Input.TapKey(Ui.Keys[HudAction.Interact]);
        Step(2);
        if (Sign.isObjectOpened == was) throw new InvalidOperationException("The sign did not turn");
    }

    /// <summary>A furniture piece set down in the store as the player leaves it: registered, kinematic, front facing +Z.</summary>
    public GameObject PlaceFurniture(string kind, Vector3 at, float yaw = 0f)
    {
        var piece = GameObject.Instantiate(Scene.Templates.FurnitureOf(kind), at, MathX.FromEuler(0, yaw, 0));
        piece.Name = kind;
        var rb = piece.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        Market.all_furniture.Add(piece);
        Market.furniture_isActive_List.Add(true);
        Step(2);
        return piece;
    }

    public static List<Category> Compartments(GameObject piece) => piece.GetComponentsInChildren<Category>(includeInactive: true);

    /// <summary>Puts products in the first slots of a compartment, as stocking leaves them.</summary>
    public void Stock(Category c, int count, string? productName = null)
    {
        productName ??= Scene.Templates.Products[0].GetComponent<ItemDetails>()!.Name;
        var product = Scene.Templates.ProductOf(productName);
        for (int s = 0; s < count; s++)
        {
            var p = GameObject.Instantiate(product, c.Transform.GetChild(s));
            PlayerManager.SetLayer(p, Layers.IgnoreRaycast, int.MaxValue);
        }
        c.remainingItemsNum = count;
        c.indexNum = count;
        c.categoryType = productName;
        c.categoryObj = c.Transform.GetChild(0).GetChild(0).GameObject;
        c.UpdatePriceText();
        c.GetComponentInParent<Item>()!.CheckIfItemsHave();
        Step();
    }

    /// <summary>A shelf in the open middle of the store, its shoppers' point facing the entrance, holding
    /// <paramref name="count"/> products filled compartment by compartment; returns it and its first compartment.</summary>
    public (GameObject Piece, Category Compartment) StockedShelf(int count, string kind = "Shelf", System.Numerics.Vector3? at = null)
    {
        var piece = PlaceFurniture(kind, at ?? new Vector3(-3.5f, 0, -2.5f), 180f);
        var all = Compartments(piece);
        int left = count;
        foreach (var c in all)
        {
            if (left <= 0) break;
            int n = Math.Min(left, c.Transform.ChildCount);
            Stock(c, n);
            left -= n;
        }
        if (left > 0) throw new ArgumentException($"A {kind} holds fewer than {count} products");
        return (piece, all[0]);
    }

    /// <summary>Products left on a piece, by its compartments' counts.</summary>
    public static int Remaining(GameObject piece) => Compartments(piece).Sum(c => c.remainingItemsNum);

    /// <summary>A shopper made as a spawn attempt makes one, without waiting for the spawn timer (the store may stay closed).</summary>
    public CustomerAI SpawnShopper(int template = 0, int point = 0)
    {
        Market.DetailsOfMarket();
        var at = Ai.aiInstantiatePoints[point];
        var obj = GameObject.Instantiate(Ai.aiTemplates[template], at.Position, at.Rotation, at);
        Ai.totalInstantiatedAIObjs.Add(obj);
        Ai.totalInstantiatedAI++;
        Step();
        return obj.GetComponent<CustomerAI>()!;
    }

    /// <summary>Takes every product out of a compartment at once (as if the player took them back).</summary>
    public void Empty(Category c)
    {
        foreach (var slot in c.Transform.Children)
            if (slot.ChildCount > 0) GameObject.Destroy(slot.GetChild(0).GameObject);
        c.remainingItemsNum = 0;
        c.indexNum = 0;
        Step();
        c.GetComponentInParent<Item>()!.CheckIfItemsHave();
    }

    public void Dispose() => Host.Dispose();
}
