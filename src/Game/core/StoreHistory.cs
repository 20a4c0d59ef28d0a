using System.Globalization;
using System.Text;
using System.Text.Json;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>One closed day of the store: what it took, what it spent, the tax and where the cash ended.</summary>
public sealed record DayRecord(int Day, int Customers, float Revenue, float Spending, float Tax, bool TaxPaid, float Others, float Balance);

/// <summary>
/// The store's history: one line per closed day in history.json in the data folder, kept apart from
/// the save record. The file is a JSON array with each day on a line of its own; it is rewritten
/// whole (temporary file, flush, rename) when a day is added. A file that does not parse is moved
/// aside and the history starts again; a file that cannot be read at all is left untouched and not
/// written over in this session.
/// </summary>
public sealed class StoreHistory
{
    public const string FileName = "history.json";
    /// <summary>The chart of the day summary shows this many days.</summary>
    public const int ChartDays = 14;

    private readonly List<DayRecord> _days = new();
    private readonly string _path;
    private readonly PlatformLog _log;
    private bool _writable = true;

    private StoreHistory(string folder, PlatformLog log)
    {
        _path = Path.Combine(folder, FileName);
        _log = log;
    }

    public IReadOnlyList<DayRecord> Days => _days;

    /// <summary>The last <paramref name="count"/> closed days, oldest first.</summary>
    public IReadOnlyList<DayRecord> Last(int count = ChartDays) => _days.Skip(Math.Max(0, _days.Count - count)).ToArray();

    /// <summary>Reads the history of a data folder; a missing file is an empty history.</summary>
    public static StoreHistory Load(string folder, PlatformLog log, DateTime now)
    {
        var h = new StoreHistory(folder, log);
        if (!File.Exists(h._path)) return h;
        byte[] bytes;
        try { bytes = DataFile.ReadAllBytes(h._path); }
        catch (Exception e) when (DataFile.IsAccessError(e))
        {
            h._writable = false;
            log.Warn($"Store history could not be read ({e.Message}); it is left untouched and not written this session");
            log.Notices.Add(FileName, "The store's history could not be read; it is left untouched.", lasting: true);
            return h;
        }
        try { h._days.AddRange(Parse(bytes)); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or DecoderFallbackException)
        {
            try
            {
                var aside = AtomicFile.MoveAside(h._path, now);
                log.Warn($"Store history was unreadable ({e.Message}); moved to {aside}, starting a new history");
                log.Notices.Add(FileName, "The store's history could not be read; a new one is started.", aside);
            }
            catch (Exception moveErr) when (DataFile.IsAccessError(moveErr))
            {
                h._writable = false;
                log.Warn($"Store history was unreadable ({e.Message}) and could not be moved aside ({moveErr.Message}); leaving it untouched");
                log.Notices.Add(FileName, "The store's history could not be read; it is left untouched.", lasting: true);
            }
        }
        return h;
    }

    /// <summary>Adds a closed day and writes the file.</summary>
    public void Add(DayRecord day)
    {
        _days.Add(day);
        if (!_writable) return;
        try { AtomicFile.WriteAllText(_path, Format(_days)); }
        catch (Exception e) when (DataFile.IsAccessError(e)) { _log.Warn("Store history could not be written: " + e.Message); }
    }

    // ---- the file -------------------------------------------------------------------------

    private static readonly JsonWriterOptions Compact = new() { Indented = false };

    /// <summary>The file's text: "[", one object per day and line, "]".</summary>
    public static string Format(IEnumerable<DayRecord> days)
    {
        var lines = days.Select(Line).ToList();
        return lines.Count == 0 ? "[]\n" : "[\n" + string.Join(",\n", lines) + "\n]\n";
    }

    private static string Line(DayRecord d)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Compact))
        {
            w.WriteStartObject();
            w.WriteNumber("day", d.Day);
            w.WriteNumber("customers", d.Customers);
            w.WriteNumber("revenue", Finite(d.Revenue));
            w.WriteNumber("spending", Finite(d.Spending));
            w.WriteNumber("tax", Finite(d.Tax));
            w.WriteBoolean("taxPaid", d.TaxPaid);
            w.WriteNumber("others", Finite(d.Others));
            w.WriteNumber("balance", Finite(d.Balance));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // JSON has no NaN or infinity; such an amount is written as 0 rather than spoiling the file.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>Reads the file's days; throws when the text is not an array of complete day objects.</summary>
    public static List<DayRecord> Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        using var doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("The file holds no list of days.");
        var days = new List<DayRecord>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"Entry {days.Count + 1} is not a day.");
            days.Add(new DayRecord(
                e.GetProperty("day").GetInt32(), e.GetProperty("customers").GetInt32(),
                e.GetProperty("revenue").GetSingle(), e.GetProperty("spending").GetSingle(), e.GetProperty("tax").GetSingle(),
                e.GetProperty("taxPaid").GetBoolean(), e.GetProperty("others").GetSingle(), e.GetProperty("balance").GetSingle()));
        }
        return days;
    }

    /// <summary>An amount as the chart's axis shows it: "$0", "$250", "$1.5k".</summary>
    public static string AxisMoney(float v)
    {
        string sign = v < 0 ? "-" : "";
        double a = Math.Abs((double)v);
        if (a >= 1_000_000) return sign + "$" + (a / 1_000_000).ToString("0.#", CultureInfo.InvariantCulture) + "M";
        if (a >= 1_000) return sign + "$" + (a / 1_000).ToString("0.#", CultureInfo.InvariantCulture) + "k";
        return sign + "$" + a.ToString("0", CultureInfo.InvariantCulture);
    }
}
