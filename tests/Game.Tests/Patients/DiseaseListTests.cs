/*
 * Checks the shipped disease list and the loader's refusal of broken ones. The shipped file is
 * loaded once through its default path and its names, count and fees are held against the board
 * names and the product catalog. Each broken fixture then goes through the same loader, which must
 * throw one exception listing the faults together.
 */
using Xunit;

namespace Zorvik.Tests.Patients;

/// <summary>The disease list file: the shipped one keeps its rules, a broken one is refused naming each fault.</summary>
public class DiseaseListTests
{
    [Fact]
    public void TheShippedListNamesTheBoardsTreatmentsAndAVisitPaysMoreThanAnAverageShopper()
    {
        var list = DiseaseList.LoadDefault();
        Assert.Equal(7, list.Length);
        // Entries 0 and 6 are not compared with the board names here; 1 to 5 are, index for index.
        for (int i = 1; i <= 5; i++) Assert.Equal(DiseaseList.BoardNames[i], list[i].diseaseName);
        // Zipping the list with itself shifted by one gives six neighbour pairs, and equal fees
        // fail as well as falling ones.
        Assert.All(list.Zip(list.Skip(1)), p => Assert.True(p.Second.diseaseRecoveryExpense > p.First.diseaseRecoveryExpense));
        // A shopper takes 1 to 5 products (3 on average) of the catalog at its market price.
        var catalog = CatalogLoader.LoadFile(CatalogLoader.DefaultPath).Catalog;
        float averageShopper = 3 * catalog.Products.Average(p => p.marketPricePerItem);
        Assert.True(list[0].diseaseRecoveryExpense > averageShopper, $"fee {list[0].diseaseRecoveryExpense} against a shopper's {averageShopper}");
    }

    public static TheoryData<string, string[]> Broken => new()
    {
        { "bad-entries.json", new[] { "entry 0: no name", "entry 2 \"Itch\": must be \"Rashes\"", "entry 3 \"Dengue\": the fee must be a positive amount",
            "entry 5 \"Diabetes\": the fee is below the one before it", "entry 6 \"High BP\": name used twice" } },
        { "too-few.json", new[] { "7 diseases are needed, the list has 3" } },
        { "cut-short.json", new[] { "not readable JSON" } },
        { "not-a-list.json", new[] { "expected an object with a \"diseases\" list" } },
    };

    [Theory, MemberData(nameof(Broken))]
    public void ABrokenListIsRefusedWithEveryFaultyEntryNamed(string fixture, string[] faults)
    {
        var e = Assert.Throws<InvalidDataException>(() => DiseaseList.LoadFile(DoctorWorld.Fixture(fixture)));
        Assert.Contains(fixture, e.Message);
        Assert.All(faults, f => Assert.Contains(f, e.Message));
        // Entry 1 has no fault in that fixture, so naming it would mean a good entry was refused.
        if (fixture == "bad-entries.json") Assert.DoesNotContain("entry 1", e.Message);
    }
}
