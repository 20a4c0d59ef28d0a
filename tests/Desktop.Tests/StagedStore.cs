using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Desktop;

/// <summary>Saved stores for window tests, written by the game's own code, and the walk up to the computer.</summary>
internal static class StagedStore
{
    /// <summary>A data folder with the store bought and named "Corner Cures" and the tutorial done; <paramref name="edit"/> sets the rest of the record.</summary>
    public static void Write(string dataDir, Action<SaveData> edit)
    {
        using var host = new HeadlessHost(dataDir);
        var rt = host.Runtime;
        rt.Prefs.SetInt(DataStrings._TasksSession, 1);
        ZorvikGame.Boot(rt);
        Assert.True(host.RunUntil(() => GameManager.Instance!.IsWorldRestored, 10), "the staging game never restored its world");
        StoreManager.Instance!.InstantiateFirstObjectsAtFirstSession();
        host.Step(2);
        SaveData.Instance.storeName = "Corner Cures";
        edit(SaveData.Instance);
        GameManager.Instance!.savingData();
        rt.Prefs.Flush();
    }

    /// <summary>The game on a staged folder, started a few steps from the computer.</summary>
    public static GameWindow StartAtComputer(string dataDir)
    {
        var w = GameWindow.Start(new[] { "--fps", "60", "--width", "1280", "--height", "720", "--frames", "100000", "--data-dir", dataDir, "--view", "computer" },
            new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}/pictures" });
        w.WaitForWindow();
        w.WaitUntilLoaded();
        return w;
    }

    /// <summary>Walks forward until the computer is under the crosshair and the HUD offers to use it, then clicks it.</summary>
    public static void WalkUpAndUseComputer(GameWindow w)
    {
        w.KeyDown("w");
        w.WaitForWidget("interactableButton", 20);
        w.KeyUp("w");
        w.WaitForWidget("interactionGuideObj/interactionGuideText", where: t => t.Text == GameUtils.GUIDE_PC);
        w.Click(holdSeconds: 0.08);
    }
}
