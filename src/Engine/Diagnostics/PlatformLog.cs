using System.Globalization;
using System.Text;

namespace Zorvik.Engine;

/// <summary>
/// The platform log: messages the game always reports (saves, start-up problems, failed writes).
/// Written to standard error and to "game.log" in the data folder, rotated at 1 MiB (game.log.1..3).
/// </summary>
public sealed class PlatformLog : IDisposable
{
    public const string FileName = "game.log";
    public const long MaxBytes = 1 << 20;
    public const int KeepFiles = 3;
    private readonly object _gate = new();
    private readonly string? _path;
    private readonly bool _echo;
    private StreamWriter? _writer;
    private bool _fileFailed;

    public PlatformLog(string? folder, bool echoToStderr = true)
    {
        _path = folder == null ? null : Path.Combine(folder, FileName);
        _echo = echoToStderr;
        Notices = new FileNotices(this);
    }

    /// <summary>File problems the player is to be told about on screen (each one is logged as well).</summary>
    public FileNotices Notices { get; }

    /// <summary>Every line logged in this run, newest last (tests read it).</summary>
    public List<string> Lines { get; } = new();
    public string? FilePath => _path;
    public event Action<string>? LineWritten;

    public void Info(string message) => Write("INFO", message);
    public void Warn(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    public bool Contains(string fragment)
    {
        lock (_gate) return Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Write(string level, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
        lock (_gate)
        {
            Lines.Add(line);
            if (Lines.Count > 5000) Lines.RemoveRange(0, 1000);
            if (_echo) Console.Error.WriteLine(line);
            WriteFile(line);
        }
        LineWritten?.Invoke(line);
    }

    private void WriteFile(string line)
    {
        if (_path == null || _fileFailed) return;
        try
        {
            if (_writer == null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                _writer = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            _writer.WriteLine(line);
            if (_writer.BaseStream.Length > MaxBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk: the writer still holds the lines it could not write; drop it now, or
            // closing it later would try (and fail) once more.
            _fileFailed = true;
            DropWriter();
            if (_echo) Console.Error.WriteLine($"[log] cannot write {_path}: {e.Message}; logging to standard error only.");
        }
    }

    private void DropWriter()
    {
        var w = _writer;
        _writer = null;
        if (w == null) return;
        try { w.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { /* its stream is closed all the same */ }
    }

    private void Rotate()
    {
        DropWriter();
        for (int i = KeepFiles - 1; i >= 1; i--)
        {
            var from = $"{_path}.{i}";
            if (File.Exists(from)) File.Move(from, $"{_path}.{i + 1}", true);
        }
        File.Move(_path!, $"{_path}.1", true);
    }

    public void Dispose()
    {
        lock (_gate) DropWriter();
    }
}
