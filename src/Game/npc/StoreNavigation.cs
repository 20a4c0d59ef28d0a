using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The walkable floor shoppers use: the open store sections, the doorway and the pavement, over a
/// navigation grid that furniture set down in place, walls and the counter block. A section opened
/// later is laid as soon as its floor and walls are in place (<see cref="SuperMarketManager.SectionOpened"/>),
/// in the same frame as they, so that the grid is re-laid once around the section and nowhere else.
/// </summary>
public sealed class StoreNavigation : Component
{
    /// <summary>Body radius of a person; the grid keeps its centre this far from anything solid.</summary>
    public const float AgentRadius = 0.3f;

    /// <summary>Layers that never block walking: products on shelves and points, the floor, anything carried or at the checkout.</summary>
    public static readonly uint ObstacleLayers = PhysicsWorld.AllLayers
        & ~(1u << Layers.IgnoreRaycast) & ~(1u << Layers.Floor) & ~(1u << Layers.CarriedFurniture)
        & ~(1u << Layers.InHand) & ~(1u << Layers.Checkout);

    public StoreLayout? layout;
    public NavSurface? surface;
    private SuperMarketManager? _market;

    public static NavGridSettings Settings => new()
    {
        CellSize = 0.25f, AgentRadius = AgentRadius, ObstacleLayers = ObstacleLayers, KinematicBodiesBlock = true,
    };

    protected override void OnStarted()
    {
        _market = SuperMarketManager.Instance;
        if (_market != null) _market.SectionOpened += Lay;
        // The floor outside the sections and the first section; sections opened before now are laid by their count.
        int open = Math.Max(_market?.storeSectionNum ?? 1, 1);
        if (layout == null) return;
        foreach (var a in layout.WalkableAreas(open))
            if (a.Kind != FloorKind.Section || _market == null || a.Section == 0 || !_market.IsOpening(a.Section)) Add(a);
    }

    protected override void OnDestroyed()
    {
        if (_market != null) _market.SectionOpened -= Lay;
        _market = null;
    }

    /// <summary>Lays the floor of a section that has just opened.</summary>
    private void Lay(int section)
    {
        if (layout == null) return;
        foreach (var a in layout.Areas)
            if (a.Kind == FloorKind.Section && a.Section == section) Add(a);
    }

    private void Add(FloorArea a)
    {
        if (surface == null || a.Kind == FloorKind.Street) return;
        var r = Rect(a);
        if (!surface.Grid.Floors.Contains(r)) surface.AddFloor(r);
    }

    public static NavRect Rect(FloorArea a) => new(a.MinX, a.MinZ, a.MaxX, a.MaxZ);
}
