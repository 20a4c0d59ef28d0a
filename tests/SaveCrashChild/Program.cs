using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.SaveCrashChild;

/// <summary>
/// Saves the game over and over until it is killed. The crash-safety test starts it, waits for
/// "ready", kills it at a random moment and checks that the save file on disk is still whole.
/// Usage: Zorvik.SaveCrashChild DATA_FOLDER FIRST_RECORD
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !long.TryParse(args[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var first))
        {
            Console.Error.WriteLine("usage: Zorvik.SaveCrashChild DATA_FOLDER FIRST_RECORD");
            return 2;
        }
        // The saves go through the background writer, as in the game; each one is waited for, so
        // that the records on disk keep pace with the records asked for.
        using var host = new HeadlessHost(args[0], rethrowErrors: true, backgroundWrites: true);
        var record = SaveData.Instance; // reads what the previous (killed) run left
        var store = SaveStore.For(host.Runtime);
        bool announced = false;
        for (long i = first; ; i++)
        {
            CrashRecords.Fill(record, i);
            GSF_SaveLoad.SaveProgress();
            store.WaitForWrites(TimeSpan.FromSeconds(30));
            host.Runtime.Writes.DeliverFollowUps();
            if (!announced)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
    }
}

/// <summary>The records the child writes: record number i is always the same, and sizes vary with i.</summary>
public static class CrashRecords
{
    public static SaveData Make(long i)
    {
        var d = new SaveData();
        Fill(d, i);
        return d;
    }

    public static void Fill(SaveData d, long i)
    {
        var rng = new Random((int)(i % int.MaxValue));
        d.dayCounter = (int)(i % int.MaxValue);
        d.TotalCash = (i % 100_000) * 0.37f;
        d.storeName = "Run " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        d.dayTime = 32400f + rng.Next(43200);
        d.name_furniture_List.Clear(); d.furniture_Postions.Clear(); d.furniture_Rotation.Clear();
        d.furniture_IsActive_List.Clear(); d.isFurniture_Kinematic.Clear();
        int furniture = rng.Next(0, 80);
        for (int k = 0; k < furniture; k++)
        {
            d.name_furniture_List.Add("Single Rack Shelf " + k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            d.furniture_Postions.Add(new Vector3(rng.NextSingle() * 20, 0, rng.NextSingle() * -20));
            d.furniture_Rotation.Add(new Vector3(0, rng.Next(4) * 90, 0));
            d.furniture_IsActive_List.Add(rng.Next(2) == 0);
            d.isFurniture_Kinematic.Add(true);
        }
        d.productSetPriceList.Clear();
        int products = rng.Next(0, 60);
        for (int k = 0; k < products; k++) d.productSetPriceList.Add(rng.NextSingle() * 50);
    }
}
