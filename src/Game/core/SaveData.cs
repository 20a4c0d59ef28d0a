using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The persistent game-state record: everything the save file holds. One shared instance per
/// running game, reached through <see cref="Instance"/>. Loading overwrites the fields of that
/// instance in place, so references to the record itself stay valid.
/// </summary>
/// <remarks>
/// The first read of <see cref="Instance"/> creates the record with its defaults and at once fills
/// it from the save file (or writes a fresh one), whichever component gets there first. Loaders
/// that only want to make sure the record exists check <see cref="HasInstance"/> first.
/// Field names are the JSON member names of the save file and are kept exactly as they are.
/// </remarks>
public sealed class SaveData
{
    /// <summary>The record of the running game, created (and read from the save file) on first access.</summary>
    public static SaveData Instance
    {
        get
        {
            var existing = Singleton<SaveData>.Get();
            if (existing != null) return existing;
            var runtime = GameRuntime.CurrentOrNull
                ?? throw new InvalidOperationException("SaveData.Instance needs a running game (its data folder holds the save file).");
            var created = new SaveData();
            // Registered before loading, so everything the load touches sees this same record.
            Singleton<SaveData>.Set(created);
            SaveStore.For(runtime).LoadOnCreation(created);
            return created;
        }
    }

    /// <summary>Whether the running game already has its record (reading this never creates it).</summary>
    public static bool HasInstance => Singleton<SaveData>.Get() != null;

    public int storeLevel = 1;
    public float TotalCash = 1000f;
    public int TotalEnergy = 100;
    public bool isMusic_On = true;
    public bool isSound_On = true;
    public bool isHaptic_On = true;
    public bool isFirstSession = true;
    public float dayTime = 32400f;
    public int dayCounter = 1;
    public float sensitivityValue = 15f;
    public bool isObjectBeingDelivered;
    public int totalObjectsInDeliveryProcess;
    public float deliveryTime;
    public int objectiveNum;
    public int objectiveListNum;
    public int objectiveNeedsToBeDone;
    public int totalObjectivesDone;

    public List<string> name_furniture_List = new();
    public List<Vector3> furniture_Postions = new();
    public List<Vector3> furniture_Rotation = new();
    public List<bool> furniture_IsActive_List = new();
    public List<bool> isFurniture_Kinematic = new();

    public List<string> category_ProductType_List = new();
    public List<string> category_ProductTitle_List = new();
    public List<int> category_remainingItems_List = new();

    public List<string> box_Name_List = new();
    public List<Vector3> box_Postions_List = new();
    public List<Vector3> box_Rotation_List = new();
    public List<bool> box_IsActive_List = new();
    public List<bool> isBox_Kinematic = new();

    public List<string> category_boxProductType_List = new();
    public List<string> category_boxProductTitle_List = new();
    public List<int> category_boxremainingItems_List = new();

    public List<float> deliveryTimeList = new();
    public List<string> deliveryType = new();

    public List<float> productSetPriceList = new();
    public List<bool> isProductLockedList = new();
    public List<bool> isLicenseLockedList = new();
    public List<bool> isGrowthLockedList = new();
    public List<bool> isSetPriceList = new();

    public int storeSectionNum = 1;
    public string storeName = "For Sale";
    public int totalCheckOuts;
    public int totalCustomers;
    public float yesterdayBalance = 100f;
    public float dailySpending;
    public float dailyRevenues;
    public float casheirTimer;
    public bool cashierhired;
    public bool doctorhired;
    public int doctorUpgradeLevelNum;
    /// <summary>Reserved for a content hash. Nothing fills it; the file always carries it empty and loading ignores it.</summary>
    public string? hashOfSaveData;
}
