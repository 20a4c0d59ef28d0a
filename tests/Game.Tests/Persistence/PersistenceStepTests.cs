/*
 * Checks how the save steps registered on GameManager take part in a snapshot and in the restore
 * at start. The first test boots the whole game and pins the list of steps; the others run a game
 * on a temporary folder, wait for the restore, call savingData and then look at the log, the
 * preferences or the file. The round trip disposes its first host before a second one opens the
 * same folder, so the values it reads back come from what was stored there.
 */
using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Store;

namespace Zorvik.Tests.Persistence;

public class PersistenceStepTests
{
    [Fact]
    public void A_booted_game_has_one_step_per_owner_that_keeps_state()
    {
        using var host = new HeadlessHost();
        ZorvikGame.Boot(host.Runtime);
        host.Step(2);
        // The comparison is ordered, so a step that is added, dropped or merely moved fails here.
        Assert.Equal(new[] { CatalogPersistence.StepName, SuperMarketManager.CashierStep, DayPersistence.DayClockStep, GameManager.WorldStep, DeliveryTime.StepName, DayPersistence.DayTotalsStep },
            GameManager.Instance!.PersistenceSteps);
    }

    [Fact]
    public void A_registered_step_is_captured_with_every_snapshot_and_restored_once_and_a_failing_step_spoils_no_other()
    {
        using var dir = new TempFolder();
        var restored = new List<string>();
        using (var g = new StoreGame(dir.Path))
        {
            g.Host.Step(2);
            // Registered ahead of "name", so an exception that ended the loop would keep "name"
            // from running. The two messages differ, which lets the log tell a failed capture from
            // a failed restore.
            g.Manager.RegisterPersistence("broken", _ => throw new InvalidOperationException("no disk"), _ => throw new InvalidOperationException("no data"));
            g.Manager.RegisterPersistence("name", save => save.storeName = "Step Shop", save => restored.Add(save.storeName));
            g.UntilRestored();
            Assert.Equal(new[] { "For Sale" }, restored);
            Assert.True(g.Runtime.Log.Contains("Persistence step \"broken\" failed to restore : no data"));

            // Cleared first, so the 1 read below can only come from savingData carrying on past
            // the failing step.
            g.Runtime.Prefs.SetInt(DataStrings._FirstSession, 0);
            g.Manager.savingData();
            Assert.True(g.Runtime.Log.Contains("Persistence step \"broken\" failed to capture : no disk"));
            Assert.Equal(1, g.Runtime.Prefs.GetInt(DataStrings._FirstSession));
        }
        // The step after the failing one reached the file.
        Assert.Contains("\"storeName\": \"Step Shop\"", File.ReadAllText(Path.Combine(dir.Path, "SavedGame.json")));
    }

    [Fact]
    public void A_step_name_registers_once()
    {
        using var dir = new TempFolder();
        using var g = new StoreGame(dir.Path);
        g.Host.Step(2);
        // The manager has already registered this name itself, so even empty delegates are
        // refused.
        var e = Assert.Throws<InvalidOperationException>(() => g.Manager.RegisterPersistence(GameManager.WorldStep, _ => { }, _ => { }));
        Assert.Contains("\"world\"", e.Message);
    }

    [Fact]
    public void The_day_totals_and_clock_go_through_their_steps_into_the_file_and_back()
    {
        using var dir = new TempFolder();
        using (var host = new HeadlessHost(dir.Path))
        {
            host.Runtime.Prefs.SetInt(DataStrings._TasksSession, 1);
            ZorvikGame.Boot(host.Runtime);
            Assert.True(host.RunUntil(() => GameManager.Instance!.IsWorldRestored, 3f));
            var ui = UIManager.Instance!;
            ui.totalCustomers = 7;
            ui.dailyRevenues = 41.5f;
            ui.dailySpending = 12.25f;
            ui.yesterDayBalance = 333f;
            DayTimer.instance!.timeValue = 40000f;
            GameManager.Instance!.savingData();
        }
        using (var host = new HeadlessHost(dir.Path))
        {
            host.Runtime.Prefs.SetInt(DataStrings._TasksSession, 1);
            ZorvikGame.Boot(host.Runtime);
            Assert.True(host.RunUntil(() => GameManager.Instance!.IsWorldRestored, 3f));
            var ui = UIManager.Instance!;
            Assert.Equal((7, 41.5f, 12.25f, 333f), (ui.totalCustomers, ui.dailyRevenues, ui.dailySpending, ui.yesterDayBalance));
            // Exact equality also requires that the clock has not moved on between its restore and
            // this check.
            Assert.Equal(40000f, DayTimer.instance!.timeValue);
        }
    }
}
