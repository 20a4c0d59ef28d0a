/*
 * Drives the doctor room through its hire door and upgrade board and compares the result with
 * level tables written out as test rows. A test builds its own DoctorWorld at a store level, then
 * either hires at the door or sets a doctor level as a save would, and acts by aiming and
 * clicking. Results are read from the room's objects, the HUD, the AI manager and the shared
 * SaveData record, which have to agree. The store level decides what is unlocked, while the doctor
 * level decides what is shown and sold.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Patients;

/// <summary>The doctor room's door, its six levels and its upgrade board, used by the player with the real HUD.</summary>
public class DoctorRoomTests
{
    /// <summary>
    /// The first column is the level the room has now, but header and price belong to the next
    /// step: at d = 2 the board reads "Doctor Level 3" and asks $200. Checkup time, disease bound
    /// and furnishing describe the current level.
    /// </summary>
    public static IEnumerable<object[]> Levels => new object[][]
    {
        // d, store level, locked, lock text, header, treatment, price, checkup s, diagnoses below, second doctor, furnishing level shown
        new object[] { 1, 4, true, "Unlocks at Level 7", "Doctor Level 2", "Cold Cough", "Upgrade $100", 13f, 1, false, 0 },
        new object[] { 1, 7, false, "", "Doctor Level 2", "Cold Cough", "Upgrade $100", 13f, 1, false, 0 },
        new object[] { 2, 9, true, "Unlocks at Level 10", "Doctor Level 3", "Rashes", "Upgrade $200", 10f, 2, false, 2 },
        new object[] { 2, 10, false, "", "Doctor Level 3", "Rashes", "Upgrade $200", 10f, 2, false, 2 },
        new object[] { 3, 14, true, "Unlocks at Level 15", "Doctor Level 4", "Dengue", "Upgrade $300", 8f, 3, true, 3 },
        new object[] { 4, 20, false, "", "Doctor Level 5", "High BP", "Upgrade $400", 6f, 4, true, 4 },
        new object[] { 5, 24, true, "Unlocks at Level 25", "Doctor Level 6", "Diabetes", "Upgrade $500", 5f, 5, true, 5 },
    };

    [Theory, MemberData(nameof(Levels))]
    public void TheBoardTheRoomAndTheRulesFollowTheLevelTable(int d, int storeLevel, bool locked, string lockText, string header,
        string treatment, string price, float checkup, int maxIndex, bool second, int furnishing)
    {
        // The constructor sets the store level before the doctor level is applied, so the lock
        // state is worked out from both.
        using var w = new DoctorWorld(storeLevel);
        w.SetDoctorLevel(d);
        var room = w.Room;
        Assert.True(room.doctorUpgradeUI!.ActiveSelf);
        Assert.Equal((locked, !locked), (room.upgradeRedButton!.ActiveSelf, room.upgradeGreenButton!.ActiveSelf));
        Assert.Equal(lockText, room.unlockAtLevelText!.Text);
        Assert.Equal((header, treatment, price), (room.doctorUIHeaderText!.Text, room.newTreatmentNameText!.Text, room.unlockPriceTxt!.Text));
        Assert.Equal(checkup, w.Ai.doctorCheckupTime);
        Assert.Equal(maxIndex, w.Ai.maxUnlockedDiseaseIndex);
        Assert.Equal((!second, second), (w.Market.doctorAI!.GameObject.ActiveSelf, w.Market.doctorAI2!.GameObject.ActiveSelf));
        var sets = new[] { room.firstUpgradeObj, room.secondUpgradeObj, room.thirdUpgradeObj, room.fourthUpgradeObj, room.fifthUpgradeObj };
        // The furnishing sets start at level 2, hence the offset: furnishing 3 matches i = 1, so
        // secondUpgradeObj alone is active. The value 0 matches no index and expects all five sets
        // to be off.
        for (int i = 0; i < sets.Length; i++) Assert.Equal(furnishing == i + 2, sets[i]!.ActiveSelf);
        Assert.Equal(d < 2, room.bed1st!.ActiveSelf);
        Assert.All(room.wallMaterial, r => Assert.Equal(d >= 2 ? room.wall2nd : null, r.Texture));
    }

    [Fact]
    public void AtTheTopLevelTheBoardGoesAwayAndEveryDiseaseCanBeDiagnosed()
    {
        using var w = new DoctorWorld(30);
        w.SetDoctorLevel(6);
        Assert.False(w.Room.doctorUpgradeUI!.ActiveSelf);
        // The bound is exclusive: 7 allows indexes 0 to 6, the whole list of seven diseases.
        Assert.Equal(7, w.Ai.maxUnlockedDiseaseIndex);
        Assert.True(w.Room.fifthUpgradeObj!.ActiveSelf);
        Assert.True(w.Market.doctorAI2!.GameObject.ActiveSelf);
    }

    public static TheoryData<string, int, bool, bool, bool> Hiring => new()
    {
        // case, store level, store open, hired, patient at once
        { "open store at level 4", 4, true, true, true },
        { "closed store at level 4", 4, false, true, false },
        { "level 3 cannot hire", 3, true, false, false },
    };

    [Theory, MemberData(nameof(Hiring))]
    public void ThePlayerHiresTheDoctorAtTheBoardedDoor(string name, int storeLevel, bool open, bool hired, bool patientAtOnce)
    {
        using var w = new DoctorWorld(storeLevel);
        // The sign is turned before hiring, because a patient comes at the moment of hiring when
        // the store is already open.
        if (open) w.W.TurnSign();
        Assert.Equal(storeLevel >= 4, w.Ai.greenBuyButtonAtDoor!.ActiveSelf);
        Assert.Equal(storeLevel < 4, w.Ai.redBuyButtonAtDoor!.ActiveSelf);
        Assert.Equal(storeLevel >= 4, w.Room._TutorialArrow!.ActiveSelf);
        // HireAtDoor returns false when the aim does not offer the board, so at level 3 no click
        // is made at all.
        Assert.Equal(storeLevel >= 4, w.HireAtDoor());
        // In these three rows the right side is false each time: the arrow goes out on hiring, and
        // at level 3 it was not lit to begin with.
        Assert.Equal(!hired && storeLevel >= 4, w.Room._TutorialArrow.ActiveSelf);
        Assert.Equal(hired, w.Market.isDocterHired);
        Assert.Equal(hired, SaveData.Instance.doctorhired);
        Assert.Equal(hired ? 1 : 0, SaveData.Instance.doctorUpgradeLevelNum);
        Assert.Equal(!hired, w.Market.lockedBoardOfDoctorRoom!.ActiveSelf);
        Assert.Equal(hired, w.Room.doctorUpgradeUI!.ActiveSelf);
        Assert.Equal(hired, w.Market.doctorAI!.GameObject.ActiveSelf);
        Assert.False(w.Market.doctorAI2!.GameObject.ActiveSelf);
        Assert.Equal(patientAtOnce ? 1 : 0, w.Patients.Count());
        // A doctor hired behind a closed sign gets the first patient when the store opens, and
        // just one.
        if (hired && !open)
        {
            w.W.TurnSign();
            Assert.Single(w.Patients);
        }
        if (hired) Assert.Contains("MouseClick", w.Rt.Audio.History.Select(p => p.Clip));
        // The name labels the case in the test output; the discard marks it as used.
        _ = name;
    }

    /// <summary>
    /// Cash after is cash minus the price of the step, as in 520 - 500 = 20 at level 5. The 300 row
    /// pins the boundary: having exactly the price is enough.
    /// </summary>
    public static TheoryData<int, int, float, int, float, string?> Upgrades => new()
    {
        // d, store level, cash, level after, cash after, text shown
        { 3, 15, 250, 3, 250, DoctorRoom.NotEnoughCash },
        { 3, 15, 300, 4, 0, DoctorRoom.Upgraded },
        { 1, 7, 150, 2, 50, DoctorRoom.Upgraded },
        { 5, 25, 520, 6, 20, DoctorRoom.Upgraded },
        { 2, 9, 500, 2, 500, null }, // locked: nothing happens
    };

    [Theory, MemberData(nameof(Upgrades))]
    public void ThePlayerUpgradesAtTheBoardWhenUnlockedAndPaidFor(int d, int storeLevel, float cash, int after, float cashAfter, string? shown)
    {
        using var w = new DoctorWorld(storeLevel);
        w.SetDoctorLevel(d);
        w.SetCash(cash);
        int raised = 0;
        GlobalEventManager.OnDoctorLevelUpgraded += () => raised++;
        // Read before the board is used, since a row with no expected text demands that the HUD
        // still shows the same words.
        string before = w.Shown;
        w.UseBoard();
        Assert.Equal(after, SaveData.Instance.doctorUpgradeLevelNum);
        Assert.Equal(cashAfter, w.Ui.balanceNum);
        // The HUD balance and the saved cash are separate values, so both are checked after
        // paying.
        Assert.Equal(cashAfter, SaveData.Instance.TotalCash);
        Assert.Equal(after > d ? 1 : 0, raised);
        Assert.Equal(shown ?? before, w.Shown);
        // A row without a checkup time falls back to the current value, so the comparison then
        // holds whatever that value is.
        if (after > d) Assert.Equal(DoctorRoom.Row(after, storeLevel).CheckupTime ?? w.Ai.doctorCheckupTime, w.Ai.doctorCheckupTime);
    }

    [Fact]
    public void TheStepToLevelThreeWaitsWhileTheFirstDoctorExamines()
    {
        // Store level 10 unlocks this step and 1000 covers its $200, which leaves the busy doctor
        // as the reason for refusal.
        using var w = new DoctorWorld(10);
        w.SetDoctorLevel(2);
        w.SetCash(1000);
        // The patient is made straight from a template and handed to the doctor, which skips the
        // walk from the entrance.
        var patient = GameObject.Instantiate(w.Ai.patientAITemplates[0]).GetComponent<PatientAI>()!;
        w.W.Step();
        Assert.True(w.Market.doctorAI!.StartDoctorWorking(patient));
        w.UseBoard();
        Assert.Equal(DoctorRoom.DoctorWorking, w.Shown);
        Assert.Equal(2, SaveData.Instance.doctorUpgradeLevelNum);
        Assert.Equal(1000, w.Ui.balanceNum);
    }

    /// <summary>
    /// Saved level and level used: 9 comes down to 6, -3 comes up to 0, and 6 is the edge that
    /// stays as it is.
    /// </summary>
    public static TheoryData<int, int> DamagedLevels => new() { { 9, 6 }, { -3, 0 }, { 6, 6 } };

    [Theory, MemberData(nameof(DamagedLevels))]
    public void ADoctorLevelOutsideTheTableIsBroughtIntoIt(int saved, int used)
    {
        using var w = new DoctorWorld(30);
        var log = new List<string>();
        // Subscribed before the level is set, because the correction is logged while
        // SetDoctorLevel applies the table.
        w.Rt.Log.LineWritten += log.Add;
        w.SetDoctorLevel(saved);
        Assert.Equal(used, SaveData.Instance.doctorUpgradeLevelNum);
        Assert.Equal(saved != used, log.Any(l => l.Contains("outside 0 to 6")));
        // The correction is a log line and must not count as a runtime error.
        Assert.Empty(w.Rt.Errors);
    }
}
