/*
 * Starts child processes that save in a loop, kills each after a short random delay and checks the
 * folder it leaves. Four lanes run in parallel, each with a folder of its own in which its
 * children follow one another on the same save. ChildStart builds the command, the test waits for
 * the child's "ready" line before the delay starts, and Check compares the file with the record
 * its day counter names. Problems go into one shared queue, and once it holds one, the lanes stop
 * at their next loop test.
 */
using System.Diagnostics;
using Xunit;
using Zorvik.SaveCrashChild;

namespace Zorvik.Tests.Persistence;

/// <summary>
/// A child process saves in a loop and is killed (SIGKILL on Linux) at random moments; after every
/// kill the save file on disk must be one whole record that the child wrote.
/// </summary>
public class CrashSafetyTests
{
    private const int Lanes = 4;
    private const int KillsPerLane = 55;
    private static readonly TimeSpan StartGuard = TimeSpan.FromSeconds(60);

    private static ProcessStartInfo ChildStart(string folder, long firstRecord)
    {
        var dir = AppContext.BaseDirectory;
        var exe = Path.Combine(dir, OperatingSystem.IsWindows() ? "Zorvik.SaveCrashChild.exe" : "Zorvik.SaveCrashChild");
        // Without the native launcher the dotnet host runs the dll. The dll path must then be the
        // first argument, so the folder and record number are added after it.
        var psi = File.Exists(exe)
            ? new ProcessStartInfo(exe)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { Path.Combine(dir, "Zorvik.SaveCrashChild.dll") } };
        psi.ArgumentList.Add(folder);
        psi.ArgumentList.Add(firstRecord.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        psi.Environment["ZORVIK_LOG"] = null;
        return psi;
    }

    [Trait("Category", "Slow")]
    [Fact]
    public async Task A_save_killed_at_any_moment_leaves_one_whole_record_on_disk()
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int kills = 0;
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(async () =>
        {
            var folder = Path.Combine(Path.GetTempPath(), $"zorvik-crash-{lane}-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            // A fixed seed for each lane repeats the delays, though the moment a kill hits still
            // depends on scheduling.
            var rng = new Random(1000 + lane);
            var save = Path.Combine(folder, GSF_SaveLoad.FileName);
            try
            {
                for (int k = 0; k < KillsPerLane && failures.IsEmpty; k++)
                {
                    // Gives each child its own range: lane 2, kill 3 starts at 3,030,000. A lane
                    // spans 55 * 10,000 = 550,000 numbers, so lanes do not overlap.
                    long first = 1_000_000L * (lane + 1) + 10_000L * k;
                    using var child = Process.Start(ChildStart(folder, first))!;
                    string? said;
                    // A child that exits early closes its output and gives null, the same result
                    // as a timeout.
                    try { said = await child.StandardOutput.ReadLineAsync().WaitAsync(StartGuard); }
                    catch (TimeoutException) { said = null; }
                    if (said != "ready")
                    {
                        failures.Enqueue($"lane {lane}: child {k} did not start (said '{said ?? "nothing"}')");
                        child.Kill();
                        break;
                    }
                    await Task.Delay(rng.Next(0, 25));
                    child.Kill(); // SIGKILL: no handler, no flush, no clean-up runs in the child
                    // The child must be gone before Check reads the folder, or files could change
                    // under it.
                    await child.WaitForExitAsync();
                    Interlocked.Increment(ref kills);

                    var problem = Check(save, folder, maxRecord: first + 10_000L);
                    if (problem != null) failures.Enqueue($"lane {lane}, kill {k}: {problem}");
                }
            }
            finally
            {
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        })).ToArray();
        await Task.WhenAll(lanes);

        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        // A full run makes 4 * 55 = 220 kills.
        Assert.True(kills >= 200, $"only {kills} kills");
    }

    /// <summary>What is wrong with the folder after a kill, or null when the save is one of the written records.</summary>
    private static string? Check(string save, string folder, long maxRecord)
    {
        if (!File.Exists(save)) return "the save file is gone";
        var bytes = File.ReadAllBytes(save);
        SaveData parsed;
        try { parsed = SaveDataJson.Parse(bytes); }
        catch (FormatException e) { return $"the save file does not parse ({bytes.Length} bytes): {e.Message}"; }
        var fresh = SaveDataJson.ToUtf8(new SaveData());
        long i = parsed.dayCounter;
        if (!bytes.AsSpan().SequenceEqual(fresh))
        {
            // The lower bound is not this child's first number: a child killed before its first
            // save leaves an earlier child's record.
            if (i < 1_000_000 || i > maxRecord) return $"record {i} was never written";
            if (!bytes.AsSpan().SequenceEqual(SaveDataJson.ToUtf8(CrashRecords.Make(i)))) return $"the file is not record {i} as written";
        }
        // Backups may be missing and only have to parse; they are not compared with a record.
        for (int n = 1; n <= 3; n++)
        {
            var bak = $"{save}.bak{n}";
            if (!File.Exists(bak)) continue;
            try { SaveDataJson.Parse(File.ReadAllBytes(bak)); }
            catch (FormatException e) { return $"backup {n} does not parse: {e.Message}"; }
        }
        if (Directory.GetFiles(folder, "*.unreadable-*").Length > 0) return "a start found an unreadable file";
        return null;
    }
}
