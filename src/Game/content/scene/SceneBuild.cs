using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// What the scene builders share while the store is put together: the running game, the catalog and
/// its templates, the managers, the objects built so far and the walkable layout they fill in.
/// </summary>
public sealed class SceneBuild
{
    public const float WallHeight = StoreScene.WallHeight;
    public const float FrontZ = StoreScene.FrontZ, BackZ = StoreScene.BackZ, HalfWidth = StoreScene.HalfWidth;

    public static readonly Color WallColor = new(232, 238, 236);
    public static readonly Color Trim = new(40, 150, 96);
    public static readonly Color PharmacyGreen = new(30, 170, 90);
    public static readonly Color SpotYellow = new(250, 200, 40);

    public GameRuntime Runtime { get; }
    public CatalogData Data { get; }
    public StoreTemplates Templates { get; }
    public GameObject Root { get; }
    public GameObject Managers { get; }
    public StoreManager Store { get; }
    public SuperMarketManager Market { get; }
    public StoreLayout Layout { get; } = new();

    /// <summary>The open part of the starting section: every station hangs under it.</summary>
    public GameObject Main => Market.storeSections[0].Transform.GetChild(1).GameObject;

    public GameObject? Counter { get; set; }
    public Item? SignBoard { get; set; }
    public GameObject? Player { get; set; }
    public GameObject? Seller { get; set; }
    public GameObject? TutorialArrow { get; set; }
    public Transform? ParcelSpot { get; set; }
    public Transform? FurnitureSpot { get; set; }

    /// <summary>Starts a build: scene lighting, the managers object with its components, and the sun.</summary>
    public SceneBuild(GameRuntime rt, CatalogData data)
    {
        Runtime = rt;
        Data = data;
        Templates = StoreTemplates.Build(data, rt.Images);
        rt.Render.Ambient = new Color(118, 118, 126);
        rt.Render.Sky = new Color(150, 196, 236);

        Root = new GameObject("Store", rt);
        Managers = new GameObject("Managers", rt);
        Store = Managers.AddComponent<StoreManager>();
        Store.productScriptable = data.Catalog;
        Market = Managers.AddComponent<SuperMarketManager>();
        Market.totalBoxTypes = Templates.Boxes;
        Market.totalItemsAdjustableInBox = Templates.Orderable;
        Managers.AddComponent<AIManager>();
        Managers.AddComponent<DayTimer>();
        Managers.AddComponent<GameManager>();
        Managers.AddComponent<DeliveryTime>();
        Managers.AddComponent<ShopManager>();
        Managers.AddComponent<ObjectiveManager>();

        var sun = Parts.Child(Root, "Sun", Vector3.Zero);
        sun.Transform.EulerAngles = new Vector3(-48, 35, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 0.85f;
        (Market.directionalLight, Market.daylightIntensity) = (light, light.Intensity);
        (Market.dayMaterial, Market.dayAmbient) = (rt.Render.Sky, rt.Render.Ambient);
    }

    /// <summary>
    /// The building shell and the street cast no shadows: the sun would otherwise leave the whole
    /// shop in the ceiling's shade.
    /// </summary>
    public void ShellCastsNoShadows()
    {
        foreach (var r in Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.CastShadows = false;
    }
}
