/*
 * Checks what the tutorial does when it resumes from stored progress, meets an index outside its
 * list, reaches its end or gets tasks in quick succession. StartedAt writes the stored index
 * before the world starts, and the TutorialPlay it returns drives the player and reads the prompt
 * panel. Some tests go through the player's mouse and keys, while others call CompleteTask
 * directly to reach a late state quickly. Results are read from the stored preferences, the screen
 * and the log.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Tutorial;

/// <summary>The tutorial's bookkeeping at its edges: restarts, stored progress out of range, the end, turns.</summary>
public class TutorialRuleTests
{
    /// <summary>
    /// Everything here runs before the tutorial starts, which is when stored progress is read. The
    /// extra action comes after the index is stored, so it can add to the setup or override it.
    /// </summary>
    private static TutorialPlay StartedAt(int storedIndex, Action<Zorvik.Tests.Play.PlayWorld>? more = null) =>
        new(beforeStart: w => { w.Rt.Prefs.SetInt(DataStrings._TaskProgress, storedIndex); more?.Invoke(w); });

    /// <summary>
    /// Each case is seeded with one checkout: indexes 13 and 14 put it back to 0, while 15 keeps
    /// the 1.
    /// </summary>
    [Theory]
    [InlineData(13, 0)] // the checkout lesson starts over with two fresh checkouts
    [InlineData(14, 0)]
    [InlineData(15, 1)] // past the lesson the count is the store's own
    public void A_restart_during_the_checkout_lesson_resets_its_checkouts(int storedIndex, int checkoutsAfter)
    {
        using var t = StartedAt(storedIndex, w =>
        {
            SaveData.Instance.totalCheckOuts = 1;
            w.Rt.Prefs.SetInt(DataStrings._LeaveButton, 1);
        });
        Assert.Equal(storedIndex, t.Index);
        Assert.Equal(checkoutsAfter, SaveData.Instance.totalCheckOuts);
        // The stored leave-button value was also seeded with 1 and must be reset or kept along
        // with the checkout count.
        Assert.Equal(checkoutsAfter, t.Rt.Prefs.GetInt(DataStrings._LeaveButton));
        Assert.True(t.PromptOnScreen);
        Assert.Equal(TutorialManager.PromptText(storedIndex, t.Ui.Keys), t.Prompt);
        Assert.Equal(storedIndex > TutorialTask.SecondCheckout, t.Ui.storeButton.ActiveSelf);
    }

    [Fact]
    public void The_prompt_shown_names_a_key_bound_anew_while_it_is_up()
    {
        // The first task whose prompt names the interact key.
        var defaults = new KeyBindings();
        var moved = new KeyBindings();
        moved.Rebind(HudAction.Interact, Key.G);
        // Finds the task by comparing its prompt under both sets of bindings, so the test survives
        // reordering of the tasks. First throws if no prompt names the key.
        int index = Enumerable.Range(0, TutorialManager.TaskCount).First(i => TutorialManager.PromptText(i, defaults) != TutorialManager.PromptText(i, moved));

        using var t = StartedAt(index);
        t.W.RunFor(0.2f);
        Assert.Equal(TutorialManager.PromptText(index, defaults), t.Prompt);
        // Changes the live bindings and nothing else, so the panel has to notice by itself and
        // redraw a prompt that is already showing.
        t.Ui.Keys.Rebind(HudAction.Interact, Key.G);
        t.W.RunFor(0.2f);
        Assert.Equal(TutorialManager.PromptText(index, moved), t.Prompt);
        // The spaces around the letter make sure it stands as a key name and is not part of a
        // word.
        Assert.Contains(" G ", t.Prompt);
    }

    [Fact]
    public void Walking_before_ever_looking_around_completes_nothing()
    {
        using var t = new TutorialPlay();
        t.Walk();
        t.W.RunFor(0.5f);
        Assert.Equal(0, t.Index);
        Assert.Equal(0, t.Rt.Prefs.GetInt(DataStrings._ForTutorialJoystick));
        // The step text counts from one, so index 0 of 21 tasks reads "1/21".
        Assert.Equal("1/21", t.Step);

        // Looking, then walking, is the lesson.
        t.Look();
        t.W.RunFor(1.1f);
        t.Walk();
        t.W.RunFor(0.3f);
        // Two tasks are completed by looking and then walking, which takes the index from 0 to 2;
        // the earlier walk counted for nothing.
        Assert.Equal(2, t.Index);
    }

    [Theory]
    [InlineData(TutorialTask.PickUpBox, false)]
    [InlineData(TutorialTask.ConfirmPrice, true)] // a restart during the price lesson keeps the sign usable
    [InlineData(TutorialTask.ReturnFromPricePanel, true)]
    public void The_sign_waits_for_the_price_lesson_with_the_prompt_on_screen(int storedIndex, bool opens)
    {
        using var t = StartedAt(storedIndex);
        var popUps = new List<string>();
        // The underscore is an ordinary variable here, which keeps the subscription alive to the
        // end of the test. It is disposed before the game, as using declarations end in reverse
        // order.
        using var _ = t.Rt.Events.Subscribe<HudMessageShown>(m => popUps.Add(m.Text));
        t.UseSign();
        Assert.Equal(opens, SuperMarketManager.Instance!.signBoard!.isObjectOpened);
        // A refused sign must tell the player why, and an accepted one must not: the message
        // appears exactly when the board stays closed.
        Assert.Equal(!opens, popUps.Contains(PlayerManager.FollowTheTutorial));
        Assert.True(t.PromptOnScreen);
    }

    /// <summary>
    /// With 21 tasks the valid indexes are 0 to 20, so 21 is the first value past the end and
    /// counts as finished, just like 99.
    /// </summary>
    [Theory]
    [InlineData(99, 1)]  // beyond the list: the tutorial is done
    [InlineData(21, 1)]
    [InlineData(-3, 0)]  // below it: from the first task
    public void A_stored_index_outside_the_list_is_corrected_and_logged(int stored, int doneAfter)
    {
        var log = new List<string>();
        // The log handler is attached before the start, because the correction is made and logged
        // while the tutorial starts up.
        using var t = StartedAt(stored, w => w.Rt.Log.LineWritten += log.Add);
        Assert.Equal(doneAfter, t.Rt.Prefs.GetInt(DataStrings._TasksSession));
        Assert.Contains(log, l => l.Contains("stored task index " + stored, StringComparison.Ordinal));
        if (doneAfter == 1)
        {
            Assert.False(t.PromptOnScreen);
            Assert.True(t.Ui.storeButton.ActiveSelf);
        }
        else
        {
            Assert.Equal(0, t.Index);
            Assert.Equal("1/21", t.Step);
        }
    }

    [Fact]
    public void The_last_task_ends_the_tutorial_for_good_and_later_calls_send_nothing()
    {
        var log = new List<string>();
        // PickUpParcel is the last task, so a single CompleteTask ends the tutorial.
        using var t = StartedAt(TutorialTask.PickUpParcel, w => w.Rt.Log.LineWritten += log.Add);
        t.Tut.CompleteTask();
        t.W.Step(2);
        Assert.Equal(1, t.Rt.Prefs.GetInt(DataStrings._TasksSession));
        Assert.Equal(1, t.Rt.Prefs.GetInt(DataStrings._LeaveButton));
        Assert.False(t.PromptOnScreen);
        int steps = log.Count(l => l.Contains("Tutorial Step", StringComparison.Ordinal));
        Assert.Equal(1, steps);

        t.Tut.CompleteTask();
        t.W.Step(2);
        // The index rests at TaskCount after the second call; if it went on rising, the finished
        // state would no longer be a fixed value.
        Assert.Equal(TutorialManager.TaskCount, t.Index);
        Assert.Equal(steps, log.Count(l => l.Contains("Tutorial Step", StringComparison.Ordinal)));

        // The sign and the Shop button are free, and the player is never held.
        t.UseSign();
        Assert.True(SuperMarketManager.Instance!.signBoard!.isObjectOpened);
    }

    [Fact]
    public void Two_tasks_within_half_a_second_turn_the_player_by_the_later_one()
    {
        using var t = StartedAt(TutorialTask.ReturnFromPricePanel);
        var look = t.W.Look;
        // Begins from a known direction, so the final view has to come from the tutorial's own
        // turning.
        look.SetRotation(180, 0);
        t.Tut.CompleteTask(); // to the sign
        // Only 0.2 seconds pass, so the second task arrives within the half second of the first
        // turn. The 0.6 seconds after it leave time for the later turn to finish.
        t.W.RunFor(0.2f);
        t.Tut.CompleteTask(); // to the checkout
        t.W.RunFor(0.6f);
        var counter = TutorialManager.AimPoint(t.Rt.FindObject(GameUtils.ITEM_CHECKOUT)!.Transform)!.Value;
        var sign = TutorialManager.AimPoint(SuperMarketManager.Instance!.signBoard!.Transform)!.Value;
        var forward = t.W.Pm.mainCamera!.Transform.Forward;
        // Above 0.999 is within about 2.6 degrees of the counter. The next check wants more than
        // about 8 degrees from the sign, so one direction cannot satisfy both.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(counter - t.W.Eye)) > 0.999f, "the player does not face the checkout");
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(sign - t.W.Eye)) < 0.99f);
    }

    [Fact]
    public void With_no_furniture_the_price_tag_arrow_stays_where_it_was()
    {
        using var t = new TutorialPlay();
        Assert.Empty(t.Market.all_furniture);
        var spot = t.Tut._PriceSetArrow!;
        // A marker position that shows any movement: with an empty furniture list there is no
        // price tag to point at, so the call must leave the spot alone.
        spot.Position = new Vector3(1, 2, 3);
        t.Tut.ShowPriceTagArrow();
        Assert.Equal(new Vector3(1, 2, 3), spot.Position);
    }
}
