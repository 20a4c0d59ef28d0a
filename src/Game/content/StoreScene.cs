using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The store scene, built by code: a small corner pharmacy with its street, three store sections,
/// the counter with its till, the computer, the sign board, the doctor room and the delivery spots.
/// </summary>
public sealed class StoreScene
{
    public const float WallHeight = 3.2f;
    /// <summary>Main area: x from -6 to 6, z from -9 (back wall) to 3 (shop window).</summary>
    public const float FrontZ = 3f, BackZ = -9f, HalfWidth = 6f;

    public required GameRuntime Runtime { get; init; }
    public required CatalogData Data { get; init; }
    public required StoreTemplates Templates { get; init; }
    public required GameObject Root { get; init; }
    public required GameObject Managers { get; init; }
    public required StoreManager Store { get; init; }
    public required SuperMarketManager Market { get; init; }
    public required Item SignBoard { get; init; }
    public required GameObject Counter { get; init; }
    public required GameObject Player { get; init; }
    public required Transform ParcelSpot { get; init; }
    public required Transform FurnitureSpot { get; init; }

    private static readonly Color WallColor = new(232, 238, 236);
    private static readonly Color Trim = new(40, 150, 96);
    private static readonly Color PharmacyGreen = new(30, 170, 90);

    /// <summary>Builds the scene into a running game, with the shipped catalog unless one is given.</summary>
    public static StoreScene Build(GameRuntime rt, CatalogData? data = null)
    {
        rt.MakeCurrent();
        data ??= CatalogLoader.LoadFile(CatalogLoader.DefaultPath, SectionCount);
        var templates = StoreTemplates.Build(data, rt.Images);
        rt.Render.Ambient = new Color(118, 118, 126);
        rt.Render.Sky = new Color(150, 196, 236);

        var root = new GameObject("Store", rt);
        var managers = new GameObject("Managers", rt);
        var store = managers.AddComponent<StoreManager>();
        store.productScriptable = data.Catalog;
        var market = managers.AddComponent<SuperMarketManager>();
        market.totalBoxTypes = templates.Boxes;
        market.totalItemsAdjustableInBox = templates.Orderable;
        managers.AddComponent<AIManager>();
        managers.AddComponent<DayTimer>();
        managers.AddComponent<GameManager>();

        var sun = Parts.Child(root, "Sun", Vector3.Zero);
        sun.Transform.EulerAngles = new Vector3(-48, 35, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 0.85f;

        BuildStreet(root);
        var sections = new[] { BuildMainSection(root), BuildSideSection(root, 1, +1), BuildSideSection(root, 2, -1) };
        market.storeSections = sections;
        foreach (var s in sections.Skip(1)) { s.Transform.GetChild(0).GameObject.SetActive(true); s.Transform.GetChild(1).GameObject.SetActive(false); }

        // The building shell casts no shadows: the sun would otherwise leave the whole shop in the ceiling's shade.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.CastShadows = false;
        var main = sections[0].Transform.GetChild(1).GameObject;
        var counter = BuildCounter(main);
        BuildDispensary(main, data);
        BuildComputer(main);
        market.lockedBoardOfDoctorRoom = BuildDoctorRoom(main);
        market.doctorUpgradeSpot = main.Transform.FindDeep("DoctorUpgrade")!.GameObject;
        var sign = BuildSignBoard(main);
        market.signBoard = sign;
        market.displayNameText = BuildFacadeSign(main);
        var bin = Parts.Child(main, "Dustbin", new Vector3(5.3f, 0, 1.9f));
        BuildDustbin(bin);
        market.rewardCashier = BuildCashierSpot(main);

        var parcelSpot = Parts.Child(main, "ParcelSpot", new Vector3(-2.6f, 0.02f, 1.8f));
        Parts.Mesh(parcelSpot, "Mark", PrimitiveMesh.Box, new Vector3(0, 0.002f, 0), new Vector3(0.9f, 0.004f, 0.9f), new Color(250, 200, 40), 0.2f);
        var furnitureSpot = Parts.Child(main, "FurnitureSpot", new Vector3(-4.5f, 0.02f, 1.4f));
        Parts.Mesh(furnitureSpot, "Mark", PrimitiveMesh.Box, new Vector3(0, 0.002f, 0), new Vector3(1.6f, 0.004f, 1.0f), new Color(250, 200, 40), 0.4f);
        store.transformParcelPosRot = parcelSpot.Transform;
        store.transformFurniturePosRot = furnitureSpot.Transform;

        // The starter pieces stand hidden at their spots until a new game hands them to the player.
        var firstShelf = GameObject.Instantiate(templates.FurnitureOf("Shelf"), new Vector3(-1.1f, 0, -3.8f), MathX.FromEuler(0, 180, 0), main.Transform);
        firstShelf.Name = "Shelf";
        firstShelf.SetActive(false);
        store.furnitureFirst = firstShelf;
        var firstBox = GameObject.Instantiate(templates.Boxes[0], parcelSpot.Transform.Position, Quaternion.Identity, main.Transform);
        firstBox.Name = templates.Boxes[0].Name;
        var firstProduct = templates.Products[0];
        var holder = firstBox.GetComponent<Item>()!.productsChoices[firstProduct.GetComponent<ItemDetails>()!.indexOfProductChoice]!;
        firstBox.GetComponent<Item>()!.productParent = holder;
        foreach (var slot in holder.Transform.Children.ToArray()) GameObject.Instantiate(firstProduct, slot);
        firstBox.SetActive(false);
        store.boxFirst = firstBox;

        var player = BuildPlayer(rt);
        var scene = new StoreScene
        {
            Runtime = rt, Data = data, Templates = templates, Root = root, Managers = managers, Store = store, Market = market,
            SignBoard = sign, Counter = counter, Player = player, ParcelSpot = parcelSpot.Transform, FurnitureSpot = furnitureSpot.Transform,
        };
        scene.ApplyArguments(rt.Options.Arguments);
        return scene;
    }

    /// <summary>
    /// Look-around options: "--showcase" fits the whole store out; "--view street" starts on the
    /// pavement opposite the shop, "--view aisle" between the shelves, "--view counter" behind the counter; "--frame-stats" logs frame times on quit.
    /// </summary>
    public void ApplyArguments(IReadOnlyList<string> args)
    {
        if (args.Contains("--showcase")) StoreShowcase.Fill(this);
        if (args.Contains("--frame-stats")) Managers.AddComponent<FrameStats>();
        int v = args.ToList().IndexOf("--view");
        if (v < 0 || v + 1 >= args.Count) return;
        switch (args[v + 1])
        {
            case "street":
                Player.Transform.Position = new Vector3(0.5f, 0, FrontZ + 9.5f);
                break;
            case "counter":
                Player.Transform.Position = new Vector3(1f, 0, -7.5f);
                Player.Transform.EulerAngles = new Vector3(0, 180, 0);
                break;
            case "aisle":
                Player.Transform.Position = new Vector3(-2.3f, 0, -2.4f);
                Player.Transform.EulerAngles = new Vector3(0, 90, 0);
                break;
        }
    }

    /// <summary>Number of store sections the building has: the starting area and two expansions.</summary>
    public const int SectionCount = 3;

    // ---- building ------------------------------------------------------------------------------

    private static GameObject BuildMainSection(GameObject root)
    {
        var section = Parts.Child(root, "Section 0", Vector3.Zero);
        Parts.Child(section, "Closed", Vector3.Zero).SetActive(false);
        var open = Parts.Child(section, "Open", Vector3.Zero);
        float w = 2 * HalfWidth, d = FrontZ - BackZ, cz = (FrontZ + BackZ) / 2;
        var floor = Parts.Solid(open, "Floor", new Vector3(0, -0.05f, cz), new Vector3(w, 0.1f, d), Color.White, Pictures.FloorTiles, new Vector2(w / 0.6f, d / 0.6f), Layers.Floor);
        floor.Tag = "Floor";
        Parts.Solid(open, "BackWall", new Vector3(0, WallHeight / 2, BackZ - 0.1f), new Vector3(w + 0.4f, WallHeight, 0.2f), WallColor);
        Parts.Box(open, "Skirting", new Vector3(0, 0.06f, BackZ + 0.005f), new Vector3(w, 0.12f, 0.01f), Trim);
        Ceiling(open, 0, cz, w, d);
        Facade(open, -HalfWidth, HalfWidth, withDoor: true);
        // Ceiling lamps over the aisles.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
                Lamp(open, new Vector3(-4 + i * 4, WallHeight - 0.02f, -6.5f + j * 5.5f));
        return section;
    }

    private static GameObject BuildSideSection(GameObject root, int index, int side)
    {
        float x0 = side * HalfWidth, x1 = side * (HalfWidth + 6f), cx = (x0 + x1) / 2;
        float d = FrontZ - BackZ, cz = (FrontZ + BackZ) / 2;
        var section = Parts.Child(root, "Section " + index, Vector3.Zero);
        var closed = Parts.Child(section, "Closed", Vector3.Zero);
        var wall = Parts.Solid(closed, "Partition", new Vector3(x0 + side * 0.1f, WallHeight / 2, cz), new Vector3(0.2f, WallHeight, d + 0.4f), WallColor);
        var notice = Parts.Text(wall, "Notice", new Vector3(-side * 0.11f, 0.4f, 0), "EXPANSION " + index + "\nComing soon", 0.16f, new Color(90, 100, 96),
            new Vector3(0, side > 0 ? -90 : 90, 0));
        _ = notice;
        // Next door stays a plain brick building until it is bought.
        Parts.Solid(closed, "Neighbour", new Vector3(cx, WallHeight / 2 + 0.4f, cz), new Vector3(5.8f, WallHeight + 0.8f, d), new Color(180, 110, 80), Pictures.Brick, new Vector2(6, 4));

        var open = Parts.Child(section, "Open", Vector3.Zero);
        Parts.Solid(open, "Floor", new Vector3(cx, -0.05f, cz), new Vector3(6f, 0.1f, d), Color.White, Pictures.FloorTiles, new Vector2(6f / 0.6f, d / 0.6f), Layers.Floor).Tag = "Floor";
        Parts.Solid(open, "BackWall", new Vector3(cx, WallHeight / 2, BackZ - 0.1f), new Vector3(6.2f, WallHeight, 0.2f), WallColor);
        Parts.Solid(open, "OuterWall", new Vector3(x1 + side * 0.1f, WallHeight / 2, cz), new Vector3(0.2f, WallHeight, d + 0.4f), WallColor);
        // An opening to the main area with short wall stubs on either side.
        Parts.Solid(open, "StubBack", new Vector3(x0 + side * 0.1f, WallHeight / 2, BackZ + 1f), new Vector3(0.2f, WallHeight, 2f), WallColor);
        Parts.Solid(open, "StubFront", new Vector3(x0 + side * 0.1f, WallHeight / 2, FrontZ - 1f), new Vector3(0.2f, WallHeight, 2f), WallColor);
        Parts.Box(open, "Lintel", new Vector3(x0 + side * 0.1f, WallHeight - 0.3f, cz), new Vector3(0.2f, 0.6f, d - 4f), WallColor);
        Ceiling(open, cx, cz, 6f, d);
        Facade(open, Math.Min(x0, x1), Math.Max(x0, x1), withDoor: false);
        Lamp(open, new Vector3(cx, WallHeight - 0.02f, -6f));
        Lamp(open, new Vector3(cx, WallHeight - 0.02f, -1f));
        return section;
    }

    private static void Ceiling(GameObject parent, float cx, float cz, float w, float d) =>
        Parts.Box(parent, "Ceiling", new Vector3(cx, WallHeight + 0.05f, cz), new Vector3(w, 0.1f, d), new Color(246, 246, 244));

    private static void Lamp(GameObject parent, Vector3 pos)
    {
        var lamp = Parts.Mesh(parent, "Lamp", PrimitiveMesh.Box, pos, new Vector3(1.2f, 0.04f, 0.3f), new Color(255, 252, 240), unlit: true);
        lamp.GetComponent<MeshRenderer>()!.CastShadows = false;
        var light = Parts.Child(lamp, "Light", new Vector3(0, -0.1f, 0)).AddComponent<PointLight>();
        light.Intensity = 0.9f;
        light.Range = 7f;
        light.Color = new Color(255, 248, 236);
    }

    /// <summary>Shop-window front between two x positions: low wall, glass, brick band above.</summary>
    private static void Facade(GameObject parent, float xMin, float xMax, bool withDoor)
    {
        var front = Parts.Child(parent, "Facade", new Vector3(0, 0, FrontZ));
        void Window(float a, float b, string name)
        {
            float w = b - a, cx = (a + b) / 2;
            Parts.Solid(front, name + "Sill", new Vector3(cx, 0.3f, 0), new Vector3(w, 0.6f, 0.25f), new Color(70, 76, 82));
            Parts.Box(front, name + "Glass", new Vector3(cx, 1.6f, 0), new Vector3(w, 2.0f, 0.03f), new Color(190, 220, 235), 0.75f);
            Parts.AddBoxCollider(front.Transform.Find(name + "Glass")!.GameObject, Vector3.Zero, new Vector3(w, 2.0f, 0.03f));
            for (float x = a; x <= b + 0.01f; x += w / Math.Max(1, MathF.Round(w / 1.6f)))
                Parts.Box(front, name + "Mullion", new Vector3(x, 1.6f, 0), new Vector3(0.06f, 2.0f, 0.08f), new Color(60, 66, 72));
        }
        if (withDoor)
        {
            Window(xMin, -1f, "Left");
            Window(1f, xMax, "Right");
            Parts.Box(front, "DoorFrameL", new Vector3(-1f, 1.3f, 0), new Vector3(0.08f, 2.6f, 0.1f), new Color(60, 66, 72));
            Parts.Box(front, "DoorFrameR", new Vector3(1f, 1.3f, 0), new Vector3(0.08f, 2.6f, 0.1f), new Color(60, 66, 72));
            Parts.Box(front, "Mat", new Vector3(0, 0.005f, -0.8f), new Vector3(1.8f, 0.01f, 1.2f), new Color(70, 74, 80));
            Parts.Solid(front, "Transom", new Vector3(0, 2.9f, 0), new Vector3(2f, 0.6f, 0.25f), new Color(180, 110, 80), Pictures.Brick);
        }
        else Window(xMin, xMax, "Side");
        float w2 = xMax - xMin, c2 = (xMin + xMax) / 2;
        Parts.Solid(front, "Band", new Vector3(c2, WallHeight + 0.2f, 0), new Vector3(w2 + 0.2f, 1.2f, 0.3f), new Color(180, 110, 80), Pictures.Brick, new Vector2(w2 / 2, 1));
        Parts.Box(front, "Awning", new Vector3(c2, 2.75f, 0.45f), new Vector3(w2, 0.08f, 0.9f), Trim);
    }

    private static WorldText BuildFacadeSign(GameObject main)
    {
        var sign = Parts.Child(main, "StoreNameSign", new Vector3(0, WallHeight + 0.25f, FrontZ + 0.17f));
        sign.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var board = sign.AddComponent<MeshRenderer>();
        board.Size = new Vector3(4.4f, 0.7f, 0.04f);
        board.Color = new Color(250, 250, 246);
        var name = sign.AddComponent<WorldText>();
        name.Text = "For Sale";
        name.LineHeight = 0.38f;
        name.Color = new Color(24, 110, 64);
        name.Offset = new Vector3(0, 0, -0.03f);
        // A pharmacy cross beside the name, lit.
        var cross = Parts.Child(main, "PharmacyCross", new Vector3(3.2f, WallHeight + 0.25f, FrontZ + 0.2f));
        Parts.Mesh(cross, "Bar", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.6f, 0.2f, 0.06f), PharmacyGreen, unlit: true);
        Parts.Mesh(cross, "Post", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.2f, 0.6f, 0.06f), PharmacyGreen, unlit: true);
        return name;
    }

    private static void BuildStreet(GameObject root)
    {
        var street = Parts.Child(root, "Street", Vector3.Zero);
        Parts.Solid(street, "Sidewalk", new Vector3(0, -0.03f, FrontZ + 2f), new Vector3(60, 0.14f, 4f), Color.White, Pictures.Pavement, new Vector2(30, 2));
        Parts.Solid(street, "Kerb", new Vector3(0, -0.02f, FrontZ + 4.05f), new Vector3(60, 0.16f, 0.2f), new Color(170, 170, 166));
        Parts.Solid(street, "Road", new Vector3(0, -0.08f, FrontZ + 8f), new Vector3(60, 0.1f, 7.8f), Color.White, Pictures.Asphalt, new Vector2(20, 3));
        for (int i = -14; i <= 14; i++)
            Parts.Box(street, "Lane", new Vector3(i * 2.2f, -0.025f, FrontZ + 8f), new Vector3(1.1f, 0.005f, 0.14f), new Color(240, 240, 230));
        Parts.Solid(street, "FarSidewalk", new Vector3(0, -0.03f, FrontZ + 13f), new Vector3(60, 0.14f, 2.4f), Color.White, Pictures.Pavement, new Vector2(30, 1));
        Parts.Solid(street, "Ground", new Vector3(0, -0.15f, -5f), new Vector3(80, 0.1f, 40f), new Color(110, 130, 96));
        // Buildings across the street.
        var colors = new[] { new Color(196, 120, 90), new Color(214, 196, 160), new Color(150, 160, 176), new Color(200, 150, 110) };
        for (int i = 0; i < 6; i++)
        {
            float x = -22 + i * 8.8f, h = 6f + (i % 3) * 2f;
            var b = Parts.Solid(street, "Building " + i, new Vector3(x, h / 2, FrontZ + 17.5f), new Vector3(8.4f, h, 6f), colors[i % colors.Length], Pictures.Brick, new Vector2(6, h / 1.5f));
            for (int fl = 0; fl < (int)(h / 3); fl++)
                for (int wi = 0; wi < 3; wi++)
                    Parts.Box(b, "Window", new Vector3(-2.6f + wi * 2.6f, -h / 2 + 1.6f + fl * 3f, -3.01f), new Vector3(1.2f, 1.3f, 0.02f), new Color(120, 160, 190));
        }
        for (int i = 0; i < 5; i++)
        {
            float x = -16 + i * 8f;
            var lamp = Parts.Child(street, "StreetLamp " + i, new Vector3(x, 0, FrontZ + 3.6f));
            Parts.Mesh(lamp, "Pole", PrimitiveMesh.Cylinder, new Vector3(0, 2.2f, 0), new Vector3(0.1f, 4.4f, 0.1f), new Color(50, 54, 58));
            Parts.Mesh(lamp, "Head", PrimitiveMesh.Box, new Vector3(0, 4.4f, 0.3f), new Vector3(0.3f, 0.12f, 0.6f), new Color(250, 240, 200), unlit: true);
            var tree = Parts.Child(street, "Tree " + i, new Vector3(x + 4f, 0, FrontZ + 3.2f));
            Parts.Mesh(tree, "Trunk", PrimitiveMesh.Cylinder, new Vector3(0, 1f, 0), new Vector3(0.2f, 2f, 0.2f), new Color(110, 80, 50));
            Parts.Mesh(tree, "Crown", PrimitiveMesh.Sphere, new Vector3(0, 2.6f, 0), new Vector3(1.8f, 1.8f, 1.8f), new Color(70, 140, 70));
        }
        // A parked car for scale.
        var car = Parts.Child(street, "Car", new Vector3(7f, 0, FrontZ + 5.6f));
        Parts.Box(car, "Body", new Vector3(0, 0.55f, 0), new Vector3(4f, 0.7f, 1.8f), new Color(200, 60, 50));
        Parts.Box(car, "Cabin", new Vector3(-0.2f, 1.1f, 0), new Vector3(2.2f, 0.5f, 1.6f), new Color(160, 200, 220), 0.3f);
        foreach (var (wx, wz) in new[] { (-1.3f, 0.9f), (1.3f, 0.9f), (-1.3f, -0.9f), (1.3f, -0.9f) })
            Parts.Mesh(car, "Wheel", PrimitiveMesh.Cylinder, new Vector3(wx, 0.32f, wz), new Vector3(0.64f, 0.22f, 0.64f), new Color(30, 30, 32)).GetComponent<MeshRenderer>()!.RotationEuler = new Vector3(90, 0, 0);
    }

    // ---- stations ------------------------------------------------------------------------------

    private static GameObject BuildCounter(GameObject main)
    {
        // The counter runs along x in front of the dispensary; the player works behind it (towards the back wall).
        var counter = Parts.Child(main, "Checkout", new Vector3(1f, 0, -6.6f));
        counter.Tag = Layers.InteractableTag;
        counter.AddComponent<Item>().itemName = "Checkout";
        Parts.AddOutline(counter);
        Parts.AddBoxCollider(counter, new Vector3(0, 0.5f, 0), new Vector3(4f, 1f, 0.8f));
        Parts.Box(counter, "Body", new Vector3(0, 0.47f, 0), new Vector3(4f, 0.94f, 0.8f), new Color(248, 248, 246));
        Parts.Box(counter, "Front", new Vector3(0, 0.45f, 0.405f), new Vector3(3.9f, 0.6f, 0.01f), Trim);
        Parts.Box(counter, "Top", new Vector3(0, 0.96f, 0), new Vector3(4.1f, 0.04f, 0.9f), new Color(70, 80, 90));
        Parts.Text(counter, "Label", new Vector3(0, 0.5f, 0.415f), "PHARMACY", 0.16f, Color.White, new Vector3(0, 180, 0));
        // Till: base, cash drawer, tilted screen, card reader.
        var till = Parts.Child(counter, "Till", new Vector3(1.2f, 0.98f, -0.1f));
        Parts.Box(till, "Base", new Vector3(0, 0.06f, 0), new Vector3(0.42f, 0.12f, 0.4f), new Color(44, 48, 54));
        Parts.Box(till, "Drawer", new Vector3(0, 0.04f, 0.21f), new Vector3(0.38f, 0.06f, 0.02f), new Color(90, 96, 104));
        var screen = Parts.Box(till, "Screen", new Vector3(0, 0.28f, -0.05f), new Vector3(0.34f, 0.24f, 0.03f), new Color(30, 110, 170));
        screen.Transform.LocalEulerAngles = new Vector3(-15, 180, 0);
        Parts.Text(screen, "Total", new Vector3(0, 0, -0.02f), "$0.00", 0.06f, Color.White);
        Parts.Box(till, "CardReader", new Vector3(-0.35f, 0.05f, 0.15f), new Vector3(0.1f, 0.1f, 0.16f), new Color(30, 32, 36));
        Parts.Box(counter, "Scanner", new Vector3(0.55f, 1.0f, 0.05f), new Vector3(0.3f, 0.04f, 0.3f), new Color(40, 40, 44));
        // Where the player stands to work the till, where shoppers queue, where their products are laid.
        Parts.Child(counter, "PlayerPoint", new Vector3(0.6f, 0, -1.0f), Layers.IgnoreRaycast);
        for (int i = 0; i < 5; i++)
            Parts.Child(counter, "StandPoint " + i, new Vector3(0.6f, 0, 1.1f + i * 0.8f), Layers.IgnoreRaycast).AddComponent<AI_InteractionObject>();
        for (int i = 0; i < 6; i++)
            Parts.Child(counter, "CounterPlace " + i, new Vector3(-0.2f + (i % 3) * 0.22f, 0.98f, 0.15f + (i / 3) * 0.2f), Layers.Checkout);
        return counter;
    }

    /// <summary>The dispensary wall behind the counter: shelves of medicines, for the look of the place.</summary>
    private static void BuildDispensary(GameObject main, CatalogData data)
    {
        var wall = Parts.Child(main, "Dispensary", new Vector3(1f, 0, BackZ + 0.25f));
        Parts.Box(wall, "Back", new Vector3(0, 1.3f, -0.2f), new Vector3(5f, 2.6f, 0.05f), new Color(214, 234, 224));
        var medicines = Enumerable.Range(0, data.Catalog.Products.Length).Where(i => data.Catalog.Products[i].productStorageType == "Shelf").ToList();
        if (medicines.Count == 0) medicines = Enumerable.Range(0, data.Catalog.Products.Length).ToList();
        int n = 0;
        for (int lvl = 0; lvl < 5; lvl++)
        {
            float y = 0.3f + lvl * 0.45f;
            Parts.Box(wall, "Board " + lvl, new Vector3(0, y - 0.012f, 0), new Vector3(5f, 0.024f, 0.4f), new Color(250, 250, 250));
            for (int i = 0; i < 22; i++, n++)
            {
                var look = data.Looks[medicines[(n / 3) % medicines.Count]];
                var p = Parts.Child(wall, "Pack", new Vector3(-2.35f + i * 0.224f, y, 0.02f));
                StoreTemplates.AddProductMeshes(p, look);
            }
        }
        var cross = Parts.Child(wall, "Cross", new Vector3(0, 2.85f, 0.15f));
        Parts.Mesh(cross, "Bar", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.5f, 0.16f, 0.05f), PharmacyGreen, unlit: true);
        Parts.Mesh(cross, "Post", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.16f, 0.5f, 0.05f), PharmacyGreen, unlit: true);
        Parts.Text(wall, "Title", new Vector3(1.4f, 2.85f, 0.1f), "PRESCRIPTIONS", 0.14f, new Color(24, 110, 64), new Vector3(0, 180, 0));
    }

    private static void BuildComputer(GameObject main)
    {
        var desk = Parts.Child(main, "ComputerDesk", new Vector3(4.8f, 0, -7.9f));
        Parts.Solid(desk, "Desk", new Vector3(0, 0.74f, 0), new Vector3(1.4f, 0.05f, 0.7f), new Color(150, 110, 76), Pictures.Wood);
        Parts.Box(desk, "LegL", new Vector3(-0.65f, 0.36f, 0), new Vector3(0.05f, 0.72f, 0.65f), new Color(80, 84, 90));
        Parts.Box(desk, "LegR", new Vector3(0.65f, 0.36f, 0), new Vector3(0.05f, 0.72f, 0.65f), new Color(80, 84, 90));
        var pc = Parts.Child(desk, "PC", new Vector3(0, 0.77f, 0.1f));
        pc.Tag = Layers.InteractableTag;
        pc.AddComponent<Item>().itemName = "PC";
        Parts.AddOutline(pc);
        Parts.AddBoxCollider(pc, new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.6f, 0.3f));
        Parts.Box(pc, "Stand", new Vector3(0, 0.08f, 0.05f), new Vector3(0.1f, 0.16f, 0.08f), new Color(40, 40, 44));
        var monitor = Parts.Box(pc, "Monitor", new Vector3(0, 0.36f, 0), new Vector3(0.66f, 0.4f, 0.04f), new Color(28, 30, 34));
        var screen = Parts.Mesh(monitor, "Screen", PrimitiveMesh.Box, new Vector3(0, 0, -0.021f), new Vector3(0.6f, 0.34f, 0.005f), new Color(60, 150, 220), unlit: true);
        Parts.Text(screen, "App", new Vector3(0, 0, -0.004f), "ORDERS", 0.07f, Color.White);
        Parts.Box(desk, "Keyboard", new Vector3(0, 0.775f, -0.18f), new Vector3(0.45f, 0.02f, 0.15f), new Color(50, 52, 56));
    }

    private static GameObject BuildDoctorRoom(GameObject main)
    {
        var room = Parts.Child(main, "DoctorRoom", new Vector3(-4.25f, 0, -7.25f));
        float w = 3.5f, d = 3.5f;
        Parts.Solid(room, "SideWall", new Vector3(w / 2, WallHeight / 2, 0), new Vector3(0.15f, WallHeight, d), WallColor);
        Parts.Solid(room, "FrontWallL", new Vector3(-w / 2 + 0.6f, WallHeight / 2, d / 2), new Vector3(1.2f, WallHeight, 0.15f), WallColor);
        Parts.Solid(room, "FrontWallR", new Vector3(w / 2 - 0.75f, WallHeight / 2, d / 2), new Vector3(1.5f, WallHeight, 0.15f), WallColor);
        Parts.Solid(room, "DoorHead", new Vector3(-w / 2 + 1.6f, 2.6f, d / 2), new Vector3(0.8f + 0.01f, 1.2f, 0.15f), WallColor);
        Parts.Box(room, "Sign", new Vector3(-w / 2 + 1.6f, 2.4f, d / 2 + 0.08f), new Vector3(0.8f, 0.22f, 0.02f), PharmacyGreen);
        Parts.Text(room, "SignText", new Vector3(-w / 2 + 1.6f, 2.4f, d / 2 + 0.095f), "DOCTOR", 0.12f, Color.White, new Vector3(0, 180, 0));
        Parts.Box(room, "Bed", new Vector3(-0.6f, 0.35f, -0.9f), new Vector3(0.8f, 0.7f, 1.8f), new Color(210, 230, 240));
        Parts.Box(room, "Desk", new Vector3(0.9f, 0.38f, -1.0f), new Vector3(1.0f, 0.76f, 0.6f), new Color(150, 110, 76));
        var upgrade = Parts.Child(room, "DoctorUpgrade", new Vector3(0.9f, 0.8f, -1.0f));
        upgrade.Tag = Layers.InteractableTag;
        upgrade.AddComponent<Item>().itemName = "DoctorUpgrade";
        Parts.AddBoxCollider(upgrade, new Vector3(0, 0.15f, 0), new Vector3(0.3f, 0.3f, 0.3f));
        Parts.Mesh(upgrade, "Kit", PrimitiveMesh.Box, new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.2f, 0.2f), new Color(220, 50, 50));
        upgrade.SetActive(false);
        // The boarded door: planks across the doorway until the doctor room is unlocked.
        var board = Parts.Child(room, "LockedBoard", new Vector3(-w / 2 + 1.6f, 0, d / 2 + 0.05f));
        board.Tag = Layers.InteractableTag;
        board.AddComponent<Item>().itemName = "DoctorRoom";
        Parts.AddOutline(board);
        Parts.AddBoxCollider(board, new Vector3(0, 1f, 0), new Vector3(0.8f, 2f, 0.1f));
        for (int i = 0; i < 4; i++)
        {
            var plank = Parts.Box(board, "Plank " + i, new Vector3(0, 0.4f + i * 0.45f, 0), new Vector3(0.95f, 0.16f, 0.04f), new Color(160, 118, 72), texture: Pictures.Wood);
            plank.Transform.LocalEulerAngles = new Vector3(0, 0, i % 2 == 0 ? 8 : -8);
        }
        Parts.Text(board, "Notice", new Vector3(0, 1.25f, 0.04f), "LOCKED", 0.1f, new Color(200, 40, 40), new Vector3(0, 180, 0));
        return board;
    }

    private static Item BuildSignBoard(GameObject main)
    {
        // Hangs inside the shop window beside the door, readable from the street and from the shop.
        var sign = Parts.Child(main, "SignBoard", new Vector3(-1.7f, 1.75f, FrontZ - 0.2f));
        sign.Tag = Layers.InteractableTag;
        var item = sign.AddComponent<Item>();
        item.itemName = "SignBoard";
        sign.AddComponent<AnimatorFlags>().SetBool("Close", true);
        Parts.AddOutline(sign);
        Parts.AddBoxCollider(sign, Vector3.Zero, new Vector3(0.7f, 0.36f, 0.05f));
        SignFace(sign, "Open", "OPEN", new Color(30, 160, 80)).SetActive(false);
        SignFace(sign, "Closed", "CLOSED", new Color(200, 46, 46));
        Parts.Box(sign, "Cord", new Vector3(0, 0.6f, 0), new Vector3(0.01f, 0.9f, 0.01f), new Color(40, 40, 40));
        return item;
    }

    private static GameObject SignFace(GameObject sign, string name, string text, Color color)
    {
        var face = Parts.Child(sign, name, Vector3.Zero);
        Parts.Mesh(face, "Panel", PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.7f, 0.36f, 0.04f), color, unlit: true);
        Parts.Text(face, "Inside", new Vector3(0, 0, -0.025f), text, 0.16f, Color.White);
        Parts.Text(face, "Outside", new Vector3(0, 0, 0.025f), text, 0.16f, Color.White, new Vector3(0, 180, 0));
        return face;
    }

    private static void BuildDustbin(GameObject bin)
    {
        bin.Tag = Layers.InteractableTag;
        bin.AddComponent<Item>().itemName = "Dustbin";
        Parts.AddOutline(bin);
        Parts.AddBoxCollider(bin, new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.9f, 0.6f));
        Parts.Mesh(bin, "Body", PrimitiveMesh.Cylinder, new Vector3(0, 0.42f, 0), new Vector3(0.56f, 0.84f, 0.56f), new Color(60, 120, 80));
        Parts.Mesh(bin, "Rim", PrimitiveMesh.Cylinder, new Vector3(0, 0.86f, 0), new Vector3(0.6f, 0.05f, 0.6f), new Color(40, 90, 60));
    }

    private static GameObject BuildCashierSpot(GameObject main)
    {
        var spot = Parts.Child(main, "CashierSpot", new Vector3(-0.6f, 0, -7.6f));
        spot.Tag = Layers.InteractableTag;
        spot.AddComponent<Item>().itemName = "Cashier";
        Parts.AddOutline(spot);
        Parts.AddBoxCollider(spot, new Vector3(0, 0.05f, 0), new Vector3(0.8f, 0.1f, 0.8f));
        Parts.Mesh(spot, "Mark", PrimitiveMesh.Cylinder, new Vector3(0, 0.01f, 0), new Vector3(0.8f, 0.02f, 0.8f), new Color(250, 200, 40), unlit: true);
        return spot;
    }

    private static GameObject BuildPlayer(GameRuntime rt)
    {
        var player = PlayerSetup.Build(rt, new Vector3(0, 0, 1.6f), 0, 8).player!.GameObject;
        // The seller waits on the pavement for a buyer of the store.
        var seller = new GameObject("Seller", rt) { Tag = Layers.InteractableTag };
        seller.Transform.Position = new Vector3(2.2f, 0, FrontZ + 1.5f);
        seller.Transform.EulerAngles = new Vector3(0, 200, 0);
        seller.AddComponent<Item>().itemName = "Seller";
        Parts.AddOutline(seller);
        var cap = seller.AddComponent<CapsuleCollider>();
        cap.Center = new Vector3(0, 0.9f, 0); cap.Radius = 0.3f; cap.Height = 1.8f;
        Parts.Mesh(seller, "Body", PrimitiveMesh.Capsule, new Vector3(0, 0.75f, 0), new Vector3(0.5f, 1.3f, 0.35f), new Color(50, 70, 120));
        Parts.Mesh(seller, "Head", PrimitiveMesh.Sphere, new Vector3(0, 1.6f, 0), new Vector3(0.26f, 0.28f, 0.26f), new Color(230, 190, 160));
        return player;
    }
}
