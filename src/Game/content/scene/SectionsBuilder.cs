using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The two expansion sections either side of the starting one: a partition and next door's brick
/// building while closed, a floor, walls and an opening to the main area once bought.
/// </summary>
public static class SectionsBuilder
{
    public static void Build(SceneBuild b)
    {
        var sections = new List<GameObject>(b.Market.storeSections);
        sections.Add(BuildSide(b, 1, +1));
        sections.Add(BuildSide(b, 2, -1));
        b.Market.storeSections = sections.ToArray();
        foreach (var s in sections.Skip(1)) b.Market.ShowSection(sections.IndexOf(s), false);
    }

    private static GameObject BuildSide(SceneBuild b, int index, int side)
    {
        const float FrontZ = SceneBuild.FrontZ, BackZ = SceneBuild.BackZ, HalfWidth = SceneBuild.HalfWidth, WallHeight = SceneBuild.WallHeight;
        var wallColor = SceneBuild.WallColor;
        float x0 = side * HalfWidth, x1 = side * (HalfWidth + 6f), cx = (x0 + x1) / 2;
        float d = FrontZ - BackZ, cz = (FrontZ + BackZ) / 2;
        var section = Parts.Child(b.Root, "Section " + index, Vector3.Zero);
        // Closed: a partition and, next door, a plain brick building. What stops people walking into them is
        // a child of its own (child 2), so that an opening can keep it until the open part's floor and walls
        // are there to take over, and the walkable floor is re-laid once.
        var closed = Parts.Child(section, "Closed", Vector3.Zero);
        var open = Parts.Child(section, "Open", Vector3.Zero);
        var solid = Parts.Child(section, "ClosedSolid", Vector3.Zero);
        var partitionAt = new Vector3(x0 + side * 0.1f, WallHeight / 2, cz);
        var partitionSize = new Vector3(0.2f, WallHeight, d + 0.4f);
        var wall = Parts.Box(closed, "Partition", partitionAt, partitionSize, wallColor);
        Parts.AddBoxCollider(Parts.Child(solid, "Partition", partitionAt), Vector3.Zero, partitionSize);
        Parts.Text(wall, "Notice", new Vector3(-side * 0.11f, 0.4f, 0), "EXPANSION " + index + "\nComing soon", 0.16f, new Color(90, 100, 96),
            new Vector3(0, side > 0 ? -90 : 90, 0));
        var neighbourAt = new Vector3(cx, WallHeight / 2 + 0.4f, cz);
        var neighbourSize = new Vector3(5.8f, WallHeight + 0.8f, d);
        Parts.Box(closed, "Neighbour", neighbourAt, neighbourSize, new Color(180, 110, 80), texture: Pictures.Brick, tiling: new Vector2(6, 4));
        Parts.AddBoxCollider(Parts.Child(solid, "Neighbour", neighbourAt), Vector3.Zero, neighbourSize);

        // The open part's pieces in the order an opening brings them in, one a frame: the floor with the
        // walls round it, the shop front, the ceiling, then the lamps (together: the light they bake into
        // the store around them is renewed once).
        var shell = Parts.Child(open, "Shell", Vector3.Zero);
        Parts.Solid(shell, "Floor", new Vector3(cx, -0.05f, cz), new Vector3(6f, 0.1f, d), Color.White, Pictures.FloorTiles, new Vector2(6f / 0.6f, d / 0.6f), Layers.Floor).Tag = "Floor";
        b.Layout.AddArea(new FloorArea("Section " + index, FloorKind.Section, Math.Min(x0, x1), BackZ, Math.Max(x0, x1), FrontZ, Section: index));
        Parts.Solid(shell, "BackWall", new Vector3(cx, WallHeight / 2, BackZ - 0.1f), new Vector3(6.2f, WallHeight, 0.2f), wallColor);
        Parts.Solid(shell, "OuterWall", new Vector3(x1 + side * 0.1f, WallHeight / 2, cz), new Vector3(0.2f, WallHeight, d + 0.4f), wallColor);
        // An opening to the main area with short wall stubs on either side.
        Parts.Solid(shell, "StubBack", new Vector3(x0 + side * 0.1f, WallHeight / 2, BackZ + 1f), new Vector3(0.2f, WallHeight, 2f), wallColor);
        Parts.Solid(shell, "StubFront", new Vector3(x0 + side * 0.1f, WallHeight / 2, FrontZ - 1f), new Vector3(0.2f, WallHeight, 2f), wallColor);
        Parts.Box(shell, "Lintel", new Vector3(x0 + side * 0.1f, WallHeight - 0.3f, cz), new Vector3(0.2f, 0.6f, d - 4f), wallColor);
        ShopFrontBuilder.Facade(b, open, Math.Min(x0, x1), Math.Max(x0, x1), withDoor: false);
        ShellBuilder.Ceiling(open, cx, cz, 6f, d);
        var lamps = Parts.Child(open, "Lamps", Vector3.Zero);
        ShellBuilder.Lamp(lamps, new Vector3(cx, WallHeight - 0.02f, -6f));
        ShellBuilder.Lamp(lamps, new Vector3(cx, WallHeight - 0.02f, -1f));
        return section;
    }
}
