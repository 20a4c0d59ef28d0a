using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The guided first session: an ordered list of task prompts and the index of the current one,
/// kept in the preference "TaskProgress". Gameplay code completes the current task at the moment
/// the player first does what it asks.
/// </summary>
public sealed class TutorialManager : Component
{
    public static TutorialManager? instance { get => Singleton<TutorialManager>.Get(); set => Singleton<TutorialManager>.Set(value); }

    /// <summary>One prompt per task, in task order; only the current one is shown.</summary>
    public GameObject?[] tasks = Array.Empty<GameObject?>();
    public int currentTaskIndex;
    /// <summary>While true the player's controls ignore input and the player does not move.</summary>
    public bool isPlayerJam;
    public GameObject? handForOpenImage, handForPlaceImage, handForThrowImage;
    /// <summary>The hand pointing at the price slider.</summary>
    public GameObject? sliderhand;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStarted()
    {
        currentTaskIndex = Runtime.Prefs.GetInt(DataStrings._TaskProgress);
        Invoke(InitializeTut, 0.5f);
    }

    private bool Running => Runtime.Prefs.GetInt(DataStrings._TasksSession) == 0;

    /// <summary>Shows the prompt of the stored progress.</summary>
    public void InitializeTut()
    {
        currentTaskIndex = Runtime.Prefs.GetInt(DataStrings._TaskProgress);
        foreach (var t in tasks) t?.SetActive(false);
        if (!Running) return;
        if (currentTaskIndex >= 0 && currentTaskIndex < tasks.Length) tasks[currentTaskIndex]?.SetActive(true);
    }

    /// <summary>Completes the current task and moves on to the next.</summary>
    public void CompleteTask()
    {
        if (!Running) return;
        if (tasks.Length > 0 && currentTaskIndex >= tasks.Length) return;
        if (currentTaskIndex >= 0 && currentTaskIndex < tasks.Length) tasks[currentTaskIndex]?.SetActive(false);
        currentTaskIndex++;
        var prefs = Runtime.Prefs;
        prefs.SetInt(DataStrings._TaskProgress, currentTaskIndex);
        prefs.Flush();
        if (tasks.Length > 0 && currentTaskIndex >= tasks.Length)
        {
            prefs.SetInt(DataStrings._TasksSession, 1);
            prefs.SetInt(DataStrings._LeaveButton, 1);
            prefs.Flush();
            return;
        }
        if (currentTaskIndex < tasks.Length) tasks[currentTaskIndex]?.SetActive(true);
    }

    /// <summary>Half a second later, at the box-opening task, points at the open button.</summary>
    public void CheckHandShow() => Invoke(() =>
    {
        if (currentTaskIndex == TutorialTask.AimAtShelfWithOpenBox && HudShows(HudElement.OpenButton)) handForOpenImage?.SetActive(true);
    }, 0.5f);

    /// <summary>Next frame, at the first-product task, points at the place button.</summary>
    public void CheckHandShowForPlace() => StartRoutine(NextFrame(() =>
    {
        if (currentTaskIndex == TutorialTask.PlaceFirstProduct && HudShows(HudElement.PlaceButton)) handForPlaceImage?.SetActive(true);
    }));

    /// <summary>Next frame, at the throw task, points at the throw button.</summary>
    public void CheckHandShowForThrow() => StartRoutine(NextFrame(() =>
    {
        if (currentTaskIndex == TutorialTask.ThrowAwayBox && HudShows(HudElement.ThrowButton)) handForThrowImage?.SetActive(true);
    }));

    // Without a HUD (rule tests of the tutorial alone) the hand is shown.
    private static bool HudShows(HudElement button) => UIManager.Instance?.IsShown(button) ?? true;

    private static System.Collections.IEnumerator NextFrame(Action a)
    {
        yield return null;
        a();
    }

    /// <summary>Starts the tutorial over from its first task.</summary>
    public void ResetTutorialProgress()
    {
        Runtime.Prefs.DeleteKey(DataStrings._TaskProgress);
        currentTaskIndex = 0;
        foreach (var t in tasks) t?.SetActive(false);
        if (tasks.Length > 0) tasks[0]?.SetActive(true);
    }

    /// <summary>Normal game speed again.</summary>
    public void SetTheTimeToOne() => Runtime.Clock.TimeScale = 1f;
}
