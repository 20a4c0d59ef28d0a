using Zorvik.Engine;

namespace Zorvik;

/// <summary>The ordering app and economy hub; it holds the one catalog everything reads.</summary>
public sealed partial class StoreManager : Component
{
    public static StoreManager? Instance { get => Singleton<StoreManager>.Get(); set => Singleton<StoreManager>.Set(value); }

    public ProductScriptable productScriptable = new();
    public int storeLevelNum = 1;
    public int _CheckoutsRequiredPerLevel = 8;
    /// <summary>Where ordered boxes appear.</summary>
    public Transform? transformParcelPosRot;
    /// <summary>Where ordered furniture appears.</summary>
    public Transform? transformFurniturePosRot;
    /// <summary>The starter box and starter furniture piece of a new game (placed in the scene, hidden).</summary>
    public GameObject? boxFirst;
    public GameObject? furnitureFirst;

    protected override void OnCreated()
    {
        Instance = this;
        // The counter counts each booked checkout and fills the bar; the level and the objective follow here.
        Runtime.Events.Subscribe<CheckoutCompleted>(this, _ => CheckoutBooked());
    }

    protected override void OnStarted()
    {
        Runtime.Log.Info("Products Length: " + productScriptable.Products.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var market = SuperMarketManager.Instance;
        CorrectProgress(SaveData.Instance, market?.storeSections.Length ?? 0, Runtime.Log);
        storeLevelNum = SaveData.Instance.storeLevel;
        ListenForAppRequests();
        Invoke(() => { if (App is { CardsBuilt: false }) InitilizeStore(); }, 2f);
        var manager = GameManager.Instance;
        if (manager != null && !manager.HasPersistence(CatalogPersistence.StepName))
            CatalogPersistence.Register(manager, () => productScriptable, Runtime.Log);
    }

    /// <summary>A new game's starter box and starter furniture piece, delivered at once where they stand.</summary>
    public void InstantiateFirstObjectsAtFirstSession()
    {
        var save = SaveData.Instance;
        // A second call (the purchase panel shown again) must not hand out a second set.
        if (!save.isFirstSession) return;
        save.isFirstSession = false;
        GSF_SaveLoad.SaveProgress();
        var market = SuperMarketManager.Instance;
        if (boxFirst != null)
        {
            var box = GameObject.Instantiate(boxFirst, boxFirst.Transform.Position, boxFirst.Transform.Rotation);
            box.SetActive(true);
            box.GetComponent<Item>()!.isActive = true;
            market?.AddBox(box, delivered: true);
            save.isBox_Kinematic.Add(false);
        }
        if (furnitureFirst != null)
        {
            var piece = GameObject.Instantiate(furnitureFirst, furnitureFirst.Transform.Position, furnitureFirst.Transform.Rotation);
            piece.SetActive(true);
            piece.GetComponent<Item>()!.isActive = true;
            market?.AddFurniture(piece, delivered: true);
        }
    }

    protected override void OnDestroyed()
    {
        _appRequests?.Dispose();
        if (Instance == this) Instance = null;
    }

    /// <summary>Author tool: products 0-5 unlocked, selling price = cost per item, first licence and section bought.</summary>
    public void ResetScriptable() => ResetScriptable(productScriptable);

    public static void ResetScriptable(ProductScriptable catalog)
    {
        for (int i = 0; i < catalog.Products.Length; i++)
        {
            var p = catalog.Products[i];
            p.isLocked = i > 5;
            p.setPriceNum = p.unitPrice / p.boxStorageAmount;
        }
        for (int i = 0; i < catalog.Licenses.Length; i++) catalog.Licenses[i].isPurchased = i == 0;
        for (int i = 0; i < catalog.GrowthSections.Length; i++) catalog.GrowthSections[i].isPurchased = i == 0;
    }
}
