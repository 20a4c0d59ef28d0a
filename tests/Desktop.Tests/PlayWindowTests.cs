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

    /// <summary>Where the staged box hangs, relative to the view the player starts with.</summary>
    internal enum Placement
    {
        /// <summary>1.3 m ahead along the crosshair, upright: in reach from the start.</summary>
        AtCrosshair,
        /// <summary>
        /// Out of reach ahead, turned on its side so that its long edge stands upright: the crosshair, which
        /// tilts down and so climbs up the box as the player comes closer, stays on it over two metres of walking.
        /// </summary>
        AheadOutOfReach,
    }

    /// <summary>Horizontal distance from the eye to the near face of the box put out of reach.</summary>
    internal const float OutOfReachFace = 3.6f;

    /// <summary>
    /// Writes the data folder of a bought, named store with the tutorial done, and with the starter box
    /// handed out as a new game hands it out, then moved to hang still (kinematic) in front of the view
    /// the player starts with. The game's own code builds the store and writes the files.
    /// Returns how many products the box holds.
    /// </summary>
    internal static int StageStarterBox(string dataDir, Placement placement)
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
        var look = PlayerManager.Instance!.playerCameraRotation!;
        var cam = PlayerManager.Instance.mainCamera!.Transform;
        var eye = cam.Position;
        var size = box.GetComponent<BoxCollider>()!.Size;
        // Label side towards the player.
        var rotation = MathX.FromEuler(0, look.yaw + 180, 0);
        Vector3 centre;
        if (placement == Placement.AtCrosshair) centre = eye + cam.Forward * 1.3f;
        else
        {
            rotation = MathX.FromEuler(0, look.yaw + 180, 90);
            var flat = Vector3.Normalize(new Vector3(cam.Forward.X, 0, cam.Forward.Z));
            float drop = MathF.Tan(look.pitch * MathX.Deg2Rad);
            // At the start the crosshair meets the near face just above its lower edge, beyond the reach.
            float lower = eye.Y - drop * OutOfReachFace - 0.03f;
            centre = eye + flat * (OutOfReachFace + size.Z / 2);
            centre.Y = lower + size.X / 2;
        }
        box.Transform.Rotation = rotation;
        // The box's origin is the middle of its bottom.
        box.Transform.Position = centre - Vector3.Transform(new Vector3(0, size.Y / 2, 0), rotation);
        box.GetComponent<Rigidbody>()!.IsKinematic = true;
        host.Step(2);
        int items = box.GetComponent<Item>()!.productParent!.GetComponent<Category>()!.remainingItemsNum;

        SaveData.Instance.storeName = StoreTitle;
        GameManager.Instance!.savingData();
        rt.Prefs.Flush();
        return items;
    }

    private static readonly string[] WindowArgs = { "--fps", "60", "--width", "1280", "--height", "720", "--frames", "100000" };

    /// <summary>Starts the game on a staged data folder, with F12 pictures going into the run's own folder.</summary>
    private static GameWindow StartOn(string data)
    {
        var w = GameWindow.Start(WindowArgs.Concat(new[] { "--data-dir", data }),
            new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}/pictures" });
        w.WaitForWindow();
        w.WaitUntilLoaded();
        return w;
    }

    private static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "zorvik-playwin-" + Guid.NewGuid().ToString("N"));

    private static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Lower right of the frame, where a box in the hands is drawn (clear of the aim point).</summary>
    private static double HandsShare(ScreenImage img) => Share(img, Cardboard, 0.65, 0.6, 1.0, 1.0);

    /// <summary>
    /// Clicks, then checks the box came into the hands: drawn low and to the right of the view, the guide text
    /// telling what it holds and the Throw button up (read from the run report after quitting).
    /// </summary>
    private static void ClickAndSeeTheBoxInTheHands(GameWindow w, Shots shots, ScreenImage before, int items)
    {
        double lowBefore = HandsShare(before);
        w.Click(holdSeconds: 0.08);

        // The box turns and flies into the hands over a moment; the check waits for it to get there.
        shots.TakeUntil(img => HandsShare(img) > Math.Max(0.4, lowBefore + 0.25),
            30, FormattableString.Invariant($"no box came into the hands (lower middle was {lowBefore:P0} box colours before the click)"));

        QuitThroughPauseMenu(w);
        Assert.Equal(0, w.WaitForExit());
        var report = w.ReadReport();
        Assert.Equal(0, report.GetProperty("errors").GetInt32());
        var texts = report.GetProperty("uiTexts").EnumerateArray().Select(t => t.GetString()).ToList();
        Assert.Contains("Box: " + items.ToString(CultureInfo.InvariantCulture) + " items", texts);
        Assert.Contains("Throw", texts);
        Assert.DoesNotContain("Tap to pick up", texts);
        // Gameplay diagnostics stay out of the game's log.
        Assert.DoesNotContain("Clicked On: ", w.ReadLog());
    }

    [SkippableFact]
    public void ClickingTheStarterBoxAtTheCrosshairBringsItIntoTheHands()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        var data = NewDataFolder();
        try
        {
            int items = StageStarterBox(data, Placement.AtCrosshair);
            Assert.True(items > 0, "the starter box should hold products");
            var save = SaveDataJson.Parse(File.ReadAllBytes(Path.Combine(data, GSF_SaveLoad.FileName)));
            Assert.False(save.isFirstSession);
            Assert.Equal(StoreTitle, save.storeName);
            Assert.True(Assert.Single(save.isBox_Kinematic));

            using var w = StartOn(data);
            var shots = new Shots(w, "crosshair");
            // Ready when the loading screen is gone and the box stands at the crosshair, highlighted.
            var before = shots.TakeUntil(img => !LoadingScreen(img) && Share(img, Cardboard, 0.45, 0.42, 0.55, 0.58) > 0.5 && OutlineAround(img) > Highlighted,
                90, "the starter box never showed highlighted at the crosshair");
            ClickAndSeeTheBoxInTheHands(w, shots, before, items);
        }
        finally { DeleteFolder(data); }
    }

    [SkippableFact]
    public void WalkingUpToTheStarterBoxBringsItInReachAndAClickPicksItUp()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        var data = NewDataFolder();
        try
        {
            int items = StageStarterBox(data, Placement.AheadOutOfReach);
            using var w = StartOn(data);
            var shots = new Shots(w, "walk");
            // The box is in view at the crosshair but too far: not highlighted.
            var far = shots.TakeUntil(img => !LoadingScreen(img) && Share(img, Cardboard, 0.488, 0.43, 0.512, 0.49) > 0.6,
                90, "the starter box never showed ahead at the crosshair");
            Assert.True(OutlineAround(far) < NotHighlighted, FormattableString.Invariant($"the box is highlighted from {OutOfReachFace} m ({OutlineAround(far):P1} outline)"));

            // About a metre and a quarter; anything from 0.7 m to 2.7 m brings the box in reach at the crosshair.
            w.Hold("w", 0.5);
            var near = shots.Take();
            for (int step = 0; step < 5 && OutlineAround(near) < Highlighted; step++)
            {
                w.Hold("w", 0.12);
                near = shots.Take();
            }
            Assert.True(OutlineAround(near) >= Highlighted, FormattableString.Invariant($"walking up, the box never got highlighted ({OutlineAround(near):P1} outline)"));
            ClickAndSeeTheBoxInTheHands(w, shots, near, items);

            var report = w.ReadReport();
            double walked = report.GetProperty("start").GetProperty("z").GetDouble() - report.GetProperty("camera").GetProperty("z").GetDouble();
            Assert.InRange(walked, 0.6, 2.8);
        }
        finally { DeleteFolder(data); }
    }

    [SkippableFact]
    public void TheStoreNameIsTypedWithTheKeyboardStraightAfterBuying()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        // The buy-store panel as the seller shows it; the rest is keys only.
        using var w = GameWindow.Start(WindowArgs.Concat(new[] { "--hud-show", "buyStorePanel" }));
        w.WaitForWindow();
        w.WaitUntilLoaded();
        // The game restores its saved world a moment after it starts; the store is bought after that, as a player would.
        w.WaitForMap(m => m.GameTime > GameManager.RestoreDelay, "the game to restore its world");
        w.WaitFrames(2);
        w.WaitForWidget("buyStorePanel/BuyStoreButton");
        w.Tap("Return");
        w.WaitForMap(m => m.Focused != null && m.Focused.EndsWith("/nameText", StringComparison.Ordinal), "the store-name field to have the keyboard");
        w.TypeText("Corner Cures");
        w.WaitForWidget("addNameToStorePanel/nameText", where: f => f.Text == "Corner Cures");
        w.Tap("Return");
        w.WaitForWidgetGone("addNameToStorePanel");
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
    private sealed class Shots(GameWindow w, string label)
    {
        private static readonly string Keep = Path.Combine(AppContext.BaseDirectory, "window-shots", nameof(PlayWindowTests));
        private readonly string _folder = Path.Combine(w.WorkDir, "pictures");
        private int _taken;

        /// <summary>Takes a screenshot and waits until the game says it is written.</summary>
        public ScreenImage Take()
        {
            int logged = Saved().Count;
            w.Tap("F12");
            w.WaitFor(() => Saved().Count > logged, "F12 to give a screenshot", 30);
            var path = Saved()[logged];
            Directory.CreateDirectory(Keep);
            File.Copy(path, Path.Combine(Keep, FormattableString.Invariant($"{label}-{_taken++:00}.png")), true);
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
                // Give the game a few frames to move on before the next picture.
                w.WaitFrames(5);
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

    /// <summary>
    /// Shares of <see cref="OutlineAround"/> for an outlined box and for none. The outline is a thin line:
    /// round a box 1.3 m away it covers about 1 % of that region, round one 2.5 m away about half that.
    /// </summary>
    private const double Highlighted = 0.003, NotHighlighted = 0.001;

    /// <summary>The highlight outline drawn around an aimed object: saturated yellow, around the middle of the frame.</summary>
    private static double OutlineAround(ScreenImage img) =>
        Share(img, p => p.R > 200 && p.G > 160 && p.B < 90 && p.R - p.B > 140, 0.3, 0.25, 0.7, 0.75);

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

    /// <summary>Esc pauses and frees the cursor; Quit on the overlay ends the game the way a player would.</summary>
    private static void QuitThroughPauseMenu(GameWindow w) => WindowTests.QuitThroughPauseMenu(w);
}
