/*
 * Pins the JSON form of the save record: member names and order, exact values, and how partial or
 * damaged input is treated. The first test goes through a running game and inspects the file on
 * disk; the others call SaveDataJson directly on records in memory. Round trips compare a record
 * with its parsed copy through RecordAssert, while the Populate tests start from SaveKit.Sample
 * and compare with a second, untouched sample. Together they require that a readable file changes
 * just the members it names and that a refused one changes nothing.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Zorvik.Tests.Persistence;

public class SaveRecordTests
{
    // The save file's member list, in file order: the contract with every save already on a player's disk.
    private static readonly string[] FileMembers =
    {
        "storeLevel", "TotalCash", "TotalEnergy", "isMusic_On", "isSound_On", "isHaptic_On", "isFirstSession",
        "dayTime", "dayCounter", "sensitivityValue", "isObjectBeingDelivered", "totalObjectsInDeliveryProcess",
        "deliveryTime", "objectiveNum", "objectiveListNum", "objectiveNeedsToBeDone", "totalObjectivesDone",
        "name_furniture_List", "furniture_Postions", "furniture_Rotation", "furniture_IsActive_List", "isFurniture_Kinematic",
        "category_ProductType_List", "category_ProductTitle_List", "category_remainingItems_List",
        "box_Name_List", "box_Postions_List", "box_Rotation_List", "box_IsActive_List", "isBox_Kinematic",
        "category_boxProductType_List", "category_boxProductTitle_List", "category_boxremainingItems_List",
        "deliveryTimeList", "deliveryType", "productSetPriceList", "isProductLockedList", "isLicenseLockedList",
        "isGrowthLockedList", "isSetPriceList", "storeSectionNum", "storeName", "totalCheckOuts", "totalCustomers",
        "yesterdayBalance", "dailySpending", "dailyRevenues", "casheirTimer", "cashierhired", "doctorhired",
        "doctorUpgradeLevelNum", "hashOfSaveData",
    };

    /// <summary>
    /// A folder with no save must yield a new game that is already on disk, and creating it must
    /// not raise the loaded event counted here.
    /// </summary>
    [Fact]
    public void Fresh_install_writes_a_file_with_the_starting_values_and_every_member_in_order()
    {
        using var kit = new SaveKit();
        var loaded = kit.CountLoadedEvents();

        var d = SaveData.Instance;

        Assert.Equal((1, 1000f, 100, 32400f, 1), (d.storeLevel, d.TotalCash, d.TotalEnergy, d.dayTime, d.dayCounter));
        Assert.Equal((1, "For Sale", 15f, 100f), (d.storeSectionNum, d.storeName, d.sensitivityValue, d.yesterdayBalance));
        Assert.True(d.isFirstSession && d.isMusic_On && d.isSound_On && d.isHaptic_On);
        Assert.False(d.isObjectBeingDelivered || d.cashierhired || d.doctorhired);
        // The hash is null in memory but an empty string in the file, as checked below: absent
        // texts are written as "".
        Assert.Null(d.hashOfSaveData);
        // The generic-typed fields of the record are its lists, so a newly added list is covered
        // here without being named.
        foreach (var f in RecordAssert.Fields.Where(f => f.FieldType.IsGenericType))
            Assert.True(((System.Collections.IList)f.GetValue(d)!).Count == 0, f.Name + " should start empty");

        Assert.True(kit.Log.Contains("New Game Creation Successful --> " + kit.SavePath));
        Assert.Equal(0, loaded());
        var root = JsonNode.Parse(File.ReadAllText(kit.SavePath))!.AsObject();
        // Compares as a sequence, so a reordered, missing or extra member fails. A new field has
        // to be added to FileMembers at its place in the file.
        Assert.Equal(FileMembers, root.Select(kv => kv.Key));
        Assert.Equal("", (string?)root["hashOfSaveData"]);
        Assert.Equal("For Sale", (string?)root["storeName"]);
        // Indented: one member per line.
        Assert.True(File.ReadAllLines(kit.SavePath).Length > FileMembers.Length);
    }

    [Fact]
    public void Every_field_survives_a_write_and_a_read()
    {
        var d = SaveKit.Sample();
        var back = SaveDataJson.Parse(SaveDataJson.ToUtf8(d));
        RecordAssert.Same(d, back);
    }

    /// <summary>
    /// The cases sit at the edges of the float format: smallest subnormal, smallest normal, both
    /// extremes, negative zero, and 16777217, which a float can only hold as 16777216. JSON has no
    /// number form for NaN or the infinities, so those need a notation that the reader also
    /// accepts.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-float.MaxValue)]
    [InlineData(-0f)]
    [InlineData(16777217f)]
    [InlineData(1.17549435E-38f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        var d = new SaveData { TotalCash = value };
        // Puts the value through the vector and list paths too, with its sign flipped and with a
        // quotient that rarely has a short decimal form.
        d.furniture_Postions.Add(new Vector3(value, -value, value / 7f));
        d.productSetPriceList.Add(value);
        RecordAssert.Same(d, SaveDataJson.Parse(SaveDataJson.ToUtf8(d)));
    }

    [Fact]
    public void Vectors_are_objects_with_x_y_z_and_absent_texts_are_written_empty()
    {
        // The null! only silences the compiler; the fields really are null when they reach the
        // writer.
        var d = new SaveData { storeName = null!, hashOfSaveData = null };
        d.box_Postions_List.Add(new Vector3(1.5f, -2f, 3.25f));
        d.category_ProductTitle_List.Add(null!);

        var root = JsonNode.Parse(SaveDataJson.ToJson(d))!.AsObject();

        var v = root["box_Postions_List"]![0]!.AsObject();
        Assert.Equal(new[] { "x", "y", "z" }, v.Select(kv => kv.Key));
        Assert.Equal((1.5f, -2f, 3.25f), ((float)v["x"]!, (float)v["y"]!, (float)v["z"]!));
        Assert.Equal("", (string?)root["category_ProductTitle_List"]![0]);
        Assert.Equal("", (string?)root["storeName"]);
        Assert.Equal("", (string?)root["hashOfSaveData"]);
    }

    [Fact]
    public void Texts_with_quotes_newlines_and_any_script_read_back()
    {
        var d = new SaveData { storeName = "Ünal's \"Eczane\"\n\t\\ 薬局 🏪" };
        // U+0001 is a control character, which JSON allows in a string only in escaped form.
        d.deliveryType.Add("a\u0001b");
        d.deliveryType.Add("half \uD83C pair"); // a broken character from a text field must not stop every save
        var back = SaveDataJson.Parse(SaveDataJson.ToUtf8(d));
        Assert.Equal(d.storeName, back.storeName);
        Assert.Equal("a\u0001b", back.deliveryType[0]);
        // Half a surrogate pair has no UTF-8 encoding, so it returns as the replacement character
        // while the text around it is kept.
        Assert.Equal("half \uFFFD pair", back.deliveryType[1]);
    }

    /// <summary>
    /// The second argument lists the fields expected to change. Unknown members are skipped, a null
    /// leaves the field as it was, a leading byte order mark is accepted, and 3.0 counts as a whole
    /// number.
    /// </summary>
    [Theory]
    [InlineData("{\"TotalCash\": 5}", "TotalCash")]
    [InlineData("{\"storeName\": \"Corner\", \"unknownThing\": [1, {\"a\": 2}], \"dayCounter\": 4}", "storeName,dayCounter")]
    [InlineData("{\"furniture_Postions\": [{\"x\": 1, \"z\": 2}]}", "furniture_Postions")]
    [InlineData("{\"hashOfSaveData\": \"abc\", \"TotalEnergy\": null}", "")]
    [InlineData("{}", "")]
    [InlineData("\uFEFF{\"storeLevel\": 3.0}", "storeLevel")]
    public void A_partial_file_changes_only_the_members_it_contains(string json, string changed)
    {
        var target = SaveKit.Sample();
        var untouched = SaveKit.Sample();

        SaveDataJson.Populate(target, json);

        var names = changed.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        foreach (var f in RecordAssert.Fields)
        {
            // Lists compare by reference, so their contents are compared as JSON text.
            // IncludeFields is needed because Vector3 keeps X, Y and Z in fields; without it every
            // vector would serialize as {} and look unchanged.
            bool same = JsonSerializer.Serialize(f.GetValue(target), new JsonSerializerOptions { IncludeFields = true })
                        == JsonSerializer.Serialize(f.GetValue(untouched), new JsonSerializerOptions { IncludeFields = true });
            // Exactly one of the two must hold. For dayCounter the sample's 10 becomes 4, so same
            // is false and the name is listed; an unlisted field must stay the same.
            Assert.True(same != names.Contains(f.Name), $"{f.Name} {(same ? "kept" : "changed")} its value");
        }
        // The missing y reads as 0, and the single entry shows that the file's list replaces the
        // sample's two positions instead of adding to them.
        if (names.Contains("furniture_Postions")) Assert.Equal(new Vector3(1, 0, 2), Assert.Single(target.furniture_Postions));
    }

    /// <summary>
    /// Most cases put a valid TotalCash before the fault, so a reader that assigned as it went
    /// would leave 12 where the sample has 1241.56. 99999999999 is beyond an int, 1.5 is not whole,
    /// and 1e39 is beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("[1, 2]")]
    [InlineData("{\"TotalCash\": 12, \"storeLevel\": ")]
    [InlineData("{\"TotalCash\": 12, \"storeLevel\": \"two\"}")]
    [InlineData("{\"TotalCash\": 12, \"storeLevel\": 1.5}")]
    [InlineData("{\"TotalCash\": 12, \"storeLevel\": 99999999999}")]
    [InlineData("{\"TotalCash\": 12, \"furniture_Postions\": [1, 2]}")]
    [InlineData("{\"TotalCash\": 12, \"isBox_Kinematic\": [true, 0]}")]
    [InlineData("{\"TotalCash\": 12, \"storeName\": 5}")]
    [InlineData("{\"TotalCash\": 12, \"deliveryTimeList\": \"soon\"}")]
    [InlineData("{\"TotalCash\": 1e39}")]
    public void A_damaged_file_is_refused_whole_and_changes_nothing(string json)
    {
        var target = SaveKit.Sample();
        Assert.Throws<FormatException>(() => SaveDataJson.Populate(target, json));
        RecordAssert.Same(SaveKit.Sample(), target, includeHash: true);
    }
}
