using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Autoplay;

/// <summary>How the bot plays.</summary>
public sealed class BotOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Mix in what careless players do (clicking everything, key spam, Esc mid-payment, panels opened and closed).</summary>
    public bool Chaos { get; init; }
    /// <summary>Cash the bot never spends below.</summary>
    public float Reserve { get; init; } = 30f;
}

/// <summary>
/// A player made of code. It plays only through the player's devices: each frame, before the game
/// runs it, <see cref="BeforeFrame"/> sets the engine's input state (mouse movement, buttons, keys,
/// the pointer over a widget) the way a person's hands would. It reads the game's state to decide
/// what to do, never calls the game or writes its fields.
/// </summary>
public sealed partial class Bot
{
    private readonly GameRuntime _rt;
    private readonly BotOptions _o;
    private readonly Random _random;
    private IEnumerator<int>? _play;
    private readonly HashSet<Key> _held = new();

    public Bot(GameRuntime rt, BotOptions options)
    {
        _rt = rt;
        _o = options;
        _random = new Random(options.Seed);
        _subscription = rt.Events.Subscribe<CheckoutCompleted>(_ => _booked++);
        _warnings = rt.Events.Subscribe<HudMessageShown>(m => _lastWarning = m.Text);
    }

    private readonly IDisposable _subscription, _warnings;

    /// <summary>Stops listening to the game (the game outlives the bot in a restart).</summary>
    public void Detach() { _subscription.Dispose(); _warnings.Dispose(); ReleaseHeld(); }

