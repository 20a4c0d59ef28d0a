using Zorvik.Engine;

namespace Zorvik.Desktop;

public static class Program
{
    /// <summary>Exit code of a copy that found its data folder in use by another copy.</summary>
    public const int FolderInUse = 3;

    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        // Before anything reads or writes the folder: two copies on one folder would write over each other.
        string dataDir = DataPaths.Resolve(args, Environment.GetEnvironmentVariable);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the host reports it */ }
        var outcome = DataFolderLock.TryTake(dataDir, out var folderLock, out var why);
        if (outcome == DataFolderLock.Outcome.HeldByAnother)
        {
            Console.Error.WriteLine($"{ZorvikGame.Title} is already running with the data folder {dataDir}. "
                + "Close that copy first, or start this one with another folder (--data-dir DIR).");
            return FolderInUse;
        }
        if (outcome == DataFolderLock.Outcome.NotPossible)
            Console.Error.WriteLine($"The data folder {dataDir} cannot be locked ({why}); playing on without the lock.");
        Zorvik.LocalCrashReporter.InstallUnhandledHandler(dataDir);
        using (folderLock)
            return new DesktopHost(options, args).Run();
    }
}
