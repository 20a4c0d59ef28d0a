using System.Globalization;
using System.Text.Json;
using Xunit;
using Zorvik.Desktop;

namespace Zorvik.Tests.Desktop;

/// <summary>The real game in a window under X: what it shows and how it answers the player's keys and mouse.</summary>
[Collection(GameWindow.Collection)]
public class WindowTests
{
    private static readonly string[] Window = { "--fps", "60", "--width", "1280", "--height", "720" };

    private static IEnumerable<string> Args(params string[] more) => Window.Concat(more);
    private static JsonElement Cam(JsonElement report) => report.GetProperty("camera");

    /// <summary>How far the camera went along its starting forward direction (-Z turned by the start yaw), and how far sideways.</summary>
    private static (double Forward, double Side) Walked(JsonElement report)
    {
        var s = report.GetProperty("start");
        var e = report.GetProperty("camera");
        double dx = e.GetProperty("x").GetDouble() - s.GetProperty("x").GetDouble();
        double dz = e.GetProperty("z").GetDouble() - s.GetProperty("z").GetDouble();
        double yaw = s.GetProperty("yaw").GetDouble() * Math.PI / 180;
        var fwd = (X: -Math.Sin(yaw), Z: -Math.Cos(yaw));
        return (dx * fwd.X + dz * fwd.Z, Math.Abs(dx * fwd.Z - dz * fwd.X));
    }

    private static double YawTurned(JsonElement report)
    {
        double d = Cam(report).GetProperty("yaw").GetDouble() - report.GetProperty("start").GetProperty("yaw").GetDouble();
        while (d > 180) d -= 360;
        while (d <= -180) d += 360;
        return d;
    }

    /// <summary>A minute at 60 frames a second: a run that reaches it has not quit the way the test asked.</summary>
    private const int FrameLimit = 3600;

    /// <summary>The pause overlay's buttons, by name.</summary>
    private const string ResumeButton = PauseOverlay.WidgetName + "/Resume", QuitButton = PauseOverlay.WidgetName + "/Quit";

    /// <summary>Starts the game in a window and waits until its loading screen is gone and the player can act.</summary>
    private static GameWindow StartPlaying(IDictionary<string, string>? environment = null)
    {
        var w = GameWindow.Start(Args("--frames", FrameLimit.ToString(CultureInfo.InvariantCulture)), environment);
        w.WaitForWindow();
        w.WaitUntilLoaded();
        return w;
    }

    [SkippableTheory]
    [InlineData(15)]
    [InlineData(40)]
    public void The_window_keeps_to_the_frame_rate_asked_for(int fps)
    {
        GameWindow.SkipUnlessDisplay();
        // The room draws far faster than either rate here: only the cap holds it back.
        using var w = GameWindow.Start(new[] { "--fps", fps.ToString(CultureInfo.InvariantCulture), "--width", "1280", "--height", "720",
            "--bench-boxes", "1", "--frames", FrameLimit.ToString(CultureInfo.InvariantCulture) });
        w.WaitForWindow();
        var first = w.WaitUntilLoaded();
        var later = w.WaitForMap(m => m.Frame >= first.Frame + 2 * fps, "two seconds' worth of frames");
        double perFrame = (later.Time - first.Time) / (later.Frame - first.Frame);
        Assert.True(perFrame >= 0.95 / fps, FormattableString.Invariant($"{1 / perFrame:0.0} frames a second with a cap of {fps}"));
    }

    [SkippableFact]
    public void A_picture_asked_for_before_the_loading_ends_waits_for_the_scene()
    {
        GameWindow.SkipUnlessDisplay();
        // Three frames are far too few for the store's loading screen; the picture must still be of the store.
        using var w = GameWindow.Start(Args("--frames", "3", "--screenshot", "{work}/early.png"));
        Assert.Equal(0, w.WaitForExit());
        var report = w.ReadReport();
        int frames = report.GetProperty("frames").GetInt32();
        Assert.True(frames > 3, $"only {frames} frames drawn");
        Assert.InRange(report.GetProperty("loadingFinishedFrame").GetInt32(), 2, frames - 1);
        var img = ScreenImage.Load(Path.Combine(w.WorkDir, "early.png"));
        Assert.True(img.DistinctColours() > 100, FormattableString.Invariant($"only {img.DistinctColours()} colours on screen"));
    }