    /// <summary>What the bot is doing now, in a few words (the window's overlay shows it).</summary>
    public string Doing { get; private set; } = "Starting";
    /// <summary>Set when the bot found the game in a state it cannot play on from; the reason.</summary>
    public string? Stuck { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>Said each time <see cref="Doing"/> changes.</summary>
    public event Action<string>? DoingChanged;
    /// <summary>Days to play before the bot stops at a day summary; 0 plays on.</summary>
    public int StopAfterDayNumber { get => _stopAfter; set { _stopAfter = value; AtDayEnd = false; } }
    private int _stopAfter;
    /// <summary>The day summary is up and the bot waits for the harness (set when it reached <see cref="StopAfterDayNumber"/>).</summary>
    public bool AtDayEnd { get; private set; }

    private InputState In => _rt.Input;
    private PlayerManager Pm => PlayerManager.Instance!;
    private UIManager Ui => UIManager.Instance!;
    private SuperMarketManager Market => SuperMarketManager.Instance!;
    private AIManager Ai => AIManager.Instance!;

    /// <summary>Sets the input of the coming frame. Call once before each frame of the game.</summary>
    public void BeforeFrame()
    {
        if (Finished) return;
        // With the cursor captured the pointer is the screen centre, as a window keeps it.
        if (In.CursorCaptured) In.PointerPosition = In.ScreenSize / 2;
        _play ??= Play().GetEnumerator();
        // An advertisement break covers everything: sit it out, close it when it can be closed.
        if (AdCard is { ActiveInHierarchy: true } ad)
        {
            _pausedSeconds += _rt.Clock.RealDeltaTime;
            Say("Sitting out an advertisement");
            if (ad.Find("AdBreakClose") is Button close && close.Interactable && close.Caption == "Close" && _rt.Clock.RealTime - _lastAdClick > 0.5)
            {
                _lastAdClick = _rt.Clock.RealTime;
                _rt.Ui.Layout(In.ScreenSize);
                In.PointerPosition = _rt.Ui.PixelCenterOf(close);
                In.MouseDown(MouseButton.Left);
                _adButtonDown = true;
            }
            else if (_adButtonDown) { In.MouseUp(MouseButton.Left); _adButtonDown = false; }
            return;
        }
        if (_adButtonDown) { In.MouseUp(MouseButton.Left); _adButtonDown = false; return; }
        try
        {
            // A notice that pops up over the play (level up, a licence, free energy, the money truck) is answered first.
            if (_interrupt == null && NoticeUp() is { } notice) _interrupt = Answer(notice).GetEnumerator();
            if (_interrupt == null && ChaosDue() && SafeForCarelessness())
            {
                ReleaseHeld();
                _interrupt = CarelessAct().GetEnumerator();
            }
            if (_interrupt != null)
            {
                if (!_interrupt.MoveNext()) _interrupt = null;
                return;
            }
            if (!_play.MoveNext()) { Finished = true; ReleaseHeld(); }
        }
        catch (BotStuckException e)
        {
            Stuck = e.Message;
            Finished = true;
            ReleaseHeld();
            _rt.Log.Warn("Autoplay stopped: " + e.Message);
        }
    }

    private IEnumerator<int>? _interrupt;
    private double _pausedSeconds, _lastAdClick;

    // The pop-up notices and the button that answers each.
    private static readonly (string Panel, string Button)[] Notices =
    {
        ("levelUpgradePanel", "CloseLevelUp"), ("_NewLicenseUnlockedPanel", "CloseLicense"), ("welcomePanel", "CloseWelcome"),
        ("energyRewardPanel", "CloseEnergy"), ("_TruckCashPanel", "_TruckCashAcceptBtn"), ("ratingPromptPanel", "RateNotNow"),
    };

    private List<(Widget Panel, Widget Button)>? _notices;

    private (Widget Panel, string Button)? NoticeUp()
    {
        // The HUD's notices live as long as the HUD: found once it has them all.
        if (_notices != null && _notices.Count < Notices.Length) _notices = null;
        _notices ??= Notices.Select(n => (_rt.Ui.Screen.Find(n.Panel), n.Button))
            .Where(n => n.Item1 != null).Select(n => (n.Item1!, n.Item1!.Find(n.Button)))
            .Where(n => n.Item2 != null).Select(n => (n.Item1, n.Item2!)).ToList();
        foreach (var (panel, button) in _notices)
            if (panel.ActiveInHierarchy && button.ActiveInHierarchy) return (panel, button.Name);
        return null;
    }

    // Not while a shopper's payment is being taken: a careless act there is the Esc the payment itself mixes in.
    // Not while the bot itself works at the computer or on a price: a careless act that closes the panel under
    // an order or a price half set (or walks off with it open) would leave the bot on a screen that is gone.
    private bool SafeForCarelessness() => !_serving && StoreManager.Instance?.App?.Shown != true
        && Ui.Panels.OfType<PricePanel>().FirstOrDefault()?.Shown != true &&
        !Ui.cardPaymentUI.ActiveSelf && !Ui.cashPaymentUI.ActiveSelf && Ai.Step is AIManager.CheckoutStep.Waiting
        && !Ui.noThanksDaySummaryButton.ActiveInHierarchy && UIManager.Instance != null && !Ui.loadingPanel.ActiveInHierarchy;

    private IEnumerable<int> Answer((Widget Panel, string Button) notice)
    {
        Say("Answering " + notice.Panel.Name);
        foreach (var f in Frames(10)) yield return f;
        if (notice.Panel.ActiveInHierarchy) foreach (var f in ClickWidget(notice.Panel, notice.Button)) yield return f;
        foreach (var f in Frames(5)) yield return f;
    }
    private bool _adButtonDown;

    /// <summary>Real time the bot has been playing (advertisement breaks left out): what its waits are measured on.</summary>
    private double Now => _rt.Clock.RealTime - _pausedSeconds;

    private void Say(string doing)
    {
        if (doing == Doing) return;
        Doing = doing;
        DoingChanged?.Invoke(doing);
    }

    // ---- time --------------------------------------------------------------------------------

    private static IEnumerable<int> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return 0;
    }

    /// <summary>Frames until this much real time has passed.</summary>
    private IEnumerable<int> Seconds(float s)
    {
        double until = Now + s;
        while (Now < until) yield return 0;
    }

