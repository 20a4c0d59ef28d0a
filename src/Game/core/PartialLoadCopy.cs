using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// A copy of the save file exactly as this game loaded it, kept beside it ("SavedGame.json.partial-&lt;time&gt;")
/// when the world could be rebuilt from it only in part, so that what could not be restored is never lost.
/// The bytes are read when the game manager is created (right after the record was loaded) and held until
/// the restore has decided whether a copy is needed.
/// </summary>
public static class PartialLoadCopy
{
    public const string Marker = ".partial-";

    private sealed class Loaded(byte[]? bytes)
    {
        public byte[]? Bytes = bytes;
    }

    /// <summary>Reads and holds the save file as it stands now; a file that cannot be read is simply not held.</summary>
    public static void Remember(GameRuntime rt)
    {
        var path = SaveStore.For(rt).FilePath;
        byte[]? bytes = null;
        try { if (File.Exists(path)) bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warn($"Could not read {path} to keep a copy of it: {e.Message}");
        }
        rt.Singletons.Set(new Loaded(bytes));
    }

    /// <summary>Lets go of the held bytes.</summary>
    public static void Forget(GameRuntime rt) => rt.Singletons.Set(new Loaded(null));

    /// <summary>
    /// Writes the held bytes beside the save file and returns the copy's path; an identical copy kept earlier
    /// is reused rather than written again. Null when nothing is held or the copy cannot be written (logged).
    /// </summary>
    public static string? KeepAside(GameRuntime rt)
    {
        var bytes = rt.Singletons.Get<Loaded>()?.Bytes;
        if (bytes == null) return null;
        var path = SaveStore.For(rt).FilePath;
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            foreach (var earlier in Directory.GetFiles(folder, Path.GetFileName(path) + Marker + "*"))
            {
                if (earlier.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                var info = new FileInfo(earlier);
                if (info.Length == bytes.Length && File.ReadAllBytes(earlier).AsSpan().SequenceEqual(bytes)) return earlier;
            }
            var stamp = rt.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var target = path + Marker + stamp;
            for (int i = 1; File.Exists(target); i++) target = $"{path}{Marker}{stamp}-{i.ToString(CultureInfo.InvariantCulture)}";
            AtomicFile.WriteAllBytes(target, bytes);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Error($"Could not keep a copy of the partly restored save {path}: {e.Message}");
            return null;
        }
    }
}
