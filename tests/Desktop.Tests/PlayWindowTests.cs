using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Desktop;

/// <summary>
/// Play in the real window, driven with xdotool: a game whose store is already bought and named,
/// with the starter box standing still at the crosshair, so that the player only has to click.
/// </summary>
[Collection(GameWindow.Collection)]
public class PlayWindowTests
{
    private const string StoreTitle = "Corner Cures";
    /// <summary>How far ahead of the eye, along the starting view, the box is put.</summary>
    private const float BoxDistance = 1.3f;

    /// <summary>
    /// Writes the data folder of a bought, named store with the tutorial done, and with the starter box
    /// handed out as a new game hands it out, then moved to hang still (kinematic) where the crosshair
    /// of the starting view points. The game's own code builds the store and writes the files.
    /// Returns how many products the box holds.
    /// </summary>
    internal static int StageStarterBoxAtCrosshair(string dataDir)
    {
        using var host = new HeadlessHost(dataDir);
        var rt = host.Runtime;
        rt.Prefs.SetInt("TasksSession", 1);
        ZorvikGame.Boot(rt);
        Assert.True(host.RunUntil(() => GameManager.Instance!.IsWorldRestored, 10), "the staging game never restored its world");

        StoreManager.Instance!.InstantiateFirstObjectsAtFirstSession();
        var box = Assert.Single(SuperMarketManager.Instance!.boxes_List);
        host.Step(2);

        // The view the player starts with: eye over the spawn point, turned and tilted as the scene sets it.
        var cam = PlayerManager.Instance!.mainCamera!.Transform;
        var eye = cam.Position;
        var ahead = cam.Forward;
        float half = box.GetComponent<BoxCollider>()!.Size.Y / 2;
        box.Transform.Position = eye + ahead * BoxDistance - new Vector3(0, half, 0);
        // Label side towards the player.
        box.Transform.Rotation = MathX.FromEuler(0, PlayerManager.Instance.playerCameraRotation!.yaw + 180, 0);
        box.GetComponent<Rigidbody>()!.IsKinematic = true;
        host.Step(2);
        int items = box.GetComponent<Item>()!.productParent!.GetComponent<Category>()!.remainingItemsNum;

        SaveData.Instance.storeName = StoreTitle;
        GameManager.Instance!.savingData();
        rt.Prefs.Flush();
        return items;
    }

    [SkippableFact]
    public void ClickingTheStarterBoxAtTheCrosshairBringsItIntoTheHands()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        var data = Path.Combine(Path.GetTempPath(), "zorvik-playwin-" + Guid.NewGuid().ToString("N"));
        try
        {
            int items = StageStarterBoxAtCrosshair(data);
            Assert.True(items > 0, "the starter box should hold products");
            var save = SaveDataJson.Parse(File.ReadAllBytes(Path.Combine(data, GSF_SaveLoad.FileName)));
            Assert.False(save.isFirstSession);
            Assert.Equal(StoreTitle, save.storeName);
            Assert.True(Assert.Single(save.isBox_Kinematic));

            using var w = GameWindow.Start(new[] { "--fps", "60", "--width", "1280", "--height", "720", "--frames", "100000", "--data-dir", data },
                new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}/pictures" });
            w.WaitForWindow();
            var shots = new Shots(w);

            // Ready when the loading screen is gone and the box stands at the crosshair.
            var before = shots.TakeUntil(img => !LoadingScreen(img) && Share(img, Cardboard, 0.45, 0.42, 0.55, 0.58) > 0.5,
                90, "the starter box never showed at the crosshair");
            double lowBefore = Share(before, Cardboard, 0.3, 0.65, 0.7, 1.0);

            w.Click(holdMs: 80);

            // The held box hangs low in front of the view, drawn over the world: box colours fill the lower middle.
            var after = shots.TakeUntil(img => Share(img, Cardboard, 0.3, 0.65, 0.7, 1.0) > lowBefore + 0.25,
                30, $"no box came into the hands (lower middle was {lowBefore:P0} box colours before the click)");
            double lowAfter = Share(after, Cardboard, 0.3, 0.65, 0.7, 1.0);
            Assert.True(lowAfter > 0.4, $"only {lowAfter:P0} of the lower middle shows the held box");

            QuitThroughPauseMenu(w);
            Assert.Equal(0, w.WaitForExit());
            var report = w.ReadReport();
            Assert.Equal(0, report.GetProperty("errors").GetInt32());
            var texts = report.GetProperty("uiTexts").EnumerateArray().Select(t => t.GetString()).ToList();
            Assert.Contains("Box: " + items.ToString(CultureInfo.InvariantCulture) + " items", texts);
            Assert.Contains("Throw", texts);
            Assert.DoesNotContain("Tap to pick up", texts);
            Assert.Contains("Clicked On: ", w.ReadLog());
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [SkippableFact]
    public void TheStoreNameIsTypedWithTheKeyboardStraightAfterBuying()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        // The buy-store panel as the seller shows it; the rest is keys only.
        using var w = GameWindow.Start(new[] { "--fps", "60", "--width", "1280", "--height", "720", "--frames", "100000", "--hud-show", "buyStorePanel" });
        w.WaitForWindow();
        Thread.Sleep(1500);
        w.Tap("Return");
        Thread.Sleep(800);
        TypeText("Corner Cures");
        Thread.Sleep(500);
        w.Tap("Return");
        Thread.Sleep(800);
        QuitThroughPauseMenu(w);
        Assert.Equal(0, w.WaitForExit());

        var texts = w.ReadReport().GetProperty("uiTexts").EnumerateArray().Select(t => t.GetString()).ToList();
        Assert.DoesNotContain("Name Your Store", texts);
        Assert.DoesNotContain(StoreName.EmptyMessage, texts);
        var save = SaveDataJson.Parse(File.ReadAllBytes(Path.Combine(w.DataDir, GSF_SaveLoad.FileName)));
        Assert.Equal("Corner Cures", save.storeName);
        Assert.False(save.isFirstSession);
    }

