/*
 * Builds the covers and small notices that lie over the game: loading, missing connection,
 * rewarded video and two short ad messages. Each class creates its widgets in BuildInto and
 * returns the root that HudPanel then shows and hides, so Build has to run before Show, Hide or
 * Update. The three full-screen covers are modal and hold the player, while the two ad notices let
 * play go on. The loading bar and the time stamp of the no-video notice are kept on the shared
 * UIManager, not in the panels.
 */
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>The loading screen that covers the scene while it comes up.</summary>
public sealed class LoadingPanel : HudPanel
{
    public LoadingPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        // Cover hides its panel unless told otherwise; this one starts visible, so Shown is true
        // as soon as Build returns.
        var root = Cover(hud, "loadingPanel", new Color(16, 60, 56), hidden: false);
        Text(root, "LoadingTitle", "Zorvik Pharmacy", 56, Color.White, TextAlign.Center, true).At(0.5f, 0.4f, 0, 0, 800, 80);
        var track = root.Add(new Image("LoadingTrack") { Color = new Color(255, 255, 255, 50), CornerRadius = 8 });
        track.At(0.5f, 0.6f, 0, 0, 560, 16);
        // The filler starts at 0 and lies over the whole track. Progress shows only when
        // FillAmount is raised through Ui.loadingFiller, as nothing in this class moves it.
        Ui.loadingFiller = track.Add(new Image("loadingFiller") { Color = HudTheme.Energy, CornerRadius = 8, FillAmount = 0 });
        Ui.loadingFiller.Stretch();
        return root;
    }
}

/// <summary>Blocks the game while a connection is required and missing.</summary>
public sealed class NoConnectionPanel : HudPanel
{
    public NoConnectionPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var root = Cover(hud, "_NoInternetPanel", new Color(10, 14, 20, 235));
        Text(root, "NoInternetTitle", "No Internet Connection", 38, Color.White, TextAlign.Center, true).At(0.5f, 0.42f, 0, 0, 700, 60);
        Text(root, "NoInternetText", "Please connect to the internet to keep playing.", 22, new Color(200, 210, 220), TextAlign.Center).At(0.5f, 0.52f, 0, 0, 700, 40);
        return root;
    }

    /// <summary>Shown exactly while the game controller says the connection is missing.</summary>
    public override void Update()
    {
        // Without a GameController the answer counts as online, so the cover stays away.
        bool online = GameController.Instance?.IsInternetConnectionActive() ?? true;
        // Shown equal to online means the panel is in the wrong state, either up while connected
        // or hidden while not, and only then is it switched. Update must therefore also run while
        // the panel is hidden, or it could not appear.
        if (Shown == online) Root.SetActive(!online);
    }
}

/// <summary>The rewarded video's countdown cover.</summary>
public sealed class RewardedVideoPanel : HudPanel
{
    public RewardedVideoPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var root = Cover(hud, "_RVPanel", new Color(10, 14, 20, 240));
        Text(root, "RVTitle", "Advertisement", 40, Color.White, TextAlign.Center, true).At(0.5f, 0.4f, 0, 0, 600, 60);
        return root;
    }
}

/// <summary>"Video not available right now": shown for a while, over the game, without holding the player.</summary>
public sealed class NoAdsPanel : HudPanel
{
    public const string Message = "Video not available right now";

    public NoAdsPanel(UIManager ui) : base(ui, modal: false) { }

    protected override Widget BuildInto(Widget hud)
    {
        var root = Hidden(hud.Add(new Panel("_NoAdsFeedback") { Color = HudTheme.Chip, CornerRadius = 22, BlocksPointer = false }));
        root.At(0.5f, 1, 0, -120, 460, 50);
        Text(root, "NoAdsText", Message, 21, Color.White, TextAlign.Center, true).Stretch(6);
        return root;
    }

    /// <summary>
    /// Shows the notice and restarts its time, so a second call while it is up keeps it there for a
    /// full period more.
    /// </summary>
    public void Flash()
    {
        Show();
        Ui.lastNoAdsDisplayed = (float)Runtime.Clock.Time;
    }

    public override void Update()
    {
        // Measured on the same clock that Flash stamps: flashed at 10 with a display time of 2, it
        // goes at the first Update at 12 or later. Showing the panel without Flash would measure
        // from the previous stamp.
        if (Shown && Runtime.Clock.Time - Ui.lastNoAdsDisplayed >= Ui._TimeToDisplayNoAds) Hide();
    }
}

/// <summary>"Loading video...", while an ad is on its way.</summary>
public sealed class AdLoadingPanel : HudPanel
{
    public AdLoadingPanel(UIManager ui) : base(ui, modal: false) { }

    protected override Widget BuildInto(Widget hud)
    {
        // There is no timer here, so whoever shows this notice must also hide it.
        var root = Hidden(hud.Add(new Panel("adIsLoadingPanel") { Color = HudTheme.Chip, CornerRadius = 22 }));
        root.At(0.5f, 0.5f, 0, 0, 320, 60);
        Text(root, "AdLoadingText", "Loading video...", 22, Color.White, TextAlign.Center, true).Stretch(6);
        return root;
    }
}
