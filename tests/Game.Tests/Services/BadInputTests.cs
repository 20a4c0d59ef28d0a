/*
 * Feeds damaged, oversized, missing or locked-out files to the remote configuration, the settings
 * records and the append-only logs, and checks that play goes on with defaults and a log line that
 * gives the reason. Remote configuration tests write the file into a ServiceWorld and let the
 * fetch settle before reading the ad manager. Settings and log tests need only a HeadlessHost and
 * its data folder. The last tests cover how the shared settings record is loaded and replaced.
 */
using System.Text;
using System.Text.Json;
using Kelvara_SDK;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Services;

/// <summary>Damaged or unusual files never stop the game: the defaults are used and the log says why.</summary>
public class RemoteConfigFileTests
{
    [Fact]
    public void InterCooldown60InTheFileReachesTheAdManagerAfterTheDefault()
    {
        // Holding the fetch until the file is written and two steps have run lets the defaults
        // arrive first, so both stages can be seen apart.
        using var gate = new ManualResetEventSlim(false);
        using var w = new ServiceWorld(configure: s => s.RemoteConfig.FetchGate = gate);
        var seen = new List<float>();
        // Each handler samples the ad manager's interval at the moment its event is raised. The
        // list therefore records the order too: 90 from the defaults, then 60 from the file.
        GlobalEventManager.DefaultValuesRetrieved += () => seen.Add(w.Ads._ISInterval);
        GlobalEventManager.OnConfigRetrieved += () => seen.Add(w.Ads._ISInterval);
        w.WriteRemoteConfig("{ \"inter_cooldown\": 60 }");
        w.Step(2);
        gate.Set();
        w.RunUntilConfigSettled();
        Assert.Equal(new[] { 90f, 60f }, seen);
        // The file names only inter_cooldown, so the first wait keeps its default of 120.
        Assert.Equal(120, w.Ads._StartISWait);
        // Two applications are expected: one for the defaults and one for the fetched values.
        Assert.Equal(2, RemoteConfigFirebase.Instance!.ValuesApplied);
    }

    [Fact]
    public void AMissingFileIsAnUnsuccessfulFetchAndTheDefaultsStay()
    {
        using var w = new ServiceWorld();
        w.RunUntilConfigSettled();
        Assert.Equal(LastFetchStatus.Failure, w.Set.RemoteConfig.LastFetchStatus);
        Assert.True(w.Rt.Log.Contains("FetchComplete was unsuccessful\nLastFetchStatus: Failure"));
        Assert.True(w.Rt.Log.Contains("no remote-config.json in the data folder"));
        // The tuple holds the first wait, the interval and the ads switch, so one comparison
        // covers all three defaults.
        Assert.Equal((120, 90f, true), (w.Ads._StartISWait, w.Ads._ISInterval, w.Ads._AllowAds));
    }

    /// <summary>
    /// Each row pairs the file content with a fragment of the log line that explains it. The fourth
    /// row spoils three keys at once with a text, a non-boolean and an array. The last is valid
    /// JSON that is refused for its size alone, since 70,000 characters exceed the limit of 65,536.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "", "is empty" },
        { "{ \"inter_cooldown\": 6", "is not valid JSON" },
        { "[60, 90]", "is not a JSON object" },
        { "{ \"inter_cooldown\": \"soon\", \"allow_ads\": \"maybe\", \"inter_initial_cooldown\": [1] }", "is not a whole number; using the default" },
        { "{ \"inter_cooldown\": -30 }", "below zero" },
        { "{ \"pad\": \"" + new string('x', 70_000) + "\" }", "more than 65536" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileLeavesTheDefaultsInUseAndTheLogSaysWhy(string content, string why)
    {
        using var w = new ServiceWorld();
        w.WriteRemoteConfig(content);
        w.RunUntilConfigSettled();
        // On failure the message prints the last 15 log lines, so the reason that was really given
        // can be read at once.
        Assert.True(w.Rt.Log.Contains(why), string.Join("\n", w.Rt.Log.Lines.TakeLast(15)));
        Assert.Equal((120, 90f, true), (w.Ads._StartISWait, w.Ads._ISInterval, w.Ads._AllowAds));
        // A damaged file is reported in the log but must not count as a runtime error.
        Assert.Empty(w.Rt.Errors);
    }
}

/// <summary>
/// LoadFrom returns null for a record it cannot use, so callers must be ready for null and look to
/// the log for the reason.
/// </summary>
public class SettingsRecordTests
{
    [Theory]
    [InlineData("empty.json", "the file is empty")]
    [InlineData("truncated.json", "could not be read")]
    [InlineData("wrong-types.json", "could not be read")]
    public void ADamagedSettingsRecordGivesNoneAndTheLogSaysWhy(string fixture, string why)
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(host.DataFolder, "settings");
        Directory.CreateDirectory(folder);
        // The same fixture is stored under both record names, so both settings types are tried
        // against the same damage.
        File.Copy(ServiceWorld.Fixture(fixture), Path.Combine(folder, "KelvaraSettings.json"));
        File.Copy(ServiceWorld.Fixture(fixture), Path.Combine(folder, "KelvaraRemoteConfigSettings.json"));
        Assert.Null(KelvaraResources.LoadFrom<KelvaraSettings>(folder));
        Assert.Null(KelvaraResources.LoadFrom<KelvaraRemoteConfigSettings>(folder));
        Assert.True(host.Runtime.Log.Contains(why));
    }

