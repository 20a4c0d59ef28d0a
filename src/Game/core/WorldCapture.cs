using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Copies the store's furniture and boxes into the record for a world snapshot. What a piece adds to
/// the record is kept from the snapshot before and made again only where something changed:
/// <list type="bullet">
/// <item>its pose, when its transform's version moved on (or while it is in the hands or coming down);</item>
/// <item>its saved name, when its name or title is another text; its flags are read each time;</item>
/// <item>a compartment's entry, when its <see cref="Category.ContentVersion"/> moved on, its reference product
/// was destroyed or renamed, or it has not counted its slots yet;</item>
/// <item>the list of its compartments, when one was destroyed or left the piece, or the piece has another
/// number of children.</item>
/// </list>
/// A snapshot of a store where little changed therefore reads a few fields per piece and compartment and
/// copies the entries it kept. Main thread only. A new instance knows nothing yet and makes every entry.
/// </summary>
public sealed class WorldCapture
{
    /// <summary>One compartment of a piece: where it was last found, and its saved entry with what the entry was made
    /// from. Kept side by side in one array per piece, so a snapshot reads them in one sweep.</summary>
    private struct Compartment
    {
        public Category Category;
        public Transform Transform;
        /// <summary>The compartment's transform version when it was last found under the piece.</summary>
        public int Placed;
        /// <summary>The compartment's content version when the entry was made; -1: make it (again).</summary>
        public int Version;
        /// <summary>The reference product, and its name, when the entry was made.</summary>
        public GameObject? Reference;
        public string? TitleFrom;
        /// <summary>The entry: product name (null: the compartment adds none), the reference product's name without
        /// its suffix, and the count.</summary>
        public string? Type, Title;
        public int Count;
    }

    /// <summary>What the snapshots before found for one piece, and what each finding rests on.</summary>
    private sealed class PieceRecord
    {
        public required Transform Transform;
        public required Compartment[] Compartments;
        public int Children, Stamp;
        public Item? Item;
        public Rigidbody? Body;
        public int PoseVersion = -1;
        public Vector3 Position, Rotation;
        public string? NameFrom, TitleFrom, SavedName;
    }

    private readonly Dictionary<GameObject, PieceRecord> _pieces = new(ReferenceEqualityComparer.Instance);
    private readonly List<Category> _walked = new();
    private int _stamp;

    /// <summary>How many compartment entries the snapshots so far made afresh (the others were kept).</summary>
    public long EntriesMade { get; private set; }

    /// <summary>
    /// Adds the store's furniture and boxes to the record's world lists (which the caller has emptied), in the
    /// store's order. A list that fails part way is logged and keeps what was added before the failure; the
    /// other list is still made. Pieces this snapshot did not meet are forgotten.
    /// </summary>
    public void Capture(SaveData save, SuperMarketManager market, PlayerManager? player, PlatformLog log)
    {
        _stamp++;
        try { Furniture(save, market, player); }
        catch (Exception e) { log.Error("Error saving furnitures : " + e.Message); }
        try { Boxes(save, market, player?.pickedObject); }
        catch (Exception e) { log.Error("Error saving boxes : " + e.Message); }
        ForgetGone();
    }

    private void ForgetGone()
    {
        if (_pieces.Count == 0) return;
        List<GameObject>? gone = null;
        foreach (var (piece, record) in _pieces)
            if (record.Stamp != _stamp) (gone ??= new()).Add(piece);
        if (gone != null) foreach (var piece in gone) _pieces.Remove(piece);
    }

    /// <summary>Adds every furniture piece, with its compartments, to the record's furniture lists.</summary>
    private void Furniture(SaveData save, SuperMarketManager market, PlayerManager? player)
    {
        foreach (var piece in market.all_furniture)
        {
            if (piece == null || piece.IsDestroyed) continue;
            var record = RecordOf(piece);
            var item = ItemOf(record, piece);
            var body = BodyOf(record, piece);
            // A piece's entries are gathered first so that the parallel lists never part.
            string name = SavedNameOf(record, piece, item.itemTitle ?? "");
            Vector3 pos, rot;
            bool kinematic = body?.IsKinematic ?? true;
            // A piece in the hands (or on its way down) is saved where it stands at rest, frozen.
            if (player?.RestingPose(piece) is { } rest)
            {
                pos = rest.Position;
                rot = MathX.ToEuler(rest.Rotation);
                kinematic = true;
            }
            else (pos, rot) = PoseOf(record);
            var entries = EntriesOf(record);
            save.name_furniture_List.Add(name);
            save.furniture_Postions.Add(pos);
            save.furniture_Rotation.Add(rot);
            save.furniture_IsActive_List.Add(item.isActive);
            save.isFurniture_Kinematic.Add(kinematic);
            for (int i = 0; i < entries.Length; i++)
            {
                ref var e = ref entries[i];
                if (e.Type == null) continue;
                save.category_ProductType_List.Add(e.Type);
                save.category_ProductTitle_List.Add(e.Title!);
                save.category_remainingItems_List.Add(e.Count);
            }
        }
    }

