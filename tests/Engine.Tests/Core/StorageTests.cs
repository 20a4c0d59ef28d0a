/*
 * Exercises preferences, whole-file writes, data folder choice and log rotation, for the most part
 * against real files. Tests that need a folder make their own under the system temp path and
 * delete it in a finally block, so a failed assertion leaves nothing behind. Opening two hosts in
 * turn on one folder plays the part of two runs of the game, with the file as the only link
 * between them. Hosts and logs are disposed before their folder is deleted.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class StorageTests
{
    [Fact]
    public void PreferencesRoundTripAcrossRunsOnlyAfterFlush()
    {
        // The folder is named but not created here, so the first run also covers starting with no
        // data folder.
        var dir = Path.Combine(Path.GetTempPath(), "zorvik-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var a = new HeadlessHost(dir))
            {
                var p = a.Runtime.Prefs;
                // Zero is stored and later read with a default of 1, so a lost key would show up
                // as 1 instead of passing by luck.
                p.SetInt("Sounds", 0);
                p.SetFloat("Sensitivity", 0.35f);
                // The quotes need escaping in the file and the check mark lies outside ASCII, so
                // both escaping and encoding are covered.
                p.SetString("StoreName", "Zorvik \"Corner\" Pharmacy ✓");
                // Set and deleted before the flush, so the key must be absent both in memory and
                // in the second run.
                p.SetInt("Temp", 1);
                p.DeleteKey("Temp");
                Assert.True(p.HasKey("Sounds"));
                Assert.False(p.HasKey("Temp"));
                p.Flush();
            }
            using var b = new HeadlessHost(dir);
            var q = b.Runtime.Prefs;
            Assert.Equal(0, q.GetInt("Sounds", 1));
            Assert.Equal(0.35f, q.GetFloat("Sensitivity"));
            Assert.Equal("Zorvik \"Corner\" Pharmacy ✓", q.GetString("StoreName"));
            Assert.False(q.HasKey("Temp"));
            Assert.Equal(7, q.GetInt("Missing", 7));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void SettingAKeyWithAnotherTypeReplacesIt()
    {
        // One key holds one value of one type: after the string is set, the old 3 is gone and
        // GetInt falls back to its default of 0.
        using var host = new HeadlessHost();
        var p = host.Runtime.Prefs;
        p.SetInt("k", 3);
        p.SetString("k", "three");
        Assert.Equal(0, p.GetInt("k"));
        Assert.Equal("three", p.GetString("k"));
    }

    /// <summary>
    /// The four contents fail in different ways: broken syntax, valid JSON with an array at the
    /// root, the right outline with text where a number belongs, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("")]
    public void UnreadablePreferencesAreKeptAsideAndDefaultsUsed(string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorvik-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, Preferences.FileName);
        File.WriteAllText(file, content);
        try
        {
            using (var host = new HeadlessHost(dir))
            {
                var p = host.Runtime.Prefs;
                // The third content does have a key "a", but its text value must not leak through,
                // so the caller's default of 5 comes back.
                Assert.Equal(5, p.GetInt("a", 5));
                Assert.NotNull(p.MovedAsidePath);
                Assert.Equal(content, File.ReadAllText(p.MovedAsidePath!));
                Assert.True(host.Runtime.Log.Contains("could not be read"));
                // The bad file must not block later saving: a new value can be set and flushed
                // under the normal name.
                p.SetInt("a", 1);
                Assert.True(p.Flush());
            }
            // Looked up after the host is gone, so neither the flush nor the shutdown may have
            // overwritten the copy or made a second one.
            var aside = Directory.GetFiles(dir, Preferences.FileName + ".unreadable-*");
            Assert.Single(aside);
            Assert.Equal(content, File.ReadAllText(aside[0]));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void UnwritableDataFolderKeepsTheGameRunningAndLogsTheFailure()
    {
        if (Environment.UserName == "root" || !OperatingSystem.IsLinux())
        {
            // Root ignores folder permissions; a path under a regular file cannot be created by anyone.
            var blocker = Path.GetTempFileName();
            try { AssertWriteFailsGracefully(Path.Combine(blocker, "data")); }
            finally { File.Delete(blocker); }
        }
        else if (OperatingSystem.IsLinux())
        {
            // An ordinary Linux user gets a folder that can be read and entered but not written
            // to.
            var dir = Directory.CreateTempSubdirectory("zorvik-ro-").FullName;
            try
            {
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                AssertWriteFailsGracefully(dir);
            }
            finally { File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); Directory.Delete(dir, true); }
        }
    }

    /// <summary>
    /// Expects a failed flush to return false and log a line rather than throw, and the value to
    /// stay readable in memory. The log is created without a folder, so only its Lines are
    /// inspected.
    /// </summary>
    private static void AssertWriteFailsGracefully(string dataDir)
    {
        var log = new PlatformLog(null, false);
        var prefs = new Preferences(Path.Combine(dataDir, Preferences.FileName), log);
        prefs.SetInt("x", 1);
        Assert.False(prefs.Flush());
        Assert.Contains(log.Lines, l => l.Contains("Could not write preferences"));
        Assert.Equal(1, prefs.GetInt("x"));
    }

    [Fact]
    public void AtomicWriteReplacesWholeAndLeavesNoTemporaryFile()
    {
        var dir = Directory.CreateTempSubdirectory("zorvik-atomic-").FullName;
        try
        {
            var f = Path.Combine(dir, "save.json");
            // The long text goes first, so writing over it in place without truncating would leave
            // a tail of the letter a after "short".
            AtomicFile.WriteAllText(f, new string('a', 10_000));
            AtomicFile.WriteAllText(f, "short");
            Assert.Equal("short", File.ReadAllText(f));
            // The target must be the only file in the folder, which shows that no helper file
            // stays behind.
            Assert.Equal(new[] { f }, Directory.GetFiles(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The argument and ZORVIK_DATA_DIR are used exactly as given, while the XDG and home folders
    /// get ZorvikPharmacy appended. A relative XDG path is skipped and an empty override counts as
    /// unset, so both of those rows end under HOME.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/zd" }, null, null, "/tmp/zd")]
    [InlineData(new string[0], "/opt/portable", "/home/u/.xdg", "/opt/portable")]
    [InlineData(new string[0], null, "/home/u/.xdg", "/home/u/.xdg/ZorvikPharmacy")]
    [InlineData(new string[0], null, "relative/ignored", "/home/u/.local/share/ZorvikPharmacy")]
    [InlineData(new string[0], "", null, "/home/u/.local/share/ZorvikPharmacy")]
    public void DataFolderFollowsArgumentThenEnvironmentThenXdg(string[] args, string? over, string? xdg, string expected)
    {
        // Variables come from this dictionary through a lookup function, so the result does not
        // depend on the machine running the test.
        var env = new Dictionary<string, string?> { ["ZORVIK_DATA_DIR"] = over, ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/home/u" };
        Assert.Equal(expected, DataPaths.Resolve(args, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void PlatformLogRotatesAndKeepsThreeOldFiles()
    {
        var dir = Directory.CreateTempSubdirectory("zorvik-log-").FullName;
        try
        {
            using (var log = new PlatformLog(dir, false))
            {
                var line = new string('x', 4000);
                // Three old files need three rotations, so 6,000,000 characters suffice only while
                // MaxBytes stays below about 2,000,000. Raise the count if that limit grows.
                for (int i = 0; i < 1500; i++) log.Info(line); // ~6 MiB
            }
            // Directory listings come in no promised order, hence the sort before comparing.
            var files = Directory.GetFiles(dir).Select(Path.GetFileName).OrderBy(x => x).ToArray();
            Assert.Equal(new[] { "game.log", "game.log.1", "game.log.2", "game.log.3" }, files);
            // A file may pass the limit slightly; 8192 bytes leaves room for about two of these
            // lines.
            Assert.All(Directory.GetFiles(dir), f => Assert.True(new FileInfo(f).Length <= PlatformLog.MaxBytes + 8192));
        }
        finally { Directory.Delete(dir, true); }
    }
}
