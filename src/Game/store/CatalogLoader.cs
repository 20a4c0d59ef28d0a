/*
 * Turns the authored JSON catalog into a checked CatalogData. LoadFile fetches the text and passes
 * it to Parse, which deserializes into private file-shaped types, copies them into a
 * ProductScriptable with defaults filled in, and has Validate check the result. Validate gathers
 * every broken rule before Parse throws, so an author sees all the faults in one CatalogException.
 * Much of the data is tied together by position: looks run parallel to products, products name
 * their box model by index, and licences cover products in groups of four.
 */
using System.Globalization;
using System.Text.Json;

namespace Zorvik;

/// <summary>A catalog file that cannot be used; the message names every entry at fault.</summary>
public sealed class CatalogException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A delivery box model: its look; its product holders come from the products it carries.</summary>
public sealed class BoxModel
{
    public string name = "";
    /// <summary>
    /// Validate demands exactly three numbers, each above zero.
    /// </summary>
    public float[] size = { 0.45f, 0.3f, 0.35f };
    public string color = "#C49A66";
    /// <summary>Made of cardboard (drawn with the cardboard picture); crates and cold boxes are not.</summary>
    public bool cardboard = true;
}

/// <summary>How a product looks in the world and in which box it comes.</summary>
public sealed class ProductLook
{
    /// <summary>"bottle", "pack", "tube", "jar", "can", "pouch", "carton" or "tub".</summary>
    public string shape = "pack";
    public string color = "#FFFFFF";
    public string accent = "#2060C0";
    /// <summary>Index of the box model the product is delivered in.</summary>
    public int box;
    /// <summary>Units in the box: across, high, deep.</summary>
    public int[] layout = { 2, 2, 1 };

    /// <summary>
    /// Multiplies the three counts, so the default 2, 2, 1 gives 4 slots. A layout of another
    /// length gives 0. Validate requires the result to equal the product's boxStorageAmount.
    /// </summary>
    public int LayoutSlots => layout.Length == 3 ? layout[0] * layout[1] * layout[2] : 0;
}

/// <summary>The catalog with the authoring data the templates are built from.</summary>
public sealed class CatalogData
{
    public required ProductScriptable Catalog { get; init; }
    /// <summary>
    /// ProductLook.box is an index into this list, so reordering the models changes the box
    /// products arrive in.
    /// </summary>
    public required IReadOnlyList<BoxModel> Boxes { get; init; }
    /// <summary>Parallel to <see cref="ProductScriptable.Products"/>.</summary>
    public required IReadOnlyList<ProductLook> Looks { get; init; }
}

/// <summary>Reads and checks the authored catalog file.</summary>
public static class CatalogLoader
{
    public const string FileName = "catalog.json";

    /// <summary>The shipped catalog file next to the game's assembly.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "data", FileName);

#pragma warning disable CS0649 // filled by the JSON reader
    /// <summary>
    /// The field names are the JSON member names. Unknown members are refused by
    /// AuthoredData.Options, so renaming or removing a field here makes catalog files that still
    /// use the old name fail to load.
    /// </summary>
    private sealed class FileProduct
    {
        public string productTitle = "";
        public string productImage = "";
        public string productName = "";
        public int boxStorageAmount;
        public string productStorageType = "";
        public float unitPrice;
        /// <summary>
        /// A product entry that leaves this member out starts locked.
        /// </summary>
        public bool isLocked = true;
        public float setPriceNum;
        public float marketPricePerItem;
        public float profitPerItem;
        public float maxPricePerItem;
        public bool isSetPrice;
        /// <summary>
        /// An entry without a look keeps these defaults; an explicit null in the file replaces
        /// them, and Parse then puts a new ProductLook in its place.
        /// </summary>
        public ProductLook look = new();
    }

    private sealed class FileCatalog
    {
        public BoxModel[] Boxes = Array.Empty<BoxModel>();
        public FileProduct[] Products = Array.Empty<FileProduct>();
        public Furnitures[] Furnitures = Array.Empty<Furnitures>();
        public Licenses[] Licenses = Array.Empty<Licenses>();
        public GrowthSections[] GrowthSections = Array.Empty<GrowthSections>();
    }

#pragma warning restore CS0649

    /// <summary>
    /// Read failures reach the caller as a CatalogException naming the path, the same type that
    /// Parse throws for bad content.
    /// </summary>
    public static CatalogData LoadFile(string path, int storeSections = int.MaxValue) =>
        Parse(AuthoredData.Read(path, (why, e) => new CatalogException($"Catalog file '{path}' cannot be read: {why}", e)), storeSections);

