/*
 * Simulates an ad service inside the game, with real-time timers in place of a network. A load
 * call starts a timer in the slot of its format, OnUpdate ends it through Finish, and a show
 * spends the ready slot to open the one AdBreakCard. OnUpdate also drives the card's countdown,
 * and the card reports clicks, the reward and its closing back to LocalAdMediation, which raises
 * them as events. A show therefore needs a finished load before it and a new load after it. The
 * banner stands apart: it has no load and no timer.
 */
using System.Globalization;
using Kelvara_SDK;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// SlotOf and EventsOf treat whatever is not Interstitial as Rewarded, so a third format would
/// share the rewarded slot and events until both are extended.
/// </summary>
public enum AdFormat { Interstitial, Rewarded }

/// <summary>
/// The ad-mediation stand-in. It keeps one interstitial and one rewarded "ad" ready after a short
/// load (a load may fail, by chance), and shows one as the store's own full-window break card:
/// game time stands still and the game's sound is silent while it covers the window. An
/// interstitial may be closed after <see cref="InterstitialCloseAfter"/> seconds; a rewarded one
/// grants its reward after <see cref="RewardedSeconds"/> and closing it earlier earns nothing.
/// Times are real seconds.
/// </summary>
public sealed class LocalAdMediation : Component, IAdMediation
{
    /// <summary>
    /// Goes into each AdInfo built by Info, and from there into the "network" field of the
    /// analytics impression lines.
    /// </summary>
    public const string NetworkName = "Zorvik House Ads";

    /// <summary>Seconds the service takes to start.</summary>
    public float InitSeconds = 0.5f;
    /// <summary>Seconds one load takes.</summary>
    public float LoadSeconds = 2f;
    /// <summary>Chance (0..1) that a load fails.</summary>
    public double LoadFailChance;
    /// <summary>
    /// Read on each card update, so a change also affects a card already open. At zero or below the
    /// card can be closed as soon as it opens.
    /// </summary>
    public float InterstitialCloseAfter = 5f;
    /// <summary>
    /// At zero or below the reward is granted inside Open, before Show raises its displayed event;
    /// keep it positive for listeners that expect the opposite order.
    /// </summary>
    public float RewardedSeconds = 10f;

    private readonly Slot _inter = new(AdFormat.Interstitial);
    private readonly Slot _reward = new(AdFormat.Rewarded);
    /// <summary>
    /// Drawn from only when a load ends with LoadFailChance above zero, so a seeded sequence
    /// advances by one per such load.
    /// </summary>
    private Random _random = new();
    /// <summary>
    /// Real time at which the service starts; negative means no start was requested. It keeps its
    /// value afterwards, which is how Initialize recognises a later request.
    /// </summary>
    private double _initDue = -1;
    private bool _announceAgain;
    /// <summary>
    /// Built at the first show and reused for later ones; whether it is visible is asked through
    /// ShownCard, not by a null check here.
    /// </summary>
    private AdBreakCard? _card;
    private AdBanner? _banner;

    public bool IsInitialized { get; private set; }
    public event Action? Initialized;
    public AdEvents Interstitials { get; } = new();
    public AdEvents RewardedAds { get; } = new();
    public AdEvents Banners { get; } = new();
    public string SdkKey { get; private set; } = "";
    public string UserId { get; private set; } = "";

    /// <summary>What the service did, in order, with the game time (tests read it).</summary>
    public List<(double Time, string What)> History { get; } = new();

    /// <summary>The break card while one covers the window.</summary>
    public AdBreakCard? ShownCard => _card is { IsShown: true } c ? c : null;
    public AdBanner? Banner => _banner;
    public bool IsBannerShown => _banner?.IsShown == true;

    /// <summary>Makes the failed-load draws repeatable.</summary>
    public void Seed(int seed) => _random = new Random(seed);

    public void SetSdkKey(string key) => SdkKey = key ?? "";
    public void SetUserId(string userId) => UserId = userId ?? "";

    /// <summary>
    /// The first call sets the due time: at real time 10.0 with InitSeconds 0.5 it is 10.5. A call
    /// during the wait changes nothing, since the coming announcement serves it too. A call after
    /// the start sets a flag, and OnUpdate raises the event on its next run, so several calls
    /// before that run give one announcement.
    /// </summary>
    public void Initialize()
    {
        if (_initDue < 0) _initDue = Time.RealTime + InitSeconds;
        else if (IsInitialized) _announceAgain = true; // a later start request is answered at once
    }

