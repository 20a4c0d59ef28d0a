using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>How a furniture kind looks: which body is built and its colours.</summary>
public sealed class FurnitureLook
{
    /// <summary>"rack", "tube", "fridge" (doors) or "freezer" (a lid).</summary>
    public string body = "rack";
    public string frame = "#EEF1F3";
    public string board = "#F8F9FA";
    public float boardTransparency;
    /// <summary>Picture laid on the boards, or null for plain colour.</summary>
    public string? boardTexture;
}

/// <summary>One furniture kind: everything the game needs to know about it, in one row.</summary>
public sealed class FurnitureKind
{
    /// <summary>The kind's item name (<c>Item.itemName</c>), also the template's object name.</summary>
    public string itemName = "";
    /// <summary>The size variant every piece of the kind carries (<c>Item.itemTitle</c>).</summary>
    public string title = "";
    /// <summary>Width, height, depth in metres.</summary>
    public float[] size = Array.Empty<float>();
    /// <summary>Storage-type index products and compartments carry.</summary>
    public int storageType = -1;
    public int levels;
    public int columns;
    public int slotsAcross;
    public int slotsDeep;
    /// <summary>What the store pays back when the piece is sold.</summary>
    public float resalePrice;
    /// <summary>The piece has doors or a lid.</summary>
    public bool opens;
    /// <summary>Width, height, depth of the placement preview.</summary>
    public float[] previewSize = Array.Empty<float>();
    /// <summary>The other size of the same line (a piece titled like it is previewed as it), or null.</summary>
    public string? pairedKind;
    /// <summary>Name of the in-hand anchor the carried piece goes to.</summary>
    public string carryAnchor = "";
    /// <summary>Guide text under the aim point.</summary>
    public string guide = "";
    /// <summary>Extra percent on the highest selling price of products standing on the piece.</summary>
    public float extraMaxPricePercent;
    public FurnitureLook look = new();

    public Vector3 Size => new(size[0], size[1], size[2]);
    public Vector3 PreviewSize => new(previewSize[0], previewSize[1], previewSize[2]);
    public Color Frame => Color.Hex(look.frame);
    public Color Board => Color.Hex(look.board);
}

/// <summary>A furniture table that cannot be used; the message names every row at fault.</summary>
public sealed class FurnitureTableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The furniture kinds, one row each, read from the file beside the catalog and checked when read.
/// Every rule that depends on the kind of a piece looks its row up here.
/// </summary>
public sealed class FurnitureTable
{
    public const string FileName = "furniture.json";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "data", FileName);

    private static readonly Lazy<FurnitureTable> Shipped = new(() => LoadFile(DefaultPath));

    /// <summary>The shipped table, read on first use.</summary>
    public static FurnitureTable Default => Shipped.Value;

    public static readonly string[] Bodies = { "rack", "tube", "fridge", "freezer" };

    private readonly Dictionary<string, FurnitureKind> _byName;

    private FurnitureTable(FileTable file)
    {
        Kinds = file.Kinds;
        StorageNames = file.StorageTypes;
        CarryAnchors = file.CarryAnchors.ToDictionary(kv => kv.Key, kv => new Vector3(kv.Value[0], kv.Value[1], kv.Value[2]), StringComparer.Ordinal);
        _byName = Kinds.ToDictionary(k => k.itemName, StringComparer.Ordinal);
    }

    public IReadOnlyList<FurnitureKind> Kinds { get; }
    /// <summary>The name shown in messages for each storage-type index.</summary>
    public IReadOnlyList<string> StorageNames { get; }
    /// <summary>In-hand anchors by name, in the view's space.</summary>
    public IReadOnlyDictionary<string, Vector3> CarryAnchors { get; }

    public FurnitureKind? Find(string? itemName) => itemName != null && _byName.TryGetValue(itemName, out var k) ? k : null;

    public FurnitureKind Get(string itemName) => Find(itemName) ?? throw new KeyNotFoundException($"No furniture kind \"{itemName}\".");

    /// <summary>The kind whose preview a piece of <paramref name="itemName"/> titled <paramref name="title"/> uses:
    /// its own when the title is its own or the kind has no pair, its pair's when the title is the pair's, else none.</summary>
    public FurnitureKind? PreviewKind(string itemName, string title)
    {
        var k = Find(itemName);
        if (k == null) return null;
        if (k.pairedKind == null || k.title == title) return k;
        var pair = Find(k.pairedKind);
        return pair != null && pair.title == title ? pair : null;
    }

#pragma warning disable CS0649 // filled by the JSON reader
    private sealed class FileTable
    {
        public string[] StorageTypes = Array.Empty<string>();
        public Dictionary<string, float[]> CarryAnchors = new();
        public FurnitureKind[] Kinds = Array.Empty<FurnitureKind>();
    }
