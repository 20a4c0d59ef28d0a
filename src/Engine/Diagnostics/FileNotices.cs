namespace Zorvik.Engine;

/// <summary>
/// A problem with one of the player's files that the player must be told about: a file kept aside,
/// a game restored from a backup, a file only partly understood, a file that cannot be read or written.
/// </summary>
/// <param name="FileName">The file concerned, without its folder ("SavedGame.json").</param>
/// <param name="Message">What happened, in a sentence for the player.</param>
/// <param name="KeptAt">Full path of the copy that was kept aside, when one was.</param>
/// <param name="Lasting">True while the problem goes on (the file is not being saved); such a notice cannot be dismissed.</param>
public sealed record FileNotice(string FileName, string Message, string? KeptAt, bool Lasting);

/// <summary>
/// The notices of one running game, in the order they happened. Every notice is also a line in the
/// platform log. The HUD shows the pending ones; a dismissed notice is not shown again.
/// </summary>
public sealed class FileNotices
{
    private readonly object _gate = new();
    private readonly List<FileNotice> _pending = new();
    private readonly PlatformLog _log;

    internal FileNotices(PlatformLog log) => _log = log;

    /// <summary>Raised after a notice was added.</summary>
    public event Action<FileNotice>? Added;

    public IReadOnlyList<FileNotice> Pending
    {
        get { lock (_gate) return _pending.ToArray(); }
    }

    public FileNotice Add(string fileName, string message, string? keptAt = null, bool lasting = false)
    {
        var n = new FileNotice(fileName, message, keptAt, lasting);
        lock (_gate) _pending.Add(n);
        _log.Warn($"Notice for the player about {fileName}: {message}" + (keptAt == null ? "" : $" (kept as {keptAt})"));
        Added?.Invoke(n);
        return n;
    }

    /// <summary>Removes a notice the player has read. A lasting one stays until its problem is resolved.</summary>
    public bool Dismiss(FileNotice notice)
    {
        if (notice.Lasting) return false;
        lock (_gate) return _pending.Remove(notice);
    }

    /// <summary>Removes the lasting notices of a file whose problem has gone.</summary>
    public void Resolve(string fileName)
    {
        lock (_gate) _pending.RemoveAll(n => n.Lasting && n.FileName == fileName);
    }
}
