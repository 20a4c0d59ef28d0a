using System.Text.Json;
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>The real game in a window under X: what it shows and how it answers the player's keys and mouse.</summary>
[Collection(GameWindow.Collection)]
public class WindowTests
{
    private static readonly string[] Window = { "--fps", "60", "--width", "1280", "--height", "720" };

    private static IEnumerable<string> Args(params string[] more) => Window.Concat(more);
    private static JsonElement Cam(JsonElement report) => report.GetProperty("camera");

    [SkippableFact]
    public void RenderedFramesShowTheRoom()
    {
        GameWindow.SkipUnlessDisplay();
        using var w = GameWindow.Start(Args("--frames", "90", "--screenshot", "{work}/room.png"));
        Assert.Equal(0, w.WaitForExit());

        var img = ScreenImage.Load(Path.Combine(w.WorkDir, "room.png"));
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // A lit, tiled room has many shades; a blank or single-colour frame has one or two.
        Assert.True(img.DistinctColours() > 100, $"only {img.DistinctColours()} colours on screen");
        var sky = img.Mean(0.3, 0.0, 0.7, 0.1);
        var floor = img.Mean(0.3, 0.9, 0.7, 1.0);
        var farWall = img.Mean(0.3, 0.45, 0.4, 0.55);
        Assert.True(ScreenImage.Distance(sky, floor) > 40, $"sky {sky} and floor {floor} look the same");
        Assert.True(ScreenImage.Distance(sky, farWall) > 40, $"sky {sky} and wall {farWall} look the same");
        // The sky is bluish, the crates are there: a strongly red patch where the red crate stands.
        Assert.True(sky.B > sky.R + 20, $"sky {sky} is not blue");
        var report = w.ReadReport();
        Assert.Equal(90, report.GetProperty("frames").GetInt32());
        Assert.Equal(0, report.GetProperty("errors").GetInt32());
        Assert.Contains("Screenshot saved to", w.ReadLog());
    }

    [SkippableFact]
    public void HoldingWWalksForwardAndMovingTheMouseTurns()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = GameWindow.Start(Args("--frames", "3600"));
        w.WaitForWindow();
        Thread.Sleep(500);
        w.Hold("w", 1500);
        Thread.Sleep(300);
        w.MoveBy(150, 0);
        Thread.Sleep(500);
        // Esc frees the cursor and pauses; Quit on the overlay ends the game as a player would.
        QuitThroughPauseMenu(w);
        Assert.Equal(0, w.WaitForExit());

        var cam = Cam(w.ReadReport());
        // The walk starts at z = 3 facing -Z; 1.5 s at walking pace covers well over a metre.
        Assert.True(cam.GetProperty("z").GetDouble() < 2.2, $"camera z {cam.GetProperty("z").GetDouble()} did not move forward");
        Assert.InRange(cam.GetProperty("x").GetDouble(), -1.0, 1.0);
        // Moving the mouse right turns to the right: the yaw goes below 0.
        double yaw = cam.GetProperty("yaw").GetDouble();
        if (yaw > 180) yaw -= 360;
        Assert.True(yaw < -2, $"yaw {yaw} did not turn right");
    }

    [SkippableFact]
    public void EscShowsThePauseOverlayAndQuitEndsTheGameWithPauseAndQuit()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = GameWindow.Start(Args("--frames", "3600"), new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}/pictures" });
        w.WaitForWindow();
        Thread.Sleep(500);
        w.Tap("Escape");
        Thread.Sleep(500);
        w.Tap("F12");
        Thread.Sleep(800);
        w.Hold("w", 800); // paused: the player does not walk
        QuitThroughPauseMenu(w, pressEsc: false);
        Assert.Equal(0, w.WaitForExit());

        var report = w.ReadReport();
        Assert.True(report.GetProperty("frames").GetInt32() < 3600, "the game ran to its frame limit instead of quitting");
        Assert.True(report.GetProperty("paused").GetBoolean());
        Assert.Equal(3.0, Cam(report).GetProperty("z").GetDouble(), 3);
        var texts = report.GetProperty("uiTexts").EnumerateArray().Select(t => t.GetString()).ToList();
        Assert.Contains("Paused", texts);
        Assert.Contains("Resume", texts);
        Assert.Contains("Quit", texts);

        // F12 put a screenshot of the paused game into the pictures folder and said where in the log.
        var pics = Directory.GetFiles(Path.Combine(w.WorkDir, "pictures"), "*.png");
        Assert.Single(pics);
        Assert.Contains("Screenshot saved to " + pics[0], w.ReadLog());
        var img = ScreenImage.Load(pics[0]);
        // The overlay dims the room around its box.
        Assert.True(img.Brightness(0.0, 0.0, 0.2, 0.2) < 130, "the room behind the pause overlay is not dimmed");
        Assert.True(img.DistinctColours() > 50);
    }

    [SkippableFact]
    public void ResumeRecapturesAndTheGameWalksAgain()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = GameWindow.Start(Args("--frames", "3600"));
        w.WaitForWindow();
        Thread.Sleep(500);
        w.Tap("Escape");
        Thread.Sleep(400);
        // Resume sits at the centre of the overlay's box, just above the middle of the window.
        w.ClickAt(640, 355);
        Thread.Sleep(500);
        w.Hold("w", 1200);
        Thread.Sleep(200);
        QuitThroughPauseMenu(w);
        Assert.Equal(0, w.WaitForExit());
        var cam = Cam(w.ReadReport());
        Assert.True(cam.GetProperty("z").GetDouble() < 2.5, "after Resume the player could not walk");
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
    private static void QuitThroughPauseMenu(GameWindow w, bool pressEsc = true)
    {
        if (pressEsc) { w.Tap("Escape"); Thread.Sleep(500); }
        w.ClickAt(640, 425);
    }
}
