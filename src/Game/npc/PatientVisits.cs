using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The patient side of the counter manager: the places at the two doctors, the examination time and
/// the range of diagnoses the room's level allows, the disease list, and what happens when the player
/// takes a patient's prescription at the checkout.
/// </summary>
public sealed partial class AIManager
{
    public const float DefaultCheckupTime = 15f;

    /// <summary>The patient's place in front of the first doctor.</summary>
    public AI_InteractionObject? patientStandingPoint;
    /// <summary>The seat at the second doctor.</summary>
    public AI_InteractionObject? patientStandingPoint2;
    /// <summary>Examination time in seconds, set by the doctor room's level.</summary>
    public float doctorCheckupTime = DefaultCheckupTime;
    /// <summary>Diagnoses are drawn from indices 0 to this − 1.</summary>
    public int maxUnlockedDiseaseIndex = 1;
    public Disease[] diseases = Array.Empty<Disease>();
    /// <summary>The doctor-hire sign at the room's door: red while hiring is unavailable, green when it is.</summary>
    public GameObject? redBuyButtonAtDoor, greenBuyButtonAtDoor;

    /// <summary>The disease at an index, or a free consultation when the list has no such entry.</summary>
    public Disease DiseaseAt(int index) =>
        index >= 0 && index < diseases.Length ? diseases[index] : new Disease("Consultation", 0f);

    /// <summary>Seconds for the prescription to fly from the patient's hand to the counter.</summary>
    public const float PrescriptionFlyTime = 0.25f;

    /// <summary>
    /// The player took the prescription the first patient in the queue holds out: it flies to the
    /// counter, the screen shows the patient's treatment and fee, the patient then lays down its
    /// medicines, and the next patient may come in.
    /// </summary>
    public void GetPrescriptionFromCustomer(GameObject prescription)
    {
        if (customersAtCounter.Count == 0 || customersAtCounter[0] is not PatientAI patient || patient.prescriptionObj != prescription || patient.prescriptionTaken)
            return;
        patient.prescriptionTaken = true;
        currentCustomer = patient;
        patient.TakePrescriptionAnim();
        var tap = prescription.GetComponent<ClickObject>();
        if (tap != null) tap.Enabled = false;
        var outline = prescription.GetComponent<Outline>();
        if (outline != null) outline.Enabled = false;
        var col = prescription.GetComponent<BoxCollider>();
        if (col != null) col.Enabled = false;
        var to = cashTransformAtCounter ?? (itemPosAtCounter.Length > 0 ? itemPosAtCounter[0] : null);
        if (cardTransformParent != null) prescription.Transform.SetParent(cardTransformParent, true);
        if (to != null)
        {
            prescription.Transform.TweenMove(to.Position, PrescriptionFlyTime).SetUpdateOnFixedStep();
            prescription.Transform.TweenRotate(to.Rotation, PrescriptionFlyTime, false).SetUpdateOnFixedStep()
                .OnComplete(() => ShowPatientDetails(patient));
        }
        else ShowPatientDetails(patient);
        Invoke(() => { if (!prescription.IsDestroyed) GameObject.Destroy(prescription); }, 1f);
        Invoke(PlaceMedsAtCounter, 1f);
        totalInstantiatedAI--;
        totalInstantiatedPatientAI--;
        if (totalInstantiatedPatientAI < 0) totalInstantiatedPatientAI = 0;
        patient.holdsSpawnCount = false;
        Runtime.Log.Info($"Prescription of '{patient.Name}' taken: {DiseaseAt(patient.indexOfdisease).diseaseName}");
        InstantiatePatientAI();
    }

    private void ShowPatientDetails(PatientAI patient)
    {
        var d = DiseaseAt(patient.indexOfdisease);
        UIManager.Instance?.PatientDetails.ShowTreatment(d.diseaseName, d.diseaseRecoveryExpense);
        if (totalCheckAmountNumText != null) totalCheckAmountNumText.Text = Money(d.diseaseRecoveryExpense);
        totalAmountParent?.SetActive(true);
    }

    /// <summary>The first patient in the queue lays its medicines on the counter (or holds out its payment when it has none).</summary>
    public void PlaceMedsAtCounter()
    {
        if (customersAtCounter.Count > 0 && customersAtCounter[0] is PatientAI patient && !patient.IsDestroyed)
            patient.StartRoutine(patient.MoveBagItemsAtCounter());
    }

    /// <summary>The doctor place a patient heads for now: the seat at the second doctor in the upgraded room, else the first doctor.</summary>
    public AI_InteractionObject? DoctorPlace(int storeLevel, int doctorLevel) =>
        DoctorRoom.SeatedConsultation(storeLevel, doctorLevel) ? patientStandingPoint2 : patientStandingPoint;

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
