using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Zorvik.Engine;

/// <summary>Crash-safe file writes: a temporary file beside the target, flushed to disk, then renamed over it.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>: either the old or the new whole
    /// file is there at every moment. On failure the exception is thrown, the old file is as it was
    /// and no temporary file is left behind.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        try
        {
            FileFaults.Check(FileOperation.Write, tmp);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            FileFaults.Check(FileOperation.Move, path);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A half-written temporary file (a full disk) is of no use to anyone.
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        FlushDirectory(dir);
    }

    /// <summary>Moves an unreadable file aside as "&lt;name&gt;.unreadable-&lt;timestamp&gt;" and returns the new path.</summary>
    public static string MoveAside(string path, DateTime now)
    {
        var target = FreeName(path, "unreadable", now);
        FileFaults.Check(FileOperation.Move, path);
        File.Move(path, target);
        FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return target;
    }

    /// <summary>
    /// Keeps a copy of a file that was only partly understood as "&lt;name&gt;.partial-&lt;timestamp&gt;",
    /// byte for byte, before it is rewritten; returns the copy's path.
    /// </summary>
    public static string CopyAside(string path, byte[] bytes, DateTime now)
    {
        var target = FreeName(path, "partial", now);
        FileFaults.Check(FileOperation.Copy, target);
        using (var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            try
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            catch
            {
                fs.Dispose();
                try { File.Delete(target); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
        }
        return target;
    }

    private static string FreeName(string path, string kind, DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.{kind}-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = string.Create(CultureInfo.InvariantCulture, $"{path}.{kind}-{stamp}-{i}");
        return target;
    }

    /// <summary>
    /// Makes the renames in <paramref name="dir"/> durable (Linux: the folder is opened read-only and
    /// fsync'ed). Returns whether that was done; elsewhere the rename is durable on its own and this
    /// returns false.
    /// </summary>
    public static bool FlushDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux()) return false;
        int fd = Native.open(dir, Native.O_RDONLY | Native.O_CLOEXEC);
        if (fd < 0) return false;
        try { return Native.fsync(fd) == 0; }
        finally { _ = Native.close(fd); }
    }

    private static class Native
    {
        public const int O_RDONLY = 0;
        public const int O_CLOEXEC = 0x80000;

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