    /// <summary>Parses and checks a catalog; <paramref name="storeSections"/> is how many store sections the scene has.</summary>
    public static CatalogData Parse(string json, int storeSections = int.MaxValue)
    {
        FileCatalog? file;
        try { file = JsonSerializer.Deserialize<FileCatalog>(json, AuthoredData.Options); }
        catch (JsonException e) { throw new CatalogException("Catalog file is not valid: " + e.Message, e); }
        // Only the JSON literal null gets here, since it deserializes to null without an
        // exception. Zero-length text already fails above as a JsonException.
        if (file == null) throw new CatalogException("Catalog file is empty.");

        // Null strings become empty ones so that Validate can report them as missing. A product
        // without a picture gets one from its productName: "Milk" leads to "product/Milk".
        var catalog = new ProductScriptable
        {
            Products = file.Products.Select(p => new Products
            {
                productTitle = p.productTitle ?? "",
                productImage = string.IsNullOrEmpty(p.productImage) ? "product/" + p.productName : p.productImage,
                productName = p.productName ?? "",
                boxStorageAmount = p.boxStorageAmount,
                productStorageType = p.productStorageType ?? "",
                unitPrice = p.unitPrice,
                isLocked = p.isLocked,
                setPriceNum = p.setPriceNum,
                marketPricePerItem = p.marketPricePerItem,
                profitPerItem = p.profitPerItem,
                maxPricePerItem = p.maxPricePerItem,
                isSetPrice = p.isSetPrice,
            }).ToArray(),
            Furnitures = file.Furnitures ?? Array.Empty<Furnitures>(),
            Licenses = file.Licenses ?? Array.Empty<Licenses>(),
            GrowthSections = file.GrowthSections ?? Array.Empty<GrowthSections>(),
        };
        // The furniture objects come straight from the deserialized file, so the default picture
        // path is written into them in place.
        foreach (var f in catalog.Furnitures)
            if (string.IsNullOrEmpty(f.furnitureImage)) f.furnitureImage = "furniture/" + f.furnitureTitle;
        // Looks is projected from the same file.Products sequence as the catalog's products, which
        // keeps Looks[i] belonging to Products[i].
        var data = new CatalogData
        {
            Catalog = catalog,
            Boxes = file.Boxes ?? Array.Empty<BoxModel>(),
            Looks = file.Products.Select(p => p.look ?? new ProductLook()).ToArray(),
        };
        var errors = Validate(data, storeSections);
        if (errors.Count > 0)
            throw new CatalogException("Catalog refused:\n  " + string.Join("\n  ", errors));
        return data;
    }

    /// <summary>Every rule the game relies on; returns one message per broken rule, naming the entry.</summary>
    public static List<string> Validate(CatalogData data, int storeSections = int.MaxValue)
    {
        // Messages are collected rather than thrown, and an empty list means the catalog is
        // accepted.
        var errors = new List<string>();
        var c = data.Catalog;
        // The invariant culture keeps a decimal point in the messages on any machine; at most four
        // decimals are shown.
        string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

        if (c.Products.Length == 0) errors.Add("Products: the catalog has no products.");
        for (int i = 0; i < data.Boxes.Count; i++)
        {
            var b = data.Boxes[i];
            if (string.IsNullOrWhiteSpace(b.name)) errors.Add($"Boxes[{i}]: the box has no name.");
            // The pattern fails for null or a wrong length first, so Any runs only on an array of
            // three.
            if (b.size is not { Length: 3 } || b.size.Any(s => s <= 0)) errors.Add($"Boxes[{i}] \"{b.name}\": size needs three positive numbers.");
        }
        // Collected before the product loop because a product's storage type must match a
        // furniture title in this same catalog.
        var orderable = new HashSet<string>(c.Furnitures.Select(f => f.furnitureTitle), StringComparer.Ordinal);
        // Product names are compared exactly but titles without regard to case: "Milk" and "milk"
        // may both be names, yet clash as titles.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var titles = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < c.Products.Length; i++)
        {
            var p = c.Products[i];
            var look = data.Looks[i];
            string who = $"Products[{i}] \"{p.productName}\"";
            if (string.IsNullOrWhiteSpace(p.productName)) errors.Add($"Products[{i}]: the product has no productName.");
            else if (!names.Add(p.productName)) errors.Add($"{who}: productName is used by an earlier product.");
            if (string.IsNullOrWhiteSpace(p.productTitle)) errors.Add($"{who}: the product has no productTitle.");
            else if (!titles.Add(p.productTitle)) errors.Add($"{who}: productTitle \"{p.productTitle}\" is used by an earlier product (product templates are named by title).");
            if (p.boxStorageAmount < 1) errors.Add($"{who}: boxStorageAmount must be at least 1, is {p.boxStorageAmount}.");
            if (look.box < 0 || look.box >= data.Boxes.Count) errors.Add($"{who}: look.box {look.box} names no box model.");
            // The slot count is compared only once the layout is known to hold three valid counts.
            // A layout of 3x2x2 has 12 slots and therefore needs a boxStorageAmount of 12.
            if (look.layout is not { Length: 3 } || look.layout.Any(n => n < 1))
                errors.Add($"{who}: look.layout needs three counts of at least 1.");
            else if (look.LayoutSlots != p.boxStorageAmount)
                errors.Add($"{who}: boxStorageAmount {p.boxStorageAmount} differs from the {look.LayoutSlots} slots of its box holder ({string.Join("x", look.layout)}).");
            if (!orderable.Contains(p.productStorageType))
                errors.Add($"{who}: productStorageType \"{p.productStorageType}\" is not the item name of an orderable furniture piece.");
            // Written as a negated comparison so that NaN is refused too; the price checks below
            // use the same form.
            if (!(p.unitPrice > 0)) errors.Add($"{who}: unitPrice must be above 0, is {F(p.unitPrice)}.");
            // A box amount below 1 has already been reported, so no cost per item is worked out
            // from it.
            if (p.boxStorageAmount >= 1)
            {
                // The margin is strict: a cost of 2 per item gives a floor of 2.2, and a market
                // price of exactly 2.2 is refused. With the next check, the prices must rise from
                // floor to market to maximum.
                float floor = p.CostPerItem * 1.1f;
                if (!(p.marketPricePerItem > floor))
                    errors.Add($"{who}: marketPricePerItem {F(p.marketPricePerItem)} must lie above the cost per item plus 10 % ({F(floor)}).");
            }
            if (!(p.maxPricePerItem > p.marketPricePerItem))
                errors.Add($"{who}: maxPricePerItem {F(p.maxPricePerItem)} must lie above marketPricePerItem {F(p.marketPricePerItem)}.");
            if (!Zorvik.Engine.Color.TryParseHex(look.color ?? "", out _) || !Zorvik.Engine.Color.TryParseHex(look.accent ?? "", out _))
                errors.Add($"{who}: look colours must be \"#RRGGBB\".");
        }

        var kinds = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < c.Furnitures.Length; i++)
        {
            var f = c.Furnitures[i];
            string who = $"Furnitures[{i}] \"{f.furnitureTitle}\"";
            // The chain reports only the first fault of an entry, and TitleOf is asked only about
            // known kinds.
            if (!StorageTypes.IsFurniture(f.furnitureTitle)) errors.Add($"{who}: furnitureTitle is not one of the furniture kinds.");
            else if (!kinds.Add(f.furnitureTitle)) errors.Add($"{who}: this furniture kind is listed twice.");
            else if (StorageTypes.TitleOf(f.furnitureTitle) != f.furnitureName)
                errors.Add($"{who}: furnitureName must be \"{StorageTypes.TitleOf(f.furnitureTitle)}\", is \"{f.furnitureName}\".");
            if (!(f.unitPrice > 0)) errors.Add($"{who}: unitPrice must be above 0.");
        }

