/*
 * Loads the treatments from JSON and turns them into an array whose positions matter: a patient's
 * diagnosis is an index into it, and the upgrade board announces names by the same index.
 * LoadDefault and LoadFile both end in Parse, which collects the faults of all entries and throws
 * them as one InvalidDataException, so a caller gets either a complete list or none.
 */
using System.Globalization;
using System.Text.Json;

namespace Zorvik;

/// <summary>A treatment the doctor can diagnose: its name on the checkout screen and its fee.</summary>
public sealed record Disease(string diseaseName, float diseaseRecoveryExpense);

/// <summary>The disease list file beside the catalog, checked as it is read.</summary>
public static class DiseaseList
{
    public const string FileName = "diseases.json";
    public const int Count = 7;
    /// <summary>The treatments the upgrade board announces, levels 2 to 6, by their index in the list.</summary>
    public static readonly IReadOnlyDictionary<int, string> BoardNames = new Dictionary<int, string>
    {
        [1] = "Cold Cough", [2] = "Rashes", [3] = "Dengue", [4] = "High BP", [5] = "Diabetes",
    };

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "data", FileName);

    /// <summary>Reads the shipped list; a list that breaks its rules is refused with every faulty entry named.</summary>
    public static Disease[] LoadDefault() => LoadFile(DefaultPath);

    /// <summary>
    /// Only JSON and rule faults become InvalidDataException; a missing or unreadable file surfaces
    /// as the exception ReadAllText throws.
    /// </summary>
    public static Disease[] LoadFile(string path) => Parse(File.ReadAllText(path), path);

    public static Disease[] Parse(string json, string source = "diseases")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not readable JSON ({e.Message})"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("diseases", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{source}: expected an object with a \"diseases\" list");
            var faults = new List<string>();
            var result = new List<Disease>();
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                string at = "entry " + i.ToString(CultureInfo.InvariantCulture);
                string name = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("diseaseName", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()!.Trim() : "";
                // NaN marks a fee that is absent or not a number, so the finite check below
                // reports it.
                float fee = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("diseaseRecoveryExpense", out var f) && f.ValueKind == JsonValueKind.Number ? f.GetSingle() : float.NaN;
                if (name.Length == 0) faults.Add(at + ": no name");
                else if (result.Any(d => string.Equals(d.diseaseName, name, StringComparison.OrdinalIgnoreCase))) faults.Add($"{at} \"{name}\": name used twice");
                // Case counts here, unlike in the duplicate test: "rashes" at entry 2 is a fault.
                if (BoardNames.TryGetValue(i, out var wanted) && name != wanted) faults.Add($"{at} \"{name}\": must be \"{wanted}\"");
                // Equal fees pass: 50 then 50 is accepted, 50 then 40 is not. A non-finite fee
                // before this one is skipped, having been reported already.
                if (!float.IsFinite(fee) || fee <= 0) faults.Add($"{at} \"{name}\": the fee must be a positive amount");
                else if (result.Count > 0 && float.IsFinite(result[^1].diseaseRecoveryExpense) && fee < result[^1].diseaseRecoveryExpense)
                    faults.Add($"{at} \"{name}\": the fee is below the one before it (fees grow with the level)");
                // Faulty entries are added too, which keeps later ones comparing with their direct
                // predecessor.
                result.Add(new Disease(name, fee));
                i++;
            }
            // A minimum only: six entries fail, eight pass.
            if (result.Count < Count) faults.Add($"{Count.ToString(CultureInfo.InvariantCulture)} diseases are needed, the list has {result.Count.ToString(CultureInfo.InvariantCulture)}");
            if (faults.Count > 0) throw new InvalidDataException($"{source}: " + string.Join("; ", faults));
            return result.ToArray();
        }
    }
}
