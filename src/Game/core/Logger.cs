using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Diagnostics of gameplay code. Silent in a normal run: every call returns at once. Setting the
/// environment variable <c>ZORVIK_LOG=debug</c>, or starting the game with <c>--log debug</c>,
/// sends the messages to the platform log (standard error and game.log) for development.
/// </summary>
public static class Logger
{
    public const string EnvironmentVariable = "ZORVIK_LOG";
    private static readonly bool EnvEnabled = IsDebug(Environment.GetEnvironmentVariable(EnvironmentVariable));

    /// <summary>Whether messages of the running game are written anywhere.</summary>
    public static bool IsEnabled
    {
        get
        {
            var rt = GameRuntime.CurrentOrNull;
            if (rt == null) return false;
            return EnvEnabled || Switch.For(rt).Enabled;
        }
    }

    public static void Log(object? message) => Write("DEBUG", message, null);
    public static void Log(object? message, GameObject? context) => Write("DEBUG", message, context);
    public static void LogWarning(object? message) => Write("WARN", message, null);
    public static void LogWarning(object? message, GameObject? context) => Write("WARN", message, context);
    public static void LogError(object? message) => Write("ERROR", message, null);
    public static void LogError(object? message, GameObject? context) => Write("ERROR", message, context);

    private static void Write(string level, object? message, GameObject? context)
    {
        if (message == null) return;
        var rt = GameRuntime.CurrentOrNull;
        if (rt == null || !(EnvEnabled || Switch.For(rt).Enabled)) return;
        string text;
        try { text = Convert.ToString(message, System.Globalization.CultureInfo.InvariantCulture) ?? ""; }
        catch (Exception) { return; }
        rt.Log.Write(level, context == null ? text : $"{text} (on '{context.Name}')");
    }

    private static bool IsDebug(string? value) => string.Equals(value?.Trim(), "debug", StringComparison.OrdinalIgnoreCase);

    /// <summary>The per-game switch, read once from the game's command-line arguments.</summary>
    private sealed class Switch
    {
        public bool Enabled;

        public static Switch For(GameRuntime rt)
        {
            var s = rt.Singletons.Get<Switch>();
            if (s != null) return s;
            s = new Switch();
            var args = rt.Options.Arguments;
            for (int i = 0; i < args.Count; i++)
            {
                if (args[i] == "--log" && i + 1 < args.Count && IsDebug(args[i + 1])) s.Enabled = true;
                else if (args[i].StartsWith("--log=", StringComparison.Ordinal) && IsDebug(args[i]["--log=".Length..])) s.Enabled = true;
            }
            rt.Singletons.Set(s);
            return s;
        }
    }
}