    /// <summary>
    /// One load's state: idle, then Loading, then Ready, and idle again after a failure or a show.
    /// Loading and Ready are never both true.
    /// </summary>
    private sealed class Slot(AdFormat format)
    {
        public readonly AdFormat Format = format;
        public bool Loading, Ready;
        /// <summary>
        /// Real time at which the running load ends; it has meaning only while Loading is true.
        /// </summary>
        public double Due;
        /// <summary>
        /// The unit named by the latest load call, even if that call started no new load.
        /// </summary>
        public string Unit = "";
    }

    private Slot SlotOf(AdFormat f) => f == AdFormat.Interstitial ? _inter : _reward;
    private AdEvents EventsOf(AdFormat f) => f == AdFormat.Interstitial ? Interstitials : RewardedAds;

    public void LoadInterstitial(string adUnit) => Load(_inter, adUnit);
    public void LoadRewarded(string adUnit) => Load(_reward, adUnit);
    /// <summary>
    /// The ad unit is ignored, as there is one slot per format. A loaded ad counts as not ready
    /// while a card is up, matching the refusal in Show.
    /// </summary>
    public bool IsInterstitialReady(string adUnit) => _inter.Ready && ShownCard == null;
    public bool IsRewardedReady(string adUnit) => _reward.Ready && ShownCard == null;
    public void ShowInterstitial(string adUnit, string placement) => Show(_inter, adUnit, placement);
    public void ShowRewarded(string adUnit, string placement) => Show(_reward, adUnit, placement);

    /// <summary>
    /// A repeated call neither restarts the timer nor drops a ready ad; it only replaces the unit
    /// that later events report.
    /// </summary>
    private void Load(Slot s, string unit)
    {
        s.Unit = unit ?? "";
        if (s.Loading || s.Ready) return;
        s.Loading = true;
        // A negative LoadSeconds counts as zero. Even then the load ends in OnUpdate, not inside
        // this call, so callers get the result later.
        s.Due = Time.RealTime + Math.Max(0, LoadSeconds);
        Note("load " + s.Format);
    }

    private void Show(Slot s, string unit, string placement)
    {
        var info = Info(s.Format, placement, 0);
        // Tested before readiness, so a show during a break reports AlreadyShowing even with an
        // empty slot. Either refusal leaves the slot as it was, and a loaded ad can still be shown
        // later.
        if (ShownCard != null)
        {
            EventsOf(s.Format).RaiseDisplayFailed(unit, new AdError(AdErrorCode.AlreadyShowing, "another ad is on screen"), info);
            return;
        }
        if (!s.Ready)
        {
            EventsOf(s.Format).RaiseDisplayFailed(unit, new AdError(AdErrorCode.NotReady, "no ad is loaded"), info);
            return;
        }
        // Spent before the events go out, so a handler may call Load straight away; with Ready
        // still true, that load would be ignored.
        s.Ready = false;
        _card ??= new AdBreakCard(this);
        // Opened before the events are raised, so their handlers already find ShownCard set and
        // the game frozen.
        _card.Open(s.Format, unit, placement);
        Note("show " + s.Format + " " + placement);
        Runtime.Log.Info($"Ad break shown: {s.Format} ({placement})");
        EventsOf(s.Format).RaiseDisplayed(unit, info);
        // The revenue event is raised although the amount is zero, so a subscriber such as
        // LocalAnalytics still writes an impression line, with revenue "0".
        EventsOf(s.Format).RaiseRevenuePaid(unit, Info(s.Format, placement, 0.0));
    }

    /// <summary>
    /// The unit comes from the slot, not from the show call, so it can differ from the unit passed
    /// beside it to an event. A null placement becomes an empty text.
    /// </summary>
    public AdInfo Info(AdFormat f, string placement, double revenue) => new(SlotOf(f).Unit, NetworkName, placement ?? "", revenue);

    // Called by the card.
    internal void CardClicked(AdFormat f, string unit, string placement)
    {
        Note("click " + f);
        EventsOf(f).RaiseClicked(unit, Info(f, placement, 0));
    }

    internal void CardRewarded(string unit, string placement)
    {
        Note("reward");
        Runtime.Log.Info("Ad break: reward earned");
        RewardedAds.RaiseRewardReceived(unit, new AdReward("Reward", 1), Info(AdFormat.Rewarded, placement, 0));
    }

