/*
 * Plays the checkout, the computer and the cashier spot as a player would: a test builds a
 * StationWorld, aims at the station, presses the interact key and reads the player mode, the
 * panels and the input state. Tutorial progress is arranged through prefs before the key is
 * pressed, because it decides whether a station accepts the player. Camera flights and sliding
 * panels take game time, so tests check some things at once and others only after running long
 * enough for the movement to end.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Stations;

/// <summary>The computer, the checkout and the cashier spot, used through the aim, the interact key and the HUD's buttons.</summary>
public class CheckoutAndComputerTests
{
    /// <summary>
    /// Aims at the centre of the box collider, turned into world space, or at the object's own
    /// position when it has none. The closing check makes a missed aim fail here and not later, as
    /// a key press that seems to do nothing.
    /// </summary>
    private static void AimAt(StationWorld s, string kind, Vector3 from, float distance = 1.3f)
    {
        var obj = s.Rt.FindObject(kind)!;
        var col = obj.GetComponent<BoxCollider>();
        var target = col != null ? obj.Transform.TransformPoint(col.Center) : obj.Transform.Position;
        s.W.Face(target, from, distance);
        Assert.Same(obj, s.Pm.interactedObject);
    }

    private static void AimAtCounter(StationWorld s) => AimAt(s, GameUtils.ITEM_CHECKOUT, new Vector3(0, 0, 1), 1.4f);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The four go together: while a station has the screen, the walking controls, the aim and the
    /// captured cursor are off and a panel counts as shown. Checking them as one catches a station
    /// that gives back only some.
    /// </summary>
    private static void AssertScreenTaken(StationWorld s, bool taken)
    {
        Assert.Equal(!taken, s.Ui.playerControllers.ActiveSelf);
        Assert.Equal(!taken, s.Pm.AimOn);
        Assert.Equal(!taken, s.Input.CursorCaptured);
        Assert.Equal(taken, PlayerFreeze.PanelShown);
    }

    [Fact]
    public void The_checkout_camera_goes_behind_the_counter_and_back_to_the_player_spot_facing_its_heading()
    {
        using var s = new StationWorld();
        var pm = s.Pm;
        var cam = pm.mainCamera!.Transform;
        var look = pm.playerCameraRotation!.Transform;
        AimAtCounter(s);
        s.Press(HudAction.Interact);
        Assert.True(pm.isPlayerAtCheckout);
        // The camera is detached as soon as the key is pressed, before its flight to the counter
        // has finished.
        Assert.Null(cam.Parent);
        Assert.False(s.Ui.storeButton.ActiveSelf);
        // Long enough for the flight to end, so the position can be compared closely.
        s.W.RunFor(1.1f);

        AssertNear(pm.transformCheckoutCameraPosRot!.Position, cam.Position);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6 degrees.
        Assert.True(Quaternion.Dot(pm.transformCheckoutCameraPosRot.Rotation, cam.Rotation) > 0.9999f);
        Assert.True(s.Ui.leaveStoreButton.ActiveSelf);
        Assert.Equal(PlayerMode.Checkout, pm.mode);
        AssertScreenTaken(s, true);
        Assert.Contains("TapToAccess", s.Effects);

        // The player turns away meanwhile; leaving still ends at the spot, facing its heading.
        pm.player!.Transform.Rotation = MathX.FromEuler(0, 37, 0);
        // The new heading gets two frames to act before the player leaves.
        s.W.Step(2);
        s.Click(s.Ui.leaveStoreButton);
        // The player stands at the spot right after the click, while the camera still needs the
        // 2.2 seconds below to come back.
        var spot = pm.transformCheckoutPlayerPosRot!;
        Assert.False(pm.isPlayerAtCheckout);
        Assert.False(s.Ui.leaveStoreButton.ActiveSelf);
        AssertNear(spot.Position, pm.player.Transform.Position, 0.05f);
        Assert.Equal(CheckoutCamera.Heading(spot), MathX.ToEuler(pm.player.Transform.Rotation).Y, 1);
        s.W.RunFor(2.2f);

        // Back under the player's look transform with a zero offset, the camera follows the
        // player's view again.
        Assert.Same(look, cam.Parent);
        AssertNear(Vector3.Zero, cam.LocalPosition);
        Assert.Equal(CheckoutCamera.SettledEuler.X, MathX.WrapSigned(MathX.ToEuler(cam.LocalRotation).X), 2);
        Assert.True(s.Ui.storeButton.ActiveSelf);
        Assert.Equal(PlayerMode.Walking, pm.mode);
        AssertScreenTaken(s, false);
        // Checked a second time because the camera's return must not turn the player away from the
        // spot's heading.
        Assert.Equal(CheckoutCamera.Heading(spot), MathX.ToEuler(pm.player.Transform.Rotation).Y, 1);
    }

    [Fact]
    public void Products_on_the_counter_light_up_green_while_the_player_is_at_the_checkout()
    {
        using var s = new StationWorld();
        var counter = s.Rt.FindObject(GameUtils.ITEM_CHECKOUT)!;
        // Made a child of the counter, since that is where the checkout is expected to find the
        // products to light up.
        var product = GameObject.Instantiate(s.W.Templates.ProductOf("Paracetamol"), counter.Transform);
        var outline = product.GetComponent<Outline>();
        var collider = product.GetComponent<Collider>();
        AimAtCounter(s);
        s.Press(HudAction.Interact);
        s.W.RunFor(1.1f);
        // A missing component gives null here, which differs from true, so the check also proves
        // that both exist.
        Assert.Equal((true, true), (outline?.Enabled, collider?.Enabled));
        Assert.Equal(PlayerManager.Green, outline!.OutlineColor);
        s.Press(HudAction.Leave);
        // No game time is run after the leave key: the light and the collider go off at once.
        Assert.Equal((false, false), (outline.Enabled, collider!.Enabled));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the change that causes the refusal and the
    /// text the player must read. The second row takes the tutorial one step further than the
    /// first, so the closed store becomes the reason given.
    /// </summary>
    public static TheoryData<string, Action<StationWorld>, string> CheckoutRefusals => new()
    {
        { "tutorial not at the checkout yet", s => s.Rt.Prefs.SetInt(DataStrings._TasksSession, 0), PlayerManager.FollowTheTutorial },
        { "tutorial, store closed", s => { s.Rt.Prefs.SetInt(DataStrings._TasksSession, 0); s.Rt.Prefs.SetInt(DataStrings._ForTutorialGotoCheckout, 1); }, PlayerManager.OpenTheStoreFirst },
        { "a cashier is hired", s => SuperMarketManager.Instance!.isCashierHired = true, PlayerManager.AlreadyHaveCashier },
    };

    [Theory]
    [MemberData(nameof(CheckoutRefusals))]
    public void A_refused_checkout_says_why_and_nothing_moves(string why, Action<StationWorld> arrange, string text)
    {
        using var s = new StationWorld();
        arrange(s);
        AimAtCounter(s);
        // Read after aiming, because facing the counter moves the player and the camera with it.
        var camPos = s.Pm.mainCamera!.Transform.Position;
        s.Press(HudAction.Interact);
        // An accepted checkout has moved the camera fully by this time, so a camera still in place
        // means a real refusal.
        s.W.RunFor(1.1f);
        Assert.False(s.Pm.isPlayerAtCheckout, why);
        AssertNear(camPos, s.Pm.mainCamera.Transform.Position);
        Assert.Equal(PlayerMode.Walking, s.Pm.mode);
        // A refusal may appear in the warning or in the interaction pop-up; the warning is read
        // when it is showing.
        var shown = s.Ui.warningGuideObj.ActiveSelf ? s.Ui.warningGuideText.Text : s.Ui.interactionGuidePopUpText.Text;
        Assert.Equal(text, shown);
    }

    [Fact]
    public void After_the_tutorial_the_checkout_works_with_the_store_closed()
    {
        using var s = new StationWorld();
        // Confirms the starting state, without which the test would say nothing about a closed
        // store. During the tutorial the same closed sign is a reason to refuse.
        Assert.False(SuperMarketManager.Instance!.signBoard!.isObjectOpened);
        AimAtCounter(s);
        s.Press(HudAction.Interact);
        Assert.True(s.Pm.isPlayerAtCheckout);
    }

    [Fact]
    public void The_computer_takes_the_screen_and_its_leave_control_slides_it_away_and_gives_it_back()
    {
        using var s = new StationWorld();
        AimAt(s, GameUtils.ITEM_PC, new Vector3(0, 0, 1));
        s.Press(HudAction.Interact);
        s.W.Step();
        Assert.True(s.Ui.computerAppPanel.ActiveSelf);
        Assert.Equal(PlayerMode.Computer, s.Pm.mode);
        AssertScreenTaken(s, true);

        s.Click(s.Widget(s.Ui.computerAppPanel, "CloseComputer"));
        Assert.True(s.Ui.computerAppPanel.ActiveSelf);   // still sliding away
        // The slide is over within 0.3 seconds; only then is the panel hidden and the screen given
        // back.
        s.W.RunFor(0.3f);
        Assert.False(s.Ui.computerAppPanel.ActiveSelf);
        AssertScreenTaken(s, false);
        Assert.True(s.Ui.storeButton.ActiveSelf);
        Assert.True(s.Ui.energyBarObj.ActiveSelf);
    }

    /// <summary>
    /// Only a session and a leave mark that are both 0 keep the computer shut. The third number has
    /// no part in opening; it decides whether the app can be left.
    /// </summary>
    public static TheoryData<int, int, int, bool> ComputerGates => new()
    {
        // TasksSession, LeaveButton, ForTutorialBuyInCart, opens
        { 0, 0, 0, false },   // the tutorial has not reached the computer
        { 0, 1, 0, true },
        { 1, 0, 0, true },    // a finished tutorial whose mark was lost still lets the player order
        { 1, 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(ComputerGates))]
    public void The_computer_opens_unless_the_tutorial_has_not_reached_it(int session, int leave, int boughtInCart, bool opens)
    {
        using var s = new StationWorld();
        s.Rt.Prefs.SetInt(DataStrings._TasksSession, session);
        s.Rt.Prefs.SetInt(DataStrings._LeaveButton, leave);
        s.Rt.Prefs.SetInt(DataStrings._ForTutorialBuyInCart, boughtInCart);
        AimAt(s, GameUtils.ITEM_PC, new Vector3(0, 0, 1));
        s.Press(HudAction.Interact);
        s.W.Step();
        Assert.Equal(opens, s.Ui.computerAppPanel.ActiveSelf);
        if (!opens)
        {
            Assert.Equal(PlayerManager.FollowTheTutorial, s.Ui.interactionGuidePopUpText.Text);
            return;
        }
        // Mid-tutorial, before the first purchase, the app cannot be left.
        s.Click(s.Widget(s.Ui.computerAppPanel, "CloseComputer"));
        // Runs past the slide, so a panel still open was kept open and is not just on its way out.
        s.W.RunFor(0.3f);
        // For the row 0, 1, 0 this is true and the app stays open; for 1, 0, 0 the tutorial is
        // finished, so it closes although nothing was bought.
        Assert.Equal(session == 0 && boughtInCart == 0, s.Ui.computerAppPanel.ActiveSelf);
    }

    [Fact]
    public void A_leave_request_while_walking_moves_nobody()
    {
        using var s = new StationWorld();
        var at = s.Pm.player!.Transform.Position;
        // Called directly, since the leave button is not showing while the player walks.
        s.Pm.OnClickLeavePC();
        // Longer than the 2.2 seconds a real leave is given, so a wrongly started move would have
        // shown itself.
        s.W.RunFor(2.5f);
        AssertNear(at, s.Pm.player.Transform.Position, 0.05f);
        Assert.True(s.Pm.AimOn);
    }

    [Fact]
    public void The_cashier_spot_opens_the_hire_panel_and_without_a_video_says_so_and_hires_nobody()
    {
        using var s = new StationWorld();
        var spot = SuperMarketManager.Instance!.rewardCashier!;
        s.W.Face(spot.Transform.Position + new Vector3(0, 0.05f, 0), new Vector3(-1, 0, -0.4f), 1.3f);
        Assert.Same(spot, s.Pm.interactedObject);
        s.Press(HudAction.Interact);
        Assert.True(s.Ui.hireCashierPanel.ActiveSelf);
        // The spot's collider is off while its panel is open and must come back when the panel
        // closes.
        Assert.False(spot.GetComponent<Collider>()!.Enabled);
        Assert.False(s.Input.CursorCaptured);
        var hired = new List<CashierHireRequested>();
        s.Rt.Events.Subscribe<CashierHireRequested>(hired.Add);

        // Advertisements off and no countdown: the answer is "unavailable".
        AdManager.Instance!._AllowAds = false;
        // Without this panel there is no countdown to stand in for the video, which the next test
        // relies on, so the request is answered straight away.
        AdManager.Instance._RVPanel = null;
        s.Click(s.Widget(s.Ui.hireCashierPanel, "WatchVideoButton"));
        Assert.True(s.Ui._NoAdsFeedback.ActiveSelf);
        Assert.True(s.Rt.Log.Contains("Can't Load AD : Unavailable"));
        Assert.Empty(hired);
        // The offer stays open after a failed request, so the player can try again or close it.
        Assert.True(s.Ui.hireCashierPanel.ActiveSelf);

        s.Click(s.Widget(s.Ui.hireCashierPanel, "CloseHire"));
        Assert.False(s.Ui.hireCashierPanel.ActiveSelf);
        Assert.True(spot.GetComponent<Collider>()!.Enabled);
        // The cursor is checked only after two more frames, not right after the click.
        s.W.Step(2);
        Assert.True(s.Input.CursorCaptured);
    }

    [Fact]
    public void A_finished_cashier_video_closes_the_hire_panel_and_asks_for_the_cashier()
    {
        using var s = new StationWorld();
        var hired = new List<CashierHireRequested>();
        // Subscribed before the video is asked for, so the request cannot be missed.
        s.Rt.Events.Subscribe<CashierHireRequested>(hired.Add);
        var spot = SuperMarketManager.Instance!.rewardCashier!;
        s.W.Face(spot.Transform.Position + new Vector3(0, 0.05f, 0), new Vector3(-1, 0, -0.4f), 1.3f);
        s.Press(HudAction.Interact);
        // With advertisements off a countdown stands in for the video.
        AdManager.Instance!._AllowAds = false;
        s.Click(s.Widget(s.Ui.hireCashierPanel, "WatchVideoButton"));
        // The countdown needs game time to run out, and the hire request is the sign that it did;
        // 15 seconds is only the upper limit.
        Assert.True(s.W.Host.RunUntil(() => hired.Count > 0, 15f));
        Assert.False(s.Ui.hireCashierPanel.ActiveSelf);
    }
}
