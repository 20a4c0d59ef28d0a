/*
 * Sets up a game without a window over a save folder, so tests can plant save files, run the host
 * and inspect what it wrote. The constructor prepares the folder and then starts the host on it;
 * the path helpers and the read and write methods all work on SavedGame.json in that folder.
 * Planting and reading go through SaveDataJson or raw text, not through the running game. Dispose
 * stops the host first and then removes the folder if the kit made it.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Tests.Persistence;

/// <summary>A headless game over a data folder the test controls, with a wall clock the test moves.</summary>
internal sealed class SaveKit : IDisposable
{
    /// <summary>
    /// True only when no folder was passed in. A caller's folder survives Dispose, so a second kit
    /// can be started over the same files.
    /// </summary>
    private readonly bool _ownsFolder;
    /// <summary>
    /// The host is given a lambda that reads this field at each call, so assigning it mid-test
    /// moves the clock at once.
    /// </summary>
    public DateTime Now = new(2026, 3, 5, 10, 0, 0);

    public SaveKit(string? folder = null, bool rethrowErrors = true)
    {
        _ownsFolder = folder == null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "zorvik-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost(Folder, rethrowErrors, () => Now);
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public string SavePath => Path.Combine(Folder, "SavedGame.json");
    public string Backup(int n) => SavePath + ".bak" + n;
    public PlatformLog Log => Runtime.Log;

    /// <summary>
    /// Takes raw text so that a test can plant damaged or partial JSON that no record could
    /// produce.
    /// </summary>
    public void WriteSave(string json) => File.WriteAllText(SavePath, json);

    public void WriteSave(SaveData record) => File.WriteAllBytes(SavePath, SaveDataJson.ToUtf8(record));

    public SaveData ReadSave() => SaveDataJson.Parse(File.ReadAllBytes(SavePath));

    public string[] AsideFiles() => Directory.GetFiles(Folder, "SavedGame.json.unreadable-*");

    /// <summary>Counts the loaded events of this game from now on.</summary>
    public Func<int> CountLoadedEvents()
    {
        // Both lambdas share this one counter, so the returned function gives the count at the
        // moment it is called, not at subscription.
        int n = 0;
        GlobalEventManager.OnSaveFileLoaded += () => n++;
        return () => n;
    }

    /// <summary>A record unlike the defaults in every field.</summary>
    public static SaveData Sample(int seed = 7)
    {
        // Each call builds a new, equal record, so one can be changed and another kept for
        // comparison. The seed moves only four values: 7 gives storeLevel 8, TotalCash 1241.56,
        // TotalEnergy 49 and dayCounter 10.
        var d = new SaveData
        {
            storeLevel = seed + 1, TotalCash = 1234.56f + seed, TotalEnergy = 42 + seed,
            isMusic_On = false, isSound_On = false, isHaptic_On = false, isFirstSession = false,
            dayTime = 45678.9f, dayCounter = 3 + seed, sensitivityValue = 7.25f, isObjectBeingDelivered = true,
            totalObjectsInDeliveryProcess = 2, deliveryTime = 12.5f, objectiveNum = 4, objectiveListNum = 1,
            objectiveNeedsToBeDone = 9, totalObjectivesDone = 5, storeSectionNum = 3, storeName = "Zed's \"Best\" Drugs",
            totalCheckOuts = 6, totalCustomers = 11, yesterdayBalance = 880.1f, dailySpending = 33.3f,
            dailyRevenues = 99.99f, casheirTimer = 123.4f, cashierhired = true, doctorhired = true, doctorUpgradeLevelNum = 2,
        };
        // Lists describing the same things keep equal lengths, matched by index: two furniture
        // pieces, two compartments (the second empty), and one box with its contents.
        d.name_furniture_List.AddRange(new[] { "Single Rack Shelf", "Double Door Fridge" });
        d.furniture_Postions.AddRange(new[] { new Vector3(1.5f, 0, -3.25f), new Vector3(-0.1f, 0.2f, 0.3f) });
        d.furniture_Rotation.AddRange(new[] { new Vector3(0, 90, 0), new Vector3(0, 270.5f, 0) });
        d.furniture_IsActive_List.AddRange(new[] { true, false });
        d.isFurniture_Kinematic.AddRange(new[] { true, true });
        d.category_ProductType_List.AddRange(new[] { "Aspirin", "" });
        d.category_ProductTitle_List.AddRange(new[] { "Aspirin Box", "" });
        d.category_remainingItems_List.AddRange(new[] { 12, 0 });
        d.box_Name_List.Add("Box_Small");
        d.box_Postions_List.Add(new Vector3(2, 1, 2));
        d.box_Rotation_List.Add(new Vector3(0, 45, 0));
        d.box_IsActive_List.Add(true);
        d.isBox_Kinematic.Add(false);
        d.category_boxProductType_List.Add("Syrup");
        d.category_boxProductTitle_List.Add("Syrup Bottle");
        d.category_boxremainingItems_List.Add(8);
        d.deliveryTimeList.AddRange(new[] { 30f, 12.75f });
        d.deliveryType.AddRange(new[] { "Product", "Furniture" });
        d.productSetPriceList.AddRange(new[] { 2.5f, 0.1f, 19.99f });
        d.isProductLockedList.AddRange(new[] { false, true, true });
        d.isLicenseLockedList.AddRange(new[] { true, false });
        d.isGrowthLockedList.AddRange(new[] { true, false, false });
        d.isSetPriceList.AddRange(new[] { true, false, false });
        return d;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder)
        {
            // A file still held open or denied leaves the folder behind instead of failing a test
            // that has already passed.
            try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
