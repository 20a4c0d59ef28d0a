using Zorvik.Engine;

namespace Zorvik;

/// <summary>Diagnostics of the world items: problems go to the platform log, chatter is dropped.</summary>
internal static class ItemLog
{
    public static void Problem(string message) => GameRuntime.CurrentOrNull?.Log.Warn(message);
    public static void Trace(string message) { _ = message; }
}
