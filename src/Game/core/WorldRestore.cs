using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>What a world restore could not bring back as saved: each problem once, as logged.</summary>
public sealed class WorldRestoreReport
{
    public List<string> Problems { get; } = new();
    /// <summary>Saved pieces, or saved contents, that did not come back at all.</summary>
    public int Skipped { get; private set; }
    /// <summary>Saved values that were damaged and came back corrected (upright, moved to a free spot, empty, clamped).</summary>
    public int Defaulted { get; private set; }
    public bool IsWhole => Skipped == 0 && Defaulted == 0;

    internal void Skip(string text) { Skipped++; Problems.Add(text); }
    internal void Default(string text) { Defaulted++; Problems.Add(text); }
}

/// <summary>
/// Rebuilds the saved furniture and boxes with what they hold, piece by piece: a damaged entry costs only
/// what is damaged. A piece without a usable name, or whose name matches no template, or without a position
/// is skipped alone; a missing or non-finite rotation stands it upright; a non-finite position puts it on a
/// free spot near its delivery point; missing or malformed contents leave a compartment empty and counts are
/// clamped to its slots. Saved contents pair with compartments by running index, so from the first piece
/// whose compartments cannot be known (no usable name) on, contents are not restored: those compartments
/// come back empty rather than holding another shelf's products.
/// </summary>
internal sealed class WorldRestore
{
    private static readonly StringComparer Names = StringComparer.OrdinalIgnoreCase;
    /// <summary>Free spots are searched for at most this many candidate places in one restore, so a save full of
    /// damaged poses cannot hold up the start; pieces beyond it stand on their delivery point.</summary>
    public const int FreeSpotBudget = 4000;

    private readonly GameManager _manager;
    private readonly SuperMarketManager _market;
    private readonly SaveData _save;
    private readonly PlatformLog _log;
    private readonly List<(GameObject Copy, Vector3 Spot, string What)> _toRelocate = new();
    private Dictionary<string, GameObject>? _products;
    private int _budget = FreeSpotBudget;

    public WorldRestoreReport Report { get; } = new();

    // Each part's problems are logged under its own text.
    public const string FurnitureText = "Something wrong with Saved Furniture list : ", ShelfContentsText = "Something wrong with Items in furniture : ",
        BoxesText = "Something wrong with ordered boxes : ", BoxContentsText = "Something wrong with product in ordered boxes : ";

    public WorldRestore(GameManager manager, SuperMarketManager market, SaveData save)
    {
        _manager = manager;
        _market = market;
        _save = save;
        _log = manager.Runtime.Log;
    }

    private void Skip(string text) { _log.Warn(text); Report.Skip(text); }
    private void Default(string text) { _log.Warn(text); Report.Default(text); }

    public void Run()
    {
        var store = StoreManager.Instance;
        var furnitureSpot = store?.transformFurniturePosRot?.Position ?? Vector3.Zero;
        var parcelSpot = store?.transformParcelPosRot?.Position ?? Vector3.Zero;

        var furnitureTemplates = new Dictionary<string, List<GameObject>>(Names);
        foreach (var t in _market.totalItemsAdjustableInBox)
        {
            var ti = t.GetComponent<Item>();
            if (ti == null || t.GetComponent<ItemDetails>() != null) continue;
            Add(furnitureTemplates, ti.itemTitle + " " + ti.itemName, t);
        }
        var boxTemplates = new Dictionary<string, List<GameObject>>(Names);
        foreach (var b in _market.totalBoxTypes) Add(boxTemplates, b.Name, b);

        var shelves = new List<GameObject?>();
        int shelfStop = Guard(FurnitureText, () => Pieces("furniture piece", FurnitureText,
            _save.name_furniture_List, _save.furniture_Postions, _save.furniture_Rotation, _save.furniture_IsActive_List,
            _save.isFurniture_Kinematic, furnitureTemplates, furnitureSpot, _market.AddFurniture, _manager.category, shelves));
        Guard(ShelfContentsText, () => Contents("shelf", ShelfContentsText, shelves, shelfStop,
            _save.category_ProductType_List, _save.category_ProductTitle_List, _save.category_remainingItems_List, fromBack: false));

        var holders = new List<GameObject?>();
        int holderStop = Guard(BoxesText, () => Pieces("box", BoxesText,
            _save.box_Name_List, _save.box_Postions_List, _save.box_Rotation_List, _save.box_IsActive_List,
            _save.isBox_Kinematic, boxTemplates, parcelSpot, _market.AddBox, _manager.boxes_Category, holders));
        Guard(BoxContentsText, () => Contents("box", BoxContentsText, holders, holderStop,
            _save.category_boxProductType_List, _save.category_boxProductTitle_List, _save.category_boxremainingItems_List, fromBack: true));

        Guard(FurnitureText, () => { Relocate(); return 0; });
    }

