/*
 * Plays patient visits from the doctor to the checkout on the game's manual clock. Visit hires the
 * doctor and opens the store, and the tests then wait with RunUntil for the doctor's work, the
 * patient's stage or its prescription before acting. The normal path is examination, an optional
 * trip to a medicine shelf, the queue, the prescription clicked by the player and then the
 * payment; other tests cut in with a full queue, a closing store, an upgrade or a lost shelf.
 * Patients, counters and the bill live in the shared AI manager, so the order of hiring, setting
 * the level and opening matters.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Patients;

/// <summary>A patient's whole visit in the running game: doctor, perhaps a shelf, the queue, the prescription the player takes, payment.</summary>
public class PatientVisitTests
{
    /// <summary>A hired doctor at a level, the store open: a patient comes at once.</summary>
    private static (DoctorWorld W, PatientAI Patient) Visit(int storeLevel = 4, int doctorLevel = 1, int seed = 7)
    {
        // The order counts: hiring gives level 1, so a higher level is set afterwards, and the
        // sign is turned last so the patient is sent to the doctor of the final level. Single
        // fails if opening sends no patient or more than one.
        var w = new DoctorWorld(storeLevel, seed);
        Assert.True(w.HireAtDoor());
        if (doctorLevel > 1) w.SetDoctorLevel(doctorLevel);
        w.W.TurnSign();
        return (w, w.Patients.Single());
    }

    [Fact]
    public void APatientWithoutMedicinesIsExaminedHandsOverItsPrescriptionAndHoldsOutPaymentForTheFeeAlone()
    {
        var (w, p) = Visit();
        // The world arrives inside a tuple, so a second variable is needed to have it disposed
        // when the test ends.
        using var world = w;
        var doctor = w.Market.doctorAI!;
        Assert.Same(w.Ai.patientStandingPoint, p.currentTarget);
        Assert.True(w.RunUntil(() => doctor.IsDoctorWorking, 60f));
        Assert.Same(p, doctor.patient);
        Assert.True(doctor.progressBar!.ActiveSelf);
        Assert.True(doctor.doctorAnimator!.GetBool(DoctorAI.WorkTalk));
        w.RunFor(6.5f); // half of level 1's 13 s
        // 6.5 of 13 seconds is a fill of 0.5; the margin of 0.05 allows for the frames around the
        // start.
        Assert.InRange(doctor.progressFill, 0.45f, 0.55f);
        Assert.True(w.RunUntil(() => !doctor.IsDoctorWorking, 8f));
        Assert.False(doctor.progressBar.ActiveSelf);
        Assert.Equal(0, p.indexOfdisease); // level 1 knows disease 0 only
        Assert.True(p.isAtCheckout);       // no stocked shelf: straight to the checkout

        Assert.True(w.RunUntil(() => p.prescriptionObj!.ActiveSelf, 60f));
        Assert.Equal(Layers.Checkout, p.prescriptionObj!.Layer);
        w.TakeCheckout();
        // The prescription is outlined once the player has taken the checkout, before it is
        // clicked.
        Assert.True(p.prescriptionObj.GetComponent<Outline>()!.Enabled);
        w.ClickOnScreen(p.prescriptionObj);
        Assert.True(p.prescriptionTaken);
        // The next patient may come at once, while this one is still paying.
        Assert.Single(w.Patients, x => x != p);
        // The paying patient has left this count although it still stands in the store, so the 1
        // is the newcomer.
        Assert.Equal(1, w.Ai.totalInstantiatedPatientAI);
        w.RunFor(0.4f);
        var details = w.Ui.PatientDetails;
        Assert.True(details.Shown);
        Assert.Equal(("Patient Details", "General Checkup", "$18.00"), (details.HeaderText.Text, details.TreatmentNameText.Text, details.FeeText.Text));
        Assert.True(w.RunUntil(() => p.cardInHand?.ActiveSelf == true, 3f));
        Assert.Contains(p.cardInHand!.Name, new[] { "Card", "Cash" });
        // With no medicines the whole bill is the $18 fee, and the item count stays at zero.
        Assert.Equal(18f, w.Ai.totalCheckOutAmountNum);
        Assert.Equal(0, w.Ai.totalItemsOfACustomer);
        Assert.True(p.customerAIAnimator!.GetBool(CustomerAI.GiveMoney));
        Assert.True(p.prescriptionObj.IsDestroyed || !p.prescriptionObj.ActiveInHierarchy);
        Assert.Empty(w.Rt.Errors);
    }

    [Fact]
    public void A_patient_whose_prescription_is_taken_just_before_closing_still_holds_out_its_payment()
    {
        var (w, p) = Visit();
        using var world = w;
        Assert.True(w.RunUntil(() => p.prescriptionObj!.ActiveSelf, 90f));
        w.TakeCheckout();
        w.ClickOnScreen(p.prescriptionObj!);
        Assert.True(p.prescriptionTaken);
        // The day ends straight after the click, before the payment has been held out, so the
        // payment step has to survive the closing.
        DayTimer.instance!.EndDay(); // 21:00 comes: the store closes and no one else is sent in
        Assert.False(w.Ai.isInstantiating);
        Assert.True(w.RunUntil(() => p.cardInHand?.ActiveSelf == true, 3f), "the patient never held out its payment");
        Assert.True(p.prescriptionObj!.IsDestroyed || !p.prescriptionObj.ActiveInHierarchy);
        // Counted after the payment appears. The run lasts two seconds longer than the retry
        // delay, so a retry still pending would show up; the count may fall, because a patient can
        // leave meanwhile.
        int patients = w.Patients.Count();
        w.RunFor(AIManager.PatientRetryDelay + 2f);
        Assert.True(w.Patients.Count() <= patients, "a patient was sent in after closing");
    }

    /// <summary>
    /// Doctor level, store level and the indexes expected. The unlocked index is an exclusive
    /// bound: level 2 has bound 2 and yields 0 and 1.
    /// </summary>
    public static TheoryData<int, int, int[]> Diagnoses => new()
    {
        { 1, 4, new[] { 0 } },
        { 2, 10, new[] { 0, 1 } },
        { 6, 25, new[] { 0, 1, 2, 3, 4, 5, 6 } },
    };

    [Theory, MemberData(nameof(Diagnoses))]
    public void DiagnosesComeFromTheDiseasesTheLevelUnlocks(int doctorLevel, int storeLevel, int[] expected)
    {
        using var w = new DoctorWorld(storeLevel, seed: 11);
        w.SetDoctorLevel(doctorLevel);
        // From level 3 on the second doctor is the active one, so the diagnosis is asked of that
        // one.
        var doctor = doctorLevel >= 3 ? w.Market.doctorAI2! : w.Market.doctorAI!;
        var p = GameObject.Instantiate(w.Ai.patientAITemplates[0]).GetComponent<PatientAI>()!;
        w.W.Step();
        var seen = new SortedSet<int>();
        // The many draws make it very unlikely that one of up to seven diseases is missed by
        // chance, and the fixed seed keeps the outcome repeatable.
        for (int i = 0; i < 300; i++)
        {
            // Set again on each pass, so the loop does not depend on the doctor keeping its
            // patient after a diagnosis.
            doctor.patient = p;
            doctor.DiagnosePatient();
            seen.Add(p.indexOfdisease);
        }
        // The sorted set drops repeats and gives ascending order, so a missing index fails the
        // test as surely as one beyond the level.
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void WithEveryStandingPointTakenTheExaminedPatientWaitsAtTheDoctorUntilOneIsFree()
    {
        var (w, p) = Visit();
        using var world = w;
        var shelf = w.W.StockedShelf(8); // a shelf would tempt it, but the queue is long
        Assert.True(w.RunUntil(() => w.Market.doctorAI!.IsDoctorWorking, 60f));
        // Five shoppers take every standing point.
        while (w.Ai.HasFreeStandingPoint) w.W.SpawnShopper().GoToCheckOutCounter();
        // The queue is filled while the doctor is still working, so no point is free when the
        // examination ends.
        Assert.Equal(5, w.Ai.customersAtCounter.Count);
        Assert.True(w.RunUntil(() => !w.Market.doctorAI!.IsDoctorWorking, 20f));
        // Taken as the doctor finishes and compared three seconds later; a drift under 0.2 counts
        // as standing still.
        var at = p.Transform.Position;
        w.RunFor(3f);
        Assert.False(p.isAtCheckout);
        Assert.NotEqual(PatientAI.Stage.Shopping, p.stage);
        Assert.True(System.Numerics.Vector3.Distance(at, p.Transform.Position) < 0.2f);
        // The first is served and leaves; everyone moves up and the patient takes the last point.
        w.Ai.currentCustomer = w.Ai.customersAtCounter[0];
        // The payment is skipped: the first shopper is made the current customer by hand and sent
        // off, then the queue is moved as a separate step.
        w.Ai.currentCustomer.LeaveAfterPayment();
        w.Ai.MoveTheQueue();
        w.W.Step(2);
        Assert.True(p.isAtCheckout);
        // The four remaining shoppers move up to the first four points, which leaves the last one
        // for the patient.
        Assert.Same(w.Ai.customersStandingPoints[^1], p.currentTarget);
        // The stocked shelf was there throughout, so zero items shows that the patient went
        // straight from the doctor to the queue.
        Assert.Equal(0, p.totalItemsPicked);
        Assert.NotNull(shelf.Piece);
    }

    [Fact]
    public void InTheUpgradedRoomThePatientSitsWithTheSecondDoctorAndGetsUpAfterwards()
    {
        var (w, p) = Visit(storeLevel: 10, doctorLevel: 3);
        using var world = w;
        var doctor = w.Market.doctorAI2!;
        Assert.True(doctor.GameObject.ActiveSelf);
        // The target is the second doctor's point because the level was raised to 3 before the
        // store opened.
        Assert.Same(w.Ai.patientStandingPoint2, p.currentTarget);
        Assert.True(w.RunUntil(() => doctor.IsDoctorWorking, 60f));
        var anim = p.customerAIAnimator!;
        Assert.True(w.RunUntil(() => anim.GetBool(PatientAI.StandToSeated), 1f));
        Assert.True(w.RunUntil(() => anim.GetBool(PatientAI.SeatTalking), 2f));
        Assert.True(p.isSeated);
        Assert.True(doctor.doctorAnimator!.GetBool(DoctorAI.WorkTalk));
        // Nine seconds cover the 8 second checkup of level 3. The animator flags must come in this
        // order: sitting down, talking while seated, then standing up.
        Assert.True(w.RunUntil(() => anim.GetBool(PatientAI.Standing), 9f));
        Assert.True(w.RunUntil(() => !doctor.IsDoctorWorking, 3f));
        Assert.False(p.isSeated);
        // Level 3 has bound 3, so the diagnosis lies between 0 and 2.
        Assert.InRange(p.indexOfdisease, 0, 2);
    }

    [Fact]
    public void TheDoctorNeverExaminesTwoPatientsAtOnce()
    {
        using var w = new DoctorWorld();
        w.SetDoctorLevel(1);
        var a = GameObject.Instantiate(w.Ai.patientAITemplates[0]).GetComponent<PatientAI>()!;
        var b = GameObject.Instantiate(w.Ai.patientAITemplates[1]).GetComponent<PatientAI>()!;
        w.W.Step();
        var doctor = w.Market.doctorAI!;
        Assert.True(doctor.StartDoctorWorking(a));
        // The refused call must also leave the first patient in place, which the next check
        // confirms.
        Assert.False(doctor.StartDoctorWorking(b));
        Assert.Same(a, doctor.patient);
    }

    public static TheoryData<string> SentHome => new() { "store closes", "doctor place goes away" };

    [Theory, MemberData(nameof(SentHome))]
    public void APatientThatHasNotReachedTheDoctorIsSentHomeAndNoLongerCounts(string why)
    {
        var (w, p) = Visit();
        using var world = w;
        // Half a second leaves the patient still on its way, the state in which it can be sent
        // home.
        w.RunFor(0.5f);
        // Visit has already opened the store, so this second turn of the sign closes it.
        if (why == "store closes") w.W.TurnSign();
        else w.Ai.patientStandingPoint!.GameObject.SetActive(false);
        Assert.True(w.RunUntil(() => p.stage == PatientAI.Stage.Leaving, 2f));
        Assert.True(p.currentTarget!.isFinalDestination);
        // A patient is counted both as a patient and in the total of all AI customers, so both
        // counts must fall when it turns back, before it is gone from the store.
        Assert.Equal(0, w.Ai.totalInstantiatedPatientAI);
        Assert.Equal(0, w.Ai.totalInstantiatedAI);
    }

    [Fact]
    public void AnUpgradeWhileThePatientIsWithTheDoctorDoesNotSendItBack()
    {
        // Store level 7 unlocks the first upgrade, and the 500 set below covers its $100.
        var (w, p) = Visit(storeLevel: 7);
        using var world = w;
        w.SetCash(500);
        Assert.True(w.RunUntil(() => w.Market.doctorAI!.IsDoctorWorking, 60f));
        // The step from level 1 to 2 goes through while the doctor works, unlike the step from 2
        // to 3, which has to wait.
        w.UseBoard();
        Assert.Equal(2, SaveData.Instance.doctorUpgradeLevelNum);
        Assert.Same(w.Ai.patientStandingPoint, p.currentTarget);
        // The stage is already Examined while the doctor is at work, and applying the new level
        // must not reset it or the target.
        Assert.Equal(PatientAI.Stage.Examined, p.stage);
    }
}

/// <summary>A patient that picks medicines from a shelf after the doctor lays them on the counter on top of its fee.</summary>
public class PatientMedicinesTests
{
    // With this seed the examined patient goes for medicines (the even chance of the rule).
    private const int ShoppingSeed = 1;

    [Fact]
    public void APatientWithMedicinesLaysThemDownAfterItsPrescriptionAndTheBillStartsAtTheFee()
    {
        using var w = new DoctorWorld(4, ShoppingSeed);
        // The shelf is stocked before the patient comes, because the choice between shopping and
        // paying is made right after the examination.
        var (piece, _) = w.W.StockedShelf(8);
        // Only the patient comes: shoppers would stand at the counter before it until the checkout serves them.
        w.Ai.aiTemplates = Array.Empty<GameObject>();
        Assert.True(w.HireAtDoor());
        w.W.TurnSign();
        var p = w.Patients.Single();
        Assert.True(w.RunUntil(() => p.stage == PatientAI.Stage.Shopping, 60f));
        Assert.True(p.shoppingBagItemPos!.Parent!.GameObject.ActiveSelf);
        Assert.InRange(p.totalItemsWantToPick, 1, 5);
        Assert.True(w.RunUntil(() => p.prescriptionObj!.ActiveSelf, 90f));
        Assert.True(p.totalItemsPicked > 0);
        Assert.Empty(p.ProductsOnCounter); // nothing is laid down before the prescription is taken
        w.TakeCheckout();
        w.ClickOnScreen(p.prescriptionObj!);
        // The click on the prescription starts the laying down, so all picked items need to be on
        // the counter within three seconds.
        Assert.True(w.RunUntil(() => p.ProductsOnCounter.Count == p.totalItemsPicked, 3f));
        Assert.Equal(p.totalItemsPicked, w.Ai.totalItemsOfACustomer);
        // The medicines already count as items but add nothing to the amount yet: the bill stands
        // at the fee.
        Assert.Equal(18f, w.Ai.totalCheckOutAmountNum);
        Assert.Equal("$18.00", w.Ai.totalCheckAmountNumText!.Text);
        Assert.Equal("General Checkup", w.Ui.PatientDetails.TreatmentNameText.Text);
        Assert.All(p.ProductsOnCounter, m => Assert.Same(w.Ai.itemsAtCounterParent, m.Transform.Parent));
        Assert.NotNull(piece);
        Assert.Empty(w.Rt.Errors);
    }

    public static TheoryData<string> LostShelf => new() { "emptied", "sold" };

    // A shopper whose shelf is empty leaves; a patient still owes its treatment and goes to pay it.
    [Theory, MemberData(nameof(LostShelf))]
    public void APatientWhoseMedicineShelfIsEmptiedOrGoneGoesToPayItsFee(string how)
    {
        using var w = new DoctorWorld(4, ShoppingSeed);
        var (piece, _) = w.W.StockedShelf(8);
        w.Ai.aiTemplates = Array.Empty<GameObject>();
        Assert.True(w.HireAtDoor());
        w.W.TurnSign();
        var p = w.Patients.Single();
        Assert.True(w.RunUntil(() => p.stage == PatientAI.Stage.Shopping, 60f));
        // Done as soon as the patient turns to shopping, before it has picked anything; the zero
        // items checked below depend on that.
        if (how == "emptied") foreach (var c in Zorvik.Tests.Npc.ShopWorld.Compartments(piece)) w.W.Empty(c);
        else GameObject.Destroy(piece);
        Assert.True(w.RunUntil(() => p.isAtCheckout, 30f));
        Assert.Equal(0, p.totalItemsPicked);
        // Reaching the checkout is not enough: the patient must also hold out its prescription,
        // the step that leads to paying the fee.
        Assert.True(w.RunUntil(() => p.prescriptionObj!.ActiveSelf, 60f));
    }
}