    /// <summary>Adds every box, with its holders, to the record's box lists; the box in the hands is saved falling.</summary>
    private void Boxes(SaveData save, SuperMarketManager market, GameObject? held)
    {
        foreach (var box in market.boxes_List)
        {
            if (box == null || box.IsDestroyed) continue;
            var record = RecordOf(box);
            var item = ItemOf(record, box);
            string name = SavedNameOf(record, box, null);
            var (pos, rot) = PoseOf(record);
            bool kinematic = box != held && (BodyOf(record, box)?.IsKinematic ?? true);
            var entries = EntriesOf(record);
            save.box_Name_List.Add(name);
            save.box_Postions_List.Add(pos);
            save.box_Rotation_List.Add(rot);
            save.box_IsActive_List.Add(item.isActive);
            save.isBox_Kinematic.Add(kinematic);
            for (int i = 0; i < entries.Length; i++)
            {
                ref var e = ref entries[i];
                if (e.Type == null) continue;
                save.category_boxProductType_List.Add(e.Type);
                save.category_boxProductTitle_List.Add(e.Title!);
                save.category_boxremainingItems_List.Add(e.Count);
            }
        }
    }

    private static Item ItemOf(PieceRecord record, GameObject piece)
    {
        if (record.Item == null || record.Item.IsDestroyed) record.Item = piece.GetComponent<Item>();
        return record.Item!;
    }

    private static Rigidbody? BodyOf(PieceRecord record, GameObject piece)
    {
        if (record.Body == null || record.Body.IsDestroyed) record.Body = piece.GetComponent<Rigidbody>();
        return record.Body;
    }

    /// <summary>The piece's world position and Euler angles, worked out again only when its transform changed.</summary>
    private static (Vector3 Position, Vector3 Rotation) PoseOf(PieceRecord record)
    {
        var t = record.Transform;
        if (record.PoseVersion != t.Version)
        {
            record.Position = t.Position;
            record.Rotation = t.EulerAngles;
            record.PoseVersion = t.Version;
        }
        return (record.Position, record.Rotation);
    }

    /// <summary>A piece's saved name: its template's name, after a furniture piece's title and a space (null for a
    /// box: no title); made again only when either changed.</summary>
    private static string SavedNameOf(PieceRecord record, GameObject obj, string? title)
    {
        string name = obj.Name;
        if (record.SavedName == null || !ReferenceEquals(record.NameFrom, name) || !ReferenceEquals(record.TitleFrom, title))
        {
            record.SavedName = title == null ? GameManager.StripClone(name) : title + " " + GameManager.StripClone(name);
            record.NameFrom = name;
            record.TitleFrom = title;
        }
        return record.SavedName;
    }

    /// <summary>The record of a piece. A piece's compartments come from its template and never change, so the walk
    /// is made once and kept while all of its compartments are still under it and it has as many children as then.</summary>
    private PieceRecord RecordOf(GameObject obj)
    {
        var t = obj.Transform;
        if (!_pieces.TryGetValue(obj, out var known) || known.Children != t.ChildCount || !StillUnder(known))
        {
            _walked.Clear();
            GameManager.CollectCategories(t, _walked);
            var compartments = new Compartment[_walked.Count];
            for (int i = 0; i < compartments.Length; i++)
            {
                var ct = _walked[i].Transform;
                compartments[i] = new Compartment { Category = _walked[i], Transform = ct, Placed = ct.Version, Version = -1 };
            }
            known = new PieceRecord
            {
                Transform = t, Compartments = compartments, Children = t.ChildCount,
                // A piece met again after its record was dropped keeps its component look-ups.
                Item = known?.Item, Body = known?.Body,
            };
            _pieces[obj] = known;
        }
        known.Stamp = _stamp;
        return known;
    }

    /// <summary>Whether every compartment of the record is still there and under its piece. A compartment whose
    /// transform has the version it had when it was last found under the piece has not been moved since (moving
    /// it, or anything above it, gives it a new version), so only the others are looked up again.</summary>
    private static bool StillUnder(PieceRecord record)
    {
        var compartments = record.Compartments;
        for (int i = 0; i < compartments.Length; i++)
        {
            ref var k = ref compartments[i];
            if (k.Category.IsDestroyed) return false;
            var t = k.Transform;
            if (t.Version == k.Placed) continue;
            if (!t.IsChildOf(record.Transform)) return false;
            k.Placed = t.Version;
        }
        return true;
    }

    /// <summary>The saved entries of a piece's compartments, in hierarchy order; each made again only when it may differ:
    /// its content version moved on, its reference product was destroyed or renamed, or it has not counted yet.</summary>
    private Compartment[] EntriesOf(PieceRecord record)
    {
        var compartments = record.Compartments;
        for (int i = 0; i < compartments.Length; i++)
        {
            ref var k = ref compartments[i];
            var c = k.Category;
            if (c.HasCounted && c.ContentVersion == k.Version
                && (k.Reference == null || (!k.Reference.IsDestroyed && ReferenceEquals(k.Reference.Name, k.TitleFrom)))) continue;
            Make(ref k);
            k.Version = c.HasCounted ? c.ContentVersion : -1;
            EntriesMade++;
        }
        return compartments;
    }

    private static void Make(ref Compartment k)
    {
        var c = k.Category;
        if (!c.HasCounted)
        {
            // Never shown yet (a box hidden for delivery before its first frame): its counters are not
            // set, so what it holds is read from its slots instead of being saved as empty.
            var (type, title, count) = c.ReadSlots();
            if (type != null)
            {
                (k.Reference, k.TitleFrom, k.Type, k.Title, k.Count) = (null, null, type, title, count);
                return;
            }
        }
        var reference = c.Reference;
        string? saved = null, from = null;
        if (reference != null)
        {
            // The same product as at the last snapshot, under the same name: its name is already stripped.
            from = reference.Name;
            saved = ReferenceEquals(k.Reference, reference) && ReferenceEquals(k.TitleFrom, from) && k.Title != null
                ? k.Title : GameManager.StripClone(from);
        }
        (k.Reference, k.TitleFrom, k.Type, k.Title, k.Count) = (reference, from, c.categoryType, saved, c.remainingItemsNum);
    }
}
