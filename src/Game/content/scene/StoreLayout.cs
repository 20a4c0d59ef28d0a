using System.Numerics;

namespace Zorvik;

/// <summary>What a floor rectangle is: a store section's floor, pavement, road, or the doorway between shop and street.</summary>
public enum FloorKind { Section, Pavement, Street, Door }

/// <summary>
/// A walkable rectangle of floor, on the ground plane, from (MinX, MinZ) to (MaxX, MaxZ) in world
/// units. <see cref="Section"/> is the store section it belongs to, or -1 outside the sections.
/// </summary>
public sealed record FloorArea(string Name, FloorKind Kind, float MinX, float MinZ, float MaxX, float MaxZ, int Section = -1)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public bool IsEmpty => !(Width > 0 && Depth > 0);

    /// <summary>Whether a point's ground position lies on this rectangle (edges included).</summary>
    public bool Contains(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;
}

/// <summary>
/// The store's walkable floor and its named points, filled in by the scene builders and read by
/// navigation: which rectangles can be walked on (a section only once it is open) and where
/// shoppers arrive, queue and leave. Obstacles on the floor (counter, walls, furniture) are left to
/// the navigation's own grid of colliders.
/// </summary>
public sealed class StoreLayout
{
    public const string PlayerStartPoint = "PlayerStart", SellerPoint = "Seller", TillPoint = "Till", CashierPoint = "Cashier",
        ParcelPoint = "ParcelSpot", FurniturePoint = "FurnitureSpot", DoorOutsidePoint = "DoorOutside", DoorInsidePoint = "DoorInside",
        DoctorDoorPoint = "DoctorDoor";
    public static string QueuePoint(int i) => "Queue " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string SpawnPoint(int i) => "ShopperSpawn " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string ExitPoint(int i) => "ShopperExit " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private readonly List<FloorArea> _areas = new();
    private readonly Dictionary<string, Vector3> _points = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public IReadOnlyList<FloorArea> Areas => _areas;
    /// <summary>Point names in the order they were added.</summary>
    public IReadOnlyList<string> PointNames => _order;

    public void AddArea(FloorArea area)
    {
        if (area.IsEmpty) throw new ArgumentException("Floor area " + area.Name + " is empty.", nameof(area));
        if (_areas.Any(a => a.Name == area.Name)) throw new ArgumentException("Floor area " + area.Name + " is already there.", nameof(area));
        _areas.Add(area);
    }

    public void AddPoint(string name, Vector3 position)
    {
        if (!_points.TryAdd(name, position)) throw new ArgumentException("Point " + name + " is already there.", nameof(name));
        _order.Add(name);
    }

    public Vector3 Point(string name) =>
        _points.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException("No point named " + name + " in the store layout.");

    public bool TryGetPoint(string name, out Vector3 position) => _points.TryGetValue(name, out position);

    /// <summary>Points whose names start with a prefix ("Queue ", "ShopperSpawn "), in the order they were added.</summary>
    public IEnumerable<Vector3> PointsStartingWith(string prefix) =>
        _order.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Select(n => _points[n]);

    /// <summary>The rectangles that can be walked on with the first <paramref name="openSections"/> sections open.</summary>
    public IEnumerable<FloorArea> WalkableAreas(int openSections) =>
        _areas.Where(a => a.Kind != FloorKind.Section || a.Section < openSections);

    public bool IsWalkable(Vector3 p, int openSections) => WalkableAreas(openSections).Any(a => a.Contains(p));
}
