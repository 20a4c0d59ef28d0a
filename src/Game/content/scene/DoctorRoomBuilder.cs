/*
 * Builds the doctor's room and hands its changeable parts to DoctorRoom, AIManager and
 * SuperMarketManager, which hold them for later use. Build sets up walls, furniture, doctors,
 * stopping points, the upgrade board, the door and the patient templates in one pass. What belongs
 * to a later stage, such as the doctors, the furnishing sets and the upgrade board, is created at
 * once but left inactive. Positions are in the room's own space: the origin is mid-floor, the door
 * is on the +Z side and the back wall on the -Z side. The DoctorRoom component has to exist before
 * BuildBoard and BuildDoor run, because both fill in its fields.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The doctor room in the back-left corner: its door boarded up until a doctor is hired, then a
/// consultation room with a desk, the doctor and an examination bed, refurnished at every upgrade,
/// with the upgrade board on its back wall. From level 3 a second doctor receives patients seated at
/// a new consultation desk. Also the patient characters.
/// </summary>
public static class DoctorRoomBuilder
{
    public const int PatientTemplates = 4;
    public const float Width = 3.5f, Depth = 3.5f;
    private static readonly Color Coat = new(246, 248, 250), Scrubs = new(70, 150, 170), WoodDesk = new(150, 110, 76),
        Linen = new(236, 244, 248), Couch = new(70, 140, 190), Steel = new(170, 176, 184), Dark = new(40, 44, 52);

    public static void Build(SceneBuild b)
    {
        const float WallHeight = SceneBuild.WallHeight;
        var wallColor = SceneBuild.WallColor;
        // The component on the managers object serves when Instance is not set yet; one of the two
        // must exist.
        var ai = AIManager.Instance ?? b.Managers.GetComponent<AIManager>()!;
        var room = Parts.Child(b.Main, "DoctorRoom", new Vector3(-4.25f, 0, -7.25f));
        float w = Width, d = Depth;
        // The front wall leaves the doorway open: the left piece ends at x = -0.55 and the right
        // one starts at 0.25, a gap of 0.8 centred on -w / 2 + 1.6 = -0.15. The head piece starts
        // at 2.6 - 0.6 = 2.0, the opening's height. The sign, the planks and the arrow use the
        // same centre, so move them together.
        var walls = new List<MeshRenderer>
        {
            Parts.Solid(room, "SideWall", new Vector3(w / 2, WallHeight / 2, 0), new Vector3(0.15f, WallHeight, d), wallColor).GetComponent<MeshRenderer>()!,
            Parts.Solid(room, "FrontWallL", new Vector3(-w / 2 + 0.6f, WallHeight / 2, d / 2), new Vector3(1.2f, WallHeight, 0.15f), wallColor).GetComponent<MeshRenderer>()!,
            Parts.Solid(room, "FrontWallR", new Vector3(w / 2 - 0.75f, WallHeight / 2, d / 2), new Vector3(1.5f, WallHeight, 0.15f), wallColor).GetComponent<MeshRenderer>()!,
            Parts.Solid(room, "DoorHead", new Vector3(-w / 2 + 1.6f, 2.6f, d / 2), new Vector3(0.8f + 0.01f, 1.2f, 0.15f), wallColor).GetComponent<MeshRenderer>()!,
            // Linings of the store's own walls inside the room, so the whole room changes its look.
            Parts.Box(room, "BackLining", new Vector3(0, WallHeight / 2, -d / 2 + 0.03f), new Vector3(w, WallHeight, 0.02f), wallColor).GetComponent<MeshRenderer>()!,
            Parts.Box(room, "LeftLining", new Vector3(-w / 2 + 0.03f, WallHeight / 2, 0), new Vector3(0.02f, WallHeight, d), wallColor).GetComponent<MeshRenderer>()!,
        };
        Parts.Box(room, "Sign", new Vector3(-w / 2 + 1.6f, 2.4f, d / 2 + 0.08f), new Vector3(0.8f, 0.22f, 0.02f), SceneBuild.PharmacyGreen);
        Parts.Text(room, "SignText", new Vector3(-w / 2 + 1.6f, 2.4f, d / 2 + 0.095f), "DOCTOR", 0.12f, Color.White, new Vector3(0, 180, 0));
        Parts.Box(room, "FloorMat", new Vector3(0, 0.005f, 0), new Vector3(w - 0.3f, 0.01f, d - 0.3f), new Color(226, 232, 228));

        var dr = room.AddComponent<DoctorRoom>();
        // Despite its name this field takes renderers: all six wall pieces, so that a new look can
        // be given to the whole room.
        dr.wallMaterial = walls;
        dr.wall2nd = Pictures.FloorTiles;

        // The first doctor's desk, which every level keeps: the doctor behind it, the patient in front.
        Desk(room, "Desk", new Vector3(0.9f, 0, -1.0f), 0);
        // Every furnishing set has an examination couch at this same spot, so this bed and a set
        // overlap if both are active; the reference lets the bed be switched on its own.
        dr.bed1st = Bed(room, "Bed", new Vector3(-0.85f, 0, -0.85f), Linen, Linen);

        // All five sets are built here, so the array index is the level minus 2: firstUpgradeObj
        // is the set for level 2 and fifthUpgradeObj the one for level 6.
        var levels = new[] { 2, 3, 4, 5, 6 }.Select(level => Furnishing(room, level)).ToArray();
        dr.firstUpgradeObj = levels[0]; dr.secondUpgradeObj = levels[1]; dr.thirdUpgradeObj = levels[2];
        dr.fourthUpgradeObj = levels[3]; dr.fifthUpgradeObj = levels[4];

        // The doctors and where their patients stop.
        var market = b.Market;
        market.doctorAI = Doctor(b, room, "Doctor", new Vector3(0.9f, 0, -1.5f), new Vector3(0.9f, 0, 0), 0);
        // The second doctor stands behind Desk2, by the left wall, and looks along +X across it.
        // That desk exists only in the sets from level 3 up, whereas the doctor is made here
        // regardless of level.
        market.doctorAI2 = Doctor(b, room, "Doctor 2", new Vector3(-1.35f, 0, 0.55f), new Vector3(0, 0, 0.55f), 1);
        // Both stopping points carry the same component and differ only in the flag set by the
        // callback; this one is at the first desk, the other at the second desk's patient chair.
        ai.patientStandingPoint = Point(room, "PatientPoint", new Vector3(0.9f, 0, -0.45f), p => p.isAtDoctorPoint = true);
        ai.patientStandingPoint2 = Point(room, "PatientSeat", new Vector3(-0.5f, 0, 0.55f), p => p.isAtDoctorPoint2 = true);

        BuildBoard(room, dr, market);
        BuildDoor(b, room, ai, w, d);
        ai.diseases = DiseaseList.LoadDefault();
        // Templates 0 to 3 are made without a runtime argument and are not placed under the room.
        ai.patientAITemplates = Enumerable.Range(0, PatientTemplates).Select(i => Patient(i)).ToArray();
    }

    private static AI_InteractionObject Point(GameObject room, string name, Vector3 at, Action<AI_InteractionObject> kind)
    {
        var p = Parts.Child(room, name, at, Layers.IgnoreRaycast).AddComponent<AI_InteractionObject>();
        kind(p);
        return p;
    }

    private static void Desk(GameObject parent, string name, Vector3 at, float yaw)
    {
        var desk = Parts.Child(parent, name, at);
        // The turn carries the chair along. The doctor's side is local -Z, so a yaw of 90 puts it
        // at -X, towards the left wall, as Desk2 needs.
        desk.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        Parts.Box(desk, "Top", new Vector3(0, 0.74f, 0), new Vector3(1.1f, 0.05f, 0.6f), WoodDesk, texture: Pictures.Wood);
        foreach (var x in new[] { -0.5f, 0.5f })
            Parts.Box(desk, "Side", new Vector3(x, 0.36f, 0), new Vector3(0.05f, 0.72f, 0.56f), WoodDesk.Scaled(0.85f));
        Parts.Box(desk, "Monitor", new Vector3(-0.25f, 0.95f, -0.12f), new Vector3(0.4f, 0.28f, 0.03f), Dark);
        Parts.Box(desk, "Screen", new Vector3(-0.25f, 0.95f, -0.103f), new Vector3(0.36f, 0.24f, 0.005f), new Color(120, 190, 230));
        Parts.Box(desk, "Papers", new Vector3(0.25f, 0.775f, 0.05f), new Vector3(0.22f, 0.01f, 0.3f), Color.White);
        Parts.Mesh(desk, "Stethoscope", PrimitiveMesh.Cylinder, new Vector3(0.35f, 0.78f, -0.15f), new Vector3(0.12f, 0.02f, 0.12f), Dark);
        Chair(desk, "DoctorChair", new Vector3(0, 0, -0.55f), Dark);
    }

    private static void Chair(GameObject parent, string name, Vector3 at, Color color, float yaw = 0)
    {
        var chair = Parts.Child(parent, name, at);
        // The backrest is at local -Z, so the sitter faces +Z. The patient's chair at Desk2 has a
        // yaw of -90, which turns the sitter towards -X and the desk.
        chair.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        Parts.Box(chair, "Seat", new Vector3(0, 0.45f, 0), new Vector3(0.45f, 0.06f, 0.45f), color);
        Parts.Box(chair, "Back", new Vector3(0, 0.75f, -0.2f), new Vector3(0.45f, 0.5f, 0.05f), color);
        Parts.Mesh(chair, "Post", PrimitiveMesh.Cylinder, new Vector3(0, 0.22f, 0), new Vector3(0.06f, 0.44f, 0.06f), Steel);
    }

    private static GameObject Bed(GameObject parent, string name, Vector3 at, Color mattress, Color pillow)
    {
        // The origin is on the floor and the head end is at -Z. The mattress ends at 0.42 + 0.06 =
        // 0.48, the height on which the couch's paper roll depends.
        var bed = Parts.Child(parent, name, at);
        Parts.Box(bed, "Frame", new Vector3(0, 0.3f, 0), new Vector3(0.8f, 0.12f, 1.8f), Steel);
        foreach (var (x, z) in new[] { (-0.35f, -0.85f), (0.35f, -0.85f), (-0.35f, 0.85f), (0.35f, 0.85f) })
            Parts.Mesh(bed, "Leg", PrimitiveMesh.Cylinder, new Vector3(x, 0.15f, z), new Vector3(0.05f, 0.3f, 0.05f), Steel);
        Parts.Box(bed, "Mattress", new Vector3(0, 0.42f, 0), new Vector3(0.76f, 0.12f, 1.76f), mattress);
        Parts.Box(bed, "Pillow", new Vector3(0, 0.52f, -0.7f), new Vector3(0.6f, 0.1f, 0.3f), pillow);
        Parts.Box(bed, "Headboard", new Vector3(0, 0.6f, -0.9f), new Vector3(0.8f, 0.6f, 0.04f), Steel);
        return bed;
    }

    /// <summary>The room's furnishing at one level (2 to 6): each level keeps what the one before had and adds to it.</summary>
    private static GameObject Furnishing(GameObject room, int level)
    {
        // The set sits at the room's origin, so its parts use room coordinates. Each set is
        // complete: level 4 passes the tests for 3 and 4 and builds its own copies of the earlier
        // pieces. Sets therefore coincide, and only one should be active at a time.
        var set = Parts.Child(room, "Furnishing " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector3.Zero);
        // Level 2: an examination couch with a paper roll and a medicine cabinet.
        Bed(set, "ExamCouch", new Vector3(-0.85f, 0, -0.85f), Couch, Couch.Scaled(1.2f));
        Parts.Box(set, "PaperRoll", new Vector3(-0.85f, 0.49f, -0.6f), new Vector3(0.55f, 0.005f, 1.0f), Color.White);
        var cabinet = Parts.Child(set, "Cabinet", new Vector3(1.45f, 0, 0.6f));
        Parts.Box(cabinet, "Body", new Vector3(0, 0.9f, 0), new Vector3(0.4f, 1.8f, 0.7f), Color.White);
        Parts.Box(cabinet, "Cross", new Vector3(-0.205f, 1.4f, 0), new Vector3(0.01f, 0.3f, 0.1f), new Color(220, 40, 40));
        Parts.Box(cabinet, "CrossBar", new Vector3(-0.205f, 1.4f, 0), new Vector3(0.01f, 0.1f, 0.3f), new Color(220, 40, 40));
        if (level >= 3)
        {
            // The second consultation place: a desk by the left wall with a chair for the patient.
            Desk(set, "Desk2", new Vector3(-0.95f, 0, 0.55f), 90);
            Chair(set, "PatientChair", new Vector3(-0.45f, 0, 0.55f), Couch, -90);
            Parts.Box(set, "EyeChart", new Vector3(0.2f, 1.6f, -Depth / 2 + 0.05f), new Vector3(0.4f, 0.6f, 0.01f), Color.White);
            // Lines get shorter downwards like the rows of an eye chart, from 0.3 wide at the top
            // to 0.1 at the fifth; a seventh would have no width left.
            for (int i = 0; i < 5; i++)
                Parts.Box(set, "ChartLine", new Vector3(0.2f, 1.8f - i * 0.1f, -Depth / 2 + 0.058f), new Vector3(0.3f - i * 0.05f, 0.04f, 0.005f), Dark);
        }
        if (level >= 4)
        {
            // A blood-pressure stand and a folding screen by the couch.
            Parts.Mesh(set, "BpPole", PrimitiveMesh.Cylinder, new Vector3(-0.25f, 0.7f, -1.6f), new Vector3(0.04f, 1.4f, 0.04f), Steel);
            Parts.Box(set, "BpGauge", new Vector3(-0.25f, 1.35f, -1.57f), new Vector3(0.16f, 0.16f, 0.05f), new Color(40, 90, 160));
            // The panels are 0.4 wide and set 0.42 apart, which leaves a narrow gap between them
            // like a fold.
            for (int i = 0; i < 2; i++)
                Parts.Box(set, "Screen", new Vector3(-0.3f, 0.8f, -1.2f + i * 0.42f), new Vector3(0.03f, 1.4f, 0.4f), new Color(150, 200, 190));
        }
        if (level >= 5)
        {
            // A heart monitor on a trolley and a plant.
            var trolley = Parts.Child(set, "Trolley", new Vector3(-1.5f, 0, -0.1f));
            Parts.Box(trolley, "Shelf", new Vector3(0, 0.8f, 0), new Vector3(0.35f, 0.04f, 0.4f), Steel);
            Parts.Mesh(trolley, "Post", PrimitiveMesh.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(0.05f, 0.8f, 0.05f), Steel);
            Parts.Box(trolley, "Monitor", new Vector3(0, 1.0f, 0), new Vector3(0.3f, 0.25f, 0.2f), Dark);
            Parts.Mesh(trolley, "Trace", PrimitiveMesh.Box, new Vector3(0.151f, 1.0f, 0), new Vector3(0.005f, 0.04f, 0.16f), new Color(60, 230, 90), unlit: true);
            Parts.Mesh(set, "Pot", PrimitiveMesh.Cylinder, new Vector3(1.5f, 0.2f, 1.4f), new Vector3(0.3f, 0.4f, 0.3f), new Color(170, 90, 60));
            Parts.Mesh(set, "Plant", PrimitiveMesh.Sphere, new Vector3(1.5f, 0.65f, 1.4f), new Vector3(0.45f, 0.55f, 0.45f), new Color(50, 140, 60));
        }
        if (level >= 6)
        {
            // Framed certificates and a rug: the finished practice.
            foreach (var x in new[] { 0.75f, 1.15f })
            {
                Parts.Box(set, "Frame", new Vector3(x, 1.75f, -Depth / 2 + 0.05f), new Vector3(0.3f, 0.24f, 0.02f), new Color(190, 150, 60));
                Parts.Box(set, "Certificate", new Vector3(x, 1.75f, -Depth / 2 + 0.062f), new Vector3(0.24f, 0.18f, 0.005f), new Color(250, 246, 232));
            }
            // The rug's top is at 0.017, above the floor mat's at 0.01, so the mat does not cover
            // it.
            Parts.Box(set, "Rug", new Vector3(0.4f, 0.012f, 0.3f), new Vector3(1.4f, 0.01f, 1.0f), new Color(120, 60, 80));
        }
        set.SetActive(false);
        return set;
    }

    private static DoctorAI Doctor(SceneBuild b, GameObject room, string name, Vector3 at, Vector3 faces, int n)
    {
        // The doctors' looks are fixed instead of drawn from Variety. With n = 0 the skin index is
        // 1 and the hair is the grey at index 5; with n = 1 they are 4 and 1, and the figure is
        // slightly taller. Long sleeves make the coat cover the whole arm.
        var look = new CharacterLooks(1.0f + n * 0.04f, 1.0f, CharacterLooks.Skins[(n * 3 + 1) % CharacterLooks.Skins.Length],
            CharacterLooks.Hairs[n == 0 ? 5 : 1], n == 0 ? HairStyle.Short : HairStyle.Long, Coat, n == 0 ? Dark : Scrubs, Dark, true);
        var doc = CharacterBuilder.Person(name, look, b.Runtime);
        doc.Transform.SetParent(room.Transform, false);
        doc.Transform.LocalPosition = at;
        var dir = faces - at;
        // Height is dropped so that the doctor stays upright. The two points must differ in x or
        // z, as a zero vector cannot be normalised. The direction is in room coordinates and goes
        // straight into Rotation, which fits as long as the room itself is not turned.
        doc.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(dir.X, 0, dir.Z)), MathX.Up);
        var anim = doc.GetComponent<AnimationController>()!;
        // Person has already added the common states, so this one goes after them in the
        // controller's order.
        anim.AddState(DoctorAI.WorkTalk, DoctorRoomClips.WorkTalk);
        anim.SetBool(DoctorAI.Idle, true);
        var dAi = doc.AddComponent<DoctorAI>();
        dAi.doctorAnimator = anim;
        // A stethoscope round the neck, over the white coat.
        var spine = doc.Transform.FindDeep("Spine")!.GameObject;
        Parts.Box(spine, "Stethoscope", new Vector3(0, 0.4f, -0.12f), new Vector3(0.2f, 0.2f, 0.02f), Dark);
        var bar = Parts.Child(doc, "ProgressBar", new Vector3(0, 2.15f, 0));
        Parts.Mesh(bar, "Fill", PrimitiveMesh.Box, new Vector3(0, 0, -0.006f), new Vector3(DoctorAI.BarWidth, 0.07f, 0.012f), new Color(60, 210, 90), unlit: true);
        // The back plate is 0.04 larger than the fill in both directions, which leaves a border of
        // 0.02 all round when the bar is full.
        Parts.Mesh(bar, "Back", PrimitiveMesh.Box, Vector3.Zero, new Vector3(DoctorAI.BarWidth + 0.04f, 0.11f, 0.01f), Dark, unlit: true);
        // Square to the room's door, whichever way the doctor faces, so the player sees it fill.
        bar.Transform.Rotation = Quaternion.Identity;
        bar.SetActive(false);
        dAi.progressBar = bar;
        // The doctor stays out of the scene until something activates the object through the
        // market's reference.
        doc.SetActive(false);
        return dAi;
    }

    private static void BuildBoard(GameObject room, DoctorRoom dr, SuperMarketManager market)
    {
        var board = Parts.Child(room, "DoctorUpgrade", new Vector3(-0.2f, 1.55f, -Depth / 2 + 0.08f));
        board.Tag = Layers.InteractableTag;
        board.AddComponent<Item>().itemName = GameUtils.ITEM_DOCTOR_UPGRADE;
        Parts.AddOutline(board);
        Parts.AddBoxCollider(board, Vector3.Zero, new Vector3(0.9f, 0.7f, 0.06f));
        Parts.Box(board, "Panel", Vector3.Zero, new Vector3(0.9f, 0.7f, 0.03f), new Color(28, 60, 70));
        // Text without a turn reads from the -Z side, as on the till's screen; this board is read
        // from the room, on its +Z side, hence the half turn.
        var face = new Vector3(0, 180, 0);
        dr.doctorUIHeaderText = Parts.Text(board, "Header", new Vector3(0, 0.24f, 0.02f), "Doctor Level 2", 0.08f, Color.White, face);
        dr.newTreatmentNameText = Parts.Text(board, "Treatment", new Vector3(0, 0.1f, 0.02f), "Cold Cough", 0.07f, new Color(160, 230, 220), face);
        dr.unlockAtLevelText = Parts.Text(board, "LockText", new Vector3(0, -0.02f, 0.02f), "", 0.055f, new Color(255, 190, 170), face);
        // The red and green buttons occupy the same place, so only one should be active; red is
        // the starting state. The price belongs to the board, not to a button, and its z of 0.035
        // is in front of the buttons' face at 0.03, so it shows over either.
        var red = Parts.Child(board, "UpgradeRed", new Vector3(0, -0.2f, 0.02f));
        Parts.Mesh(red, "Button", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.6f, 0.16f, 0.02f), new Color(200, 50, 50), unlit: true);
        var green = Parts.Child(board, "UpgradeGreen", new Vector3(0, -0.2f, 0.02f));
        Parts.Mesh(green, "Button", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.6f, 0.16f, 0.02f), SceneBuild.PharmacyGreen, unlit: true);
        green.SetActive(false);
        dr.upgradeRedButton = red; dr.upgradeGreenButton = green;
        dr.unlockPriceTxt = Parts.Text(board, "Price", new Vector3(0, -0.2f, 0.035f), "Upgrade $100", 0.07f, Color.White, face);
        board.SetActive(false);
        // DoctorRoom and the market hold the same object, so switching it through one reference
        // shows or hides it for both.
        dr.doctorUpgradeUI = board;
        market.doctorUpgradeSpot = board;
    }

    private static void BuildDoor(SceneBuild b, GameObject room, AIManager ai, float w, float d)
    {
        // The boarded door: planks across the doorway until the doctor is hired.
        var board = Parts.Child(room, "LockedBoard", new Vector3(-w / 2 + 1.6f, 0, d / 2 + 0.05f));
        board.Tag = Layers.InteractableTag;
        board.AddComponent<Item>().itemName = GameUtils.ITEM_DOCTOR_ROOM;
        Parts.AddOutline(board);
        // The collider has the doorway's measures, 0.8 by 2.0, so a tap anywhere in the opening
        // finds the board.
        Parts.AddBoxCollider(board, new Vector3(0, 1f, 0), new Vector3(0.8f, 2f, 0.1f));
        for (int i = 0; i < 4; i++)
        {
            // Each plank is 0.95 long against an opening of 0.8, so its ends rest on the wall; the
            // tilt alternates between 8 and -8 degrees.
            var plank = Parts.Box(board, "Plank " + i, new Vector3(0, 0.4f + i * 0.45f, 0), new Vector3(0.95f, 0.16f, 0.04f), new Color(160, 118, 72), texture: Pictures.Wood);
            plank.Transform.LocalEulerAngles = new Vector3(0, 0, i % 2 == 0 ? 8 : -8);
        }
        // A plate across the planks at eye height: red "LOCKED" until the store may hire, then green.
        var red = Parts.Mesh(board, "NoticePlate", PrimitiveMesh.Box, new Vector3(0, 1.3f, 0.045f), new Vector3(0.9f, 0.3f, 0.02f), new Color(200, 40, 40), unlit: true);
        Parts.Text(red, "Notice", new Vector3(0, 0, 0.012f), "LOCKED", 0.2f, Color.White, new Vector3(0, 180, 0));
        // Same place as the red plate, so the two must be switched in opposite ways. The notices
        // are children of their plates and appear and vanish with them.
        var green = Parts.Mesh(board, "HirePlate", PrimitiveMesh.Box, new Vector3(0, 1.3f, 0.045f), new Vector3(0.9f, 0.3f, 0.02f), SceneBuild.PharmacyGreen, unlit: true);
        Parts.Text(green, "Notice", new Vector3(0, 0.04f, 0.012f), "HIRE DOCTOR", 0.13f, Color.White, new Vector3(0, 180, 0));
        Parts.Text(green, "Free", new Vector3(0, -0.08f, 0.012f), "free", 0.08f, Color.White, new Vector3(0, 180, 0));
        green.SetActive(false);
        // A spinning arrow over the door once the doctor can be hired.
        var arrow = Parts.Child(room, "DoorArrow", new Vector3(-w / 2 + 1.6f, 2.05f, d / 2 + 0.5f), Layers.IgnoreRaycast);
        // Only this child turns, so the arrow object above it keeps its own rotation while the
        // Rotate component runs.
        var spinner = Parts.Child(arrow, "Spinner", Vector3.Zero);
        var spin = spinner.AddComponent<Rotate>();
        spin._Axis = Vector3.UnitY;
        spin._RotationSpeed = 120f;
        var head = Parts.Mesh(spinner, "Head", PrimitiveMesh.Box, new Vector3(0, 0.12f, 0), new Vector3(0.18f, 0.18f, 0.05f), TutorialArrowBuilder.ArrowColor, unlit: true);
        // A square turned by 45 degrees stands on its corner, and that lower corner is the arrow's
        // tip: half the diagonal is about 0.127, so it reaches down to the arrow's origin.
        head.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Parts.Mesh(spinner, "Shaft", PrimitiveMesh.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.07f, 0.3f, 0.07f), TutorialArrowBuilder.ArrowColor, unlit: true);
        arrow.SetActive(false);
        // Relies on Build having added the component to the room before this call.
        room.GetComponent<DoctorRoom>()!._TutorialArrow = arrow;
        ai.redBuyButtonAtDoor = red;
        ai.greenBuyButtonAtDoor = green;
        // In front of the boarded door, inside the shop: where a patient will wait for the doctor.
        b.Layout.AddPoint(StoreLayout.DoctorDoorPoint, board.Transform.Position + new Vector3(0, 0, 0.6f));
        b.Market.lockedBoardOfDoctorRoom = board;
    }

    /// <summary>A patient template: a person that walks the store's floor, with a prescription, a card and a note.</summary>
    public static GameObject Patient(int n, GameRuntime? rt = null)
    {
        // The offset of 20 gives each patient another random seed than the shopper with the same
        // n.
        var look = CharacterLooks.Variety(n + 20);
        var root = CharacterBuilder.Person("Patient " + n.ToString(System.Globalization.CultureInfo.InvariantCulture), look, rt);
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = CharacterLooks.WalkSpeed;
        agent.Acceleration = 4f;
        agent.AngularSpeed = 300f;
        agent.Radius = StoreNavigation.AgentRadius;
        var anim = root.GetComponent<AnimationController>()!;
        // These seated and standing poses are the patient's own; the walking and paying states
        // were added by Person.
        anim.AddState(PatientAI.StandToSeated, DoctorRoomClips.StandToSeated)
            .AddState(PatientAI.SeatTalking, DoctorRoomClips.SeatTalking)
            .AddState(PatientAI.Standing, DoctorRoomClips.Standing);
        var ai = root.AddComponent<PatientAI>();
        var handPos = root.Transform.FindDeep("HandPos")!;
        ai.handPosOfAI = handPos;
        ai.handPosParentOfAI = handPos;
        ai.shoppingBagItemPos = root.Transform.FindDeep("BagItems")!;
        // The bag's parent object is hidden, so a patient carries no visible tote, yet the point
        // for items remains assigned.
        ai.shoppingBagItemPos.Parent!.GameObject.SetActive(false);
        // Both fields get the one controller, so a state set through either moves the same body.
        ai.customerAIAnimator = anim;
        ai.patientAIAnimator = anim;
        ai.navigationAgent = agent;
        var holder = Parts.Child(handPos.GameObject, "CardCash", Vector3.Zero);
        ai.cardCashParent = holder;
        CharacterBuilder.HandObject(holder, GameUtils.ITEM_CARD, new Vector3(0.085f, 0.006f, 0.054f), new Color(40, 90, 200));
        CharacterBuilder.HandObject(holder, GameUtils.ITEM_CASH, new Vector3(0.15f, 0.012f, 0.07f), new Color(110, 170, 100));
        // The prescription hangs from the hand itself and not from the CardCash holder, so
        // switching that holder leaves it untouched.
        ai.prescriptionObj = CharacterBuilder.HandObject(handPos.GameObject, GameUtils.ITEM_PRESCRIPTION, new Vector3(0.15f, 0.006f, 0.2f), new Color(250, 250, 244));
        // The mark lies on the sheet's upper face, at half its thickness of 0.006, and stays
        // hidden with its parent until the sheet is shown.
        Parts.Box(ai.prescriptionObj, "Rx", new Vector3(0, 0.004f, -0.05f), new Vector3(0.05f, 0.002f, 0.05f), new Color(40, 120, 200));
        return root;
    }
}
