/*
 * Checks that working the checkout and the price panel moves the tutorial forward. Each test
 * starts a world in tutorial mode, sets the preference marks that place the player at one step,
 * acts through aim and keys, and then reads the marks and the task counter. Some effects come at
 * once and others after a delay, so the moment of each check matters.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Stations;

/// <summary>The tutorial's steps that the stations complete, each once, with the real HUD.</summary>
public class StationTutorialTests
{
    /// <summary>
    /// The marks are written after the world has started and before the test's first action. The
    /// caller's pairs go last, so they win over the two defaults. The caller owns the returned
    /// world and disposes it.
    /// </summary>
    private static StationWorld Tutorial(params (string Key, int Value)[] prefs)
    {
        var s = new StationWorld(tutorial: true);
        // The look and walk steps are behind the player already.
        s.Rt.Prefs.SetInt(DataStrings._ForTutorialTouch, 1);
        s.Rt.Prefs.SetInt(DataStrings._ForTutorialJoystick, 1);
        foreach (var (k, v) in prefs) s.Rt.Prefs.SetInt(k, v);
        return s;
    }

    /// <summary>
    /// Tests compare this with a value read just before the action, so they do not depend on where
    /// the counter starts.
    /// </summary>
    private static int Progress(StationWorld s) => s.Rt.Prefs.GetInt("TaskProgress");

    [Fact]
    public void The_first_checkout_says_wait_for_the_customers_hides_the_leave_button_and_completes_its_task_once()
    {
        using var s = Tutorial((DataStrings._ForTutorialGotoCheckout, 1));
        SuperMarketManager.Instance!.signBoard!.isObjectOpened = true;
        var counter = s.Rt.FindObject(GameUtils.ITEM_CHECKOUT)!;
        // The collider's centre is in the counter's local space; TransformPoint turns it into the
        // world point to aim at.
        s.W.Face(counter.Transform.TransformPoint(counter.GetComponent<BoxCollider>()!.Center), new Vector3(0, 0, 1), 1.4f);
        int before = Progress(s);
        s.Press(HudAction.Interact);
        Assert.False(s.Ui.leaveStoreButton.ActiveSelf);
        // The button is checked right after the press and again after this wait, so it may not
        // reappear when the guide text comes up.
        s.W.RunFor(1.2f);
        Assert.Equal(PlayerManager.WaitForTheCustomers, s.Ui.interactionGuidePopUpText.Text);
        Assert.False(s.Ui.leaveStoreButton.ActiveSelf);
        Assert.Equal(1, s.Rt.Prefs.GetInt(DataStrings._ForTutorialCheckoutComplete));
        Assert.Equal(before + 1, Progress(s));
        Assert.True(s.Pm.isPlayerAtCheckout);
    }

    [Fact]
    public void Tapping_a_price_tag_at_its_step_frees_the_player_and_completes_the_task_a_quarter_second_later()
    {
        using var s = Tutorial((DataStrings._LeaveButton, 0), (DataStrings._ForTutorialObjectThrew, 1));
        s.SetProduct("Paracetamol", 0.50f, 1.00f, 2.00f, 0.55f);
        var bar = s.StockedBar(GameUtils.ITEM_SHELF, new Vector3(0, 0, -3));
        s.W.Face(bar.Transform.Position, new Vector3(0, 0, 1), 1.0f);
        // Makes a missed aim fail here, rather than as a puzzling lack of progress further down.
        Assert.Same(bar.GameObject, s.Pm.interactedObject);
        // The step before held the player still.
        TutorialManager.instance!.isPlayerJam = true;
        int before = Progress(s);
        s.Press(HudAction.Interact);
        s.W.Step();
        Assert.False(TutorialManager.instance.isPlayerJam);
        Assert.Equal(1, s.Rt.Prefs.GetInt(DataStrings._ForTutorialPriceSetted));
        // The mark is already set but the counter has not moved yet; it follows within the 0.3 s
        // run below.
        Assert.Equal(before, Progress(s));
        s.W.RunFor(0.3f);
        Assert.Equal(before + 1, Progress(s));

        // The first move of the slider hides the panel's close button, so the step ends with OK.
        s.W.PressKey(Key.Right); s.W.Step();
        Assert.False(s.Ui.closebuttonOnSetPrice.ActiveSelf);
        Assert.Equal(1, s.Rt.Prefs.GetInt(DataStrings._ForTutorialPriceSlidingDone));
        s.Click(s.PriceWidget("OkButton"));
        Assert.Equal(1, s.Rt.Prefs.GetInt(DataStrings._ForTutorialShowThrowTrash));
        // A lower bound: one task for the tag and at least one more by the time OK has been
        // clicked.
        Assert.True(Progress(s) >= before + 2);
    }
}