    [SkippableFact]
    public void RenderedFramesShowTheRoom()
    {
        GameWindow.SkipUnlessDisplay();
        // Four seconds at 60 frames a second: past the game's loading panel.
        using var w = GameWindow.Start(Args("--frames", "240", "--screenshot", "{work}/room.png"));
        Assert.Equal(0, w.WaitForExit());

        var img = ScreenImage.Load(Path.Combine(w.WorkDir, "room.png"));
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // A lit, textured scene has many shades; a blank or single-colour frame has one or two.
        Assert.True(img.DistinctColours() > 100, FormattableString.Invariant($"only {img.DistinctColours()} colours on screen"));
        // Regions of the picture differ from each other: walls, floor, objects, not one flat fill.
        var cells = new List<(double R, double G, double B)>();
        for (int gy = 0; gy < 3; gy++)
            for (int gx = 0; gx < 3; gx++) cells.Add(img.Mean(gx / 3.0, gy / 3.0, (gx + 1) / 3.0, (gy + 1) / 3.0));
        double spread = cells.SelectMany(c => cells.Select(d => ScreenImage.Distance(c, d))).Max();
        Assert.True(spread > 40, FormattableString.Invariant($"the nine regions of the frame look alike (largest difference {spread:0})"));
        var top = img.Mean(0.2, 0.2, 0.8, 0.3);
        var bottom = img.Mean(0.2, 0.85, 0.8, 0.95);
        Assert.True(ScreenImage.Distance(top, bottom) > 25, FormattableString.Invariant($"upper {top} and lower {bottom} parts of the view look the same"));
        var report = w.ReadReport();
        Assert.Equal(240, report.GetProperty("frames").GetInt32());
        // The loading screen was gone before the picture was taken, and not from the first frame on.
        Assert.InRange(report.GetProperty("loadingFinishedFrame").GetInt32(), 2, 239);
        Assert.Equal(0, report.GetProperty("errors").GetInt32());
        Assert.Contains("Screenshot saved to", w.ReadLog());
    }

    [SkippableFact]
    public void HoldingWWalksForwardAndMovingTheMouseTurns()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = StartPlaying();
        w.Hold("w", 1.5);
        w.MoveBy(150, 0);
        w.WaitFrames(3);
        // Esc frees the cursor and pauses; Quit on the overlay ends the game as a player would.
        QuitThroughPauseMenu(w);
        Assert.Equal(0, w.WaitForExit());