    private static void Add(Dictionary<string, List<GameObject>> table, string key, GameObject t)
    {
        if (!table.TryGetValue(key, out var list)) table[key] = list = new();
        list.Add(t);
    }

    /// <summary>Runs one part; an unexpected failure is logged with the part's text and the next part still runs.</summary>
    private int Guard(string text, Func<int> part)
    {
        try { return part(); }
        catch (Exception e)
        {
            _log.Error(text + e.Message);
            Report.Skip(text + e.Message);
            return 0;
        }
    }

    private static string F(Vector3 v) => v.ToString("G", System.Globalization.CultureInfo.InvariantCulture);
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static int CountOf<T>(List<T>? list) => list?.Count ?? 0;
    private static bool TryAt<T>(List<T>? list, int i, out T value)
    {
        if (list != null && i < list.Count) { value = list[i]; return true; }
        value = default!;
        return false;
    }

    /// <summary>
    /// Restores the pieces of one registry. Each piece's compartments are appended to <paramref name="slots"/>
    /// (a skipped piece of known kind appends empty places for its own); returns the slot index from which saved
    /// contents can no longer be paired.
    /// </summary>
    private int Pieces(string kind, string section, List<string> names, List<Vector3> positions, List<Vector3> rotations, List<bool> active,
        List<bool> kinematic, Dictionary<string, List<GameObject>> templates, Vector3 spot, Action<GameObject, bool> register,
        List<GameObject> restoredCategories, List<GameObject?> slots)
    {
        int stop = int.MaxValue;
        int n = Math.Max(Math.Max(CountOf(names), CountOf(positions)), Math.Max(CountOf(rotations), Math.Max(CountOf(active), CountOf(kinematic))));
        for (int i = 0; i < n; i++)
        {
            TryAt(names, i, out var name);
            if (string.IsNullOrWhiteSpace(name) || !templates.TryGetValue(name, out var matching))
            {
                string why = string.IsNullOrWhiteSpace(name) ? "has no usable name" : $"\"{name}\" matches no template";
                if (stop == int.MaxValue)
                {
                    stop = slots.Count;
                    why += "; the saved contents of it and of every later piece are not restored, those come back empty";
                }
                Skip(section + $"saved {kind} {i} {why}.");
                continue;
            }
            if (!TryAt(positions, i, out var position))
            {
                Skip(section + $"saved {kind} {i} (\"{name}\") has no position and is not restored.");
                foreach (var t in matching) slots.AddRange(Enumerable.Repeat<GameObject?>(null, GameManager.CategoriesUnder(t).Count));
                continue;
            }
            bool hasRotation = TryAt(rotations, i, out var euler);
            if (!hasRotation || !Finite(euler))
            {
                var upright = new Vector3(0, hasRotation && float.IsFinite(euler.Y) ? euler.Y : 0, 0);
                Default(section + $"saved {kind} {i} (\"{name}\") has {(hasRotation ? $"a rotation that is not finite {F(euler)}" : "no rotation")}; it stands upright.");
                euler = upright;
            }
            bool relocate = !Finite(position);
            if (relocate) Default(section + $"saved {kind} {i} (\"{name}\") has a position that is not finite {F(position)}; it is put on a free spot near its delivery point.");
            if (!TryAt(active, i, out var isActive))
            {
                isActive = true;
                Default(section + $"saved {kind} {i} (\"{name}\") has no delivered flag; it is taken as delivered.");
            }
            bool hasKinematic = TryAt(kinematic, i, out var isKinematic);
            if (!hasKinematic) Default(section + $"saved {kind} {i} (\"{name}\") has no kinematic flag; its template's is used.");
            foreach (var t in matching)
            {
                var copy = GameObject.Instantiate(t, relocate ? spot : position, MathX.FromEuler(euler));
                var body = copy.GetComponent<Rigidbody>();
                if (body != null && hasKinematic) body.IsKinematic = isKinematic;
                _manager.StartRoutine(_manager.ActiveFalseWithDelay(copy, isActive));
                copy.GetComponent<Item>()!.isActive = isActive;
                register(copy, isActive);
                foreach (var c in GameManager.CategoriesUnder(copy))
                {
                    restoredCategories.Add(c.GameObject);
                    slots.Add(c.GameObject);
                }
                if (relocate) _toRelocate.Add((copy, spot, $"{kind} {i} (\"{name}\")"));
            }
        }
        return stop;
    }