    /// <summary>
    /// The card calls this as its last step, when it is already hidden, so a hidden handler may
    /// show another ready ad at once.
    /// </summary>
    internal void CardClosed(AdFormat f, string unit, string placement)
    {
        Note("hidden " + f);
        Runtime.Log.Info($"Ad break closed: {f}");
        EventsOf(f).RaiseHidden(unit, Info(f, placement, 0));
    }

    /// <summary>
    /// Stamps game time, which stands still during a break: entries made then share one time, and
    /// their place in the list tells the order.
    /// </summary>
    private void Note(string what) => History.Add((Time.Time, what));

    protected override void OnUpdate()
    {
        // Read once, so the start and both loads are judged against the same moment.
        double now = Time.RealTime;
        if (!IsInitialized && _initDue >= 0 && now >= _initDue)
        {
            // Set before the event, so handlers already see the service as started.
            IsInitialized = true;
            Note("initialized");
            Initialized?.Invoke();
        }
        else if (_announceAgain)
        {
            // Cleared before the event, so a request made by a handler is kept for the next
            // update.
            _announceAgain = false;
            Initialized?.Invoke();
        }
        Finish(_inter, now);
        Finish(_reward, now);
        _card?.Update();
    }

    private void Finish(Slot s, double now)
    {
        if (!s.Loading || now < s.Due) return;
        // Cleared before the result is raised, so a failure handler can retry at once. The retry
        // is looked at on the next update at the earliest, so it cannot loop within one frame.
        s.Loading = false;
        // The draw lies from 0 up to but not including 1. With a chance of 0.25 a draw of 0.10
        // fails and 0.40 loads; a chance of 1 fails each time, and 0 takes no draw.
        if (LoadFailChance > 0 && _random.NextDouble() < LoadFailChance)
        {
            Note("failed " + s.Format);
            EventsOf(s.Format).RaiseLoadFailed(s.Unit, new AdError(AdErrorCode.NoFill, "no fill"));
            return;
        }
        // Set before the loaded event, so a handler can show the ad immediately. The placement is
        // still empty there, as it is known only at the show.
        s.Ready = true;
        Note("loaded " + s.Format);
        EventsOf(s.Format).RaiseLoaded(s.Unit, Info(s.Format, "", 0));
    }

    /// <summary>
    /// One banner serves all ad units; later calls keep the existing one. It stays hidden until
    /// ShowBanner.
    /// </summary>
    public void CreateBanner(string adUnit) => _banner ??= new AdBanner(Runtime.Ui.Screen);
    public void ShowBanner(string adUnit) { CreateBanner(adUnit); _banner!.Show(true); }
    public void HideBanner(string adUnit) => _banner?.Show(false);

    public void ShowMediationDebugger() =>
        Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Mediation (local): initialized={IsInitialized} interstitial ready={_inter.Ready} rewarded ready={_reward.Ready} load {LoadSeconds} s, fail chance {LoadFailChance}"));

    /// <summary>
    /// Both widgets hang in the UI's own tree, so they are taken out here. Either may be null if it
    /// was never used.
    /// </summary>
    protected override void OnDestroyed()
    {
        _card?.Dispose();
        _banner?.Dispose();
    }
}

/// <summary>
/// The full-window break card: the store's logo, a product picture, a countdown and a close button.
/// While it is up, game time is frozen, the game's sound is silent and the cursor is free.
/// </summary>
public sealed class AdBreakCard
{
    public const string RootName = "AdBreakCard";
    private readonly LocalAdMediation _owner;
    private readonly Panel _root;
    private readonly Label _kind, _countdown, _tagline;
    private readonly Image _picture;
    private double _opened;
    private bool _rewarded, _closable;
    private AdFormat _format;
    private string _unit = "", _placement = "";
    /// <summary>
    /// What Open found before it froze and muted the game; Close puts these back.
    /// </summary>
    private float _savedScale = 1f, _savedVolume = 1f;
    private bool _savedCursor;