        // Integer division rounded up: 8 products need (8 + 3) / 4 = 2 licences, and 9 need 3.
        int neededLicences = (c.Products.Length + 3) / 4;
        if (c.Licenses.Length != neededLicences)
            errors.Add($"Licenses: {c.Products.Length} products need {neededLicences} licences of four, the catalog has {c.Licenses.Length}.");
        for (int k = 0; k < c.Licenses.Length; k++)
        {
            var l = c.Licenses[k];
            // Licence k covers the products from index 4k on, and the last group may be short:
            // with 9 products, licence 2 expects only product 8. SequenceEqual also checks the
            // order, so moving a product means updating the licence lists.
            var expected = c.Products.Skip(4 * k).Take(4).Select(p => p.productName).ToArray();
            var listed = l.itemNames ?? Array.Empty<string>();
            if (!listed.SequenceEqual(expected))
                errors.Add($"Licenses[{k}]: must list products {4 * k} to {4 * k + 3} ({string.Join(", ", expected)}), lists {(listed.Length == 0 ? "nothing" : string.Join(", ", listed))}.");
            if (l.requiredStoreLevel < 1) errors.Add($"Licenses[{k}]: requiredStoreLevel must be at least 1.");
            if (l.priceOfLicense < 0) errors.Add($"Licenses[{k}]: priceOfLicense must not be negative.");
        }

        if (c.GrowthSections.Length == 0) errors.Add("GrowthSections: the catalog needs the starting section.");
        // With the default storeSections of int.MaxValue this limit never applies; a caller has to
        // pass the scene's count to enforce it.
        if (c.GrowthSections.Length > storeSections)
            errors.Add($"GrowthSections: {c.GrowthSections.Length} sections offered but the store has {storeSections}.");
        for (int i = 0; i < c.GrowthSections.Length; i++)
        {
            var g = c.GrowthSections[i];
            // Each section must carry its own index, so the file has to list sections in ascending
            // order from 0 without gaps.
            if (g.requiredSection != i) errors.Add($"GrowthSections[{i}]: requiredSection must be {i}, is {g.requiredSection}.");
            if (g.requiredStoreLevel < 1) errors.Add($"GrowthSections[{i}]: requiredStoreLevel must be at least 1.");
            if (g.priceOfSection < 0) errors.Add($"GrowthSections[{i}]: priceOfSection must not be negative.");
        }
        return errors;
    }
}