#pragma warning restore CS0649

    public static FurnitureTable LoadFile(string path) =>
        Parse(AuthoredData.Read(path, (why, e) => new FurnitureTableException($"Furniture file '{path}' cannot be read: {why}", e)));

    public static FurnitureTable Parse(string json)
    {
        FileTable? file;
        try { file = JsonSerializer.Deserialize<FileTable>(json, AuthoredData.Options); }
        catch (JsonException e) { throw new FurnitureTableException("Furniture file is not valid: " + e.Message, e); }
        if (file == null) throw new FurnitureTableException("Furniture file is empty.");
        file.StorageTypes ??= Array.Empty<string>();
        file.CarryAnchors ??= new();
        file.Kinds ??= Array.Empty<FurnitureKind>();
        var errors = Validate(file);
        if (errors.Count > 0) throw new FurnitureTableException("Furniture table refused:\n  " + string.Join("\n  ", errors));
        return new FurnitureTable(file);
    }

    private static List<string> Validate(FileTable file)
    {
        var errors = new List<string>();
        static bool Positive3(float[]? v) => v is { Length: 3 } && v.All(x => x > 0);
        if (file.Kinds.Length == 0) errors.Add("Kinds: the table has no furniture kinds.");
        for (int i = 0; i < file.StorageTypes.Length; i++)
            if (string.IsNullOrWhiteSpace(file.StorageTypes[i])) errors.Add($"StorageTypes[{i}]: the storage type has no name.");
        foreach (var (name, at) in file.CarryAnchors)
            if (at is not { Length: 3 }) errors.Add($"CarryAnchors \"{name}\": needs three numbers.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var byName = new Dictionary<string, FurnitureKind>(StringComparer.Ordinal);
        foreach (var k in file.Kinds) if (k?.itemName != null) byName.TryAdd(k.itemName, k);
        for (int i = 0; i < file.Kinds.Length; i++)
        {
            var k = file.Kinds[i];
            if (k == null) { errors.Add($"Kinds[{i}]: the row is empty."); continue; }
            string who = $"Kinds[{i}] \"{k.itemName}\"";
            if (string.IsNullOrWhiteSpace(k.itemName)) errors.Add($"Kinds[{i}]: the kind has no itemName.");
            else if (!names.Add(k.itemName)) errors.Add($"{who}: itemName is used by an earlier row.");
            if (string.IsNullOrWhiteSpace(k.title)) errors.Add($"{who}: the kind has no title.");
            if (!Positive3(k.size)) errors.Add($"{who}: size needs three positive numbers.");
            if (!Positive3(k.previewSize)) errors.Add($"{who}: previewSize needs three positive numbers.");
            if (k.storageType < 0 || k.storageType >= file.StorageTypes.Length)
                errors.Add($"{who}: storageType {k.storageType} is not an index of StorageTypes (0 to {file.StorageTypes.Length - 1}).");
            if (k.levels < 1 || k.columns < 1 || k.slotsAcross < 1 || k.slotsDeep < 1)
                errors.Add($"{who}: levels, columns, slotsAcross and slotsDeep must each be at least 1.");
            if (!(k.resalePrice > 0))
                errors.Add($"{who}: resalePrice must be above 0, is {k.resalePrice.ToString("0.##", CultureInfo.InvariantCulture)}.");
            if (string.IsNullOrWhiteSpace(k.guide)) errors.Add($"{who}: the kind has no guide text.");
            if (string.IsNullOrEmpty(k.carryAnchor) || !file.CarryAnchors.ContainsKey(k.carryAnchor))
                errors.Add($"{who}: carryAnchor \"{k.carryAnchor}\" is not one of the CarryAnchors.");
            if (k.pairedKind != null)
            {
                if (!byName.TryGetValue(k.pairedKind, out var pair)) errors.Add($"{who}: pairedKind \"{k.pairedKind}\" names no row.");
                else if (pair.pairedKind != k.itemName) errors.Add($"{who}: its pair \"{k.pairedKind}\" does not name it back.");
                else if (pair.title == k.title) errors.Add($"{who}: its pair \"{k.pairedKind}\" has the same title.");
            }
            var look = k.look;
            if (look == null) { errors.Add($"{who}: the kind has no look."); continue; }
            if (!Bodies.Contains(look.body)) errors.Add($"{who}: look.body \"{look.body}\" is not one of {string.Join(", ", Bodies)}.");
            else if (k.opens != (look.body is "fridge" or "freezer"))
                errors.Add($"{who}: opens must be {(look.body is "fridge" or "freezer" ? "true" : "false")} for a {look.body} body.");
            if (!Color.TryParseHex(look.frame ?? "", out _) || !Color.TryParseHex(look.board ?? "", out _))
                errors.Add($"{who}: look colours must be \"#RRGGBB\".");
            if (look.boardTransparency is < 0 or > 1) errors.Add($"{who}: look.boardTransparency must lie between 0 and 1.");
        }
        return errors;
    }
}
