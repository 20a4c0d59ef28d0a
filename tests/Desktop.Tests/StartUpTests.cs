/*
 * Launches the game as a child process under conditions where it should stop early, and checks its
 * exit code and what it printed. RunGame does the launching for each test and hands back the code,
 * both output streams joined, and the data folder path. The tests expect 0 for help, 1 when no
 * display can be reached and 2 for bad arguments.
 */
using System.Diagnostics;
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>Starting the game where it cannot run: it must say why and fail, not crash or hang.</summary>
public class StartUpTests
{
    private static (int Code, string Output, string DataDir) RunGame(IDictionary<string, string?> env, params string[] args)
    {
        // Only a unique path is made here, not the folder, which lets a test tell whether the game
        // created it.
        var data = Path.Combine(Path.GetTempPath(), "zorvik-start-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameWindow.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        foreach (var (k, v) in env)
        {
            // The child inherits this process's environment, so a null value is the way to take a
            // variable out of it.
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could block the child on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(true); throw new TimeoutException("the game hung"); }
        return (p.ExitCode, output + err.Result, data);
    }

    [SkippableTheory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":7391", "cannot open the display ':7391'")]
    public void WithoutAReachableDisplayTheGameSaysWhyAndExitsWithAnError(string? display, string reason)
    {
        // The null row removes DISPLAY altogether, while the other names a display expected to be
        // unreachable. WAYLAND_DISPLAY is removed in both.
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is for X on Linux");
        var (code, output, data) = RunGame(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--frames", "5");
        try
        {
            Assert.Equal(1, code);
            Assert.Contains("could not start", output);
            Assert.Contains(reason, output);
            Assert.Contains(reason, File.ReadAllText(Path.Combine(data, "game.log")));
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public void BadArgumentsAreRefusedWithTheUsage()
    {
        var (code, output, _) = RunGame(new Dictionary<string, string?>(), "--frames", "lots");
        Assert.Equal(2, code);
        Assert.Contains("--frames needs a whole number, got 'lots'", output);
        Assert.Contains("Usage: ZorvikPharmacy", output);
    }

    [Fact]
    public void HelpPrintsTheUsageAndTouchesNoDataFolder()
    {
        // DISPLAY is removed too, so help has to work without a screen.
        var (code, output, data) = RunGame(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--help");
        Assert.Equal(0, code);
        Assert.Contains("Usage: ZorvikPharmacy", output);
        Assert.Contains("--autoplay", output);
        Assert.False(Directory.Exists(data), "asking for help made the data folder");
    }
}
