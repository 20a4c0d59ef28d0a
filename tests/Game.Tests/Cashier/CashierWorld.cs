using System.Numerics;
using Zorvik.Engine;
using Zorvik.Tests.Checkout;
using Zorvik.Tests.Npc;
using Zorvik.Tests.Play;

namespace Zorvik.Tests.Cashier;

/// <summary>
/// The whole game with its real HUD and the game's services, headless on a manual clock, for the hired
/// cashier: the player walks up to the hire point, presses interact and clicks the hire panel's video
/// button (advertisements off, so the video is the reward countdown that answers Completed). Shoppers
/// are made one at a time with a chosen number of products; the store stays closed unless opened.
/// </summary>
public sealed class CashierWorld : IDisposable
{
    public readonly CheckoutWorld C;
    /// <summary>Lines the game logged, with the game time they were written at.</summary>
    public readonly List<(double Time, string Line)> Lines = new();

    /// <param name="offered">The store has passed its first wait for the cashier: the hire point shows.</param>
    public CashierWorld(string? folder = null, bool tutorial = false, bool offered = true, int seed = 7, Action<GameRuntime>? beforeStart = null)
    {
        C = new CheckoutWorld(tutorial, seed, folder, rt =>
        {
            WithServices(rt, offered);
            rt.Log.LineWritten += l => Lines.Add((rt.Clock.Time, l));
            beforeStart?.Invoke(rt);
        });
        AdManager.Instance!._AllowAds = false;
        Rt.Events.Subscribe<HudMessageShown>(m => { if (m.Warning) Warnings.Add(m.Text); });
    }

    /// <summary>Adds the game's services (the advertisement manager among them, online) to a store built without them.</summary>
    public static void WithServices(GameRuntime rt, bool offered = true)
    {
        ServicesScene.Build(rt);
        GameController.Instance!.reachability = () => true;
        if (offered) rt.Prefs.SetInt(DataStrings._InitialCashierWait, 1);
    }

    public ShopWorld W => C.W;
    public GameRuntime Rt => C.Rt;
    public HeadlessHost Host => W.Host;
    public AIManager Ai => C.Ai;
    public UIManager Ui => C.Ui;
    public SuperMarketManager Market => C.Market;
    public PlayerManager Pm => W.Pm;
    public CashierAI Cashier => CashierAI.Of(Market)!;
    public GameObject HirePoint => Market.rewardCashier!;
    public double Now => Rt.Clock.Time;
    public List<string> Warnings { get; } = new();

    public bool RunUntil(Func<bool> c, float max = 60f) => W.RunUntil(c, max);
    public void RunFor(float s) => W.RunFor(s);

    /// <summary>The game time of the first logged line containing <paramref name="text"/> written at or after <paramref name="since"/>.</summary>
    public double? LoggedAt(string text, double since = 0) =>
        Lines.Where(l => l.Time >= since && l.Line.Contains(text, StringComparison.Ordinal)).Select(l => (double?)l.Time).FirstOrDefault();

    public int LoggedCount(string text, double since = 0) => Lines.Count(l => l.Time >= since && l.Line.Contains(text, StringComparison.Ordinal));

    /// <summary>Stands beside the hire point, looks at it and presses interact; false when it is not offered to the aim.</summary>
    public bool UseHirePoint() => UseHirePoint(W);

    public static bool UseHirePoint(ShopWorld w)
    {
        var point = w.Market.rewardCashier!;
        var spot = point.Transform.Position + new Vector3(0, 0.05f, 0);
        var from = Vector3.Normalize(new Vector3(-1, 0, -0.4f));
        var feet = spot - from * 1.3f;
        MouseAim.At(w.Host, new Vector3(feet.X, 0, feet.Z), spot);
        if (w.Pm.interactedObject != point) return false;
        w.Host.Input.TapKey(w.Ui.Keys[HudAction.Interact]);
        w.Step(3);
        return true;
    }

    /// <summary>Hires the cashier at the hire point: the panel, its video button, the video to its end.</summary>
    public void HireAtHirePoint() => HireAtHirePoint(W);

    public static void HireAtHirePoint(ShopWorld w)
    {
        if (!UseHirePoint(w)) throw new InvalidOperationException("The player does not aim at the hire point but at " + (w.Pm.interactedObject?.Name ?? "nothing"));
        var panel = w.Ui.hireCashierPanel;
        if (!panel.ActiveSelf) throw new InvalidOperationException("The hire panel did not open");
        var button = panel.Find("WatchVideoButton") ?? throw new InvalidOperationException("no video button");
        w.Step();
        w.Rt.Ui.Layout(w.Host.Input.ScreenSize);
        w.Host.Input.PointerPosition = w.Rt.Ui.PixelCenterOf(button);
        w.Host.Input.MouseDown(MouseButton.Left); w.Step();
        w.Host.Input.MouseUp(MouseButton.Left); w.Step();
        if (!w.RunUntil(() => w.Market.isCashierHired, 15f)) throw new InvalidOperationException("The video did not hire the cashier");
    }

    /// <summary>A shopper made as a spawn attempt makes one, that will take exactly <paramref name="products"/> products.</summary>
    public CustomerAI Shopper(int products, int template = 0)
    {
        var s = W.SpawnShopper(template);
        s.totalItemsWantToPick = products;
        return s;
    }

    /// <summary>Runs until the shopper has laid all its products on the counter; returns the game time it finished.</summary>
    public double UntilUnloaded(CustomerAI s, float max = 120f)
    {
        if (!RunUntil(() => s.isCheckoutCounterTriggered && !s.IsUnloading && s.ProductsOnCounter.Count == s.totalItemsPicked && s.totalItemsPicked > 0, max))
            throw new InvalidOperationException($"'{s.Name}' did not lay its products on the counter");
        return Now;
    }

    public void Dispose() => C.Dispose();
}
