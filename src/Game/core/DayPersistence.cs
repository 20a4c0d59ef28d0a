namespace Zorvik;

/// <summary>
/// The persistence steps of the day clock and of the HUD's day totals. Their owners register them when
/// they start; for owners that do not (yet) register themselves the game manager registers these at its
/// start, once each.
/// </summary>
public static class DayPersistence
{
    public const string DayClockStep = "day clock";
    public const string DayTotalsStep = "day totals";

    /// <summary>The clock's time of day goes into the record; the clock reads it back itself when it starts.</summary>
    public static void RegisterDayClock(GameManager manager, DayTimer timer) =>
        manager.RegisterPersistence(DayClockStep,
            save => { if (!timer.IsDestroyed) save.dayTime = timer.timeValue; },
            _ => { });

    /// <summary>Customers served, yesterday's balance, and the day's spending and revenue.</summary>
    public static void RegisterDayTotals(GameManager manager, UIManager hud) =>
        manager.RegisterPersistence(DayTotalsStep,
            save =>
            {
                if (hud.IsDestroyed) return;
                save.totalCustomers = hud.totalCustomers;
                save.yesterdayBalance = hud.yesterDayBalance;
                save.dailySpending = hud.dailySpending;
                save.dailyRevenues = hud.dailyRevenues;
            },
            save =>
            {
                if (hud.IsDestroyed) return;
                hud.totalCustomers = save.totalCustomers;
                hud.yesterDayBalance = save.yesterdayBalance;
                hud.dailySpending = save.dailySpending;
                hud.dailyRevenues = save.dailyRevenues;
            });

    /// <summary>Registers the steps of the day clock and the HUD present in the scene, unless they registered already.</summary>
    public static void RegisterOwners(GameManager manager)
    {
        if (DayTimer.instance is { } timer && !manager.HasPersistence(DayClockStep)) RegisterDayClock(manager, timer);
        if (UIManager.Instance is { } hud && !manager.HasPersistence(DayTotalsStep)) RegisterDayTotals(manager, hud);
    }
}
