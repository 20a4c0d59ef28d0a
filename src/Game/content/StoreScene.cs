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

    /// <summary>The seller waiting on the pavement for a buyer of the store.</summary>
    public required GameObject Seller { get; init; }
    /// <summary>The tutorial's pointer arrow (shown and hidden through <see cref="Activate3DModel"/>).</summary>
    public required GameObject TutorialArrow { get; init; }
    /// <summary>Where shoppers can walk and the named points they walk between.</summary>
    public required StoreLayout Layout { get; init; }

    /// <summary>Builds the scene into a running game, with the shipped catalog unless one is given.</summary>
    public static StoreScene Build(GameRuntime rt, CatalogData? data = null)
    {
        rt.MakeCurrent();
        data ??= CatalogLoader.LoadFile(CatalogLoader.DefaultPath, SectionCount);
        var b = new SceneBuild(rt, data);
        ShopFrontBuilder.BuildStreet(b);
        ShellBuilder.Build(b);
        SectionsBuilder.Build(b);
        b.ShellCastsNoShadows();
        CounterBuilder.Build(b);
        DispensaryBuilder.Build(b);
        StationsBuilder.BuildComputer(b);
        DoctorRoomBuilder.Build(b);
        ShopFrontBuilder.BuildSignBoard(b);
        ShopFrontBuilder.BuildNameSign(b);
        StationsBuilder.BuildDustbin(b);
        CounterBuilder.BuildCashierSpot(b);
        HiredCashierBuilder.Build(b);
        SpawnPointsBuilder.BuildDeliverySpots(b);
        SpawnPointsBuilder.BuildPeople(b);
        SpawnPointsBuilder.BuildShopperPoints(b);
        TutorialArrowBuilder.Build(b);
        ShoppersBuilder.Build(b);
        MoneyTruckBuilder.Build(b);

        var scene = new StoreScene
        {
            Runtime = rt, Data = data, Templates = b.Templates, Root = b.Root, Managers = b.Managers, Store = b.Store, Market = b.Market,
            SignBoard = b.SignBoard!, Counter = b.Counter!, Player = b.Player!, ParcelSpot = b.ParcelSpot!, FurnitureSpot = b.FurnitureSpot!,
            Layout = b.Layout, Seller = b.Seller!, TutorialArrow = b.TutorialArrow!,
        };
        scene.ApplyArguments(rt.Options.Arguments);
        return scene;
    }

    /// <summary>
    /// Look-around options: "--showcase" fits the whole store out; "--view street" starts on the
    /// pavement opposite the shop, "--view aisle" between the shelves, "--view till" at the cashier spot, "--view checkout" on the shop floor facing the counter, "--view counter" behind
    /// the counter facing the store, "--view computer" a few steps from the computer; "--frame-stats" logs frame times on quit;
    /// "--open-store" turns the sign to open once the store has loaded, so shoppers come in; "--crowd N" adds N
    /// people who walk the store without buying, for measuring a busy store.
    /// </summary>
    public void ApplyArguments(IReadOnlyList<string> args)
    {
        if (args.Contains("--showcase")) StoreShowcase.Fill(this);
        if (args.Contains("--frame-stats")) Managers.AddComponent<FrameStats>();
        if (args.Contains("--open-store")) SignBoard.Invoke(() => { if (!SignBoard.isObjectOpened) SignBoard.ChangeSignBoard(); }, 3.6f);
        if (StoreCrowd.Requested(args) is int crowd) Managers.AddComponent<StoreCrowd>().count = crowd;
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
            case "computer":
                // A few steps from the computer desk, facing it, the crosshair on the desk below it.
                Player.Transform.Position = new Vector3(4.8f, 0, -4.6f);
                PlayerManager.Instance?.playerCameraRotation?.SetRotation(0, 18);
                break;
            case "doctor":
                // In the doctor room's doorway, looking in.
                Player.Transform.Position = new Vector3(-4.35f, 0, -5.35f);
                PlayerManager.Instance?.playerCameraRotation?.SetRotation(20, 12);
                break;
            case "till":
                // Behind the counter, looking down at the cashier's spot.
                Player.Transform.Position = new Vector3(0.8f, 0, -7.35f);
                PlayerManager.Instance?.playerCameraRotation?.SetRotation(80, 45);
                break;
            case "checkout":
                // On the shop floor where shoppers queue, facing the counter and whoever works the till.
                Player.Transform.Position = new Vector3(-0.2f, 0, -4.6f);
                PlayerManager.Instance?.playerCameraRotation?.SetRotation(8, 0);
                break;
        }
    }

    /// <summary>Number of store sections the building has: the starting area and two expansions.</summary>
    public const int SectionCount = 3;
}
