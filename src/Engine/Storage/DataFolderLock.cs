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
                catch (IOException) { return Outcome.HeldByAnother; }
                catch (UnauthorizedAccessException) { }
            }
            why = e.Message;
            return Outcome.NotPossible;
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
        {
            why = e.Message;
            return Outcome.HeldByAnother;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        {
            why = e.Message;
            return Outcome.NotPossible;
        }
    }

    // FileShare.None takes the system's exclusive lock on the file (flock on Linux), for other processes as well.
    private static FileStream Open(string path, FileAccess access) =>
        new(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None, 1, FileOptions.None);

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
