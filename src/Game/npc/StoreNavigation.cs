using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The walkable floor shoppers use: the open store sections, the doorway and the pavement, over a
/// navigation grid that furniture set down in place, walls and the counter block. A section opened
/// later is added to the floor as soon as it opens.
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
    private int _sections = -1;

    public static NavGridSettings Settings => new()
    {
        CellSize = 0.25f, AgentRadius = AgentRadius, ObstacleLayers = ObstacleLayers, KinematicBodiesBlock = true,
    };

    protected override void OnStarted() => Refresh();
    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (layout == null || surface == null) return;
        int open = SuperMarketManager.Instance?.storeSectionNum ?? 1;
        if (open == _sections) return;
        foreach (var a in layout.WalkableAreas(Math.Max(open, 1)))
            if (a.Kind != FloorKind.Street && !surface.Grid.Floors.Contains(Rect(a))) surface.AddFloor(Rect(a));
        _sections = open;
    }

    public static NavRect Rect(FloorArea a) => new(a.MinX, a.MinZ, a.MaxX, a.MaxZ);
}
