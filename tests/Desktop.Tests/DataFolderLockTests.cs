using System.Diagnostics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Desktop;

/// <summary>Two copies of the game on one data folder: the second one says so and leaves the folder alone.</summary>
public class DataFolderLockTests
{
    private static (int Code, string Output) RunGame(string data)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameWindow.GameDll);
        foreach (var a in new[] { "--frames", "5", "--data-dir", data }) psi.ArgumentList.Add(a);
        // Without a display the game stops right after its start-up checks, which is all this needs.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(true); throw new TimeoutException("the game hung"); }
        return (p.ExitCode, output + err.Result);
    }

    private static Dictionary<string, byte[]> Contents(string dir) =>
        Directory.GetFiles(dir).Where(f => Path.GetFileName(f) != DataFolderLock.FileName).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void A_second_copy_on_a_folder_in_use_says_so_and_touches_nothing()
    {
        var data = Directory.CreateTempSubdirectory("zorvik-twice-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "SavedGame.json"), "{\"TotalCash\": 777}");
            File.WriteAllText(Path.Combine(data, Preferences.FileName), "{\"ints\":{\"Sounds\":0}}");
            Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(data, out var first, out _));
            var before = Contents(data);

            var (code, output) = RunGame(data);

            Assert.Equal(3, code);
            Assert.Contains($"is already running with the data folder {data}", output);
            Assert.Equal(before, Contents(data));

            // Once the first copy has gone the folder is free again.
            first!.Dispose();
            var (code2, output2) = RunGame(data);
            Assert.Equal(1, code2);
            Assert.DoesNotContain("already running", output2);
            Assert.True(File.Exists(Path.Combine(data, PlatformLog.FileName)));
        }
        finally { Directory.Delete(data, true); }
    }
}
