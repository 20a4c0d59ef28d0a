/*
 * Checks what AtomicFile, PlatformLog, Preferences and DataFolderLock do when files are damaged,
 * unreadable or cannot be written, and how FileNotices report it. Each file test works in its own
 * temporary folder and deletes it in a finally block. Damage comes from fixture files, a full disk
 * from /dev/full, and failing reads from FileFaults.Inject. Preferences tests open a second host
 * on the same folder where they need to see what really reached the disk, after the first host has
 * been disposed.
 */
using System.Runtime.CompilerServices;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

/// <summary>
/// The file layer under damage: files that do not read cleanly, reads that fail, a full disk, a
/// second copy of the game. Fixture files hold the damage.
/// </summary>
public class FileFaultTests
{
    /// <summary>
    /// The compiler fills in here with the path of this source file, so callers must leave it out.
    /// Fixtures are read from the source tree, not from the build output.
    /// </summary>
    private static byte[] Fixture(string name, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name));

    private static string NewFolder() => Directory.CreateTempSubdirectory("zorvik-files-").FullName;

    [SkippableFact]
    public void The_folder_flush_really_runs_on_linux()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var dir = NewFolder();
        try
        {
            Assert.True(AtomicFile.FlushDirectory(dir));
            // A missing folder gives false and not an exception.
            Assert.False(AtomicFile.FlushDirectory(Path.Combine(dir, "missing")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void A_write_on_a_full_disk_fails_leaving_the_old_file_and_no_temporary_file()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full to stand for a full disk");
        var dir = NewFolder();
        try
        {
            var target = Path.Combine(dir, "data.json");
            File.WriteAllText(target, "old and whole");
            // Relies on AtomicFile writing to the target's name plus ".tmp" first. Through the
            // link those bytes go to /dev/full, where every write fails for lack of space, while
            // the target stays on a healthy disk.
            File.CreateSymbolicLink(target + ".tmp", "/dev/full");
            Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(target, new byte[20_000]));
            Assert.Equal("old and whole", File.ReadAllText(target));
            // The target must be the only entry left, so the link at the temporary name has to be
            // removed after the failure.
            Assert.Equal(new[] { target }, Directory.GetFileSystemEntries(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void The_log_on_a_full_disk_keeps_logging_and_closes_cleanly()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full to stand for a full disk");
        var dir = NewFolder();
        try
        {
            File.CreateSymbolicLink(Path.Combine(dir, PlatformLog.FileName), "/dev/full");
            var log = new PlatformLog(dir, echoToStderr: false);
            // About 10,000 characters in all, so that the log has plenty to write to the full
            // device.
            for (int i = 0; i < 50; i++) log.Info("line " + new string('x', 200));
            log.Warn("still here");
            // The text cannot have come back from the file, as /dev/full stores nothing. The log
            // must keep its lines in memory too.
            Assert.True(log.Contains("still here"));
            // Closing may try once more to write what is left, so a failure could still surface
            // here.
            var closing = Record.Exception(log.Dispose);
            Assert.Null(closing);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row holds a fixture, the word expected in the name of the kept copy, and a check of the
    /// loaded values. Fallbacks such as -1 or 3 differ from anything the row expects to be stored,
    /// which tells a lost key from a kept one.
    /// </summary>
    public static TheoryData<string, string, Func<Preferences, bool>> DamagedPreferences => new()
    {
        // A key twice: which value was meant is unknown, so the whole file is unreadable.
        { "prefs-duplicate-key.json", "unreadable", p => p.GetInt("Game Quality", -1) == -1 && p.GetString("InstallDate") == "" },
        // 1e39 does not fit a float: that key alone falls back, the rest is kept.
        { "prefs-huge-float.json", "partial", p => p.GetFloat("TruckTimer", 3f) == 3f && !p.HasKey("TruckTimer") && p.GetFloat("WaitTimePassed") == 12.5f && p.GetInt("Game Quality") == 4 && p.GetInt("TaskProgress") == 7 },
        // A damaged section name: its keys are lost to the game, but not to the player.
        { "prefs-damaged-section.json", "partial", p => p.GetInt("Game Quality", -1) == -1 && p.GetFloat("WaitTimePassed") == 12.5f && p.GetString("InstallDate") == "2026-01-02 03:04:05" },
    };

    /// <summary>
    /// The check runs twice: on the values read from the damaged file and on those read from the
    /// file written in its place.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedPreferences))]
    public void A_preferences_file_that_does_not_read_cleanly_is_kept_aside_once_and_the_game_starts(string fixture, string kind, Func<Preferences, bool> loaded)
    {
        var dir = NewFolder();
        var file = Path.Combine(dir, Preferences.FileName);
        var damaged = Fixture(fixture);
        File.WriteAllBytes(file, damaged);
        try
        {
            using (var host = new HeadlessHost(dir))
            {
                var p = host.Runtime.Prefs;
                Assert.True(loaded(p));
                var notice = Assert.Single(host.Runtime.Log.Notices.Pending);
                Assert.Equal(Preferences.FileName, notice.FileName);
                // The copy must match byte for byte, including the parts that could not be read,
                // so nothing the player had is lost.
                Assert.Equal(damaged, File.ReadAllBytes(notice.KeptAt!));
                host.Step(5);
                // Writing over the damaged file is allowed here because its contents are already
                // kept aside.
                Assert.True(p.Flush());
            }
            var kept = Assert.Single(Directory.GetFiles(dir, Preferences.FileName + "." + kind + "-*"));
            Assert.Equal(damaged, File.ReadAllBytes(kept));
            // The rewritten file reads cleanly, with the same values, and is not kept aside again.
            using (var again = new HeadlessHost(dir))
            {
                Assert.True(loaded(again.Runtime.Prefs));
                Assert.Empty(again.Runtime.Log.Notices.Pending);
            }
            // Matches copies of either kind, so a second one made by the second start would be
            // found under any such name.
            Assert.Single(Directory.GetFiles(dir, Preferences.FileName + ".*-*"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_preference_is_refused_and_the_file_is_still_written(float value)
    {
        var dir = NewFolder();
        try
        {
            using (var host = new HeadlessHost(dir))
            {
                var p = host.Runtime.Prefs;
                p.SetFloat("TruckTimer", 4.5f);
                // Refusing means the earlier 4.5 stays. JSON has no way to write NaN or infinity,
                // so a stored one would put the whole file at risk and not just this key.
                p.SetFloat("TruckTimer", value);
                Assert.Equal(4.5f, p.GetFloat("TruckTimer"));
                Assert.True(p.Flush());
            }
            // Disposed at the end of the try block, before the finally block deletes the folder.
            using var again = new HeadlessHost(dir);
            Assert.Equal(4.5f, again.Runtime.Prefs.GetFloat("TruckTimer"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(1, true)]   // a passing hiccup: the retry reads the file
    [InlineData(99, false)] // the disk stays unreachable
    public void A_preferences_file_that_cannot_be_read_is_left_untouched(int failingReads, bool readsInTheEnd)
    {
        var dir = NewFolder();
        var file = Path.Combine(dir, Preferences.FileName);
        File.WriteAllText(file, "{\"ints\":{\"Game Quality\":5}}");
        var before = File.ReadAllBytes(file);
        int reads = 0;
        try
        {
            // Returning an exception makes the operation fail; null lets it through. The counter
            // rises only for reads of this file, as the conditions before it must hold first. With
            // 1, the first read fails and the second succeeds; with 99, every attempt made here
            // fails. The host is disposed before the faults are lifted, so its closing meets them
            // as well.
            using (FileFaults.Inject((op, path) => op == FileOperation.Read && path == file && ++reads <= failingReads ? new IOException("Input/output error") : null))
            using (var host = new HeadlessHost(dir))
            {
                var p = host.Runtime.Prefs;
                Assert.Equal(readsInTheEnd ? 5 : 0, p.GetInt("Game Quality"));
                p.SetInt("Sounds", 1);
                // After a failed read the game holds only "Sounds". Writing that would wipe out
                // the stored quality of 5, so Flush has to refuse.
                Assert.Equal(readsInTheEnd, p.Flush());
                Assert.Equal(readsInTheEnd, host.Runtime.Log.Notices.Pending.Count == 0);
                if (!readsInTheEnd) Assert.True(Assert.Single(host.Runtime.Log.Notices.Pending).Lasting);
            }
            // Compared after the host has closed, which shows that shutting down did not write the
            // file either.
            if (!readsInTheEnd) Assert.Equal(before, File.ReadAllBytes(file));
            // No copy is set aside, since an unreachable file is not a damaged one. Only names
            // starting with the preferences name count, because a host may put other files in the
            // folder.
            Assert.Equal(new[] { file }, Directory.GetFiles(dir).Where(f => Path.GetFileName(f).StartsWith(Preferences.FileName, StringComparison.Ordinal)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Only_one_holder_of_a_data_folder_lock_at_a_time()
    {
        var dir = NewFolder();
        try
        {
            Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(dir, out var first, out _));
            // The second attempt comes from the same process and is still refused, so the lock
            // does not depend on who asks.
            Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.TryTake(dir, out var second, out _));
            Assert.Null(second);
            first!.Dispose();
            Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(dir, out var third, out _));
            third!.Dispose();
            // A folder that cannot be locked is reported differently from one in use, so the
            // caller can tell the two apart.
            Assert.Equal(DataFolderLock.Outcome.NotPossible, DataFolderLock.TryTake(Path.Combine(dir, "missing"), out _, out _));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// Checks the list of file notices on its own, with no files involved: the paths are only text.
/// </summary>
public class FileNoticeTests
{
    [Fact]
    public void A_notice_is_logged_once_and_only_a_passing_one_can_be_dismissed()
    {
        // Has no folder to write to, so the logged text is looked up in log.Lines.
        var log = new PlatformLog(null, false);
        var seen = new List<FileNotice>();
        log.Notices.Added += seen.Add;

        var passing = log.Notices.Add("preferences.json", "Default settings are used.", "/data/preferences.json.unreadable-1");
        var lasting = log.Notices.Add("SavedGame.json", "This session is not saved.", lasting: true);

        Assert.Equal(new[] { passing, lasting }, seen);
        // A single line must name both the file and the place where its copy is kept.
        Assert.Single(log.Lines, l => l.Contains("preferences.json", StringComparison.Ordinal) && l.Contains("/data/preferences.json.unreadable-1", StringComparison.Ordinal));
        Assert.True(log.Notices.Dismiss(passing));
        // A refused dismissal must also leave the notice in Pending, which the next check
        // confirms.
        Assert.False(log.Notices.Dismiss(lasting));
        Assert.Equal(new[] { lasting }, log.Notices.Pending);
        // A lasting notice goes away only when its file is reported as resolved, and it is found
        // by file name, not by the notice object.
        log.Notices.Resolve("SavedGame.json");
        Assert.Empty(log.Notices.Pending);
    }
}