    /// <summary>
    /// Builds the widgets once; Open refreshes what varies between breaks.
    /// </summary>
    internal AdBreakCard(LocalAdMediation owner)
    {
        _owner = owner;
        var rt = owner.Runtime;
        _root = rt.Ui.Popups.Add(new Panel(RootName) { Color = new Color(12, 44, 40), CornerRadius = 0, Modal = true });
        _root.Stretch();
        _root.SetActive(false);
        var logo = _root.Add(new Widget("AdBreakLogo")).At(0.5f, 0.12f, 0, 0, 520, 70);
        logo.Add(new Panel("CrossBar") { Color = new Color(60, 200, 120), CornerRadius = 3 }).At(0f, 0.5f, 20, 0, 44, 14);
        logo.Add(new Panel("CrossPost") { Color = new Color(60, 200, 120), CornerRadius = 3 }).At(0f, 0.5f, 35, 0, 14, 44);
        logo.Add(new Label("AdBreakStoreName", ZorvikGame.Title) { FontSize = 44, Bold = true, Color = Color.White, Align = TextAlign.Center }).Stretch();
        _kind = _root.Add(new Label("AdBreakKind", "Advertisement") { FontSize = 20, Color = new Color(170, 220, 200), Align = TextAlign.Center });
        _kind.At(0.5f, 0.22f, 0, 0, 600, 30);
        _picture = _root.Add(new Image("AdBreakPicture") { PreserveAspect = true, CornerRadius = 12 });
        _picture.At(0.5f, 0.47f, 0, 0, 260, 260);
        _tagline = _root.Add(new Label("AdBreakTagline") { FontSize = 26, Bold = true, Color = Color.White, Align = TextAlign.Center });
        _tagline.At(0.5f, 0.72f, 0, 0, 900, 40);
        _countdown = _root.Add(new Label("AdBreakCountdown") { FontSize = 22, Color = new Color(255, 230, 150), Align = TextAlign.Center });
        _countdown.At(0.5f, 0.8f, 0, 0, 600, 34);
        CloseButton = _root.Add(new Button("AdBreakClose", "Close") { HotKey = Key.Escape, FontSize = 22, Color = new Color(70, 80, 90) });
        CloseButton.At(1f, 0f, -24, 24, 170, 52);
        CloseButton.Clicked += Close;
        LearnMoreButton = _root.Add(new Button("AdBreakLearnMore", "Learn more") { FontSize = 22, Color = new Color(46, 160, 110) });
        LearnMoreButton.At(0.5f, 0.9f, 0, 0, 220, 52);
        // Reads the fields at the moment of the click, so this one subscription fits each later
        // opening.
        LearnMoreButton.Clicked += () => _owner.CardClicked(_format, _unit, _placement);
    }

    public Button CloseButton { get; }
    public Button LearnMoreButton { get; }
    public Widget Root => _root;
    public bool IsShown => _root.ActiveSelf;
    public AdFormat Format => _format;
    public string CountdownText => _countdown.Text;
    public string Tagline => _tagline.Text;

    /// <summary>
    /// Must not run while the card is up: it would save the frozen scale and zero volume as the
    /// values to restore. Show guards against that.
    /// </summary>
    internal void Open(AdFormat format, string unit, string placement)
    {
        var rt = _owner.Runtime;
        _format = format;
        _unit = unit;
        _placement = placement;
        // Taken from the real-time clock, which the zero time scale below must not stop, or the
        // countdown would never end.
        _opened = rt.Clock.RealTime;
        _rewarded = false;
        _closable = format == AdFormat.Rewarded; // a rewarded break may be left early, without its reward
        _kind.Text = format == AdFormat.Rewarded ? "Rewarded advertisement" : "Advertisement";
        // Null when no product has a picture; the card then shows a plain green area and a general
        // tagline.
        var product = PickProduct();
        _picture.Sprite = product?.productImage is { Length: > 0 } img ? img : null;
        _picture.Color = _picture.Sprite == null ? new Color(60, 200, 120) : Color.White;
        _tagline.Text = product != null ? $"{product.productTitle}: now on our shelves" : "Fresh stock, friendly prices, every day";
        CloseButton.Caption = format == AdFormat.Rewarded ? "Skip" : "Close";
        CloseButton.Interactable = _closable;
        LearnMoreButton.SetActive(format == AdFormat.Interstitial);
        // Each value is saved before it is overwritten; the other way round, Close would restore
        // the frozen state.
        _savedScale = rt.Clock.TimeScale;
        rt.Clock.TimeScale = 0f;
        _savedVolume = rt.Audio.MasterVolume;
        rt.Audio.MasterVolume = 0f;
        _savedCursor = rt.Input.CursorCaptured;
        rt.Input.CursorCaptured = false;
        _root.SetActive(true);
        _root.SetAsLastSibling();
        // Fills the countdown at once, so text from the previous break is not seen. It has to
        // follow SetActive, because Update does nothing on a hidden card.
        Update();
    }

