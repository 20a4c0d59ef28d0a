using System.Collections;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// A doctor in the doctor room: idle until a patient reaches its place, then talks with the patient
/// while a bar over its head fills over the examination time, diagnoses after 5 s, and at the end
/// sends the patient on. It examines one patient at a time.
/// </summary>
public sealed class DoctorAI : Component
{
    public const string Idle = "Idle", WorkTalk = "WorkTalk";
    public const float DiagnoseAfter = 5f;

    public AnimationController? doctorAnimator;
    /// <summary>Shown over the doctor during an examination; its first child is the fill, scaled along X from 0 to 1.</summary>
    public GameObject? progressBar;
    public bool isDoctorWorking;
    public bool IsDoctorWorking => isDoctorWorking;
    /// <summary>How full the bar is, 0 to 1.</summary>
    public float progressFill;
    /// <summary>The patient being examined.</summary>
    public PatientAI? patient;

    private Tween? _fill;

    protected override void OnStarted()
    {
        doctorAnimator ??= GetComponent<AnimationController>();
        SetFill(0);
        progressBar?.SetActive(false);
    }

    private static AIManager? Ai => AIManager.Instance;

    /// <summary>The examination of the current patient begins.</summary>
    public void StartDoctorWorking() => StartDoctorWorking(Ai?.currentPatient?.GetComponent<PatientAI>());

    /// <summary>Examines <paramref name="who"/>; refused while another examination is under way.</summary>
    public bool StartDoctorWorking(PatientAI? who)
    {
        if (isDoctorWorking || who == null || who.IsDestroyed) return false;
        isDoctorWorking = true;
        patient = who;
        float time = Ai?.doctorCheckupTime ?? AIManager.DefaultCheckupTime;
        progressBar?.SetActive(true);
        SetFill(0);
        _fill?.Kill();
        _fill = Runtime.Tweens.Value(this, 0f, 1f, time, SetFill);
        Runtime.Log.Info($"Doctor '{Name}' examines '{who.Name}' for {time:0.#} s");
        StartRoutine(TalkAnim());
        Invoke(DiagnosePatient, DiagnoseAfter);
        StartRoutine(StopDoctorWorking(time));
        return true;
    }

    /// <summary>The diagnosis: a random disease among those the room's level unlocks.</summary>
    public void DiagnosePatient()
    {
        if (patient == null || patient.IsDestroyed) return;
        int max = Math.Max(1, Ai?.maxUnlockedDiseaseIndex ?? 1);
        patient.indexOfdisease = GameRandom.Of(Runtime).Range(0, max);
    }

    private static bool Seated() => DoctorRoom.SeatedConsultation(StoreManager.Instance?.storeLevelNum ?? 1, SaveData.Instance.doctorUpgradeLevelNum);

    private IEnumerator TalkAnim()
    {
        if (Seated() && patient != null)
        {
            yield return Wait.Seconds(0.25f);
            patient.SitDown();
            yield return Wait.Seconds(1.25f);
            patient.TalkSeated();
        }
        doctorAnimator?.SetBool(Idle, false);
        doctorAnimator?.SetBool(WorkTalk, true);
    }

    private IEnumerator StopDoctorWorking(float time)
    {
        yield return Wait.Seconds(time);
        doctorAnimator?.SetBool(WorkTalk, false);
        doctorAnimator?.SetBool(Idle, true);
        _fill?.Kill();
        SetFill(0);
        progressBar?.SetActive(false);
        var who = patient;
        if (who != null && who.isSeated)
        {
            who.StandUpBegin();
            yield return Wait.Seconds(0.25f);
            who.StandUpMiddle();
            yield return Wait.Seconds(1.5f);
            who.StandUpEnd();
            yield return Wait.Seconds(0.25f);
            who.StandUpIdle();
            yield return Wait.Seconds(0.25f);
        }
        isDoctorWorking = false;
        patient = null;
        if (who != null && !who.IsDestroyed) who.AfterExamination();
    }

    private void SetFill(float f)
    {
        progressFill = f;
        if (progressBar == null || progressBar.Transform.ChildCount == 0) return;
        var fill = progressBar.Transform.GetChild(0);
        fill.LocalScale = new Vector3(MathF.Max(f, 0.001f), 1, 1);
        fill.LocalPosition = new Vector3((f - 1) / 2 * BarWidth, 0, fill.LocalPosition.Z);
    }

    /// <summary>Width of the bar in metres (the fill's full width).</summary>
    public const float BarWidth = 0.6f;
}
