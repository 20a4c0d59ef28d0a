/*
 * Pins down how the command line becomes a HostOptions, through its one entry point Parse, and
 * checks that the game's keys are mapped to raylib's. Parse either returns the options, with what
 * it does not know kept in Rest, or throws an ArgumentException.
 */
using Xunit;
using Zorvik.Desktop;
using Zorvik.Engine;

namespace Zorvik.Tests.Desktop;

public class HostOptionsTests
{
    [Fact]
    public void ReadsEveryOptionAndPassesTheRestToTheGame()
    {
        // The unknown option comes last with a value, to show that both words reach Rest in their
        // order. An fps of 0 is a legal value, distinct from the null that means the option was
        // not given.
        var o = HostOptions.Parse(new[] { "--frames", "120", "--screenshot", "a.png", "--report", "r.json", "--data-dir", "/tmp/d",
            "--width", "1920", "--height", "1080", "--fps", "0", "--quality", "1", "--bench-boxes", "2000", "--ui-map", "m.json", "--mystery", "x" });
        Assert.Equal(120, o.Frames);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal("r.json", o.ReportPath);
        Assert.Equal("m.json", o.UiMapPath);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.Equal(0, o.Fps);
        Assert.Equal(1, o.Quality);
        Assert.Equal(2000, o.BenchBoxes);
        Assert.Equal(new[] { "--mystery", "x" }, o.Rest);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void AskingForHelpIsNotPassedOnToTheGame(string flag)
    {
        var o = HostOptions.Parse(new[] { "--width", "800", flag });
        Assert.True(o.Help);
        Assert.Empty(o.Rest);
    }

    [Fact]
    public void DefaultsToAnOrdinaryWindowedRun()
    {
        var o = HostOptions.Parse(Array.Empty<string>());
        Assert.Equal((0, 1280, 720), (o.Frames, o.Width, o.Height));
        Assert.Null(o.Fps);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.IsBench);
    }

    /// <summary>
    /// The cases fall into three failures: not a whole number, out of range, and no value. An
    /// option name or an empty string counts as no value, so "--screenshot --frames" does not name
    /// a file "--frames"; "-1" does count as a value and fails on its range.
    /// </summary>
    [Theory]
    [InlineData("--frames", "ten", "whole number")]
    [InlineData("--frames", "-1", "between")]
    [InlineData("--frames", "1.5", "whole number")]
    [InlineData("--width", "10", "between")]
    [InlineData("--quality", "6", "between")]
    [InlineData("--screenshot", "--frames", "needs a value")]
    [InlineData("--data-dir", "", "needs a value")]
    [InlineData("--ui-map", "--report", "needs a value")]
    public void RejectsBadValuesWithAReadableMessage(string option, string value, string fragment)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { option, value }));
        Assert.Contains(option, e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void AMissingValueAtTheEndIsAnError()
    {
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--frames" }));
    }

    [Fact]
    public void EveryKeyOfTheGameHasItsOwnWindowKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        foreach (var k in keys) Assert.True(KeyMap.ToRaylib.ContainsKey(k), $"{k} is not mapped");
        // Two game keys sharing one window key would make the distinct count smaller than the
        // number of keys, which the check for presence alone would miss.
        Assert.Equal(keys.Count, KeyMap.ToRaylib.Values.Distinct().Count());
    }
}
