namespace Zorvik.Engine;

/// <summary>
/// Reads of the game's own data files (save, settings). A read that fails on the way (a busy or
/// unreachable disk, a permission problem) is retried a few times before the error is given to the
/// caller: such a file is not damaged, and must be neither moved nor written over.
/// </summary>
public static class DataFile
{
    public const int ReadAttempts = 3;

    /// <summary>The file's bytes; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when every attempt failed.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                FileFaults.Check(FileOperation.Read, path);
                return File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not FileNotFoundException && e is not DirectoryNotFoundException && attempt < ReadAttempts)
            {
                Thread.Sleep(20 * attempt);
            }
        }
    }

    /// <summary>Whether the exception is a failure to reach the file rather than a fault in what it holds.</summary>
    public static bool IsAccessError(Exception e) => e is IOException or UnauthorizedAccessException;
}

/// <summary>The file system calls <see cref="FileFaults"/> can make fail.</summary>
public enum FileOperation { Read, Write, Move, Copy }

/// <summary>
/// Makes chosen file operations of the current flow of execution fail, the way a busy disk, a full
/// disk or a read-only folder would (tests use it; nothing is injected in a normal run).
/// </summary>
public static class FileFaults
{
    private static readonly AsyncLocal<Func<FileOperation, string, Exception?>?> Plan = new();

    /// <summary>Until the result is disposed, <paramref name="plan"/> decides for each operation on a path whether it fails, and with what.</summary>
    public static IDisposable Inject(Func<FileOperation, string, Exception?> plan)
    {
        var before = Plan.Value;
        Plan.Value = plan;
        return new Restore(() => Plan.Value = before);
    }

    internal static void Check(FileOperation op, string path)
    {
        if (Plan.Value?.Invoke(op, path) is { } e) throw e;
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? _undo = undo;
        public void Dispose() { _undo?.Invoke(); _undo = null; }
    }
}