        var report = w.ReadReport();
        var (forward, side) = Walked(report);
        // 1.5 s at walking pace covers well over a metre.
        Assert.True(forward > 0.8, FormattableString.Invariant($"the player went {forward:0.00} m forward"));
        Assert.True(side < 0.5, FormattableString.Invariant($"the player drifted {side:0.00} m sideways"));
        // Moving the mouse right turns to the right: the yaw goes down.
        Assert.True(YawTurned(report) < -2, FormattableString.Invariant($"yaw turned by {YawTurned(report):0.0} degrees"));
    }

    [SkippableFact]
    public void EscShowsThePauseOverlayAndQuitEndsTheGameWithPauseAndQuit()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = StartPlaying(new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}/pictures" });
        w.Tap("Escape");
        w.WaitForMap(m => m.Paused && !m.CursorCaptured, "the pause overlay with a free cursor");
        w.Tap("F12");
        w.WaitForLog("Screenshot saved to .*pictures");
        w.Hold("w", 0.8); // paused: the player does not walk
        QuitThroughPauseMenu(w, pressEsc: false);
        Assert.Equal(0, w.WaitForExit());

        var report = w.ReadReport();
        Assert.True(report.GetProperty("frames").GetInt32() < FrameLimit, "the game ran to its frame limit instead of quitting");
        Assert.True(report.GetProperty("paused").GetBoolean());
        Assert.True(Math.Abs(Walked(report).Forward) < 0.05, "the player walked while the game was paused");
        var texts = report.GetProperty("uiTexts").EnumerateArray().Select(t => t.GetString()).ToList();
        Assert.Contains("Paused", texts);
        Assert.Contains("Resume", texts);
        Assert.Contains("Quit", texts);
        // The screen said where the picture went (it stays while game time stands still).
        Assert.Contains(texts, t => t != null && t.StartsWith("Screenshot saved: Zorvik Pharmacy ", StringComparison.Ordinal));
        // The report lists the overlay's buttons where a click reaches them.
        var widgets = UiMapView.ParseWidgets(report.GetProperty("widgets"));
        foreach (var name in new[] { ResumeButton, QuitButton })
        {
            var b = UiMapView.Find(widgets, name);
            Assert.NotNull(b);
            Assert.True(b.Interactable, $"{b} is not interactable on the pause overlay");
            Assert.InRange(b.CenterX, 0, 1280);
            Assert.InRange(b.CenterY, 0, 720);
        }

        // F12 put a screenshot of the paused game into the pictures folder and said where in the log.
        var pics = Directory.GetFiles(Path.Combine(w.WorkDir, "pictures"), "*.png");
        Assert.Single(pics);
        Assert.Contains("Screenshot saved to " + pics[0], w.ReadLog());
        var img = ScreenImage.Load(pics[0]);
        // The overlay dims the room around its box.
        Assert.True(img.Brightness(0.0, 0.0, 0.2, 0.2) < 130, "the room behind the pause overlay is not dimmed");
        Assert.True(img.DistinctColours() > 50);
        // ... and only there: the window library's own F12 capture never lands in the folder the game was started from.
        Assert.Empty(Directory.GetFiles(w.WorkDir, "screenshot*.png"));
    }

    [SkippableFact]
    public void EscDuringTheLoadingScreenDoesNotPause()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = GameWindow.Start(Args("--frames", FrameLimit.ToString(CultureInfo.InvariantCulture)));
        w.WaitForWindow();
        w.WaitForMap(m => m.Loading, "the loading screen");
        w.Tap("Escape");
        w.WaitFrames(3);
        w.WaitForMap(m => !m.Paused, "no pause box over the loading screen");
        w.WaitUntilLoaded();
        w.WaitFrames(3);
        w.WaitForMap(m => !m.Paused && m.CursorCaptured, "play once loading has finished");
        QuitThroughPauseMenu(w);
        Assert.Equal(0, w.WaitForExit());
    }

    [SkippableFact]
    public void ResumeRecapturesAndTheGameWalksAgain()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = StartPlaying();
        w.Tap("Escape");
        w.ClickWidget(ResumeButton);
        w.WaitForMap(m => !m.Paused && m.CursorCaptured, "the game to resume with the cursor captured");
        w.Hold("w", 1.2);
        QuitThroughPauseMenu(w);
        Assert.Equal(0, w.WaitForExit());
        Assert.True(Walked(w.ReadReport()).Forward > 0.6, "after Resume the player could not walk");
    }

    [SkippableFact]
    public void F11AndAltEnterToggleFullscreen()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = StartPlaying();
        w.Tap("F11");
        w.WaitForLog(@"\bFullscreen\.");
        w.Tap("alt+Return");
        w.WaitForLog(@"\bWindowed\.");
        w.Tap("alt+Return");
        w.WaitForLog(@"\bFullscreen\.", count: 2);
        QuitThroughPauseMenu(w);
        Assert.Equal(0, w.WaitForExit());
        Assert.True(w.ReadReport().GetProperty("fullscreen").GetBoolean(), "three toggles should end in fullscreen");
        var log = w.ReadLog();
        int on = log.Split("Fullscreen.").Length - 1, off = log.Split("Windowed.").Length - 1;
        Assert.Equal((2, 1), (on, off));
    }

    [SkippableFact]
    public void ADataFolderThatCannotBeCreatedStillPlays()
    {
        GameWindow.SkipUnlessDisplay();
        var blocker = Path.Combine(Path.GetTempPath(), "zorvik-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder's parent should be");
        try
        {
            using var w = GameWindow.Start(Args("--frames", "30", "--screenshot", "{work}/shot.png", "--data-dir", Path.Combine(blocker, "data")));
            Assert.Equal(0, w.WaitForExit());
            Assert.Contains("Cannot create the data folder", w.Output);
            Assert.True(File.Exists(Path.Combine(w.WorkDir, "shot.png")));
        }
        finally { File.Delete(blocker); }
    }

    /// <summary>Esc (unless already paused), then a click on Quit in the overlay.</summary>
    internal static void QuitThroughPauseMenu(GameWindow w, bool pressEsc = true)
    {
        if (pressEsc) w.Tap("Escape");
        w.ClickWidget(QuitButton);
    }
}