    // ---- pictures ------------------------------------------------------------------------------

    /// <summary>Screenshots taken with F12 while the game runs; each is kept in the test output for a look afterwards.</summary>
    private sealed class Shots(GameWindow w)
    {
        private static readonly string Keep = Path.Combine(AppContext.BaseDirectory, "window-shots", nameof(PlayWindowTests));
        private readonly string _folder = Path.Combine(w.WorkDir, "pictures");
        private int _taken;

        /// <summary>Takes a screenshot and waits until the game says it is written.</summary>
        public ScreenImage Take()
        {
            int logged = Saved().Count;
            w.Tap("F12");
            var sw = Stopwatch.StartNew();
            while (Saved().Count <= logged)
            {
                if (w.HasExited) throw new InvalidOperationException("The game ended while a screenshot was asked for:\n" + w.Output);
                if (sw.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("F12 gave no screenshot:\n" + w.Output);
                Thread.Sleep(100);
            }
            var path = Saved()[logged];
            Directory.CreateDirectory(Keep);
            File.Copy(path, Path.Combine(Keep, $"shot-{_taken++:00}.png"), true);
            return ScreenImage.Load(path);
        }

        /// <summary>Screenshots one after another until one shows what is wanted; fails with <paramref name="what"/> when time runs out.</summary>
        public ScreenImage TakeUntil(Func<ScreenImage, bool> wanted, double seconds, string what)
        {
            var sw = Stopwatch.StartNew();
            while (true)
            {
                var img = Take();
                if (wanted(img)) return img;
                Assert.True(sw.Elapsed.TotalSeconds < seconds, $"{what} (last picture kept in {Keep})");
                Thread.Sleep(400);
            }
        }

        // The game logs each screenshot once written; only then is the file whole.
        private List<string> Saved() =>
            w.ReadLog().Split('\n')
                .Select(l => l.IndexOf("Screenshot saved to ", StringComparison.Ordinal) is var i and >= 0 ? l[(i + "Screenshot saved to ".Length)..].Trim() : null)
                .Where(p => p != null && p.StartsWith(_folder, StringComparison.Ordinal))
                .Select(p => p!)
                .ToList();
    }

    /// <summary>Cardboard and its shading: warm browns, red over green over blue.</summary>
    private static bool Cardboard((byte R, byte G, byte B) p) =>
        p.R >= 90 && p.R > p.G + 12 && p.G > p.B + 12 && p.R - p.B >= 45 && p.R - p.B <= 140;

    /// <summary>The loading screen: the dark teal fill over the whole window.</summary>
    private static bool LoadingScreen(ScreenImage img)
    {
        var c = img.Mean(0.0, 0.0, 0.15, 0.15);
        return ScreenImage.Distance(c, (16, 60, 56)) < 30;
    }

    private static double Share(ScreenImage img, Func<(byte R, byte G, byte B), bool> match, double x0, double y0, double x1, double y1)
    {
        long n = 0, all = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y++)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x++, all++)
                if (match(img.Pixel(x, y))) n++;
        return (double)n / Math.Max(1, all);
    }

    /// <summary>Types text as keystrokes into whatever window has the keyboard, the way xdotool types.</summary>
    private static void TypeText(string text)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "type", "--delay", "60", text }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = TestDisplay.Display ?? "";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool type did not finish");
        Assert.True(p.ExitCode == 0, "xdotool type failed: " + err.Result);
    }

    /// <summary>Esc pauses and frees the cursor; Quit on the overlay ends the game the way a player would.</summary>
    private static void QuitThroughPauseMenu(GameWindow w)
    {
        w.Tap("Escape");
        Thread.Sleep(600);
        w.ClickAt(640, 425);
    }
}