    private GameObject? Product(string type, string title)
    {
        if (_products == null)
        {
            _products = new Dictionary<string, GameObject>(Names);
            foreach (var p in _market.totalItemsAdjustableInBox)
            {
                var d = p.GetComponent<ItemDetails>();
                if (d != null) _products.TryAdd(d.Name + "\n" + d.Title, p);
            }
        }
        return _products.TryGetValue(type + "\n" + title, out var t) ? t : null;
    }

    /// <summary>Fills compartments (from their first slot) or box holders (from their last slot backwards).</summary>
    private int Contents(string kind, string section, List<GameObject?> slots, int stop, List<string> types, List<string> titles, List<int> counts, bool fromBack)
    {
        int n = Math.Max(CountOf(types), Math.Max(CountOf(titles), CountOf(counts)));
        int lost = 0;
        for (int k = 0; k < n; k++)
        {
            bool hasType = TryAt(types, k, out var type);
            TryAt(counts, k, out var saved);
            if (k >= stop || k >= slots.Count)
            {
                if (hasType && !string.IsNullOrEmpty(type) && saved != 0) lost++;
                continue;
            }
            var holder = slots[k];
            if (holder == null) continue; // its piece was skipped, and counted there
            if (!hasType) { Default(section + $"saved {kind} contents {k} have no product; the {kind} compartment comes back empty."); continue; }
            if (string.IsNullOrEmpty(type)) continue;
            if (!TryAt(titles, k, out var title) || !TryAt(counts, k, out var count))
            {
                Default(section + $"saved {kind} contents {k} (\"{type}\") are incomplete; the compartment comes back empty.");
                continue;
            }
            var product = title == null ? null : Product(type, title);
            if (product == null)
            {
                Skip(section + $"saved {kind} contents {k} (\"{type}\", \"{title}\") match no product; the compartment comes back empty.");
                continue;
            }
            var t = holder.Transform;
            int c = t.ChildCount;
            if (count < 0 || count > c)
            {
                Default($"Saved {kind} contents {k} (\"{type}\") count {count} is out of range 0..{c}; clamped.");
                count = Math.Clamp(count, 0, c);
            }
            if (count == 0) continue;
            GameObject? last = null;
            for (int i = 0; i < count; i++)
                last = GameObject.Instantiate(product, t.GetChild(fromBack ? c - 1 - i : i));
            if (fromBack && last != null)
            {
                var cat = holder.GetComponent<Category>()!;
                cat.categoryType = last.GetComponent<ItemDetails>()!.Name;
                cat.categoryObj = last;
                var boxItem = t.Parent?.GameObject.GetComponentInParent<Item>();
                if (boxItem != null) boxItem.productParent = holder;
            }
        }
        if (lost > 0) Skip(section + $"{lost} saved {kind} contents could not be paired with a restored compartment and are not restored.");
        return 0;
    }

    private void Relocate()
    {
        foreach (var (copy, spot, what) in _toRelocate)
        {
            var at = FreeSpot.Near(copy, spot, _manager.Runtime.Physics, ref _budget);
            copy.Transform.Position = at;
            _log.Info($"Saved {what} now stands at {F(at)}.");
        }
    }
}

