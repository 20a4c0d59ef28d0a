/*
 * Drives the shop sign as a player would, by aiming at it and pressing the interact key, and then
 * reads the effects from the saved preferences, the HUD panels and the guide arrow. One test
 * starts a guided session and expects the opening to complete a tutorial task a single time. The
 * other starts an ordinary session and expects the same opening to leave the tutorial preferences
 * alone. Both go through FaceTheSign first, because the key acts on whatever the player is aiming
 * at.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

/// <summary>The shop sign through the player's aim and interact key: opening the store in the guided first session.</summary>
public class SignBoardTests
{
    /// <summary>
    /// Asserts that the aim landed and the button is visible, so a failed key press later cannot be
    /// blamed on a missed sign.
    /// </summary>
    private static GameObject FaceTheSign(PlayWorld w)
    {
        var sign = w.Rt.FindObject(GameUtils.ITEM_SIGNBOARD)!;
        w.Face(sign.Transform.Position, new Vector3(0, 0, -1), 1.6f);
        Assert.Same(sign, w.Pm.interactedObject);
        Assert.True(w.Ui.interactableButton.ActiveInHierarchy);
        return sign;
    }

    [Fact]
    public void OpeningTheStoreCompletesItsTutorialTaskOnceHidesTheArrowAndSwapsTheEndOfDayObjective()
    {
        // The lesson has reached the sign: the price is set.
        using var w = new PlayWorld(tutorial: true, withHud: true, beforeStart: p => p.Rt.Prefs.SetInt(DataStrings._TaskProgress, TutorialTask.OpenTheStore));
        var prefs = w.Rt.Prefs;
        var arrow = Activate3DModel.Instance!.Arrow!;
        // The arrow and both panels are put in the state opposite to the expected one, so the
        // checks after the press can only pass if the opening changed them.
        arrow.SetActive(true);
        w.Ui.objectivePanel.SetActive(false);
        w.Ui.endDayObjectiveOpenStore.SetActive(true);
        int progress = prefs.GetInt("TaskProgress");
        var board = FaceTheSign(w).GetComponent<Item>()!;
        Assert.False(board.isObjectOpened);

        w.PressKey(HudAction.Interact);
        w.Step(2);
        Assert.True(board.isObjectOpened);
        Assert.Equal(1, prefs.GetInt(DataStrings._ForTutorialGotoCheckout));
        Assert.Equal(progress + 1, prefs.GetInt("TaskProgress"));
        Assert.False(arrow.ActiveSelf);
        Assert.False(w.Ui.endDayObjectiveOpenStore.ActiveSelf);
        Assert.True(w.Ui.objectivePanel.ActiveSelf);

        // Closing and opening again is no second completion.
        arrow.SetActive(true);
        // This press closes the store and the next one opens it again; the arrow, switched on by
        // hand just before, must survive both.
        w.PressKey(HudAction.Interact);
        w.Step(2);
        Assert.False(board.isObjectOpened);
        w.PressKey(HudAction.Interact);
        w.Step(2);
        Assert.True(board.isObjectOpened);
        Assert.Equal(progress + 1, prefs.GetInt("TaskProgress"));
        Assert.True(arrow.ActiveSelf);
    }

    [Fact]
    public void AfterTheGuidedSessionOpeningTheStoreTouchesNoTutorialState()
    {
        using var w = new PlayWorld(withHud: true);
        var prefs = w.Rt.Prefs;
        int progress = prefs.GetInt("TaskProgress");
        var board = FaceTheSign(w).GetComponent<Item>()!;
        w.PressKey(HudAction.Interact);
        w.Step(2);
        Assert.True(board.isObjectOpened);
        Assert.Equal(0, prefs.GetInt(DataStrings._ForTutorialGotoCheckout));
        Assert.Equal(progress, prefs.GetInt("TaskProgress"));
    }
}
