/*
 * Places the street, the shop front and its signs along the +Z side of the shop, measuring depth
 * from FrontZ. BuildStreet and Facade also register walkable rectangles in the layout, which
 * throws on a repeated name, so the street and the front with the door can each be built only once
 * per layout. BuildNameSign and BuildSignBoard hang their objects under b.Main and hand the name
 * text and the sign's item to b.Market. In the pieces here, local -Z is the side that text and
 * screens are read from.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The street in front of the shop, the shop-window fronts with the door, the name sign and the open/closed sign board.</summary>
public static class ShopFrontBuilder
{
    private const float FrontZ = SceneBuild.FrontZ, WallHeight = SceneBuild.WallHeight;
    /// <summary>Half the width of the doorway in the main section's front.</summary>
    public const float DoorHalfWidth = 1f;

    /// <summary>Pavement, road, the buildings across it, street lamps, trees and a parked car.</summary>
    public static void BuildStreet(SceneBuild b)
    {
        // ShoppersBuilder looks this object up by the name "Street" to parent its spawn and exit
        // points, and falls back to the root when it finds none, so build the street first and
        // keep the name.
        var street = Parts.Child(b.Root, "Street", Vector3.Zero);
        // Runs from FrontZ to FrontZ + 4 with its top at y = 0.04; the road further out has its
        // top at -0.03, so the kerb between them covers a small step.
        Parts.Solid(street, "Sidewalk", new Vector3(0, -0.03f, FrontZ + 2f), new Vector3(60, 0.14f, 4f), Color.White, Pictures.Pavement, new Vector2(30, 2));
        Parts.Solid(street, "Kerb", new Vector3(0, -0.02f, FrontZ + 4.05f), new Vector3(60, 0.16f, 0.2f), new Color(170, 170, 166));
        Parts.Solid(street, "Road", new Vector3(0, -0.08f, FrontZ + 8f), new Vector3(60, 0.1f, 7.8f), Color.White, Pictures.Asphalt, new Vector2(20, 3));
        // Marks 1.1 long at a spacing of 2.2 leave equal gaps. Their undersides sit 0.0025 above
        // the road's top, so the two surfaces don't flicker through each other.
        for (int i = -14; i <= 14; i++)
            Parts.Box(street, "Lane", new Vector3(i * 2.2f, -0.025f, FrontZ + 8f), new Vector3(1.1f, 0.005f, 0.14f), new Color(240, 240, 230));
        Parts.Solid(street, "FarSidewalk", new Vector3(0, -0.03f, FrontZ + 13f), new Vector3(60, 0.14f, 2.4f), Color.White, Pictures.Pavement, new Vector2(30, 1));
        // The ground is one solid body. It is drawn only where nothing covers it (the shop with both
        // its sections, open or next door's building while closed, and the street cover the rest), in
        // tiles of at most 10 m so that those out of sight are not drawn.
        var ground = Parts.Child(street, "Ground", new Vector3(0, -0.15f, -5f));
        // With the parent at z = -5 this body spans x -40 to 40 and z -25 to 15, the same limits
        // as GroundX, GroundBack and GroundFront below; change them together.
        Parts.AddBoxCollider(ground, Vector3.Zero, new Vector3(80, 0.1f, 40f));
        const float GroundX = 40, GroundBack = -25, GroundFront = 15, StreetHalf = 30;
        // The hole left for the shop is symmetrical about x = 0, and its back edge is the outer
        // face of the back wall, 0.2 behind BackZ.
        float shopX = SceneBuild.HalfWidth + 6f + 0.2f, shopBack = SceneBuild.BackZ - 0.2f;
        void GroundTiles(float xa, float xb, float za, float zb)
        {
            // The small subtraction stops rounding from adding a tile when a span is a multiple of
            // 10: 80 gives 8 tiles, not 9. The span is then split evenly, so 25 becomes three
            // tiles of about 8.33. An empty span gives a count of zero and draws nothing. Bounds
            // are in world units, and the + 5 on z below cancels the parent's offset of -5.
            int nx = (int)MathF.Ceiling((xb - xa) / 10f - 1e-3f), nz = (int)MathF.Ceiling((zb - za) / 10f - 1e-3f);
            float w = (xb - xa) / nx, dz = (zb - za) / nz;
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                    Parts.Box(ground, "Tile", new Vector3(xa + (i + 0.5f) * w, 0, za + (j + 0.5f) * dz + 5f), new Vector3(w, 0.1f, dz), new Color(110, 130, 96));
        }
        // First the full-width strip behind the shop, then the strips either side of it, then the
        // two ends beyond the 60-wide street.
        GroundTiles(-GroundX, GroundX, GroundBack, shopBack);
        GroundTiles(-GroundX, -shopX, shopBack, FrontZ);
        GroundTiles(shopX, GroundX, shopBack, FrontZ);
        GroundTiles(-GroundX, -StreetHalf, FrontZ, GroundFront);
        GroundTiles(StreetHalf, GroundX, FrontZ, GroundFront);
        // The three rectangles touch or overlap and Contains counts edges, so a straight walk
        // across the street never leaves walkable floor.
        b.Layout.AddArea(new FloorArea("Pavement", FloorKind.Pavement, -30, FrontZ, 30, FrontZ + 4f));
        b.Layout.AddArea(new FloorArea("Road", FloorKind.Street, -30, FrontZ + 4f, 30, FrontZ + 11.9f));
        b.Layout.AddArea(new FloorArea("FarPavement", FloorKind.Pavement, -30, FrontZ + 11.8f, 30, FrontZ + 14.2f));
        // Buildings across the street.
        var colors = new[] { new Color(196, 120, 90), new Color(214, 196, 160), new Color(150, 160, 176), new Color(200, 150, 110) };
        for (int i = 0; i < 6; i++)
        {
            // Heights cycle through 6, 8 and 10.
            float x = -22 + i * 8.8f, h = 6f + (i % 3) * 2f;
            var bld = Parts.Solid(street, "Building " + i, new Vector3(x, h / 2, FrontZ + 17.5f), new Vector3(8.4f, h, 6f), colors[i % colors.Length], Pictures.Brick, new Vector2(6, h / 1.5f));
            // Rounding down keeps windows below the roof. A height of 8 gives 2 rows; a third
            // would reach 8.25. The windows' z of -3.01 is just outside the building's front face,
            // the side towards the shop.
            for (int fl = 0; fl < (int)(h / 3); fl++)
                for (int wi = 0; wi < 3; wi++)
                    Parts.Box(bld, "Window", new Vector3(-2.6f + wi * 2.6f, -h / 2 + 1.6f + fl * 3f, -3.01f), new Vector3(1.2f, 1.3f, 0.02f), new Color(120, 160, 190));
        }
        // Street lamps every 8 m with a tree between each pair, leaving the pavement in front of the door clear.
        for (int i = 0, lamps = 0; i < 5; i++)
        {
            float x = -16 + i * 8f;
            // Of the x positions -16, -8, 0, 8 and 16, only 0 falls within 3 of the door and gets
            // no lamp. The separate counter keeps the names consecutive, StreetLamp 0 to 3, while
            // trees are numbered by i.
            if (MathF.Abs(x) > DoorHalfWidth + 2f)
            {
                var lamp = Parts.Child(street, "StreetLamp " + lamps++, new Vector3(x, 0, FrontZ + 3.6f));
                Parts.Mesh(lamp, "Pole", PrimitiveMesh.Cylinder, new Vector3(0, 2.2f, 0), new Vector3(0.1f, 4.4f, 0.1f), new Color(50, 54, 58));
                Parts.Mesh(lamp, "Head", PrimitiveMesh.Box, new Vector3(0, 4.4f, 0.3f), new Vector3(0.3f, 0.12f, 0.6f), new Color(250, 240, 200), unlit: true);
            }
            var tree = Parts.Child(street, "Tree " + i, new Vector3(x + 4f, 0, FrontZ + 3.2f));
            Parts.Mesh(tree, "Trunk", PrimitiveMesh.Cylinder, new Vector3(0, 1f, 0), new Vector3(0.2f, 2f, 0.2f), new Color(110, 80, 50));
            Parts.Mesh(tree, "Crown", PrimitiveMesh.Sphere, new Vector3(0, 2.6f, 0), new Vector3(1.8f, 1.8f, 1.8f), new Color(70, 140, 70));
        }
        // A parked car for scale.
        var car = Parts.Child(street, "Car", new Vector3(7f, 0, FrontZ + 5.6f));
        Parts.Box(car, "Body", new Vector3(0, 0.55f, 0), new Vector3(4f, 0.7f, 1.8f), new Color(200, 60, 50));
        Parts.Box(car, "Cabin", new Vector3(-0.2f, 1.1f, 0), new Vector3(2.2f, 0.5f, 1.6f), new Color(160, 200, 220), 0.3f);
        // A cylinder stands along Y, so the quarter turn about X lays its axis across the car and
        // makes the 0.22 height the wheel's width.
        foreach (var (wx, wz) in new[] { (-1.3f, 0.9f), (1.3f, 0.9f), (-1.3f, -0.9f), (1.3f, -0.9f) })
            Parts.Mesh(car, "Wheel", PrimitiveMesh.Cylinder, new Vector3(wx, 0.32f, wz), new Vector3(0.64f, 0.22f, 0.64f), new Color(30, 30, 32)).GetComponent<MeshRenderer>()!.RotationEuler = new Vector3(90, 0, 0);
    }

    /// <summary>Shop-window front between two x positions: low wall, glass, brick band above.</summary>
    public static void Facade(SceneBuild b, GameObject parent, float xMin, float xMax, bool withDoor)
    {
        // The parent carries the depth, so the pieces below use z relative to the front, with
        // positive z towards the street.
        var front = Parts.Child(parent, "Facade", new Vector3(0, 0, FrontZ));
        void Window(float a, float c, string name)
        {
            // Needs a < c, because the mullion step below is derived from this width and has to be
            // above zero for the loop to advance.
            float w = c - a, cx = (a + c) / 2;
            Parts.Solid(front, name + "Sill", new Vector3(cx, 0.3f, 0), new Vector3(w, 0.6f, 0.25f), new Color(70, 76, 82));
            Parts.Box(front, name + "Glass", new Vector3(cx, 1.6f, 0), new Vector3(w, 2.0f, 0.03f), new Color(190, 220, 235), 0.75f);
            // The pane is found again by name, so each window within one facade needs its own
            // prefix, as Left and Right have.
            Parts.AddBoxCollider(front.Transform.Find(name + "Glass")!.GameObject, Vector3.Zero, new Vector3(w, 2.0f, 0.03f));
            // Divides the width into equal panes as near 1.6 as possible, with a mullion at both
            // ends. A width of 6 rounds 3.75 to 4 panes, so mullions stand every 1.5, five in all.
            // The minimum of 1 keeps narrow windows from dividing by zero, and the 0.01 margin
            // keeps the last mullion when repeated addition lands slightly past c.
            for (float x = a; x <= c + 0.01f; x += w / Math.Max(1, MathF.Round(w / 1.6f)))
                Parts.Box(front, name + "Mullion", new Vector3(x, 1.6f, 0), new Vector3(0.06f, 2.0f, 0.08f), new Color(60, 66, 72));
        }
        if (withDoor)
        {
            // The doorway is centred on x = 0, so xMin must lie below -DoorHalfWidth and xMax
            // above DoorHalfWidth. The door's area reaches 0.15 into both the shop floor and the
            // pavement, joining them.
            Window(xMin, -DoorHalfWidth, "Left");
            Window(DoorHalfWidth, xMax, "Right");
            Parts.Box(front, "DoorFrameL", new Vector3(-DoorHalfWidth, 1.3f, 0), new Vector3(0.08f, 2.6f, 0.1f), new Color(60, 66, 72));
            Parts.Box(front, "DoorFrameR", new Vector3(DoorHalfWidth, 1.3f, 0), new Vector3(0.08f, 2.6f, 0.1f), new Color(60, 66, 72));
            Parts.Box(front, "Mat", new Vector3(0, 0.005f, -0.8f), new Vector3(1.8f, 0.01f, 1.2f), new Color(70, 74, 80));
            // Rests on the frames' tops at 2.6. Its width of 2 is written out, so it has to follow
            // any change to DoorHalfWidth.
            Parts.Solid(front, "Transom", new Vector3(0, 2.9f, 0), new Vector3(2f, 0.6f, 0.25f), new Color(180, 110, 80), Pictures.Brick);
            // The gap between the frames, through the depth of the sill.
            b.Layout.AddArea(new FloorArea("Door", FloorKind.Door, -DoorHalfWidth + 0.04f, FrontZ - 0.15f, DoorHalfWidth - 0.04f, FrontZ + 0.15f));
        }
        else Window(xMin, xMax, "Side");
        float w2 = xMax - xMin, c2 = (xMin + xMax) / 2;
        // Its street face is at FrontZ + 0.15, the plane the name board and the street cross's
        // bracket are set against.
        Parts.Solid(front, "Band", new Vector3(c2, WallHeight + 0.2f, 0), new Vector3(w2 + 0.2f, 1.2f, 0.3f), new Color(180, 110, 80), Pictures.Brick, new Vector2(w2 / 2, 1));
        Parts.Box(front, "Awning", new Vector3(c2, 2.75f, 0.45f), new Vector3(w2, 0.08f, 0.9f), SceneBuild.Trim);
    }

    /// <summary>The store's name over the window, with a lit pharmacy cross beside it.</summary>
    public static void BuildNameSign(SceneBuild b)
    {
        var sign = Parts.Child(b.Main, "StoreNameSign", new Vector3(0, WallHeight + 0.25f, FrontZ + 0.17f));
        // Half a turn points the readable -Z side at the street. The text's offset of -0.03 then
        // puts it 0.01 in front of the board's face.
        sign.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var board = sign.AddComponent<MeshRenderer>();
        board.Size = new Vector3(4.4f, 0.7f, 0.04f);
        board.Color = new Color(250, 250, 246);
        var name = sign.AddComponent<WorldText>();
        name.Text = "For Sale";
        name.LineHeight = 0.38f;
        name.MaxWidth = 4.0f; // a long name shrinks to stay on the board
        name.Color = new Color(24, 110, 64);
        name.Offset = new Vector3(0, 0, -0.03f);
        var cross = Parts.Child(b.Main, "PharmacyCross", new Vector3(3.2f, WallHeight + 0.25f, FrontZ + 0.2f));
        Parts.Mesh(cross, "Bar", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.6f, 0.2f, 0.06f), SceneBuild.PharmacyGreen, unlit: true);
        Parts.Mesh(cross, "Post", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.2f, 0.6f, 0.06f), SceneBuild.PharmacyGreen, unlit: true);
        // The market holds the text component itself, so the name on the board can be changed
        // through it.
        b.Market.displayNameText = name;

        // Across the name from it, a lit cross on a bracket out from the front, turning slowly so it is seen from along the street.
        var bracket = Parts.Child(b.Main, "StreetCross", new Vector3(-3.2f, WallHeight + 0.2f, FrontZ + 0.15f));
        Parts.Mesh(bracket, "Arm", PrimitiveMesh.Box, new Vector3(0, 0.36f, 0.35f), new Vector3(0.05f, 0.05f, 0.7f), new Color(60, 66, 72));
        // Sits near the arm's end, so the bar, reaching 0.25 from the axis, clears the front as it
        // turns. Only this child carries Rotate; the bracket and arm stay still.
        var turning = Parts.Child(bracket, "Cross", new Vector3(0, 0, 0.65f));
        var spin = turning.AddComponent<Rotate>();
        spin._Axis = Vector3.UnitY;
        spin._RotationSpeed = 45f;
        Parts.Mesh(turning, "Bar", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.5f, 0.17f, 0.08f), SceneBuild.PharmacyGreen, unlit: true);
        Parts.Mesh(turning, "Post", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.17f, 0.5f, 0.08f), SceneBuild.PharmacyGreen, unlit: true);
        Parts.Mesh(turning, "Hanger", PrimitiveMesh.Box, new Vector3(0, 0.3f, 0), new Vector3(0.02f, 0.12f, 0.02f), new Color(60, 66, 72));
    }

    /// <summary>The open/closed sign: hangs inside the shop window beside the door, readable from the street and from the shop.</summary>
    public static void BuildSignBoard(SceneBuild b)
    {
        var sign = Parts.Child(b.Main, "SignBoard", new Vector3(-1.7f, 1.75f, FrontZ - 0.2f));
        sign.Tag = Layers.InteractableTag;
        var item = sign.AddComponent<Item>();
        item.itemName = GameUtils.ITEM_SIGNBOARD;
        // The flag must agree with the faces below: Close is true while the Closed face is shown
        // and the Open one is hidden.
        sign.AddComponent<AnimatorFlags>().SetBool("Close", true);
        Parts.AddOutline(sign);
        // The collider is on the sign, not on a face, so it stays the same whichever face is
        // active.
        Parts.AddBoxCollider(sign, Vector3.Zero, new Vector3(0.7f, 0.36f, 0.05f));
        SignFace(sign, "Open", "OPEN", new Color(30, 160, 80)).SetActive(false);
        SignFace(sign, "Closed", "CLOSED", new Color(200, 46, 46));
        Parts.Box(sign, "Cord", new Vector3(0, 0.6f, 0), new Vector3(0.01f, 0.9f, 0.01f), new Color(40, 40, 40));
        b.Market.signBoard = item;
        b.SignBoard = item;
    }

    private static GameObject SignFace(GameObject sign, string name, string text, Color color)
    {
        var face = Parts.Child(sign, name, Vector3.Zero);
        Parts.Mesh(face, "Panel", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.7f, 0.36f, 0.04f), color, unlit: true);
        // Text reads from -Z, the shop side, so the street copy is turned half round. Both stand
        // 0.005 off the panel's faces to stay visible.
        Parts.Text(face, "Inside", new Vector3(0, 0, -0.025f), text, 0.16f, Color.White);
        Parts.Text(face, "Outside", new Vector3(0, 0, 0.025f), text, 0.16f, Color.White, new Vector3(0, 180, 0));
        return face;
    }
}
