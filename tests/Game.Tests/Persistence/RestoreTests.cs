using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Store;

namespace Zorvik.Tests.Persistence;

/// <summary>
/// Starting on a damaged save (fixture files of a real snapshot: a stocked shelf, a stocked fridge, a small and
/// a medium box): a damaged entry costs only what is damaged, the game keeps running, and when anything was
/// skipped or corrected the file as loaded is kept aside.
/// </summary>
public class RestoreTests
{
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "fixtures", "restore", name);

    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>One line per piece: kind, where it stands ("free" when moved off a damaged position), whether it stands
    /// upright, its yaw, and how many products each compartment or holder holds.</summary>
    private static List<string> Describe(StoreGame g, SaveData saved)
    {
        var lines = new List<string>();
        void Piece(GameObject o, string kind, Vector3 deliverySpot, Vector3[] saved)
        {
            var p = o.Transform.Position;
            string where = saved.Any(s => Vector3.Distance(s, p) < 0.01f) ? $"({F(p.X)},{F(p.Z)})"
                : Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(deliverySpot.X, 0, deliverySpot.Z)) < 8f ? "free" : $"elsewhere {p}";
            bool upright = Vector3.Dot(o.Transform.Up, Vector3.UnitY) > 0.999f;
            float yaw = MathX.Wrap360(MathX.ToEuler(o.Transform.Rotation).Y);
            var counts = GameManager.CategoriesUnder(o).Select(c => c.Transform.Children.Count(s => s.ChildCount > 0)).Where(n => kind == "furniture" || n > 0);
            lines.Add($"{o.GetComponent<Item>()!.itemName} {where} {(upright ? "upright" : "tilted")} yaw {yaw:0} holds {string.Join(",", counts)}");
        }
        var furnitureSpot = g.Scene.FurnitureSpot.Position;
        var parcelSpot = g.Scene.ParcelSpot.Position;
        static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        var shelfSpots = saved.furniture_Postions.Where(Finite).ToArray();
        var boxSpots = saved.box_Postions_List.Where(Finite).ToArray();
        foreach (var f in g.Market.all_furniture) Piece(f, "furniture", furnitureSpot, shelfSpots);
        foreach (var b in g.Market.boxes_List) Piece(b, "box", parcelSpot, boxSpots);
        return lines;
    }

    private const string Shelf = "Shelf (-1.40,-1.00) upright yaw 180 holds 10,10,10,10";
    private const string Fridge = "Fridge (5.60,-5.00) upright yaw 90 holds 8,8,8,8";
    private const string SmallBox = "Parcel (-2.60,1.80) upright yaw 0 holds 8";
    private const string MediumBox = "Parcel (-1.80,1.80) upright yaw 35 holds 2";

    public static TheoryData<string, string[]> Damages => new()
    {
        { "whole.json", new[] { Shelf, Fridge, SmallBox, MediumBox } },
        // A rotation that is not finite leaves the piece where it was, upright (a finite yaw is kept).
        { "rotation-not-finite.json", new[] { "Shelf (-1.40,-1.00) upright yaw 180 holds 10,10,10,10", Fridge, SmallBox, "Parcel (-1.80,1.80) upright yaw 0 holds 2" } },
        // A position that is not finite: the piece stands on a free spot near its delivery point, with what it holds.
        { "position-not-finite.json", new[] { "Shelf free upright yaw 180 holds 10,10,10,10", Fridge, "Parcel free upright yaw 0 holds 8", MediumBox } },
        // Lists cut short: the fridge has no rotation (upright) and its last two compartments no count (empty);
        // the boxes have no rotations and no kinematic flags, and still come back with their contents.
        { "lists-cut.json", new[] { Shelf, "Fridge (5.60,-5.00) upright yaw 0 holds 8,8,0,0", SmallBox, "Parcel (-1.80,1.80) upright yaw 0 holds 2" } },
        // A piece whose compartments cannot be known is skipped, and later furniture comes back empty, not with its contents.
        { "name-empty.json", new[] { "Fridge (5.60,-5.00) upright yaw 90 holds 0,0,0,0", SmallBox, MediumBox } },
        { "name-unknown.json", new[] { "Fridge (5.60,-5.00) upright yaw 90 holds 0,0,0,0", SmallBox, MediumBox } },
        // A piece without a position is skipped alone.
        { "position-missing.json", new[] { Shelf, SmallBox, MediumBox } },
        // Out-of-range counts are clamped to the holder's slots before any arithmetic; the other box keeps its stock.
        { "box-count-min.json", new[] { Shelf, Fridge, "Parcel (-2.60,1.80) upright yaw 0 holds ", MediumBox } },
        { "box-count-max.json", new[] { Shelf, Fridge, SmallBox, MediumBox } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_save_costs_only_what_is_damaged_and_the_game_runs_on(string fixture, string[] expected)
    {
        using var dir = new TempFolder();
        File.Copy(Fixture(fixture), Path.Combine(dir.Path, "SavedGame.json"));
        using var g = new StoreGame(dir.Path);
        g.UntilRestored();
        g.Host.RunFor(2f);
        Assert.Empty(g.Runtime.Errors);
        Assert.Equal(expected, Describe(g, SaveDataJson.Parse(File.ReadAllBytes(Fixture(fixture)))));

        var copies = Directory.GetFiles(dir.Path, "SavedGame.json.partial-*");
        if (fixture == "whole.json")
        {
            Assert.Empty(copies);
            Assert.True(g.Manager.Restored.IsWhole);
            return;
        }
        Assert.Equal(File.ReadAllBytes(Fixture(fixture)), File.ReadAllBytes(Assert.Single(copies)));
        Assert.Equal(copies[0], g.Manager.PartialCopyPath);
        Assert.NotEmpty(g.Manager.Restored.Problems);
        Assert.All(g.Manager.Restored.Problems, p => Assert.True(g.Runtime.Log.Contains(p), p));
    }

    [Fact]
    public void Saved_lists_are_kept_until_the_store_changes_and_the_copy_is_not_taken_twice()
    {
        using var dir = new TempFolder();
        var save = Path.Combine(dir.Path, "SavedGame.json");
        File.Copy(Fixture("name-unknown.json"), save);
        var loaded = SaveDataJson.Parse(File.ReadAllBytes(save));
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            Assert.True(g.Manager.IsHoldingSavedWorld);
            g.Runtime.Pause(true); // going to the background takes a snapshot
            g.Runtime.Pause(false);
            var written = SaveDataJson.Parse(File.ReadAllBytes(save));
            Assert.Equal(loaded.name_furniture_List, written.name_furniture_List);
            Assert.Equal(loaded.category_ProductType_List, written.category_ProductType_List);
            Assert.Equal(loaded.category_remainingItems_List, written.category_remainingItems_List);
        }
        // The next start loads the game's own rewrite of the same lists: one more copy, of that file.
        using (var g = new StoreGame(dir.Path)) g.UntilRestored();
        var copies = Directory.GetFiles(dir.Path, "SavedGame.json.partial-*");
        Assert.Equal(2, copies.Length);
        Assert.Contains(copies, c => File.ReadAllBytes(c).AsSpan().SequenceEqual(File.ReadAllBytes(Fixture("name-unknown.json"))));
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            // The same file loaded again is not copied again.
            Assert.Equal(2, Directory.GetFiles(dir.Path, "SavedGame.json.partial-*").Length);
            // A box is moved: the store has changed, and the save holds it as it is.
            g.Market.boxes_List[1].Transform.Position += new Vector3(0.5f, 0, 0);
            g.Host.Step();
            g.Manager.savingData();
            Assert.False(g.Manager.IsHoldingSavedWorld);
            var written = SaveDataJson.Parse(File.ReadAllBytes(save));
            Assert.Equal(new[] { "Single Door Fridge" }, written.name_furniture_List);
            Assert.Equal(new[] { 0, 0, 0, 0 }, written.category_remainingItems_List);
        }
    }

    [Fact]
    public void Corrected_poses_are_saved_corrected()
    {
        using var dir = new TempFolder();
        var save = Path.Combine(dir.Path, "SavedGame.json");
        File.Copy(Fixture("position-not-finite.json"), save);
        using var g = new StoreGame(dir.Path);
        g.UntilRestored();
        Assert.False(g.Manager.IsHoldingSavedWorld); // nothing was lost, so nothing is held
        g.Manager.savingData();
        var written = SaveDataJson.Parse(File.ReadAllBytes(save));
        Assert.All(written.furniture_Postions.Concat(written.box_Postions_List), p => Assert.True(float.IsFinite(p.X + p.Y + p.Z), p.ToString()));
        Assert.Equal(new[] { 10, 10, 10, 10, 8, 8, 8, 8 }, written.category_remainingItems_List);
        // The two pieces moved off their damaged positions stand clear of everything solid.
        foreach (var moved in new[] { g.Market.all_furniture[0], g.Market.boxes_List[0] })
        {
            var mine = moved.GetComponentsInChildren<Collider>(true).ToHashSet();
            foreach (var c in mine.Where(c => !c.IsTrigger))
            {
                var (min, max) = c.Bounds;
                var centre = (min + max) / 2 + new Vector3(0, 0.06f, 0);
                var others = g.Runtime.Physics.OverlapBox(centre, (max - min) / 2 - new Vector3(0.02f, 0.06f, 0.02f), includeTriggers: false);
                Assert.All(others, o => Assert.Contains(o, mine));
            }
        }
    }

    [Fact]
    public void A_destroyed_object_still_listed_is_left_out_of_the_snapshot_and_the_lists_stay_in_step()
    {
        using var dir = new TempFolder();
        File.Copy(Fixture("whole.json"), Path.Combine(dir.Path, "SavedGame.json"));
        using var g = new StoreGame(dir.Path);
        g.UntilRestored();
        // Destroyed behind the registry's back: the lists still name them.
        GameObject.Destroy(g.Market.all_furniture[0]);
        GameObject.Destroy(g.Market.boxes_List[0]);
        g.Host.Step();
        g.Manager.savingData();
        var s = g.Save;
        Assert.Equal(new[] { "Single Door Fridge" }, s.name_furniture_List);
        Assert.Equal(new[] { 1, 1, 1, 1 }, new[] { s.furniture_Postions.Count, s.furniture_Rotation.Count, s.furniture_IsActive_List.Count, s.isFurniture_Kinematic.Count });
        Assert.Equal(new[] { 8, 8, 8, 8 }, s.category_remainingItems_List);
        Assert.Equal(new[] { "Medium Box" }, s.box_Name_List);
        Assert.Equal(new[] { 1, 1, 1, 1 }, new[] { s.box_Postions_List.Count, s.box_Rotation_List.Count, s.box_IsActive_List.Count, s.isBox_Kinematic.Count });
        Assert.Equal(2, s.category_boxremainingItems_List.Sum());
    }
}