    [Fact]
    public void AHugeSettingsRecordIsNotReadAndAMissingOneSaysSo()
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(host.DataFolder, "settings");
        Directory.CreateDirectory(folder);
        // The content is well-formed JSON and only too long, about 300,000 bytes against a limit
        // of 262,144, so nothing but the size check can reject it.
        File.WriteAllText(Path.Combine(folder, "KelvaraSettings.json"), "{\"maxSdkKey\":\"" + new string('k', 300_000) + "\"}");
        Assert.Null(KelvaraResources.LoadFrom<KelvaraSettings>(folder));
        Assert.True(host.Runtime.Log.Contains("more than 262144"));
        // This record was never written, so the same call now takes the missing-file path and logs
        // a different message.
        Assert.Null(KelvaraResources.LoadFrom<KelvaraRemoteConfigSettings>(folder));
        Assert.True(host.Runtime.Log.Contains("<color=#FF66FF>Kelvara SDK :</color><color=#FFFFFF> Settings File Missing !</color>"));
    }

    [Fact]
    public void TheShippedRecordsReadWithTrimmedKeysAndTheFourRemoteDefaults()
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(AppContext.BaseDirectory, KelvaraResources.ResourceFolder, KelvaraResources.SettingsFolder);
        var s = KelvaraResources.LoadFrom<KelvaraSettings>(folder)!;
        // Blanks and a tab are put into the raw field after loading. The property still returns
        // the bare key, so the trimming happens on reading it and the field keeps what it was
        // given.
        s.maxSdkKey = "  key with blanks \t";
        Assert.Equal("key with blanks", s.MaxSDKKey);
        Assert.Equal((120, 90), (s.InitialInterstitialDuration, s.InterstitialInterval));
        var rc = KelvaraResources.LoadFrom<KelvaraRemoteConfigSettings>(folder)!;
        var defaults = RemoteConfigHelper.BuildDefaults(rc)!;
        // The numbers are expected as long: the values are boxed objects, and a boxed int 120 does
        // not equal a boxed long 120.
        Assert.Equal(new Dictionary<string, object> { ["inter_initial_cooldown"] = 120L, ["inter_cooldown"] = 90L, ["allow_ads"] = true, ["allow_ads_ios"] = true }, defaults);
    }

    [Fact]
    public void TheLogColourTagUsesTwoUpperCaseHexDigitsPerChannel() =>
        Assert.Equal("<color=#FF66FF>Kelvara SDK :</color>", "Kelvara SDK :".RichTextColor(KelvaraResources.KelvaraSDKLogColorF));
}

/// <summary>
/// Covers the behaviour of the append-only files on disk: recovery from a broken last line,
/// rotation by size, and giving up when the folder cannot be used.
/// </summary>
public class AnalyticsFileTests
{
    private static LocalAnalytics Analytics(HeadlessHost host, string? folder = null) => new(host.Runtime, folder);
    private static readonly KeyValuePair<string, string>[] OneParam = { new("day_id", "1") };

