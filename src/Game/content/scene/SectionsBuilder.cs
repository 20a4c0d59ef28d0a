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
        foreach (var s in sections.Skip(1)) { s.Transform.GetChild(0).GameObject.SetActive(true); s.Transform.GetChild(1).GameObject.SetActive(false); }
    }

    private static GameObject BuildSide(SceneBuild b, int index, int side)
    {
        const float FrontZ = SceneBuild.FrontZ, BackZ = SceneBuild.BackZ, HalfWidth = SceneBuild.HalfWidth, WallHeight = SceneBuild.WallHeight;
        var wallColor = SceneBuild.WallColor;
        float x0 = side * HalfWidth, x1 = side * (HalfWidth + 6f), cx = (x0 + x1) / 2;
        float d = FrontZ - BackZ, cz = (FrontZ + BackZ) / 2;
        var section = Parts.Child(b.Root, "Section " + index, Vector3.Zero);
        var closed = Parts.Child(section, "Closed", Vector3.Zero);
        var wall = Parts.Solid(closed, "Partition", new Vector3(x0 + side * 0.1f, WallHeight / 2, cz), new Vector3(0.2f, WallHeight, d + 0.4f), wallColor);
        Parts.Text(wall, "Notice", new Vector3(-side * 0.11f, 0.4f, 0), "EXPANSION " + index + "\nComing soon", 0.16f, new Color(90, 100, 96),
            new Vector3(0, side > 0 ? -90 : 90, 0));
        // Next door stays a plain brick building until it is bought.
        Parts.Solid(closed, "Neighbour", new Vector3(cx, WallHeight / 2 + 0.4f, cz), new Vector3(5.8f, WallHeight + 0.8f, d), new Color(180, 110, 80), Pictures.Brick, new Vector2(6, 4));

        // The open part's pieces in the order an opening brings them in, one a frame: the floor with the
        // walls round it, the shop front, the ceiling, then each lamp.
        var open = Parts.Child(section, "Open", Vector3.Zero);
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
        ShellBuilder.Lamp(open, new Vector3(cx, WallHeight - 0.02f, -6f));
        ShellBuilder.Lamp(open, new Vector3(cx, WallHeight - 0.02f, -1f));
        return section;
    }
}