    private static Products? PickProduct()
    {
        var list = StoreManager.Instance?.productScriptable?.Products;
        if (list == null || list.Length == 0) return null;
        var withPicture = list.Where(p => !string.IsNullOrEmpty(p.productImage)).ToArray();
        // Needed before the pick: indexing an empty array would throw.
        if (withPicture.Length == 0) return null;
        // Uses the shared generator, so showing a card does not disturb the seeded load-failure
        // draws.
        return withPicture[Random.Shared.Next(withPicture.Length)]; // which product is shown is cosmetic
    }

    internal void Update()
    {
        if (!IsShown) return;
        var rt = _owner.Runtime;
        double elapsed = rt.Clock.RealTime - _opened;
        if (_format == AdFormat.Interstitial)
        {
            double left = _owner.InterstitialCloseAfter - elapsed;
            // Rounded up, so the count never reads 0 while waiting: 3.2 s into a 5 s wait, 1.8 s
            // are left and the text says 2 s.
            if (left > 0) _countdown.Text = "You can close this in " + Math.Ceiling(left).ToString("F0", CultureInfo.InvariantCulture) + " s";
            else if (!_closable)
            {
                // Also makes this branch run once per opening, so the log line is not repeated
                // each frame.
                _closable = true;
                CloseButton.Interactable = true;
                _countdown.Text = "Thanks for watching";
                rt.Log.Info("Ad break can be closed");
            }
        }
        else
        {
            double left = _owner.RewardedSeconds - elapsed;
            if (left > 0) _countdown.Text = "Reward in " + Math.Ceiling(left).ToString("F0", CultureInfo.InvariantCulture) + " s";
            else if (!_rewarded)
            {
                // Set before the owner is called, so one opening grants at most one reward, even
                // if a handler throws. The card then stays up until the player closes it.
                _rewarded = true;
                _countdown.Text = "Reward earned";
                CloseButton.Caption = "Close";
                _owner.CardRewarded(_unit, _placement);
            }
        }
    }

    private void Close()
    {
        // Repeats the check behind the button's Interactable state, so an interstitial cannot
        // close early by whatever way this is reached.
        if (!IsShown || !_closable) return;
        var rt = _owner.Runtime;
        _root.SetActive(false);
        // A time scale or volume someone set while the card was up is theirs; otherwise ours goes back.
        if (rt.Clock.TimeScale == 0f) rt.Clock.TimeScale = _savedScale;
        if (rt.Audio.MasterVolume == 0f) rt.Audio.MasterVolume = _savedVolume;
        rt.Input.CursorCaptured = _savedCursor;
        _owner.CardClosed(_format, _unit, _placement);
    }

    internal void Dispose() => _root.Parent?.Remove(_root);
}

/// <summary>The banner: a thin strip at the bottom centre of the window.</summary>
public sealed class AdBanner
{
    public const string RootName = "AdBanner";
    private readonly Widget _root;

    internal AdBanner(Widget parent)
    {
        // The banner's own frame is see-through; only the strip itself draws.
        _root = parent.Add(new Widget(RootName)).At(0.5f, 1f, 0, -2, 200, 28);
        var strip = _root.Add(new Panel("AdBannerStrip") { Color = new Color(18, 70, 60, 235), CornerRadius = 6 });
        strip.Stretch();
        strip.Add(new Label("AdBannerBadge", "Ad") { FontSize = 12, Bold = true, Color = new Color(255, 230, 150) }).At(0f, 0.5f, 7, 0, 22, 18);
        var text = strip.Add(new Label("AdBannerText", "Fresh stock daily") { FontSize = 15, Color = Color.White, Align = TextAlign.Center });
        text.Stretch();
        // The shift is half the 22 taken off the width below, so the centred text gives up room on
        // the badge's side only; change both together.
        text.Position = new System.Numerics.Vector2(11, 0); // clear of the badge
        text.Size = new System.Numerics.Vector2(-22, 0);
        _root.SetActive(false);
    }

    public Widget Root => _root;
    public bool IsShown => _root.ActiveSelf;
    /// <summary>
    /// Moved to the front on each showing, over siblings added since the last one.
    /// </summary>
    internal void Show(bool on) { _root.SetActive(on); if (on) _root.SetAsLastSibling(); }
    internal void Dispose() => _root.Parent?.Remove(_root);
}
