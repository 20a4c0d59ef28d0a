/*
 * Damages one player file in each case, starts a whole game on the folder, and checks what was
 * loaded, kept aside and left on disk. The theory runs 200 seeded cases for each Kind, up to four
 * at a time. RunCase creates the folder, and its overload writes the save, a backup, preferences
 * and key bindings, one of them spoiled by Damage or CutList. SaveIsClean, PreferencesAreClean and
 * KeyBindingsAreClean judge the damaged bytes, and the checks branch on their answer. A null
 * result means the case passed; a string says what went wrong.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Persistence;

/// <summary>
/// Seeded damage to each of the player's files (truncation, byte flips, invalid UTF-8, non-finite and
/// extreme numbers, wrong types, duplicate members, cut parallel lists, unknown names). After each:
/// the game starts and runs frames, nothing valid is overwritten, a file the game did not fully
/// understand is kept aside byte for byte, and play goes on from the file, a backup or defaults.
/// </summary>
public class FileFuzzTests
{
    private const int CasesPerKind = 200;
    private const int FramesPerCase = 20;

    /// <summary>
    /// The numeric value is part of each case's seed, so reordering the members changes the damage
    /// done.
    /// </summary>
    public enum Kind { Save, Preferences, KeyBindings }

    [Theory]
    [InlineData(Kind.Save)]
    [InlineData(Kind.Preferences)]
    [InlineData(Kind.KeyBindings)]
    public void Damaged_files_never_stop_the_game_nor_cost_more_than_the_damage(Kind kind)
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int clean = 0;
        // Each case is a game of its own on a folder of its own, so they run side by side.
        Parallel.For(0, CasesPerKind, new ParallelOptions { MaxDegreeOfParallelism = 4 }, seed =>
        {
            // After five failures the remaining cases return at once, which keeps the report
            // short.
            if (failures.Count >= 5) return;
            // Case and kind fix the seed, so a reported failure can be repeated: case 3 of
            // KeyBindings uses 3 * 7919 + 2 = 23759.
            var rng = new Random(seed * 7919 + (int)kind);
            string? problem;
            string how = "";
            bool wasClean = false;
            // An out argument writes straight to the caller's variable, so if the case throws
            // after the damage was chosen, the report still names it.
            try { problem = RunCase(kind, rng, out how, out wasClean); }
            catch (Exception e) { problem = "threw " + e; }
            if (wasClean) Interlocked.Increment(ref clean);
            if (problem != null) failures.Enqueue($"{kind} case {seed} ({how}): {problem}");
        });
        // Failures are checked first, because cases skipped after five failures also lower the
        // clean count, which must lie between 20 and 180.
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        // The damage must reach both sides: files the game can still read whole, and files it cannot.
        Assert.InRange(clean, CasesPerKind / 10, CasesPerKind * 9 / 10);
    }

    // ---- one case ----

    private static readonly Dictionary<string, int> BaseInts = new() { ["FuzzInt"] = 17, ["Game Quality"] = 4 };
    /// <summary>
    /// Both values are exact in binary, so they survive the trip through text and can be compared
    /// with != later on.
    /// </summary>
    private static readonly Dictionary<string, float> BaseFloats = new() { ["FuzzFloat"] = 2.5f, ["TruckTimer"] = 31.25f };
    private static readonly Dictionary<string, string> BaseTexts = new() { ["FuzzText"] = "kept", ["InstallDate"] = "2026-01-02 03:04:05" };

    // An install date that is missing or not in its layout is set anew when the session starts, as on a first launch.
    private static string SessionStart(Zorvik.Engine.GameRuntime rt) => DataStrings.FormatInstallDate(rt.Clock.Now);

    /// <summary>
    /// Tells whether the session start keeps a stored date. A text that does not match the layout
    /// exactly is replaced, and the checks have to allow for that.
    /// </summary>
    private static bool IsInstallDate(string text) => DateTime.TryParseExact(text, DataStrings.InstallDateFormat,
        System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _);

    /// <summary>
    /// Owns the temporary folder: it is deleted even when the case throws, and a failed deletion
    /// does not fail the case.
    /// </summary>
    private static string? RunCase(Kind kind, Random rng, out string how, out bool clean)
    {
        var folder = Directory.CreateTempSubdirectory("zorvik-fuzz-").FullName;
        try { return RunCase(folder, kind, rng, out how, out clean); }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs one case in a fixed order: write the files, boot, run 20 frames, check the loaded
    /// state, quit, check the disk. The last checks come after quitting because the game may still
    /// write until then.
    /// </summary>
    private static string? RunCase(string folder, Kind kind, Random rng, out string how, out bool clean)
    {
        var save = Path.Combine(folder, GSF_SaveLoad.FileName);
        var prefs = Path.Combine(folder, Preferences.FileName);
        var keys = Path.Combine(folder, KeyBindings.FileName);
        string Backup1 = save + ".bak1";
        // Set early because the first returns below come before the verdict; such a case counts as
        // not clean.
        clean = false;
        var sample = SaveKit.Sample(rng.Next(100));
        // Sample numbers drawn above stay below 100, so 200 is a different record, and its own
        // store name shows which of the two was loaded.
        var backup = SaveKit.Sample(200);
        backup.storeName = "From the backup";
        // The key file binds Q where the default is E, so a loaded file can be told from the
        // defaults. These bytes also serve as the reference for the backup check after quitting.
        var files = new Dictionary<string, byte[]>
        {
            [save] = SaveDataJson.ToUtf8(sample),
            [Backup1] = SaveDataJson.ToUtf8(backup),
            [prefs] = Encoding.UTF8.GetBytes(BasePreferences()),
            [keys] = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(KeyBindings.Defaults.ToDictionary(k => k.Key.ToString(), k => k.Value == Key.E ? "Q" : k.Value.ToString()), new JsonSerializerOptions { WriteIndented = true })),
        };
        var target = kind switch { Kind.Save => save, Kind.Preferences => prefs, _ => keys };
        // About one save case in five goes to CutList. The other two kinds do not draw that extra
        // number, because the && stops first.
        byte[] damaged;
        (damaged, how) = kind == Kind.Save && rng.Next(5) == 0 ? CutList(sample, rng) : Damage(files[target], rng);
        files[target] = damaged;
        // The runtime reads the preferences as it is made, so the files must be there first.
        foreach (var (path, bytes) in files) File.WriteAllBytes(path, bytes);
        using var kit = new SaveKit(folder, rethrowErrors: false);
        var host = kit.Host;
        var rt = host.Runtime;
        ZorvikGame.Boot(rt);
        host.Step(FramesPerCase);
        if (UIManager.Instance == null) return "no HUD";
        if (kind != Kind.Save && rt.Errors.Count > 0) return "component errors: " + rt.Errors[0].Message;

        // A file the game did not fully understand is kept aside, byte for byte, once; a clean one is not.
        var kept = Directory.GetFiles(kit.Folder).Where(f =>
        {
            // Only copies named after the damaged file count, whether it was unreadable as a whole
            // or understood in part.
            var n = Path.GetFileName(f);
            return n.StartsWith(Path.GetFileName(target) + ".unreadable-", StringComparison.Ordinal) || n.StartsWith(Path.GetFileName(target) + ".partial-", StringComparison.Ordinal);
        }).ToArray();
        clean = kind switch { Kind.Save => SaveIsClean(damaged, out _), Kind.Preferences => PreferencesAreClean(damaged, out _, out _), _ => KeyBindingsAreClean(damaged) };
        if (clean && kept.Length > 0) return "a clean file was kept aside as " + Path.GetFileName(kept[0]);
        // Zero copies would mean lost evidence, and two would mean that it was kept again.
        if (!clean && kept.Length != 1) return $"{kept.Length} copies kept of a file that does not read cleanly";
        if (!clean && !File.ReadAllBytes(kept[0]).AsSpan().SequenceEqual(damaged)) return "the copy kept aside differs from the file";

        // Play goes on from the file, the backup or the defaults.
        var record = SaveData.Instance;
        if (kind == Kind.Save)
        {
            // The expected name comes from the damaged bytes, not from the sample, because damage
            // can alter the name and still leave a file that parses.
            var expected = SaveIsClean(damaged, out var parsed) ? parsed!.storeName : backup.storeName;
            if (record.storeName != expected) return $"store name '{record.storeName}', expected '{expected}'";
        }
        else if (record.storeName != sample.storeName) return "the save was not loaded";
        // A settings file gives each key the value it holds when it reads cleanly; otherwise each key
        // keeps what it held or falls back to its default (bit flips may also change a value).
        bool flipped = how.EndsWith("bit flips", StringComparison.Ordinal);
        if (kind == Kind.Preferences)
        {
            var p = rt.Prefs;
            if (clean)
            {
                PreferencesAreClean(damaged, out var ints, out var texts);
                // The fallback differs from the value on purpose: for 17 a missing key returns 18
                // and is reported. The texts below use an added "?" in the same way.
                foreach (var (k, v) in ints) if (p.GetInt(k, v + 1) != v) return $"preference {k} = {p.GetInt(k)}, the file holds {v}";
                foreach (var (k, v) in texts)
                    if (p.GetString(k, v + "?") != v && !(k == DataStrings._InstallDate && !IsInstallDate(v) && p.GetString(k) == SessionStart(rt)))
                        return $"preference {k} = '{p.GetString(k)}', the file holds '{v}'";
            }
            else if (!flipped)
            {
                // In a file that is not clean a key may be gone, but if it exists it must hold its
                // base value.
                foreach (var (k, v) in BaseInts) if (p.HasKey(k) && p.GetInt(k) != v) return $"preference {k} = {p.GetInt(k)}";
                string sessionStart = SessionStart(rt);
                foreach (var (k, v) in BaseTexts)
                    if (p.HasKey(k) && p.GetString(k) != v && !(k == DataStrings._InstallDate && p.GetString(k) == sessionStart))
                        return $"preference {k} = '{p.GetString(k)}'";
            }
        }
        // Q is accepted for Interact alone, since the base file binds it there; other actions must
        // have their defaults.
        if (kind == Kind.KeyBindings && !flipped)
            foreach (var (a, k) in UIManager.Instance.Keys.All)
                if (k != KeyBindings.Defaults[a] && !(a == HudAction.Interact && k == Key.Q) && !clean)
                    return $"{a} bound to {k}, neither what the file held nor the default";
        // Damage in one file must not spoil the loading of the others. The literals repeat the
        // base tables, so change them together.
        if (kind != Kind.Preferences && !(rt.Prefs.GetInt("FuzzInt") == 17 && rt.Prefs.GetString("FuzzText") == "kept")) return "the preferences were not loaded";
        if (kind != Kind.KeyBindings && UIManager.Instance.Keys[HudAction.Interact] != Key.Q) return "the key bindings were not loaded";

        // Nothing valid is overwritten: the good backup is still on disk, and the files that were
        // not damaged still hold what they held once the game has quit.
        rt.Quit();
        // Saving may have moved the backup to another slot, so the same bytes under any backup
        // number count.
        if (!Directory.GetFiles(kit.Folder, "SavedGame.json.bak*").Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(files[Backup1])))
            return "the good backup is gone";
        if (kind != Kind.Preferences)
        {
            // A new Preferences object reads what is on disk, not what the finished game held in
            // memory.
            var p = new Preferences(prefs, new PlatformLog(null, false));
            if (p.GetInt("FuzzInt") != 17 || p.GetFloat("FuzzFloat") != 2.5f || p.GetString("FuzzText") != "kept") return "the preferences file lost values";
        }
        if (kind != Kind.KeyBindings && KeyBindings.Load(kit.Folder, new PlatformLog(null, false), kit.Now)[HudAction.Interact] != Key.Q)
            return "the key bindings file lost a key";
        return null;
    }

    /// <summary>
    /// Uses the three section names that PreferencesAreClean accepts. The indented layout puts each
    /// member on its own line, which the line-based duplication in Damage relies on.
    /// </summary>
    private static string BasePreferences()
    {
        var o = new Dictionary<string, object> { ["ints"] = BaseInts, ["floats"] = BaseFloats, ["texts"] = BaseTexts };
        return JsonSerializer.Serialize(o, new JsonSerializerOptions { WriteIndented = true });
    }

    // ---- damage ----

    private static readonly string[] OddNumbers = { "1e39", "-1e39", "1e400", "-1e400", "2147483648", "-2147483649", "99999999999999999999", "1e-50", "-0", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "NaN" };
    /// <summary>
    /// Each entry is valid JSON by itself, so the file usually still parses and only a type is
    /// wrong. A text replaced by "x" can even remain clean.
    /// </summary>
    private static readonly string[] OddValues = { "[]", "{}", "\"x\"", "true", "null", "[1,\"a\"]", "{\"x\":1}", "0", "\"\"" };

    /// <summary>
    /// Picks one of eight kinds of damage and returns new bytes with a description; the input array
    /// is not changed. The result may still be a clean file.
    /// </summary>
    private static (byte[], string) Damage(byte[] file, Random rng)
    {
        var text = Encoding.UTF8.GetString(file);
        switch (rng.Next(8))
        {
            // A raw line break cannot stand inside a JSON string, so the replacement touches only
            // the white space between tokens and the content stays the same.
            case 7:
                // Harmless: the same content laid out by another editor.
                return (Encoding.UTF8.GetBytes("\uFEFF" + text.Replace("\n", "\r\n\t", StringComparison.Ordinal)), "laid out again");
            case 0:
            {
                // The position is below the length, so at least the last byte is lost; 0 gives an
                // empty file.
                int at = rng.Next(file.Length);
                return (file[..at], $"cut at {at}");
            }
            case 1:
            {
                var b = (byte[])file.Clone();
                int flips = 1 + rng.Next(4);
                // Flips may hit the same bit twice and cancel out, or turn one letter into
                // another, so a flipped file can still be clean.
                for (int i = 0; i < flips; i++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                // RunCase recognises this case by the ending "bit flips", so the wording must stay
                // in step with it.
                return (b, $"{flips} bit flips");
            }
            case 2:
            {
                var quotes = Enumerable.Range(0, file.Length).Where(i => file[i] == (byte)'"').ToArray();
                int at = quotes[rng.Next(quotes.Length)] + 1;
                byte[][] bad = { new byte[] { 0xFF }, new byte[] { 0xC3 }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xF8, 0x88, 0x80, 0x80, 0x80 } };
                var ins = bad[rng.Next(bad.Length)];
                // Joined as bytes, because encoding a string as UTF-8 cannot produce invalid
                // sequences.
                return ([.. file[..at], .. ins, .. file[at..]], $"invalid UTF-8 at {at}");
            }
            case 3:
            {
                // A number is found by the colon, bracket or comma before it. This also matches
                // within a text: in "03:04:05" the 04 can become 1e39, which leaves a clean file
                // with an install date out of its layout.
                var numbers = System.Text.RegularExpressions.Regex.Matches(text, @"(?<=[:\[,]\s*)-?\d[\d.eE+-]*").ToArray();
                // The key-bindings file holds only texts, so there the case falls through to
                // replacing a value.
                if (numbers.Length == 0) goto case 4;
                var m = numbers[rng.Next(numbers.Length)];
                var odd = OddNumbers[rng.Next(OddNumbers.Length)];
                return (Encoding.UTF8.GetBytes(text[..m.Index] + odd + text[(m.Index + m.Length)..]), $"number {m.Value} -> {odd}");
            }
            case 4:
            {
                var values = System.Text.RegularExpressions.Regex.Matches(text, "(?<=:\\s*)(\"[^\"]*\"|-?\\d[\\d.eE+-]*|true|false)").ToArray();
                var m = values[rng.Next(values.Length)];
                var odd = OddValues[rng.Next(OddValues.Length)];
                return (Encoding.UTF8.GetBytes(text[..m.Index] + odd + text[(m.Index + m.Length)..]), $"value {m.Value} -> {odd}");
            }
            case 5:
            {
                var lines = text.Split('\n').ToList();
                // Picks lines that hold a complete member and skips those that open an object or
                // list, since repeating such a line would break the nesting.
                var members = Enumerable.Range(0, lines.Count).Where(i => lines[i].Contains("\":", StringComparison.Ordinal) && (lines[i].TrimEnd().EndsWith(',') || !lines[i].TrimEnd().EndsWith('{') && !lines[i].TrimEnd().EndsWith('['))).ToArray();
                int at = members[rng.Next(members.Length)];
                var line = lines[at].TrimEnd();
                // The copy goes in before the original and always ends in a comma. A last member
                // "a": 1 becomes "a": 1, followed by "a": 1, so the syntax stays valid and only
                // the name is repeated.
                lines.Insert(at, line.EndsWith(',') ? line : line + ",");
                return (Encoding.UTF8.GetBytes(string.Join('\n', lines)), $"member twice: {line.Trim()}");
            }
            default:
            {
                var names = System.Text.RegularExpressions.Regex.Matches(text, "\"([A-Za-z_ ]+)\"(?=\\s*:)").ToArray();
                var m = names[rng.Next(names.Length)];
                // The match includes both quotes, so a name of 4 letters has length 6 and the
                // offset falls on 1 to 4, inside the quotes. The new letter may equal the old one,
                // which leaves the file as it was.
                int at = m.Index + 1 + rng.Next(m.Length - 2);
                var renamed = text[..at] + (char)('a' + rng.Next(26)) + text[(at + 1)..];
                return (Encoding.UTF8.GetBytes(renamed), $"name {m.Value} renamed");
            }
        }
    }

    // Parallel lists of a save cut short, emptied or given as null.
    private static (byte[], string) CutList(SaveData sample, Random rng)
    {
        var lists = RecordAssert.Fields.Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>)).ToArray();
        var f = lists[rng.Next(lists.Length)];
        // This is the sample's own list, so the first two cases change the sample itself before it
        // is serialized below. RunCase has already serialized the whole sample by then.
        var list = (System.Collections.IList)f.GetValue(sample)!;
        string how;
        switch (rng.Next(3))
        {
            // An empty list has nothing to remove and stays as it is.
            case 0: if (list.Count > 0) list.RemoveAt(list.Count - 1); how = $"{f.Name} one short"; break;
            case 1: list.Clear(); how = $"{f.Name} empty"; break;
            default:
                var text = SaveDataJson.ToJson(sample);
                // Skips two quotes, a colon and a space besides the name, so the position lands on
                // the opening bracket: 9 characters on for a name of 5 letters. This depends on
                // the layout that ToJson writes.
                var at = text.IndexOf($"\"{f.Name}\": [", StringComparison.Ordinal) + f.Name.Length + 4;
                // The first closing bracket is taken as the end of the list, so the list must not
                // contain one itself.
                var end = text.IndexOf(']', at);
                return (Encoding.UTF8.GetBytes(text[..at] + "null" + text[(end + 1)..]), $"{f.Name} null");
        }
        return (SaveDataJson.ToUtf8(sample), how);
    }

    // ---- what a clean file is (independent of the game's readers, except the save's own parser) ----

    private static bool SaveIsClean(byte[] bytes, out SaveData? parsed)
    {
        try { parsed = SaveDataJson.Parse(bytes); return true; }
        catch (FormatException) { parsed = null; return false; }
    }

    /// <summary>
    /// True only for valid UTF-8 that parses as JSON, has an object at the root and repeats no name
    /// at any depth.
    /// </summary>
    private static bool TryDocument(byte[] bytes, out JsonDocument? doc)
    {
        doc = null;
        try
        {
            // The decoded text is thrown away. The strict decoder is used for its exception on
            // invalid bytes, which the catch below turns into false.
            _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            // A byte order mark is an editor's habit, not damage.
            doc = JsonDocument.Parse(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes);
            return doc.RootElement.ValueKind == JsonValueKind.Object && NoDuplicates(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException) { return false; }
    }

    /// <summary>
    /// JsonDocument accepts repeated names, so they are found by comparing the number of distinct
    /// names with the number of members. Names that differ only in case count as different.
    /// </summary>
    private static bool NoDuplicates(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Select(p => p.Name).Distinct(StringComparer.Ordinal).Count() == e.EnumerateObject().Count()
                                && e.EnumerateObject().All(p => NoDuplicates(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().All(NoDuplicates),
        _ => true,
    };

    /// <summary>
    /// On false the dictionaries may be partly filled, so callers use them only after true. Floats
    /// are checked but not handed back.
    /// </summary>
    private static bool PreferencesAreClean(byte[] bytes, out Dictionary<string, int> ints, out Dictionary<string, string> texts)
    {
        ints = new();
        texts = new();
        if (!TryDocument(bytes, out var doc)) return false;
        using (doc)
            foreach (var section in doc!.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object) return false;
                foreach (var v in section.Value.EnumerateObject())
                {
                    // Numbers must fit the type the section stands for: 2147483648 is too large
                    // for an int, and 1e39 is a finite double but infinite as a float. 1e-50
                    // becomes 0 as a float and passes.
                    bool ok = section.Name switch
                    {
                        "ints" => v.Value.ValueKind == JsonValueKind.Number && v.Value.TryGetInt32(out _),
                        "floats" => v.Value.ValueKind == JsonValueKind.Number && v.Value.TryGetDouble(out var d) && float.IsFinite((float)d),
                        "texts" => v.Value.ValueKind == JsonValueKind.String,
                        _ => false,
                    };
                    if (!ok) return false;
                    if (section.Name == "ints") ints[v.Name] = v.Value.GetInt32();
                    if (section.Name == "texts") texts[v.Name] = v.Value.GetString()!;
                }
            }
        return true;
    }

    /// <summary>
    /// Action names must match in case, while key names need not: "q" counts as Q, but "interact"
    /// is not Interact. Comparing names rather than parsing the enum turns away digits such as "5",
    /// and None is refused. An object without members is clean.
    /// </summary>
    private static bool KeyBindingsAreClean(byte[] bytes)
    {
        if (!TryDocument(bytes, out var doc)) return false;
        using (doc)
            return doc!.RootElement.EnumerateObject().All(p =>
                Enum.GetNames<HudAction>().Contains(p.Name, StringComparer.Ordinal)
                && p.Value.ValueKind == JsonValueKind.String
                && Enum.GetValues<Key>().Any(k => k != Key.None && string.Equals(k.ToString(), p.Value.GetString(), StringComparison.OrdinalIgnoreCase)));
    }
}
