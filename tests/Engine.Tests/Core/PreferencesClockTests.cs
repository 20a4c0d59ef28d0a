/*
 * Starts a host on a folder with a broken preferences file and checks the name under which that
 * file is moved aside.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class PreferencesClockTests
{
    [Fact]
    public void An_unreadable_preferences_file_is_kept_aside_under_the_games_own_clock()
    {
        var dir = Directory.CreateTempSubdirectory("zorvik-prefs-clock-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, Preferences.FileName), "{ broken");
            var gameNow = new DateTime(2031, 7, 4, 5, 6, 7);
            using var host = new HeadlessHost(dir, wallClock: () => gameNow);
            // The injected time 2031-07-04 05:06:07 becomes the suffix 20310704-050607, so the
            // machine's clock plays no part.
            Assert.Equal(Path.Combine(dir, Preferences.FileName) + ".unreadable-20310704-050607", host.Runtime.Prefs.MovedAsidePath);
        }
        finally { Directory.Delete(dir, true); }
    }
}
