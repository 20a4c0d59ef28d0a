using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The running objective on the HUD: order product lines, serve customers at the checkout, order
/// furniture, in turn. The record holds the master copy; counting code adds to it and asks for an
/// evaluation.
/// </summary>
public sealed class ObjectiveManager : Component
{
    public static ObjectiveManager? Instance { get => Singleton<ObjectiveManager>.Get(); set => Singleton<ObjectiveManager>.Set(value); }

    public const int OrderProducts = 0, Checkouts = 1, OrderFurniture = 2;

    public int objectiveNum = 1;
    public int objectiveListNum;
    public int totalObjectivesNeedToDone;
    public int totalObjectivesDone;
    public string[] objectiveListStr =
    {
        "Order products for your shelves",
        "Serve customers at the checkout",
        "Order a new piece of furniture",
    };
    public Label? objectiveNumText, objectiveText, objectiveProgressText;

    /// <summary>Draws a target of 2 or 3; a test may fix it.</summary>
    public Func<int> drawTarget = () => Random.Shared.Next(2, 4);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void OnCreated() => Instance = this;
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    protected override void OnStarted()
    {
        ConnectHud();
        var save = SaveData.Instance;
        CorrectSaved(save, objectiveListStr.Length, Runtime.Log);
        if (save.objectiveNum != 0) SetObjective();
        else InitializeObjective();
    }

    /// <summary>Finds the HUD's objective texts, adding the number and progress texts next to the title.</summary>
    private void ConnectHud()
    {
        var hud = UIManager.Instance;
        if (hud == null || objectiveText != null) return;
        objectiveText = hud.objectiveText;
        var panel = hud.objectivePanel;
        objectiveNumText = panel.Children.OfType<Label>().FirstOrDefault(l => l.Name == "ObjectiveTitle");
        objectiveProgressText = panel.Add(new Label("objectiveProgressText", "") { FontSize = 18, Bold = true, Color = HudTheme.Energy, Align = TextAlign.Right });
        objectiveProgressText.At(1, 0, -14, 8, 120, 22);
    }

    /// <summary>Brings saved objective numbers into range; each correction is logged.</summary>
    public static void CorrectSaved(SaveData save, int kinds, PlatformLog log)
    {
        if (save.objectiveNum == 0) return; // a fresh chain starts on its own
        if (save.objectiveNum < 0)
        {
            log.Warn("Save: objective number " + Num(save.objectiveNum) + " corrected to 1");
            save.objectiveNum = 1;
        }
        if (save.objectiveListNum < 0 || save.objectiveListNum >= kinds)
        {
            log.Warn("Save: objective kind " + Num(save.objectiveListNum) + " is unknown; the objectives restart at kind 0");
            save.objectiveListNum = 0;
            save.totalObjectivesDone = 0;
            save.objectiveNeedsToBeDone = 0;
        }
        if (save.objectiveNeedsToBeDone < 1)
        {
            int target = save.objectiveListNum == OrderFurniture ? 1 : 2;
            log.Warn("Save: objective target " + Num(save.objectiveNeedsToBeDone) + " corrected to " + Num(target));
            save.objectiveNeedsToBeDone = target;
        }
        if (save.totalObjectivesDone < 0)
        {
            log.Warn("Save: objective progress " + Num(save.totalObjectivesDone) + " corrected to 0");
            save.totalObjectivesDone = 0;
        }
    }

    public void InitializeObjective()
    {
        objectiveNum = 1;
        objectiveListNum = 0;
        totalObjectivesDone = 0;
        totalObjectivesNeedToDone = drawTarget();
        WriteBack(SaveData.Instance);
        GSF_SaveLoad.SaveProgress();
        Show();
    }

    /// <summary>Reads the record, moves on when the target is reached, saves and shows.</summary>
    public void SetObjective()
    {
        if (SuperMarketManager.Instance?.isDayEnded == true) return;
        var save = SaveData.Instance;
        objectiveNum = save.objectiveNum;
        objectiveListNum = save.objectiveListNum;
        totalObjectivesNeedToDone = save.objectiveNeedsToBeDone;
        totalObjectivesDone = save.totalObjectivesDone;
        if (totalObjectivesDone >= totalObjectivesNeedToDone)
        {
            objectiveNum++;
            objectiveListNum++;
            totalObjectivesDone = 0;
            totalObjectivesNeedToDone = objectiveListNum == OrderFurniture ? 1 : drawTarget();
            if (objectiveListNum >= objectiveListStr.Length) objectiveListNum = 0;
            WriteBack(save);
        }
        GSF_SaveLoad.SaveProgress();
        Show();
    }

    /// <summary>Adds progress when the running objective is of this kind, then evaluates and reports.</summary>
    public static void Count(int kind, int amount)
    {
        if (amount <= 0) return;
        var save = SaveData.Instance;
        if (save.objectiveListNum != kind) return;
        save.totalObjectivesDone += amount;
        var m = Instance;
        m?.SetObjective();
        CustomEventManager.Instance?.TaskComplete(save.dayCounter.ToString(CultureInfo.InvariantCulture), Num(save.objectiveListNum));
    }

    private void WriteBack(SaveData save)
    {
        save.objectiveNum = objectiveNum;
        save.objectiveListNum = objectiveListNum;
        save.objectiveNeedsToBeDone = totalObjectivesNeedToDone;
        save.totalObjectivesDone = totalObjectivesDone;
    }

    /// <summary>The progress as the HUD shows it, for example (0/3).</summary>
    public string ProgressText => "(" + Num(totalObjectivesDone) + "/" + Num(totalObjectivesNeedToDone) + ")";

    private void Show()
    {
        if (objectiveNumText != null) objectiveNumText.Text = "Objective " + Num(objectiveNum);
        if (objectiveText != null) objectiveText.Text = objectiveListStr[Math.Clamp(objectiveListNum, 0, objectiveListStr.Length - 1)];
        if (objectiveProgressText != null) objectiveProgressText.Text = ProgressText;
    }
}
