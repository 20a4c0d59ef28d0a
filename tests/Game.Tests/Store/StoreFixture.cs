using Zorvik.Engine;

namespace Zorvik.Tests.Store;

/// <summary>A headless game with the shipped catalog, the templates and a store manager holding the catalog.</summary>
public sealed class StoreFixture : IDisposable
{
    public StoreFixture(string? dataFolder = null)
    {
        Host = new HeadlessHost(dataFolder);
        Data = CatalogLoader.LoadFile(CatalogLoader.DefaultPath);
        Templates = StoreTemplates.Build(Data, Host.Runtime.Images);
        var managers = new GameObject("Managers", Host.Runtime);
        Store = managers.AddComponent<StoreManager>();
        Store.productScriptable = Data.Catalog;
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public CatalogData Data { get; }
    public ProductScriptable Catalog => Data.Catalog;
    public StoreTemplates Templates { get; }
    public StoreManager Store { get; }

    public GameObject Place(string furniture) => GameObject.Instantiate(Templates.FurnitureOf(furniture));

    public static List<Category> Compartments(GameObject piece) =>
        piece.Transform.Children.Select(c => c.GameObject.GetComponent<Category>()).Where(c => c != null).Select(c => c!).ToList();

    /// <summary>Puts copies of a product into the given slots of a compartment or holder.</summary>
    public List<GameObject> Fill(Category cat, string productName, IEnumerable<int> slots)
    {
        var t = Templates.ProductOf(productName);
        return slots.Select(s => GameObject.Instantiate(t, cat.Transform.GetChild(s))).ToList();
    }

    public void Dispose() => Host.Dispose();
}