    /// <summary>Frames until a condition holds; gives up with <see cref="BotStuckException"/> after <paramref name="maxSeconds"/> of real time.</summary>
    private IEnumerable<int> Until(Func<bool> done, float maxSeconds, string what)
    {
        double until = Now + maxSeconds;
        while (!done())
        {
            if (Now > until) throw new BotStuckException("waited in vain for " + what + Where());
            yield return 0;
        }
    }

    /// <summary>Frames until a condition holds or time runs out; tells which.</summary>
    private IEnumerable<int> UntilOrTimeout(Func<bool> done, float maxSeconds, Action<bool> result)
    {
        double until = Now + maxSeconds;
        while (!done() && Now <= until) yield return 0;
        result(done());
    }

    private string Where() => $" (standing at {Feet.X:0.00},{Feet.Z:0.00}, aiming at {Pm.interactedObject?.Name ?? "nothing"}, task {TutorialManager.instance?.currentTaskIndex}, panels {string.Join(",", Ui.Panels.Where(p => p.Shown).Select(p => p.GetType().Name))}, time scale {_rt.Clock.TimeScale}, ad {AdCard?.ActiveInHierarchy}, warnings {_lastWarning})";
    private string _lastWarning = "";

    // The advertisement card is made when the first break comes, as a pop-up of its own: looked for among
    // the pop-ups now and then until found (the whole HUD, a deep search, only seldom).
    private Widget? _adCard;
    private long _adLookFrame = -1000, _adDeepLookFrame = -1000;
    private Widget? AdCard
    {
        get
        {
            if (_adCard == null && _rt.Clock.FrameCount - _adLookFrame >= 30)
            {
                _adLookFrame = _rt.Clock.FrameCount;
                foreach (var w in _rt.Ui.Popups.Children)
                    if (w.Name == AdBreakCard.RootName) { _adCard = w; break; }
                if (_adCard == null && _rt.Clock.FrameCount - _adDeepLookFrame >= 600)
                {
                    _adDeepLookFrame = _rt.Clock.FrameCount;
                    _adCard = _rt.Ui.Popups.Find(AdBreakCard.RootName) ?? _rt.Ui.Screen.Find(AdBreakCard.RootName);
                }
            }
            return _adCard;
        }
    }

    // ---- hands -------------------------------------------------------------------------------

    private void Down(Key k) { if (_held.Add(k)) In.KeyDown(k); }
    private void Up(Key k) { if (_held.Remove(k)) In.KeyUp(k); }

    private void ReleaseHeld()
    {
        foreach (var k in _held.ToArray()) Up(k);
        In.MouseUp(MouseButton.Left);
    }

    private Key KeyOf(HudAction a) => Ui.Keys[a];

    /// <summary>A key pressed and let go within one frame, then one frame for the game to answer.</summary>
    private IEnumerable<int> Tap(Key k)
    {
        In.TapKey(k);
        yield return 0;
        yield return 0;
    }

    private IEnumerable<int> Tap(HudAction a) => Tap(KeyOf(a));

    /// <summary>A key held for a while (measured on the game's frames).</summary>
    private IEnumerable<int> Hold(Key k, Func<bool> until, float maxSeconds)
    {
        Down(k);
        double end = Now + maxSeconds;
        while (!until() && Now < end) yield return 0;
        Up(k);
        yield return 0;
    }

    /// <summary>The left button pressed and let go after a short hold (a tap, under 0.3 s).</summary>
    private IEnumerable<int> ClickMouse()
    {
        In.MouseDown(MouseButton.Left);
        yield return 0;
        foreach (var f in Seconds(0.08f)) yield return f;
        In.MouseUp(MouseButton.Left);
        yield return 0;
        yield return 0;
    }

