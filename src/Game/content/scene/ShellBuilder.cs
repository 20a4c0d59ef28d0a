/*
 * Assembles section 0 of the shop under the scene root and registers its floor as a walkable area.
 * Build derives the floor's width, depth and centre from SceneBuild's constants, places the fixed
 * pieces and leaves the street side to ShopFrontBuilder.Facade. The layout throws on a repeated
 * area name, so Build can run only once per layout.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The starting section's shell: floor, back wall, ceiling with its lamps and the shop front with the door.</summary>
public static class ShellBuilder
{
    public static void Build(SceneBuild b)
    {
        const float FrontZ = SceneBuild.FrontZ, BackZ = SceneBuild.BackZ, HalfWidth = SceneBuild.HalfWidth, WallHeight = SceneBuild.WallHeight;
        var section = Parts.Child(b.Root, "Section 0", Vector3.Zero);
        // Section 0 starts open: the shell goes under Open, and the empty Closed child is switched
        // off.
        Parts.Child(section, "Closed", Vector3.Zero).SetActive(false);
        var open = Parts.Child(section, "Open", Vector3.Zero);
        float w = 2 * HalfWidth, d = FrontZ - BackZ, cz = (FrontZ + BackZ) / 2;
        // Centred 0.05 below zero and 0.1 thick, so the walking surface lies at y = 0.
        var floor = Parts.Solid(open, "Floor", new Vector3(0, -0.05f, cz), new Vector3(w, 0.1f, d), Color.White, Pictures.FloorTiles, new Vector2(w / 0.6f, d / 0.6f), Layers.Floor);
        floor.Tag = "Floor";
        b.Layout.AddArea(new FloorArea("Store", FloorKind.Section, -HalfWidth, BackZ, HalfWidth, FrontZ, Section: 0));
        // Set back by half its thickness, which puts the inner face at BackZ, where the floor area
        // ends.
        Parts.Solid(open, "BackWall", new Vector3(0, WallHeight / 2, BackZ - 0.1f), new Vector3(w + 0.4f, WallHeight, 0.2f), SceneBuild.WallColor);
        Parts.Box(open, "Skirting", new Vector3(0, 0.06f, BackZ + 0.005f), new Vector3(w, 0.12f, 0.01f), SceneBuild.Trim);
        Ceiling(open, 0, cz, w, d);
        ShopFrontBuilder.Facade(b, open, -HalfWidth, HalfWidth, withDoor: true);
        // Ceiling lamps over the aisles.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
                Lamp(open, new Vector3(-4 + i * 4, WallHeight - 0.02f, -6.5f + j * 5.5f));
        b.Market.storeSections = new[] { section };
    }

    public static void Ceiling(GameObject parent, float cx, float cz, float w, float d) =>
        Parts.Box(parent, "Ceiling", new Vector3(cx, SceneBuild.WallHeight + 0.05f, cz), new Vector3(w, 0.1f, d), new Color(246, 246, 244));

    public static void Lamp(GameObject parent, Vector3 pos)
    {
        var lamp = Parts.Mesh(parent, "Lamp", PrimitiveMesh.Box, pos, new Vector3(1.2f, 0.04f, 0.3f), new Color(255, 252, 240), unlit: true);
        lamp.GetComponent<MeshRenderer>()!.CastShadows = false;
        // Hangs 0.1 below the lamp's centre, clear of the panel's underside at 0.02.
        var light = Parts.Child(lamp, "Light", new Vector3(0, -0.1f, 0)).AddComponent<PointLight>();
        light.Intensity = 0.9f;
        light.Range = 7f;
        light.Color = new Color(255, 248, 236);
    }
}
