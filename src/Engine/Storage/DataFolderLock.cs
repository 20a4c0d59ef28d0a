namespace Zorvik.Engine;

/// <summary>
/// The one copy of the game that uses a data folder holds this: an exclusive lock on the file
/// "zorvik.lock" in it, kept open until the game ends (the system drops it when the process dies,
/// however it dies). A second copy on the same folder cannot take it and must not touch the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "zorvik.lock";
    private FileStream? _stream;

    private DataFolderLock(FileStream stream, string path) { _stream = stream; FilePath = path; }

    public string FilePath { get; }

    /// <summary>What became of the attempt to lock a folder.</summary>
    public enum Outcome
    {
        /// <summary>This copy holds the folder.</summary>
        Taken,
        /// <summary>Another copy of the game holds the folder.</summary>
        HeldByAnother,
        /// <summary>The folder cannot hold a lock file (missing, read-only); nothing can be written there anyway.</summary>
        NotPossible,
    }

    /// <summary>Tries to lock <paramref name="folder"/> without waiting. <paramref name="held"/> is set only when taken.</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held, out string? why)
    {
        held = null;
        why = null;
        var path = Path.Combine(folder, FileName);
        if (!Directory.Exists(folder)) { why = "the folder does not exist"; return Outcome.NotPossible; }
        try
        {
            held = new DataFolderLock(Open(path, FileAccess.ReadWrite), path);
            return Outcome.Taken;
        }
        catch (UnauthorizedAccessException e)
        {
            // A read-only folder may still hold the lock file of a copy that had the folder writable.
            if (File.Exists(path))
            {
                try
                {
                    held = new DataFolderLock(Open(path, FileAccess.Read), path);
                    return Outcome.Taken;
                }
                catch (IOException e2) when (IsHeldElsewhere(e2)) { return Outcome.HeldByAnother; }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            why = e.Message;
            return Outcome.NotPossible;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            why = e.Message;
            return Outcome.HeldByAnother;
        }
        catch (IOException e)
        {
            // A full disk or a broken folder is no sign of another copy.
            why = e.Message;
            return Outcome.NotPossible;
        }
    }

    // A lock held by another process: a sharing or lock violation on Windows; elsewhere the lock
    // call's "would block" error (EWOULDBLOCK: 11 on Linux, 35 on macOS) is the exception's HResult.
    private static bool IsHeldElsewhere(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    // FileShare.None takes the system's exclusive lock on the file (flock on Linux), for other processes as well.
    private static FileStream Open(string path, FileAccess access) =>
        new(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None, 1, FileOptions.None);

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
