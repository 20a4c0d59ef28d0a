using Zorvik.Engine;

namespace Zorvik;

/// <summary>Diagnostics of the world items, through the game's (normally silent) logging facade.</summary>
internal static class ItemLog
{
    public static void Problem(string message, GameObject? context = null) => Logger.LogWarning(message, context);
    public static void Trace(string message) => Logger.Log(message);
}