    /// <summary>Points the free cursor at a widget's centre and clicks it.</summary>
    private IEnumerable<int> ClickWidget(Widget w)
    {
        _rt.Ui.Layout(In.ScreenSize);
        if (!w.ActiveInHierarchy) throw new BotStuckException("the widget " + w.Name + " is not on screen");
        In.PointerPosition = _rt.Ui.PixelCenterOf(w);
        yield return 0;
        In.MouseDown(MouseButton.Left);
        yield return 0;
        In.MouseUp(MouseButton.Left);
        yield return 0;
    }

    /// <summary>Clicks a widget found by name under a panel.</summary>
    private IEnumerable<int> ClickWidget(Widget root, string name) =>
        ClickWidget(root.Find(name) ?? throw new BotStuckException("no widget " + name + " under " + root.Name));

    /// <summary>Clicks with the free cursor on what shows of an object in the world.</summary>
    private IEnumerable<int> ClickInWorld(GameObject obj)
    {
        if (obj.IsDestroyed) yield break;
        var col = obj.GetComponent<BoxCollider>();
        In.PointerPosition = PixelOf(col != null ? obj.Transform.TransformPoint(col.Center) : obj.Transform.Position);
        yield return 0;
        In.MouseDown(MouseButton.Left);
        yield return 0;
        In.MouseUp(MouseButton.Left);
        yield return 0;
    }

    /// <summary>The pixel where a world point shows, through the player's camera.</summary>
    private Vector2 PixelOf(Vector3 world)
    {
        var cam = Pm.mainCamera!.GetComponent<Camera>()!;
        var screen = In.ScreenSize;
        var local = Vector3.Transform(world - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        float tan = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad / 2f);
        float aspect = screen.X / screen.Y;
        float nx = local.X / (-local.Z * tan * aspect), ny = local.Y / (-local.Z * tan);
        return new Vector2((nx + 1f) / 2f * screen.X, (1f - ny) / 2f * screen.Y);
    }

    // ---- eyes and feet -----------------------------------------------------------------------

    private Vector3 Feet => Pm.player!.GameObject.Transform.Position - new Vector3(0, 0.9f, 0);
    private Vector3 Eye => Pm.mainCamera!.Transform.Position;
    /// <summary>The tutorial holds the player in place (the feet cannot move).</summary>
    private bool Held => TutorialManager.instance?.isPlayerJam == true;
    private PlayerCameraRotation Look => Pm.playerCameraRotation!;
    private float PixelsPerDegree => 1f / (0.12f * (Pm.playerInputTuner?.lookSensitivity ?? 1f));

    private (float Yaw, float Pitch) AnglesTo(Vector3 target)
    {
        var d = target - Eye;
        float yaw = MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg;
        float pitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
        return (yaw, pitch);
    }

    /// <summary>One frame's mouse movement towards a yaw and pitch, at most <paramref name="maxDegrees"/> a frame.</summary>
    private float TurnTowards(float yaw, float pitch, float maxDegrees)
    {
        float dyaw = MathX.WrapSigned(Look.yaw - yaw);
        float dpitch = pitch - Look.pitch;
        float len = MathF.Sqrt(dyaw * dyaw + dpitch * dpitch);
        float s = len > maxDegrees ? maxDegrees / len : 1f;
        In.MouseDelta = new Vector2(dyaw * s, dpitch * s) * PixelsPerDegree;
        return len;
    }

    /// <summary>Moves the mouse until the crosshair is on a point; then waits for the aim (it runs on the physics steps).</summary>
    private IEnumerable<int> AimAt(Vector3 target)
    {
        for (int i = 0; i < 40; i++)
        {
            var (yaw, pitch) = AnglesTo(target);
            if (TurnTowards(yaw, pitch, 25f) < 0.3f) { In.MouseDelta = Vector2.Zero; break; }
            yield return 0;
            // The look may read the mouse a frame late: let it settle before the next move is worked out.
            yield return 0;
        }
        foreach (var f in Frames(3)) yield return f;
    }

