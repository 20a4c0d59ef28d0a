/*
 * Turns the save record into UTF-8 JSON and back, and makes independent copies of it, all driven
 * by one table with an entry per stored field. An entry pairs the JSON name with a writer, a
 * reader and a copier, built by small factory methods for each kind of value. ToUtf8 and Copy walk
 * the table in file order, while Populate goes through the members of the text and looks each one
 * up by name. Reading has two stages: values are first converted into pending assignments, and
 * these run only after the whole text has proved readable. Writing reuses a buffer and writer that
 * belong to the calling thread.
 */
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zorvik;

/// <summary>
/// The JSON form of <see cref="SaveData"/>: one object, members named and ordered as the record's
/// fields, written indented. 3-vectors are objects {"x","y","z"}; floats are written in their
/// shortest exact form, so every value reads back bit for bit (a non-finite float, which plain JSON
/// cannot hold, is written as the text "NaN", "Infinity" or "-Infinity").
/// Reading fills only the members the text contains and ignores members it does not know.
/// </summary>
public static class SaveDataJson
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps store names in any script readable in the file; quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Tolerates the trailing commas and comments a hand-edited file may contain. The record itself
    /// nests only three levels deep (object, list, vector), so the limit of 64 leaves ample room;
    /// deeper text is refused and surfaces from Populate as a FormatException.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    /// <summary>
    /// Filled on demand in ToUtf8 and not by an initializer, because the initializer of a
    /// thread-static field runs on one thread only and the others would see null.
    /// </summary>
    [ThreadStatic] private static System.Buffers.ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    private delegate void Writer(Utf8JsonWriter w, SaveData d);
    /// <summary>
    /// Converts the JSON value at once and returns an assignment to run later, or null when there
    /// is nothing to assign. The conversion must not be put off into the returned action, since the
    /// JsonElement is no longer valid once Populate has disposed its document.
    /// </summary>
    private delegate Action<SaveData>? Reader(JsonElement e);

    private delegate void Copier(SaveData from, SaveData to);

    /// <summary>
    /// Name serves as the key written to the file and as the key for lookup when reading, so
    /// changing it makes older saves lose that member silently: an unknown name is skipped.
    /// </summary>
    private sealed record Member(string Name, Writer Write, Reader Read, Copier Copy);

    /// <summary>The member names in file order.</summary>
    public static IReadOnlyList<string> MemberNames { get; } = Members().Select(m => m.Name).ToArray();

    /// <summary>
    /// Static initializers run in textual order, so this must stay above ByName, which is built
    /// from it. MemberNames stands higher up and calls Members() itself because Table is still null
    /// at that moment.
    /// </summary>
    private static readonly Member[] Table = Members().ToArray();
    /// <summary>
    /// Two entries with the same name would make ToDictionary throw during type initialization,
    /// leaving the whole class unusable.
    /// </summary>
    private static readonly Dictionary<string, Member> ByName = Table.ToDictionary(m => m.Name, StringComparer.Ordinal);

    /// <summary>
    /// The order of the entries is the order in the file. A field added to SaveData needs an entry
    /// here too; without one it is neither written, read nor copied, and nothing reports the
    /// omission.
    /// </summary>
    private static IEnumerable<Member> Members()
    {
        yield return Int("storeLevel", d => d.storeLevel, (d, v) => d.storeLevel = v);
        yield return Float("TotalCash", d => d.TotalCash, (d, v) => d.TotalCash = v);
        yield return Int("TotalEnergy", d => d.TotalEnergy, (d, v) => d.TotalEnergy = v);
        yield return Bool("isMusic_On", d => d.isMusic_On, (d, v) => d.isMusic_On = v);
        yield return Bool("isSound_On", d => d.isSound_On, (d, v) => d.isSound_On = v);
        yield return Bool("isHaptic_On", d => d.isHaptic_On, (d, v) => d.isHaptic_On = v);
        yield return Bool("isFirstSession", d => d.isFirstSession, (d, v) => d.isFirstSession = v);
        yield return Float("dayTime", d => d.dayTime, (d, v) => d.dayTime = v);
        yield return Int("dayCounter", d => d.dayCounter, (d, v) => d.dayCounter = v);
        yield return Float("sensitivityValue", d => d.sensitivityValue, (d, v) => d.sensitivityValue = v);
        yield return Bool("isObjectBeingDelivered", d => d.isObjectBeingDelivered, (d, v) => d.isObjectBeingDelivered = v);
        yield return Int("totalObjectsInDeliveryProcess", d => d.totalObjectsInDeliveryProcess, (d, v) => d.totalObjectsInDeliveryProcess = v);
        yield return Float("deliveryTime", d => d.deliveryTime, (d, v) => d.deliveryTime = v);
        yield return Int("objectiveNum", d => d.objectiveNum, (d, v) => d.objectiveNum = v);
        yield return Int("objectiveListNum", d => d.objectiveListNum, (d, v) => d.objectiveListNum = v);
        yield return Int("objectiveNeedsToBeDone", d => d.objectiveNeedsToBeDone, (d, v) => d.objectiveNeedsToBeDone = v);
        yield return Int("totalObjectivesDone", d => d.totalObjectivesDone, (d, v) => d.totalObjectivesDone = v);
        yield return TextList("name_furniture_List", d => d.name_furniture_List, (d, v) => d.name_furniture_List = v);
        yield return VectorList("furniture_Postions", d => d.furniture_Postions, (d, v) => d.furniture_Postions = v);
        yield return VectorList("furniture_Rotation", d => d.furniture_Rotation, (d, v) => d.furniture_Rotation = v);
        yield return BoolList("furniture_IsActive_List", d => d.furniture_IsActive_List, (d, v) => d.furniture_IsActive_List = v);
        yield return BoolList("isFurniture_Kinematic", d => d.isFurniture_Kinematic, (d, v) => d.isFurniture_Kinematic = v);
        yield return TextList("category_ProductType_List", d => d.category_ProductType_List, (d, v) => d.category_ProductType_List = v);
        yield return TextList("category_ProductTitle_List", d => d.category_ProductTitle_List, (d, v) => d.category_ProductTitle_List = v);
        yield return IntList("category_remainingItems_List", d => d.category_remainingItems_List, (d, v) => d.category_remainingItems_List = v);
        yield return TextList("box_Name_List", d => d.box_Name_List, (d, v) => d.box_Name_List = v);
        yield return VectorList("box_Postions_List", d => d.box_Postions_List, (d, v) => d.box_Postions_List = v);
        yield return VectorList("box_Rotation_List", d => d.box_Rotation_List, (d, v) => d.box_Rotation_List = v);
        yield return BoolList("box_IsActive_List", d => d.box_IsActive_List, (d, v) => d.box_IsActive_List = v);
        yield return BoolList("isBox_Kinematic", d => d.isBox_Kinematic, (d, v) => d.isBox_Kinematic = v);
        yield return TextList("category_boxProductType_List", d => d.category_boxProductType_List, (d, v) => d.category_boxProductType_List = v);
        yield return TextList("category_boxProductTitle_List", d => d.category_boxProductTitle_List, (d, v) => d.category_boxProductTitle_List = v);
        yield return IntList("category_boxremainingItems_List", d => d.category_boxremainingItems_List, (d, v) => d.category_boxremainingItems_List = v);
        yield return FloatList("deliveryTimeList", d => d.deliveryTimeList, (d, v) => d.deliveryTimeList = v);
        yield return TextList("deliveryType", d => d.deliveryType, (d, v) => d.deliveryType = v);
        yield return FloatList("productSetPriceList", d => d.productSetPriceList, (d, v) => d.productSetPriceList = v);
        yield return BoolList("isProductLockedList", d => d.isProductLockedList, (d, v) => d.isProductLockedList = v);
        yield return BoolList("isLicenseLockedList", d => d.isLicenseLockedList, (d, v) => d.isLicenseLockedList = v);
        yield return BoolList("isGrowthLockedList", d => d.isGrowthLockedList, (d, v) => d.isGrowthLockedList = v);
        yield return BoolList("isSetPriceList", d => d.isSetPriceList, (d, v) => d.isSetPriceList = v);
        yield return Int("storeSectionNum", d => d.storeSectionNum, (d, v) => d.storeSectionNum = v);
        yield return Text("storeName", d => d.storeName, (d, v) => d.storeName = v);
        yield return Int("totalCheckOuts", d => d.totalCheckOuts, (d, v) => d.totalCheckOuts = v);
        yield return Int("totalCustomers", d => d.totalCustomers, (d, v) => d.totalCustomers = v);
        yield return Float("yesterdayBalance", d => d.yesterdayBalance, (d, v) => d.yesterdayBalance = v);
        yield return Float("dailySpending", d => d.dailySpending, (d, v) => d.dailySpending = v);
        yield return Float("dailyRevenues", d => d.dailyRevenues, (d, v) => d.dailyRevenues = v);
        yield return Float("casheirTimer", d => d.casheirTimer, (d, v) => d.casheirTimer = v);
        yield return Bool("cashierhired", d => d.cashierhired, (d, v) => d.cashierhired = v);
        yield return Bool("doctorhired", d => d.doctorhired, (d, v) => d.doctorhired = v);
        yield return Int("doctorUpgradeLevelNum", d => d.doctorUpgradeLevelNum, (d, v) => d.doctorUpgradeLevelNum = v);
        // Always written (empty unless something fills it) and never read back.
        yield return new Member("hashOfSaveData", (w, d) => w.WriteString("hashOfSaveData", d.hashOfSaveData ?? ""), _ => null,
            (from, to) => to.hashOfSaveData = from.hashOfSaveData);
    }

    // ---- writing ----

    /// <summary>The record as indented UTF-8 JSON.</summary>
    public static byte[] ToUtf8(SaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // One buffer and writer per thread, reused: a save is frequent and the record can be large.
        var buffer = _buffer ??= new System.Buffers.ArrayBufferWriter<byte>(64 * 1024);
        var w = _writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        // Both resets are needed before reuse. The buffer goes back to zero written bytes, and the
        // writer forgets its position in the document, which an exception in an earlier call may
        // have left inside an open object or array.
        buffer.ResetWrittenCount();
        w.Reset(buffer);
        try
        {
            w.WriteStartObject();
            foreach (var m in Table) m.Write(w, data);
            w.WriteEndObject();
            // The writer hands its last bytes to the buffer only on a flush; without it
            // WrittenSpan could miss the end of the document.
            w.Flush();
            // The result must be an array of its own, because the next call on this thread
            // overwrites the buffer.
            return buffer.WrittenSpan.ToArray();
        }
        finally
        {
            buffer.ResetWrittenCount();
            // The shift binds before the comparison, so the limit is 4 × 1,048,576 = 4,194,304
            // bytes. A buffer that grew beyond it is released after the save; the writer goes with
            // it because it refers to the buffer and would keep it alive.
            if (buffer.Capacity > 4 << 20) { _buffer = null; _writer = null; }
        }
    }

    /// <summary>
    /// A copy of every member the file holds, with lists of its own: what a save writes, taken at one
    /// moment, so that the record can change while the copy is being written.
    /// </summary>
    public static SaveData Copy(SaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var copy = new SaveData();
        // Duplicating the lists is enough for independence, since their items are value types or
        // immutable strings. A null list arrives in the copy as an empty one, and a null storeName
        // as an empty text.
        foreach (var m in Table) m.Copy(data, copy);
        return copy;
    }

    public static string ToJson(SaveData data) => Encoding.UTF8.GetString(ToUtf8(data));

    // ---- reading ----

    /// <summary>
    /// Reads <paramref name="json"/> into <paramref name="target"/>: members present replace the field,
    /// missing ones keep their value, unknown ones are ignored. All or nothing: on any error
    /// (not UTF-8, not JSON, not an object, a value of the wrong kind) it throws <see cref="FormatException"/>
    /// and <paramref name="target"/> is left as it was.
    /// </summary>
    public static void Populate(SaveData target, ReadOnlySpan<byte> json)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Skip a UTF-8 byte order mark written by another editor.
        if (json.Length >= 3 && json[0] == 0xEF && json[1] == 0xBB && json[2] == 0xBF) json = json[3..];
        // Assignments wait here until every member has been read, which is what leaves the target
        // untouched when a late member turns out to be bad.
        var changes = new List<Action<SaveData>>();
        try
        {
            // The values point into this document, which is disposed at the end of the try block,
            // so they must be converted inside the loop. Empty input is not valid JSON and fails
            // here.
            using var doc = JsonDocument.Parse(json.ToArray(), ReaderOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the save is a JSON {doc.RootElement.ValueKind}, not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Names match by exact case: "storelevel" is unknown and skipped, and storeLevel
                // keeps its value.
                if (!ByName.TryGetValue(p.Name, out var m)) continue;
                // A null member counts as missing, so the field keeps its value, lists included. A
                // null inside a list does reach the item reader.
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                Action<SaveData>? apply;
                // Wrapping the error adds the member's name, giving for example: member
                // "storeLevel": expected a whole number, found true.
                try { apply = m.Read(p.Value); }
                catch (FormatException e) { throw new FormatException($"member \"{p.Name}\": {e.Message}", e); }
                if (apply != null) changes.Add(apply);
            }
        }
        catch (FormatException) { throw; }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message, e); }
        // Whatever else the reader throws (a text that is not UTF-8 throws InvalidOperationException,
        // a nesting too deep or a number out of range something else) means the same: unreadable.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"not readable ({e.GetType().Name}): {e.Message}", e);
        }
        // Only plain assignments are left, so this loop does not stop halfway on bad data. They
        // run in document order, so the last of several members with the same name wins.
        foreach (var apply in changes) apply(target);
    }

    public static void Populate(SaveData target, string json) => Populate(target, Encoding.UTF8.GetBytes(json));

    /// <summary>A new record with the defaults, filled from <paramref name="json"/>.</summary>
    public static SaveData Parse(ReadOnlySpan<byte> json)
    {
        // Starting from a new record means that missing members get the defaults: the text {}
        // yields storeLevel 1 and TotalCash 1000.
        var d = new SaveData();
        Populate(d, json);
        return d;
    }

    // ---- member kinds ----

    private static Member Int(string name, Func<SaveData, int> get, Action<SaveData, int> set) =>
        new(name, (w, d) => w.WriteNumber(name, get(d)), e => { var v = ReadInt(e); return d => set(d, v); }, (a, b) => set(b, get(a)));

    /// <summary>
    /// Goes through WriteFloat and ReadFloat, not the writer's own number call, so that a
    /// non-finite value survives a save and load.
    /// </summary>
    private static Member Float(string name, Func<SaveData, float> get, Action<SaveData, float> set) =>
        new(name, (w, d) => { w.WritePropertyName(name); WriteFloat(w, get(d)); }, e => { var v = ReadFloat(e); return d => set(d, v); }, (a, b) => set(b, get(a)));

    private static Member Bool(string name, Func<SaveData, bool> get, Action<SaveData, bool> set) =>
        new(name, (w, d) => w.WriteBoolean(name, get(d)), e => { var v = ReadBool(e); return d => set(d, v); }, (a, b) => set(b, get(a)));

    /// <summary>
    /// A null text is written and copied as an empty one, so null does not survive either path.
    /// </summary>
    private static Member Text(string name, Func<SaveData, string?> get, Action<SaveData, string> set) =>
        new(name, (w, d) => w.WriteString(name, get(d) ?? ""), e => { var v = ReadText(e); return d => set(d, v); }, (a, b) => set(b, get(a) ?? ""));

    private static Member IntList(string name, Func<SaveData, List<int>?> get, Action<SaveData, List<int>> set) =>
        ListOf(name, get, set, (w, v) => w.WriteNumberValue(v), ReadInt);

    private static Member FloatList(string name, Func<SaveData, List<float>?> get, Action<SaveData, List<float>> set) =>
        ListOf(name, get, set, WriteFloat, ReadFloat);

    private static Member BoolList(string name, Func<SaveData, List<bool>?> get, Action<SaveData, List<bool>> set) =>
        ListOf(name, get, set, (w, v) => w.WriteBooleanValue(v), ReadBool);

    /// <summary>
    /// Null items become empty texts in both directions. They are kept, not dropped, so the
    /// positions of the items after them do not shift.
    /// </summary>
    private static Member TextList(string name, Func<SaveData, List<string>?> get, Action<SaveData, List<string>> set) =>
        ListOf<string>(name, get, set, (w, v) => w.WriteStringValue(v ?? ""), e => e.ValueKind == JsonValueKind.Null ? "" : ReadText(e));

    private static Member VectorList(string name, Func<SaveData, List<Vector3>?> get, Action<SaveData, List<Vector3>> set) =>
        ListOf(name, get, set, WriteVector, ReadVector);

    /// <summary>
    /// Builds the entry for every list kind from a writer and a reader of single items. One
    /// unreadable item throws, and with it the whole load is refused; items are not skipped one by
    /// one.
    /// </summary>
    private static Member ListOf<T>(string name, Func<SaveData, List<T>?> get, Action<SaveData, List<T>> set,
        Action<Utf8JsonWriter, T> writeItem, Func<JsonElement, T> readItem) =>
        new(name,
            (w, d) =>
            {
                // The array is opened before the null check, so a null list is still written, as
                // an empty array.
                w.WriteStartArray(name);
                var list = get(d);
                if (list != null)
                    foreach (var item in list) writeItem(w, item);
                w.WriteEndArray();
            },
            e =>
            {
                if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array, found {e.ValueKind}");
                // A new list is filled and later replaces the field's list, so items are never
                // appended to what the record already held.
                var list = new List<T>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) list.Add(readItem(item));
                return d => set(d, list);
            },
            (a, b) => set(b, get(a) is { } list ? new List<T>(list) : new List<T>()));

    private static void WriteFloat(Utf8JsonWriter w, float v)
    {
        // The JSON writer throws on a number that is NaN or infinite, hence the texts, which
        // ReadFloat recognises by the same spelling.
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    private static void WriteVector(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartObject();
        w.WritePropertyName("x"); WriteFloat(w, v.X);
        w.WritePropertyName("y"); WriteFloat(w, v.Y);
        w.WritePropertyName("z"); WriteFloat(w, v.Z);
        w.WriteEndObject();
    }

    private static int ReadInt(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Fails for numbers outside the int range and for any spelling with a fraction or
            // exponent, even 3.0. The fallback below goes through double: 3.0 gives 3 and 1e3
            // gives 1000, while 2.5 is not whole and 3000000000 exceeds 2147483647, so both are
            // refused.
            if (e.TryGetInt32(out var i)) return i;
            // Accept a whole number written as 3.0 by another tool.
            if (e.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        throw new FormatException($"expected a whole number, found {Describe(e)}");
    }

    private static float ReadFloat(JsonElement e)
    {
        // The finiteness check matters because a number too large for a float, such as 1e40, can
        // parse as infinity. It is refused; infinity is accepted only in its text form.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        // Only these three exact spellings are accepted. Any other text, even "1.5", leaves the
        // switch and reaches the throw.
        if (e.ValueKind == JsonValueKind.String)
            switch (e.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        throw new FormatException($"expected a number, found {Describe(e)}");
    }

    /// <summary>
    /// Accepts the JSON literals only; 0, 1 and the text "true" are refused.
    /// </summary>
    private static bool ReadBool(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"expected true or false, found {Describe(e)}"),
    };

    private static string ReadText(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"expected a text, found {Describe(e)}");

    private static Vector3 ReadVector(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object with x, y, z, found {Describe(e)}");
        // Starts at zero, so a missing component reads as 0: {"x":1,"z":2} gives (1, 0, 2).
        // Unknown names are ignored, but a component that is present must be readable, and null is
        // not.
        Vector3 v = default;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "x": v.X = ReadFloat(p.Value); break;
                case "y": v.Y = ReadFloat(p.Value); break;
                case "z": v.Z = ReadFloat(p.Value); break;
            }
        }
        return v;
    }

    /// <summary>
    /// Quotes the offending value only for texts and numbers; for an array or object just the kind
    /// is named, which keeps its contents out of the message.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String or JsonValueKind.Number => $"{e.ValueKind.ToString().ToLowerInvariant()} {Shorten(e.GetRawText())}",
        _ => e.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Limits what a long text adds to an error message: 41 characters become the first 40 plus
    /// three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