/// <summary>Finds a place on the floor near a point where an object stands clear of every other solid shape.</summary>
public static class FreeSpot
{
    /// <summary>
    /// The nearest place on rings around <paramref name="spot"/> (spaced by the object's own footprint) where the
    /// object's shapes, moved there, overlap no other solid shape above the floor; <paramref name="spot"/> itself when
    /// no place is free within six rings or the search budget runs out (each tested place costs one).
    /// </summary>
    public static Vector3 Near(GameObject obj, Vector3 spot, PhysicsWorld physics, ref int budget)
    {
        var own = obj.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => !c.IsTrigger).ToList();
        obj.Transform.Position = spot;
        if (own.Count == 0) return spot;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var c in own) { var (a, b) = c.Bounds; min = Vector3.Min(min, a); max = Vector3.Max(max, b); }
        var half = (max - min) / 2f;
        var offset = (min + max) / 2f - spot;
        // The floor it stands on is not in the way: the test box starts a little above its lowest point.
        const float lift = 0.05f;
        var testHalf = new Vector3(MathF.Max(0.01f, half.X - 0.01f), MathF.Max(0.01f, half.Y - lift), MathF.Max(0.01f, half.Z - 0.01f));
        float step = MathF.Max(half.X, half.Z) * 2f + 0.1f;
        var mine = new HashSet<Collider>(own);
        for (int ring = 0; ring <= 6; ring++)
            for (int dx = -ring; dx <= ring; dx++)
                for (int dz = -ring; dz <= ring; dz++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring) continue;
                    if (budget-- <= 0) return spot;
                    var at = spot + new Vector3(dx * step, 0, dz * step);
                    var centre = at + offset + new Vector3(0, lift, 0);
                    if (physics.OverlapBox(centre, testHalf, includeTriggers: false).All(mine.Contains)) return at;
                }
        return spot;
    }
}

/// <summary>Compares two snapshots of the store's world lists.</summary>
public static class WorldSnapshot
{
    /// <summary>Whether two snapshots hold the same pieces and contents, with poses within 2 cm and about 1 degree.</summary>
    public static bool Same(SaveData a, SaveData b) =>
        a.name_furniture_List.SequenceEqual(b.name_furniture_List, StringComparer.Ordinal)
        && Poses(a.furniture_Postions, a.furniture_Rotation, b.furniture_Postions, b.furniture_Rotation)
        && a.furniture_IsActive_List.SequenceEqual(b.furniture_IsActive_List)
        && a.isFurniture_Kinematic.SequenceEqual(b.isFurniture_Kinematic)
        && a.category_ProductType_List.SequenceEqual(b.category_ProductType_List, StringComparer.Ordinal)
        && a.category_ProductTitle_List.SequenceEqual(b.category_ProductTitle_List, StringComparer.Ordinal)
        && a.category_remainingItems_List.SequenceEqual(b.category_remainingItems_List)
        && a.box_Name_List.SequenceEqual(b.box_Name_List, StringComparer.Ordinal)
        && Poses(a.box_Postions_List, a.box_Rotation_List, b.box_Postions_List, b.box_Rotation_List)
        && a.box_IsActive_List.SequenceEqual(b.box_IsActive_List)
        && a.isBox_Kinematic.SequenceEqual(b.isBox_Kinematic)
        && a.category_boxProductType_List.SequenceEqual(b.category_boxProductType_List, StringComparer.Ordinal)
        && a.category_boxProductTitle_List.SequenceEqual(b.category_boxProductTitle_List, StringComparer.Ordinal)
        && a.category_boxremainingItems_List.SequenceEqual(b.category_boxremainingItems_List);

    private static bool Poses(List<Vector3> pa, List<Vector3> ra, List<Vector3> pb, List<Vector3> rb)
    {
        if (pa.Count != pb.Count || ra.Count != rb.Count) return false;
        for (int i = 0; i < pa.Count; i++)
            if (Vector3.DistanceSquared(pa[i], pb[i]) > 0.02f * 0.02f) return false;
        for (int i = 0; i < ra.Count; i++)
            if (MathF.Abs(Quaternion.Dot(MathX.FromEuler(ra[i]), MathX.FromEuler(rb[i]))) < 0.99996f) return false;
        return true;
    }
}
