/*
 * Builds the store's products, delivery boxes and furniture as detached objects that the rest of
 * the game copies with Instantiate. Build goes through the catalog once to make each product and
 * note which box model carries it, then makes the boxes from those notes, and then the furniture,
 * adding missing pictures to the image library on the way. Products must exist before boxes,
 * because a box reads the names of the products it carries and gets one slot holder for each of
 * them. Pieces stand on their origin with the front towards negative Z, and positions are worked
 * out from the sizes in the data. Furniture bodies differ by kind, but all of them hand their
 * storage space to AddCompartment, which makes the slots and the price bar.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>How one furniture kind is built, taken from its row of the furniture table.</summary>
public sealed record FurnitureStyle(
    string ItemName, float Width, float Height, float Depth, int Levels, int Columns, int SlotsAcross, int SlotsDeep,
    Color Frame, Color Board, float BoardTransparency, string? BoardTexture, float ExtraMaxPricePercent, string Body, bool Opens)
{
    /// <summary>
    /// Reads size as width, height, depth in that order, so the row needs at least three entries.
    /// The arguments are positional: several neighbours share a type, and a swapped pair would
    /// still compile.
    /// </summary>
    public static FurnitureStyle Of(FurnitureKind k) => new(
        k.itemName, k.size[0], k.size[1], k.size[2], k.levels, k.columns, k.slotsAcross, k.slotsDeep,
        k.Frame, k.Board, k.look.boardTransparency, k.look.boardTexture, k.extraMaxPricePercent, k.look.body, k.opens);
}

/// <summary>
/// The object templates of the store, built by code: a product per catalog product, a box per box
/// model and the twelve furniture kinds. Templates are detached objects; the game copies them.
/// </summary>
public sealed class StoreTemplates
{
    /// <summary>
    /// In catalog order, so one index fits both this array and the catalog's looks.
    /// </summary>
    public required GameObject[] Products { get; init; }
    /// <summary>
    /// In the order of Styles. Each object is named after its item name, which FurnitureOf relies
    /// on.
    /// </summary>
    public required GameObject[] Furniture { get; init; }
    /// <summary>
    /// Indexed by box model, the number each product keeps in indexOfBoxType.
    /// </summary>
    public required GameObject[] Boxes { get; init; }

    /// <summary>Products first, then furniture: every orderable template.</summary>
    public GameObject[] Orderable => Products.Concat(Furniture).ToArray();

    /// <summary>
    /// First throws when no piece has this name, so an unknown kind fails here instead of passing
    /// on a null.
    /// </summary>
    public GameObject FurnitureOf(string itemName) => Furniture.First(f => f.Name == itemName);
    /// <summary>
    /// Compares the productName kept in ItemDetails, not the object's own name, which is the
    /// product's title. Throws when nothing matches.
    /// </summary>
    public GameObject ProductOf(string productName) => Products.First(p => p.GetComponent<ItemDetails>()!.Name == productName);

    private static readonly Color Chrome = new(196, 204, 212);

    /// <summary>The build of every furniture kind, in table order.</summary>
    public static FurnitureStyle[] Styles => FurnitureTable.Default.Kinds.Select(FurnitureStyle.Of).ToArray();

    /// <summary>
    /// Pictures are added only under names the library doesn't hold yet, so an image already loaded
    /// wins over the drawn one, and entries that share an image name share one picture.
    /// </summary>
    public static StoreTemplates Build(CatalogData data, ImageLibrary images)
    {
        Pictures.AddSurfaces(images);
        var catalog = data.Catalog;
        var products = new GameObject[catalog.Products.Length];
        // Place of each product among those sharing its box model. If products 0, 2 and 5 use box
        // 1, perBox[1] becomes 0, 2, 5 and their choices are 0, 1 and 2.
        var choiceOf = new int[catalog.Products.Length];
        var perBox = new List<int>[data.Boxes.Count];
        for (int b = 0; b < perBox.Length; b++) perBox[b] = new List<int>();
        for (int i = 0; i < products.Length; i++)
        {
            var look = data.Looks[i];
            // The count must be read before the product is added, as it is then the index the
            // product is about to take. BuildBox makes its holders in the same list order, so this
            // number picks the right holder.
            choiceOf[i] = perBox[look.box].Count;
            perBox[look.box].Add(i);
            products[i] = BuildProduct(catalog.Products[i], look, look.box, choiceOf[i]);
            if (!images.Contains(catalog.Products[i].productImage))
                images.Add(Pictures.Product(catalog.Products[i].productImage, look));
        }
        var boxes = new GameObject[data.Boxes.Count];
        // Runs after the product loop, when every list is complete. A box model that no product
        // uses gets a body but no holders.
        for (int b = 0; b < boxes.Length; b++)
            boxes[b] = BuildBox(data.Boxes[b], perBox[b].Select(i => (products[i], data.Looks[i])).ToList());
        var furniture = Styles.Select(BuildFurniture).ToArray();
        // Pictures are drawn for the catalog's furniture entries, while colours and levels come
        // from the furniture table, looked up by the entry's title.
        foreach (var f in catalog.Furnitures)
        {
            var kind = FurnitureTable.Default.Get(f.furnitureTitle);
            if (!images.Contains(f.furnitureImage))
                images.Add(Pictures.Furniture(f.furnitureImage, kind.Frame, kind.Board, kind.levels, kind.opens));
        }
        // Each growth section needs two pictures, and the last argument tells them apart: false
        // for locked, true for unlocked.
        for (int i = 0; i < catalog.GrowthSections.Length; i++)
        {
            var g = catalog.GrowthSections[i];
            if (!images.Contains(g.lockedImage)) images.Add(Pictures.Section(g.lockedImage, i, false));
            if (!images.Contains(g.unLockedImage)) images.Add(Pictures.Section(g.unLockedImage, i, true));
        }
        return new StoreTemplates { Products = products, Furniture = furniture, Boxes = boxes };
    }

    // ---- products ------------------------------------------------------------------------------

    /// <summary>Height of a product of this shape, so shelves can space their levels.</summary>
    public static Vector3 ProductSize(string shape) => shape switch
    {
        "bottle" => new(0.07f, 0.2f, 0.07f),
        "tube" => new(0.05f, 0.17f, 0.05f),
        "jar" => new(0.08f, 0.12f, 0.08f),
        "can" => new(0.075f, 0.09f, 0.075f),
        "tub" => new(0.11f, 0.13f, 0.11f),
        "pouch" => new(0.13f, 0.1f, 0.04f),
        "carton" => new(0.1f, 0.15f, 0.06f),
        _ => new(0.12f, 0.075f, 0.04f),
    };

    /// <summary>
    /// The box type and choice stored here are how a product finds its holder later:
    /// StoreShowcase.AddBox picks the box template by the first and the holder by the second.
    /// </summary>
    private static GameObject BuildProduct(Products p, ProductLook look, int boxType, int choice)
    {
        // The null runtime keeps the template detached from the running game.
        var go = new GameObject(p.productTitle, (GameRuntime?)null) { Layer = Layers.IgnoreRaycast };
        var d = go.AddComponent<ItemDetails>();
        d.Name = p.productName;
        d.Title = p.productTitle;
        d.itemSprite = p.productImage;
        d.costPerItemNum = p.CostPerItem;
        d.marketPriceOfItemNum = p.marketPricePerItem;
        d.setPriceOfItemNum = p.setPriceNum;
        // A copied result, not a live one: a set price of 12 with a cost of 9 stores 3. Code that
        // changes the set price has to work the profit out again.
        d.profitOfItemNum = p.setPriceNum - p.CostPerItem;
        d.maxPriceOfItemNum = p.maxPricePerItem;
        d.indexOfBoxType = boxType;
        d.indexOfProductChoice = choice;
        var item = go.AddComponent<Item>();
        item.itemName = GameUtils.ITEM;
        // Furniture and compartments get their index from the same lookup, so the numbers can be
        // compared to tell which products belong on a piece.
        item.indexOfStorageType = StorageTypes.IndexOfFurniture(p.productStorageType);
        Parts.AddOutline(go);
        AddProductMeshes(go, look);
        // The centre is raised by half the height because the product stands on its origin.
        Parts.AddBoxCollider(go, new Vector3(0, ProductSize(look.shape).Y / 2, 0), ProductSize(look.shape));
        return go;
    }

    /// <summary>The look of a product: its pack in its own colours, standing on the object's origin.</summary>
    public static void AddProductMeshes(GameObject go, ProductLook look)
    {
        var main = Color.Hex(look.color);
        var accent = Color.Hex(look.accent);
        var s = ProductSize(look.shape);
        // Shapes not listed here become boxes, in line with ProductSize, whose default is a small
        // flat pack. A new round shape has to be added in both places.
        bool round = look.shape is "bottle" or "tube" or "jar" or "can" or "tub";
        var mesh = round ? PrimitiveMesh.Cylinder : PrimitiveMesh.Box;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // A bottle's body takes the lower 80 percent and leaves the rest to the cap. At a height
        // of 0.2 the body ends at 0.16, and the cap, centred at 0.18 and 0.04 high, fills the
        // space up to 0.2.
        r.Size = look.shape == "bottle" ? new Vector3(s.X, s.Y * 0.8f, s.Z) : s;
        r.Offset = new Vector3(0, r.Size.Y / 2, 0);
        r.Color = main;
        // Small packs cast no shadows: a full store holds over a thousand of them and the shelves shade them anyway.
        r.CastShadows = false;
        // One accent piece per product keeps a full store cheap to draw: a cap, a lid or a label band.
        switch (look.shape)
        {
            case "bottle":
                Parts.Mesh(go, "Cap", PrimitiveMesh.Cylinder, new Vector3(0, s.Y * 0.9f, 0), new Vector3(s.X * 0.5f, s.Y * 0.2f, s.Z * 0.5f), accent);
                break;
            case "tube":
            case "jar":
            case "tub":
                // The lid's centre is half its thickness above the pack, so it rests on the top
                // and adds 16 mm to the height from ProductSize: a jar of 0.12 reaches 0.136. The
                // collider leaves that part out.
                Parts.Mesh(go, "Lid", PrimitiveMesh.Cylinder, new Vector3(0, s.Y + 0.008f, 0), new Vector3(s.X * 1.05f, 0.016f, s.Z * 1.05f), accent);
                // The lid, wider than the pack, sits on its top.
                r.CoveredEnds = CoveredEnds.Top;
                break;
            default:
                // The band is slightly larger than the pack so that its colour shows outside the
                // surface, by 1.5 mm all round on a can. It is centred at 42 percent of the
                // height, a little below the middle.
                var band = round ? new Vector3(s.X * 1.04f, s.Y * 0.32f, s.Z * 1.04f) : new Vector3(s.X * 1.01f, s.Y * 0.3f, s.Z * 1.02f);
                // A band round the pack: its ends lie inside the pack but for a rim under a millimetre.
                Parts.Mesh(go, "Label", mesh, new Vector3(0, s.Y * 0.42f, 0), band, accent).GetComponent<MeshRenderer>()!.CoveredEnds = CoveredEnds.Top | CoveredEnds.Bottom;
                break;
        }
        // Has to follow the switch, since the accent piece is a child with its own renderer and
        // doesn't exist before it.
        foreach (var part in go.Transform.Children)
            if (part.GameObject.GetComponent<MeshRenderer>() is { } pr) pr.CastShadows = false;
    }

    // ---- boxes ---------------------------------------------------------------------------------

    private static GameObject BuildBox(BoxModel model, List<(GameObject Product, ProductLook Look)> carried)
    {
        // Width, height and depth in metres. The origin is the middle of the underside, so walls
        // are centred at half the height.
        var size = new Vector3(model.size[0], model.size[1], model.size[2]);
        var color = Color.Hex(model.color);
        string? tex = model.cardboard ? Pictures.Cardboard : null;
        var box = new GameObject(model.name, (GameRuntime?)null) { Tag = Layers.InteractableTag };
        var item = box.AddComponent<Item>();
        item.itemName = GameUtils.ITEM_PARCEL;
        item.canObjectOpen = true;
        var body = box.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 3f;
        Parts.AddBoxCollider(box, new Vector3(0, size.Y / 2, 0), size);
        // Lying on the floor, a box is walked round, and once at rest cut out of the shoppers' floor.
        box.AddComponent<NavBody>().CutWhenResting = true;
        Parts.AddOutline(box);
        box.AddComponent<AnimatorFlags>();
        const float wall = 0.012f;
        Parts.Box(box, "Bottom", new Vector3(0, wall / 2, 0), new Vector3(size.X, wall, size.Z), color, texture: tex);
        Parts.Box(box, "Front", new Vector3(0, size.Y / 2, -size.Z / 2 + wall / 2), new Vector3(size.X, size.Y, wall), color, texture: tex);
        Parts.Box(box, "Back", new Vector3(0, size.Y / 2, size.Z / 2 - wall / 2), new Vector3(size.X, size.Y, wall), color, texture: tex);
        Parts.Box(box, "Left", new Vector3(-size.X / 2 + wall / 2, size.Y / 2, 0), new Vector3(wall, size.Y, size.Z), color, texture: tex);
        Parts.Box(box, "Right", new Vector3(size.X / 2 - wall / 2, size.Y / 2, 0), new Vector3(wall, size.Y, size.Z), color, texture: tex);
        var flapColor = color.Scaled(0.93f);
        // The hinge lies on the wall's top edge and the flap is moved a quarter of the width
        // inwards, so it turns about its outer edge. For a box 0.4 wide the left hinge is at -0.2
        // and its flap runs from there to 0, where it meets the right one.
        var hingeL = Parts.Child(box, "FlapHingeLeft", new Vector3(-size.X / 2, size.Y, 0));
        Parts.Box(hingeL, "Flap", new Vector3(size.X / 4, wall / 2, 0), new Vector3(size.X / 2, wall, size.Z), flapColor, texture: tex);
        var hingeR = Parts.Child(box, "FlapHingeRight", new Vector3(size.X / 2, size.Y, 0));
        Parts.Box(hingeR, "Flap", new Vector3(-size.X / 4, wall / 2, 0), new Vector3(size.X / 2, wall, size.Z), flapColor, texture: tex);
        var swing = box.AddComponent<DoorSwing>();
        // Hinges and angles are matched by position, so add them in pairs. The signs are opposite
        // because the flaps mirror each other: 120 degrees takes each one up, past upright and
        // outwards.
        swing.Hinges.Add(hingeL.Transform); swing.OpenAngles.Add(new Vector3(0, 0, 120));
        swing.Hinges.Add(hingeR.Transform); swing.OpenAngles.Add(new Vector3(0, 0, -120));
        // A label on the front so boxes of different kinds can be told apart.
        Parts.Text(box, "Label", new Vector3(0, size.Y * 0.55f, -size.Z / 2 - 0.002f), model.name, 0.035f, new Color(60, 40, 20));

        // One holder per product this model can carry, all in the same space. A filled box uses
        // just one of them, set as the item's productParent.
        var holders = new List<GameObject?>();
        for (int h = 0; h < carried.Count; h++)
        {
            var (product, look) = carried[h];
            // Raised by the thickness of the bottom board, so the lowest layer stands on the board
            // and not in it.
            var holder = Parts.Child(box, "Holder " + h, new Vector3(0, wall, 0));
            var cat = holder.AddComponent<Category>();
            int across = look.layout[0], high = look.layout[1], deep = look.layout[2];
            int slots = across * high * deep;
            // Holds the number of slots, for example 12 for a layout of 3 across, 2 high and 2
            // deep.
            cat.indexNum = slots;
            // Takes off both walls in each direction, and another centimetre across and deep so
            // that packs keep 5 mm from the sides.
            var inner = size - new Vector3(2 * wall + 0.01f, 2 * wall, 2 * wall + 0.01f);
            float layerH = inner.Y / high;
            int s = 0;
            for (int j = 0; j < high; j++)        // slot 0 is on the top layer: products leave from the top
                for (int k = 0; k < deep; k++)
                    for (int i = 0; i < across; i++, s++)
                    {
                        // Across and deep this is the middle of the cell: an inner width of 0.3
                        // with 3 across gives -0.1, 0 and 0.1. The height is the layer's floor,
                        // because products stand on their origin. With 2 layers, j = 0 gives
                        // layerH and j = 1 gives 0.
                        var pos = new Vector3(-inner.X / 2 + (i + 0.5f) * inner.X / across,
                            (high - 1 - j) * layerH,
                            -inner.Z / 2 + (k + 0.5f) * inner.Z / deep);
                        Parts.Child(holder, "Slot " + s, pos).AddComponent<Slot>();
                    }
            holders.Add(holder);
        }
        // This array and the two below share one index, the product's indexOfProductChoice, so the
        // order of carried must be kept in all three.
        item.productsChoices = holders.ToArray();
        item.listOfItemsNamesAdjustableInThisBox = carried.Select(c => c.Product.GetComponent<ItemDetails>()!.Name).ToArray();
        item.listOfItemsObjAdjustableInThisBox = carried.Select(c => (GameObject?)c.Product).ToArray();
        return box;
    }

    // ---- furniture -----------------------------------------------------------------------------

    private static GameObject BuildFurniture(FurnitureStyle st)
    {
        var root = new GameObject(st.ItemName, (GameRuntime?)null) { Tag = Layers.InteractableTag };
        var item = root.AddComponent<Item>();
        item.itemName = st.ItemName;
        item.itemTitle = StorageTypes.TitleOf(st.ItemName);
        item.indexOfStorageType = StorageTypes.IndexOfFurniture(st.ItemName);
        item.canObjectOpen = st.Opens;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 40f;
        Parts.AddOutline(root);
        root.AddComponent<ShelfProperties>()._ExtraMaxPricePercent = st.ExtraMaxPricePercent;
        // Stands 0.55 in front of the front face, whatever the depth: a piece 0.5 deep has its
        // point at z = -0.8.
        var point = Parts.Child(root, "ShopperPoint", new Vector3(0, 0, -st.Depth / 2 - 0.55f), Layers.IgnoreRaycast);
        point.AddComponent<AI_InteractionObject>();

        // Any body name without a case of its own is built as a rack, with no error, so a misspelt
        // name in the table shows up as a plain shelf.
        switch (st.Body)
        {
            case "freezer": BuildFreezerBody(root, st); break;
            case "fridge": BuildFridgeBody(root, st); break;
            case "tube": BuildTubeBody(root, st); break;
            default: BuildRackBody(root, st); break;
        }
        return root;
    }

    /// <summary>
    /// Shares the height between plinth and top evenly among the levels. A piece 2.0 high with a
    /// plinth of 0.1, a top of 0.025 and 5 levels has a gap of 0.375, with level 0 starting at 0.1.
    /// </summary>
    private static (float Bottom, float Gap) LevelsOf(FurnitureStyle st, float plinth, float top) =>
        (plinth, (st.Height - plinth - top) / st.Levels);

    private static void BuildRackBody(GameObject root, FurnitureStyle st)
    {
        float W = st.Width, H = st.Height, D = st.Depth;
        const float post = 0.04f, board = 0.025f, plinth = 0.1f;
        // The back stands 2 mm proud of the posts, plinth and top, so that from behind it is the one
        // face seen there (faces in one plane would flicker between the two colours).
        Parts.Box(root, "Back", new Vector3(0, H / 2, D / 2 - 0.008f), new Vector3(W, H, 0.02f), st.Frame.Scaled(0.92f), texture: st.BoardTexture);
        Parts.Box(root, "Plinth", new Vector3(0, plinth / 2, 0), new Vector3(W, plinth, D), st.Frame.Scaled(0.8f));
        // One post more than there are columns, with the outer two flush with the sides. At a
        // width of 1.24 and 2 columns they stand at -0.6, 0 and 0.6.
        for (int c = 0; c <= st.Columns; c++)
        {
            float x = -W / 2 + post / 2 + c * (W - post) / st.Columns;
            Parts.Box(root, "Post " + c, new Vector3(x, H / 2, 0), new Vector3(post, H, D), st.Frame, texture: st.BoardTexture);
        }
        Parts.Box(root, "Top", new Vector3(0, H - board / 2, 0), new Vector3(W, board, D), st.Frame, texture: st.BoardTexture);
        // Only the back and the plinth get colliders here. The space between them is left to the
        // colliders of the compartments.
        Parts.AddBoxCollider(root, new Vector3(0, H / 2, D / 2 - 0.01f), new Vector3(W, H, 0.02f));
        Parts.AddBoxCollider(root, new Vector3(0, plinth / 2, 0), new Vector3(W, plinth, D));
        var (bottom, gap) = LevelsOf(st, plinth, board);
        float colW = (W - post) / st.Columns;
        for (int lvl = 0; lvl < st.Levels; lvl++)
        {
            float y = bottom + lvl * gap;
            // Level 0 stands on the plinth and needs no board. The others hang below y, so that y
            // is the surface products stand on.
            if (lvl > 0)
                Parts.Box(root, "Board " + lvl, new Vector3(0, y - board / 2, 0), new Vector3(W - 0.01f, board, D - 0.02f), st.Board, st.BoardTransparency, st.BoardTexture);
            for (int c = 0; c < st.Columns; c++)
            {
                // The middle between two posts: -0.3 and 0.3 for the width of 1.24 with 2 columns.
                float x = -W / 2 + post / 2 + (c + 0.5f) * colW;
                // Compartments are numbered along each level, then upwards: level 2, column 1 of 3
                // columns is number 7. Taking 0.03 off the gap keeps the volume 5 mm below the
                // next board, which is 0.025 thick.
                AddCompartment(root, st, lvl * st.Columns + c, new Vector3(x, y, 0), colW - post, gap - 0.03f, D - 0.04f,
                    new Vector3(x, y - 0.03f, -D / 2 - 0.012f));
            }
        }
    }

    /// <summary>
    /// Has one compartment per level and doesn't read Columns, so the level number is also the
    /// compartment number.
    /// </summary>
    private static void BuildTubeBody(GameObject root, FurnitureStyle st)
    {
        float W = st.Width, H = st.Height, D = st.Depth;
        const float plinth = 0.06f;
        Parts.Mesh(root, "Base", PrimitiveMesh.Cylinder, new Vector3(0, plinth / 2, 0), new Vector3(W, plinth, D), st.Frame.Scaled(0.85f));
        Parts.Mesh(root, "Pole", PrimitiveMesh.Cylinder, new Vector3(0, H / 2, 0.02f), new Vector3(0.05f, H, 0.05f), st.Frame);
        Parts.AddBoxCollider(root, new Vector3(0, H / 2, 0.02f), new Vector3(0.06f, H, 0.06f));
        Parts.AddBoxCollider(root, new Vector3(0, plinth / 2, 0), new Vector3(W, plinth, D));
        var (bottom, gap) = LevelsOf(st, plinth, 0.05f);
        for (int lvl = 0; lvl < st.Levels; lvl++)
        {
            float y = bottom + lvl * gap;
            if (lvl > 0) Parts.Mesh(root, "Tray " + lvl, PrimitiveMesh.Cylinder, new Vector3(0, y - 0.01f, 0), new Vector3(W, 0.02f, D), st.Board);
            // The grid is rectangular but the tray is round, so it uses 80 percent of the width
            // and 70 percent of the depth to draw the slots in from the rim.
            AddCompartment(root, st, lvl, new Vector3(0, y, 0), W * 0.8f, gap - 0.03f, D * 0.7f, new Vector3(0, y - 0.025f, -D / 2 - 0.012f));
        }
    }

    private static void BuildFridgeBody(GameObject root, FurnitureStyle st)
    {
        float W = st.Width, H = st.Height, D = st.Depth;
        const float wall = 0.05f, plinth = 0.12f;
        root.AddComponent<AnimatorFlags>();
        var body = st.Frame;
        Parts.Box(root, "Back", new Vector3(0, H / 2, D / 2 - wall / 2), new Vector3(W, H, wall), body);
        Parts.Box(root, "Left", new Vector3(-W / 2 + wall / 2, H / 2, 0), new Vector3(wall, H, D), body);
        Parts.Box(root, "Right", new Vector3(W / 2 - wall / 2, H / 2, 0), new Vector3(wall, H, D), body);
        Parts.Box(root, "Top", new Vector3(0, H - 0.1f, 0), new Vector3(W, 0.2f, D), body);
        // 2 mm short of the back, so that from behind the back is the one face seen there.
        Parts.Box(root, "Plinth", new Vector3(0, plinth / 2, -0.002f), new Vector3(W, plinth, D - 0.004f), new Color(60, 64, 70));
        Parts.Box(root, "Inside", new Vector3(0, H / 2, D / 2 - wall - 0.002f), new Vector3(W - 2 * wall, H - 0.3f, 0.004f), new Color(200, 232, 248));
        Parts.Box(root, "Lightbar", new Vector3(0, H - 0.1f, -D / 2 - 0.003f), new Vector3(W * 0.9f, 0.12f, 0.004f), new Color(46, 120, 200));
        Parts.Text(root, "Header", new Vector3(0, H - 0.1f, -D / 2 - 0.008f), "COLD", 0.07f, Color.White);
        Parts.AddBoxCollider(root, new Vector3(0, H / 2, D / 2 - wall / 2), new Vector3(W, H, wall));
        Parts.AddBoxCollider(root, new Vector3(0, H - 0.1f, 0), new Vector3(W, 0.2f, D));
        Parts.AddBoxCollider(root, new Vector3(0, plinth / 2, 0), new Vector3(W, plinth, D));
        var swing = root.AddComponent<DoorSwing>();
        float doorW = (W - 0.02f) / st.Columns;
        for (int c = 0; c < st.Columns; c++)
        {
            // Column 0 hangs on the left edge and any later one on the right edge, so this layout
            // fits one or two doors. At a width of 1.22 with 2 columns each door is 0.6 wide, with
            // hinges at -0.6 and 0.6 and glass centred at -0.3 and 0.3.
            bool leftHinge = c == 0;
            float hx = leftHinge ? -W / 2 + 0.01f : W / 2 - 0.01f;
            var hinge = Parts.Child(root, "DoorHinge " + c, new Vector3(hx, 0, -D / 2 - 0.015f));
            float dir = leftHinge ? 1f : -1f;
            Parts.Box(hinge, "Glass", new Vector3(dir * doorW / 2, plinth + (H - 0.2f - plinth) / 2, 0), new Vector3(doorW - 0.03f, H - 0.2f - plinth - 0.02f, 0.012f),
                new Color(200, 230, 245), 0.7f);
            Parts.Box(hinge, "Handle", new Vector3(dir * (doorW - 0.06f), H * 0.55f, -0.025f), new Vector3(0.025f, 0.45f, 0.03f), Chrome);
            swing.Hinges.Add(hinge.Transform);
            // The signs differ so that both doors swing out to the front, away from the shelves.
            swing.OpenAngles.Add(new Vector3(0, leftHinge ? 100 : -100, 0));
        }
        // Starts 0.03 above the plinth to make room for the lowest rack, and keeps 0.22 free at
        // the top for the 0.2 high header.
        var (bottom, gap) = LevelsOf(st, plinth + 0.03f, 0.22f);
        float colW = (W - 2 * wall) / st.Columns;
        for (int lvl = 0; lvl < st.Levels; lvl++)
        {
            float y = bottom + lvl * gap;
            Parts.Box(root, "Rack " + lvl, new Vector3(0, y - 0.01f, 0), new Vector3(W - 2 * wall, 0.015f, D - wall - 0.04f), new Color(210, 216, 222), 0.3f);
            for (int c = 0; c < st.Columns; c++)
            {
                float x = -W / 2 + wall + (c + 0.5f) * colW;
                // Unlike on the open shelves, the price bar sits 0.02 behind the front plane. The
                // glass hangs just in front of that plane, so a closed door clears the bar.
                AddCompartment(root, st, lvl * st.Columns + c, new Vector3(x, y, -0.01f), colW - 0.04f, gap - 0.03f, D - wall - 0.08f,
                    new Vector3(x, y - 0.03f, -D / 2 + 0.02f));
            }
        }
    }

    /// <summary>
    /// A chest with a single layer of compartments side by side: Levels isn't read here, only
    /// Columns.
    /// </summary>
    private static void BuildFreezerBody(GameObject root, FurnitureStyle st)
    {
        float W = st.Width, H = st.Height, D = st.Depth;
        const float wall = 0.06f;
        root.AddComponent<AnimatorFlags>();
        float floorY = 0.3f;
        Parts.Box(root, "Base", new Vector3(0, floorY / 2, 0), new Vector3(W, floorY, D), st.Frame);
        Parts.Box(root, "Front", new Vector3(0, H / 2, -D / 2 + wall / 2), new Vector3(W, H, wall), st.Frame);
        Parts.Box(root, "Back", new Vector3(0, H / 2, D / 2 - wall / 2), new Vector3(W, H, wall), st.Frame);
        Parts.Box(root, "Left", new Vector3(-W / 2 + wall / 2, H / 2, 0), new Vector3(wall, H, D), st.Frame);
        Parts.Box(root, "Right", new Vector3(W / 2 - wall / 2, H / 2, 0), new Vector3(wall, H, D), st.Frame);
        Parts.Box(root, "Divider", new Vector3(0, (floorY + H) / 2, 0), new Vector3(0.03f, H - floorY, D - 2 * wall), st.Board);
        Parts.Box(root, "Liner", new Vector3(0, floorY + 0.003f, 0), new Vector3(W - 2 * wall, 0.006f, D - 2 * wall), new Color(180, 214, 236));
        Parts.Box(root, "Stripe", new Vector3(0, H * 0.62f, -D / 2 - 0.003f), new Vector3(W, 0.12f, 0.004f), new Color(46, 120, 200));
        Parts.Text(root, "Header", new Vector3(0, H * 0.62f, -D / 2 - 0.008f), "FROZEN", 0.07f, Color.White);
        Parts.AddBoxCollider(root, new Vector3(0, floorY / 2, 0), new Vector3(W, floorY, D));
        Parts.AddBoxCollider(root, new Vector3(0, H / 2, -D / 2 + wall / 2), new Vector3(W, H, wall));
        Parts.AddBoxCollider(root, new Vector3(0, H / 2, D / 2 - wall / 2), new Vector3(W, H, wall));
        // The hinge runs along the top back edge and the glass reaches forward from it, so turning
        // 80 degrees about X lifts the front of the lid.
        var hinge = Parts.Child(root, "LidHinge", new Vector3(0, H, D / 2 - 0.01f));
        Parts.Box(hinge, "Glass", new Vector3(0, 0.01f, -(D - 0.02f) / 2), new Vector3(W - 0.02f, 0.02f, D - 0.02f), new Color(200, 230, 245), 0.7f);
        var swing = root.AddComponent<DoorSwing>();
        swing.Hinges.Add(hinge.Transform);
        swing.OpenAngles.Add(new Vector3(80, 0, 0));
        float colW = (W - 2 * wall - 0.03f) / st.Columns;
        for (int c = 0; c < st.Columns; c++)
        {
            // Columns after the first skip the 0.03 divider in the middle, which suits two
            // columns. At a width of 1.35 each is 0.6 wide, and the centres come out at -0.315 and
            // 0.315.
            float x = -W / 2 + wall + (c + 0.5f) * colW + (c > 0 ? 0.03f : 0f);
            AddCompartment(root, st, c, new Vector3(x, floorY + 0.006f, 0), colW - 0.03f, H - floorY - 0.02f, D - 2 * wall - 0.03f,
                new Vector3(x, H * 0.82f, -D / 2 - 0.012f));
        }
    }

    /// <summary>One compartment: slots in a grid, an invisible highlight volume, and a price bar on the piece.</summary>
    private static void AddCompartment(GameObject root, FurnitureStyle st, int index, Vector3 pos, float width, float height, float depth, Vector3 barPos)
    {
        // Has to be a direct child of the piece, because StoreShowcase.Place looks for categories
        // only among those children.
        var comp = Parts.Child(root, "Compartment " + index, pos);
        comp.Tag = Layers.InteractableTag;
        var item = comp.AddComponent<Item>();
        item.itemName = GameUtils.ITEM_SHELFCATEGORY;
        item.indexOfStorageType = StorageTypes.IndexOfFurniture(st.ItemName);
        var cat = comp.AddComponent<Category>();
        Parts.AddBoxCollider(comp, new Vector3(0, height / 2, 0), new Vector3(width, height, depth));
        Parts.AddOutline(comp);
        // Fills the same volume as the collider and starts switched off, so it shows only once
        // something enables it.
        var highlight = comp.AddComponent<MeshRenderer>();
        highlight.Size = new Vector3(width, height, depth);
        highlight.Offset = new Vector3(0, height / 2, 0);
        highlight.Color = new Color(80, 220, 120, 120);
        highlight.Transparency = 0.7f;
        highlight.CastShadows = false;
        highlight.Enabled = false;
        int s = 0;
        for (int k = 0; k < st.SlotsDeep; k++)
            for (int i = 0; i < st.SlotsAcross; i++, s++)
            {
                // Slots run left to right, beginning with the row nearest the front. A width of
                // 0.6 with 3 across gives -0.2, 0 and 0.2.
                var p = new Vector3(-width / 2 + (i + 0.5f) * width / st.SlotsAcross, 0, -depth / 2 + (k + 0.5f) * depth / st.SlotsDeep);
                Parts.Child(comp, "Slot " + s, p).AddComponent<Slot>();
            }

        // The bar hangs on the piece and not on the compartment, since StoreShowcase.Place puts a
        // product into every child of a compartment.
        var bar = Parts.Child(root, "PriceBar " + index, barPos);
        bar.Tag = Layers.InteractableTag;
        var barItem = bar.AddComponent<Item>();
        barItem.itemName = GameUtils.ITEM_PRICEBAR;
        // Links the bar to its compartment. The last line of the method links back, giving the
        // category the text it shows its price on.
        barItem.productParent = comp;
        var barMesh = bar.AddComponent<MeshRenderer>();
        barMesh.Size = new Vector3(0.26f, 0.07f, 0.012f);
        barMesh.Color = PriceTagLooks._PriceTaqDefMat.Bar;
        Parts.AddBoxCollider(bar, Vector3.Zero, barMesh.Size);
        Parts.AddOutline(bar);
        var text = bar.AddComponent<WorldText>();
        text.Text = "No Item";
        text.LineHeight = 0.045f;
        text.Color = PriceTagLooks._PriceTaqDefMat.Text;
        // The bar is 0.012 thick, so its face is 0.006 from the centre, and this puts the text 2
        // mm in front of it.
        text.Offset = new Vector3(0, 0, -0.008f);
        cat.priceText = text;
    }
}