    /// <summary>Walks to a point on the floor along the store's walkable grid: turns with the mouse, walks with W.</summary>
    /// <param name="quiet">On running out of time, stop where it is instead of giving up the play.</param>
    private IEnumerable<int> WalkTo(Vector3 dest, float within = 0.3f, float maxSeconds = 40f, bool quiet = false)
    {
        var nav = NavSurface.For(_rt);
        double giveUp = Now + maxSeconds;
        int replans = 0;
        while (NavGrid.DistanceXZ(Feet, dest) > within && !Held)
        {
            if (Now > giveUp)
            {
                Up(Key.W);
                if (quiet) yield break;
                throw new BotStuckException($"could not walk from {Feet} to {dest}" + Where());
            }
            IReadOnlyList<Vector3> corners = new[] { dest };
            if (nav != null)
            {
                var path = nav.FindPath(Feet, dest);
                if (path.Found && path.Corners.Count > 0) corners = path.Corners;
            }
            bool replan = false;
            for (int c = 0; c < corners.Count && !replan; c++)
            {
                var corner = c == corners.Count - 1 ? dest : corners[c];
                float tol = c == corners.Count - 1 ? within : 0.35f;
                var lastPos = Feet;
                double lastProgress = Now;
                while (NavGrid.DistanceXZ(Feet, corner) > tol)
                {
                    if (Held) { replan = false; break; }
                    var eyeLevel = new Vector3(corner.X, Eye.Y, corner.Z);
                    var (yaw, _) = AnglesTo(eyeLevel);
                    float err = MathF.Abs(TurnTowards(yaw, 0f, 12f));
                    if (err < 30f) Down(Key.W); else Up(Key.W);
                    yield return 0;
                    if (NavGrid.DistanceXZ(Feet, lastPos) > 0.15f) { lastPos = Feet; lastProgress = Now; }
                    else if (Now - lastProgress > 1.2f)
                    {
                        // Stuck on something: back off a little, step aside and think again.
                        Up(Key.W);
                        // Alternate sides, further each time, so a corner the grid does not know is walked round.
                        foreach (var f in Hold(Key.S, () => false, 0.3f)) yield return f;
                        foreach (var f in Hold(replans % 2 == 0 ? Key.A : Key.D, () => false, 0.4f + 0.15f * replans)) yield return f;
                        foreach (var f in Hold(Key.W, () => false, 0.3f)) yield return f;
                        replan = true;
                        if (++replans > 12) throw new BotStuckException($"kept bumping into things walking to {dest}" + Where() + " near " + string.Join(", ",
                            _rt.FindAll<Collider>().Where(c => c.Enabled && NavGrid.DistanceXZ(c.Transform.Position, Feet) < 1.0f).Select(c => c.GameObject.Name).Distinct().Take(10)));
                        break;
                    }
                    if (Now > giveUp) break;
                }
            }
            if (!replan) break;
        }
        Up(Key.W);
        In.MouseDelta = Vector2.Zero;
        yield return 0;
    }

    /// <summary>Walks to stand <paramref name="distance"/> m from a point, on the side <paramref name="side"/> points to, and aims at it.</summary>
    private IEnumerable<int> Approach(Vector3 target, Vector3 side, float distance, Func<bool>? aimed = null)
    {
        var flat = Vector3.Normalize(new Vector3(side.X, 0, side.Z));
        var stand = target + flat * distance;
        stand.Y = 0;
        var nav = NavSurface.For(_rt);
        if (nav != null && !nav.Grid.IsWalkable(stand) && nav.Grid.TryNearestWalkable(stand, 1.0f, out var near)) stand = near;
        foreach (var f in WalkTo(stand, 0.2f)) yield return f;
        foreach (var f in AimAt(target)) yield return f;
        if (aimed != null && !aimed())
        {
            // Nudge: a step closer and aim again.
            foreach (var f in Hold(Key.W, () => false, 0.15f)) yield return f;
            foreach (var f in AimAt(target)) yield return f;
        }
    }
}

/// <summary>The bot cannot play on from the state it found.</summary>
public sealed class BotStuckException(string message) : Exception(message);