    [Fact]
    public void ALineLeftHalfWrittenByAnEarlierRunDoesNotSpoilTheNextOne()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolder, LocalAnalytics.FileName);
        // The text breaks off without a newline. Appending straight after it would join the new
        // event to the fragment and make both unreadable, so the writer has to end the old line
        // first. The result is two lines, of which the second parses.
        File.WriteAllText(path, "{\"time\":\"2026-01-01T09:00:00.000\",\"service\":\"firebase\",\"name\":\"day_sta");
        Analytics(host).LogEvent("day_started", OneParam);
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[1]);
        Assert.Equal("day_started", doc.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void AFileOverOneMebibyteIsRotatedKeepingThreeOlderFiles()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolder, LocalAnalytics.FileName);
        // The content is one byte for each character plus a newline, which puts the file one byte
        // over MaxBytes before the event is logged.
        File.WriteAllText(path, new string('a', (int)AppendOnlyFile.MaxBytes) + "\n");
        // Rotation moves each file up by one: the full file becomes .1, "old 1" becomes .2 and
        // "old 2" becomes .3. "old 3" is dropped, and no .4 appears.
        for (int i = 1; i <= 3; i++) File.WriteAllText($"{path}.{i}", "old " + i + "\n");
        Analytics(host).LogEvent("day_started", OneParam);
        Assert.StartsWith("{", File.ReadAllText(path));
        Assert.StartsWith("aaa", File.ReadAllText(path + ".1"));
        Assert.Equal("old 1\n", File.ReadAllText(path + ".2"));
        Assert.Equal("old 2\n", File.ReadAllText(path + ".3"));
        Assert.False(File.Exists(path + ".4"));
    }

    [Fact]
    public void AnUnwritableDataFolderSwitchesTheAnalyticsFileAndTheCrashLogOffWithOneLineEach()
    {
        using var host = new HeadlessHost();
        var blocker = Path.Combine(host.DataFolder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var folder = Path.Combine(blocker, "data"); // nobody, not even root, can create a folder under a file
        var analytics = Analytics(host, folder);
        var crash = new LocalCrashReporter(host.Runtime, folder);
        // Three attempts on each file with a single log line each show that after the first
        // failure the writer stays off and does not repeat its complaint.
        for (int i = 0; i < 3; i++)
        {
            analytics.LogEvent("day_started", OneParam);
            crash.Log("ERROR " + i);
        }
        Assert.False(analytics.File.Working);
        Assert.False(crash.File.Working);
        Assert.Single(host.Runtime.Log.Lines, l => l.Contains("The analytics file", StringComparison.Ordinal));
        Assert.Single(host.Runtime.Log.Lines, l => l.Contains("The crash log", StringComparison.Ordinal));
    }
}

/// <summary>
/// Instance is shared by the whole process, and these tests check that it is one object across
/// threads and that a running game can put its own in place.
/// </summary>
public class SettingsLoadingTests
{
    [Fact]
    public void ManyThreadsAskingAtOnceGetTheOneLoadedRecord()
    {
        var seen = new System.Collections.Concurrent.ConcurrentBag<KelvaraSettings>();
        // All 16 threads wait here and are released together, so their first reads of Instance
        // overlap as closely as possible. A loader without protection could then hand out more
        // than one record.
        using var start = new ManualResetEventSlim(false);
        var threads = Enumerable.Range(0, 16).Select(_ => new Thread(() => { start.Wait(); seen.Add(KelvaraSettings.Instance); })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        // Joining every thread before the bag is examined makes sure all 16 results are in.
        threads.ForEach(t => t.Join());
        Assert.Single(seen.Distinct());
        Assert.Equal("local-interstitial", seen.First().InterstitialId);
    }

    [Fact]
    public void ARunningGameMayBeGivenItsOwnRecord()
    {
        using var host = new HeadlessHost();
        // The unit id has a blank on each side, so the last check shows that a record supplied by
        // the game is trimmed just like a loaded one.
        var own = new KelvaraSettings { InterstitialInterval = 30, androidInterstitialAdUnitId = " test-unit " };
        KelvaraSettings.UseForGame(host.Runtime, own);
        Assert.Same(own, KelvaraSettings.Instance);
        Assert.Equal("test-unit", KelvaraSettings.Instance.InterstitialId);
    }
}
