namespace Zorvik.Engine;

/// <summary>
/// Runs a game without a window: a manual clock stepped as fast as the caller likes, a temporary
/// data folder removed afterwards, audio recorded instead of played.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsFolder;

    /// <param name="arguments">Command-line arguments the game sees (a seed, say), as a host would pass them.</param>
    public HeadlessHost(string? dataFolder = null, bool rethrowErrors = true, Func<DateTime>? wallClock = null, bool backgroundWrites = false,
        IReadOnlyList<string>? arguments = null)
    {
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "zorvik-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Runtime = new GameRuntime(new RuntimeOptions
        {
            DataFolder = DataFolder,
            EchoLogToStderr = false,
            RethrowComponentErrors = rethrowErrors,
            // Game rules are checked on a manual clock: files are written at once unless a test asks otherwise.
            BackgroundWrites = backgroundWrites,
            WallClock = wallClock,
            WallClockUtc = wallClock == null ? null : () => wallClock().ToUniversalTime(),
            Arguments = arguments ?? Array.Empty<string>(),
        });
        Runtime.Input.ScreenSize = new System.Numerics.Vector2(1280, 720);
    }

    public string DataFolder { get; }
    public GameRuntime Runtime { get; }
    public InputState Input => Runtime.Input;
    public Clock Clock => Runtime.Clock;

    /// <summary>One frame (default 1/60 s).</summary>
    public void Step(float dt = 1f / 60f) => Runtime.Tick(dt);
    public void Step(int frames, float dt = 1f / 60f) => Runtime.Run(frames, dt);
    /// <summary>Frames of 1/60 s until the given seconds of real time have passed.</summary>
    public void RunFor(float seconds) => Runtime.RunFor(seconds);

    /// <summary>Steps until the condition holds or <paramref name="maxSeconds"/> of real time pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f, float dt = 1f / 60f)
    {
        for (float t = 0; t < maxSeconds; t += dt)
        {
            if (condition()) return true;
            Runtime.Tick(dt);
        }
        return condition();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
