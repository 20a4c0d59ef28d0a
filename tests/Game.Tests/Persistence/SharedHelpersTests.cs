/*
 * Checks the fixed date text, the install date kept in preferences, and the debug logger that is
 * off unless switched on. The install date and logger tests first start a host or runtime, then
 * call the static helpers, and read the outcome from that runtime's preferences or log. The logger
 * tests step aside when its environment variable is set, since that would override what they
 * check.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Persistence;

public class SharedHelpersTests
{
    [Theory]
    [InlineData(2025, 3, 5, 7, 4, 9, "2025-03-05 07:04:09")]
    [InlineData(2024, 12, 31, 23, 59, 59, "2024-12-31 23:59:59")]
    [InlineData(999, 1, 1, 0, 0, 0, "0999-01-01 00:00:00")]
    public void Date_and_time_text_has_the_fixed_form(int y, int mo, int d, int h, int mi, int s, string expected)
    {
        // The added 987 ms must be cut off, not rounded: rounding would carry 23:59:59 on 31
        // December into the next year.
        var when = new DateTime(y, mo, d, h, mi, s).AddMilliseconds(987);
        Assert.Equal(expected, Utilities.GetDateTimeNowInString(when));
    }

    [Fact]
    public void Install_date_is_stored_on_disk_at_once_and_read_back()
    {
        using var host = new HeadlessHost();
        var when = new DateTime(2025, 3, 5, 7, 4, 9, 500);

        DataStrings.SaveInstallDate(when);

        Assert.Equal(new DateTime(2025, 3, 5, 7, 4, 9), DataStrings.LoadInstallDate());
        // A second Preferences over the same file sees only what has reached the disk, so this
        // fails if the date is still just in the host's memory.
        var onDisk = new Preferences(host.Runtime.Prefs.FilePath, new PlatformLog(null, false));
        Assert.Equal("2025-03-05 07:04:09", onDisk.GetString(DataStrings._InstallDate));
    }

    /// <summary>
    /// Null means the key is never set. The others differ from yyyy-MM-dd HH:mm:ss in separator,
    /// order or length, except 30 February, which has the right form but is no real day.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2025-03-05T07:04:09")]
    [InlineData("05/03/2025 07:04:09")]
    [InlineData("2025-03-05 07:04")]
    [InlineData("2025-02-30 07:04:09")]
    public void A_missing_or_differently_written_install_date_reads_as_the_smallest_date(string? stored)
    {
        using var host = new HeadlessHost();
        if (stored != null) host.Runtime.Prefs.SetString("InstallDate", stored);
        Assert.Equal(DateTime.MinValue, DataStrings.LoadInstallDate());
    }

    [SkippableFact]
    public void Logger_is_silent_by_default_and_takes_absent_values()
    {
        Skip.If(Environment.GetEnvironmentVariable(Logger.EnvironmentVariable) != null, "debug logging switched on for this run");
        using var host = new HeadlessHost();
        var go = new GameObject("Shelf", host.Runtime);

        Logger.Log("hello"); Logger.Log("hello", go);
        Logger.LogWarning("careful"); Logger.LogWarning(null, null);
        Logger.LogError("bad"); Logger.LogError("bad", null);
        Logger.Log(null);

        Assert.False(Logger.IsEnabled);
        Assert.Empty(host.Runtime.Log.Lines);
    }

    /// <summary>
    /// The level matches in any letter case and may follow a space or an equals sign. A trailing
    /// --log without a value leaves logging off.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--log", "debug" }, true)]
    [InlineData(new[] { "--log=DEBUG" }, true)]
    [InlineData(new[] { "--log", "info" }, false)]
    [InlineData(new[] { "--data-dir", "x", "--log" }, false)]
    public void Logger_writes_to_the_platform_log_when_switched_on(string[] args, bool on)
    {
        if (Environment.GetEnvironmentVariable(Logger.EnvironmentVariable) != null) return;
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This inner using ends the runtime before the finally block deletes the folder it
            // works in.
            using (var rt = new GameRuntime(new RuntimeOptions { DataFolder = folder, EchoLogToStderr = false, Arguments = args }))
            {
                var go = new GameObject("Shelf", rt);
                Logger.LogWarning("Error saving furnitures : disk", go);
                Logger.Log(null);

                Assert.Equal(on, rt.Log.Contains("[WARN] Error saving furnitures : disk (on 'Shelf')"));
                // Two calls but at most one line: a null message adds nothing even with logging
                // on.
                Assert.Equal(on ? 1 : 0, rt.Log.Lines.Count);
            }
        }
        finally { Directory.Delete(folder, true); }
    }
}
