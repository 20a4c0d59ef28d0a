using System.Text;

namespace Zorvik.Engine;

/// <summary>Crash-safe file writes: a temporary file beside the target, flushed to disk, then renamed over it.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
        FsyncDirectory(dir);
    }

    /// <summary>Moves an unreadable file aside as "&lt;name&gt;.unreadable-&lt;timestamp&gt;" and returns the new path.</summary>
    public static string MoveAside(string path, DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.unreadable-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{path}.unreadable-{stamp}-{i}";
        File.Move(path, target);
        return target;
    }

    private static void FsyncDirectory(string dir)
    {
        // Makes the rename itself durable on Linux; elsewhere opening a folder is not possible and not needed.
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            using var h = File.OpenHandle(dir, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
            RandomAccess.FlushToDisk(h);
        }
        catch (Exception) { /* best effort */ }
    }
}
