/*
 * Checks what a second start makes of a saved record, including one whose values were damaged on
 * disk. WithSave runs a first game to write the file, may change the JSON directly, then starts a
 * second game on the same folder and hands it to the checks. Some things come back about half a
 * second into the game, so checks that depend on them run the world on first. Bad numbers must be
 * corrected in the record and in the running store, with a line in the log.
 */
using System.Text.Json.Nodes;
using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Play;

namespace Zorvik.Tests.Growth;

/// <summary>What the store brings back at start from a saved record, also from a damaged one.</summary>
public class StartTests
{
    /// <summary>
    /// A fresh name for each call keeps tests from reading each other's saves.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "zorvik-growth-" + Guid.NewGuid().ToString("N"));

    /// <summary>Writes a save file through a first run, lets <paramref name="edit"/> change its JSON, and starts the game again on it.</summary>
    private static void WithSave(Action<SaveData> set, Action<JsonNode>? edit, Action<PlayWorld> check, Action<PlayWorld>? beforeStart = null)
    {
        var folder = NewFolder();
        try
        {
            // The first game is disposed at the end of this block, before the file is edited and
            // before the second game opens the folder.
            using (var first = new PlayWorld(folder: folder))
            {
                set(SaveData.Instance);
                GSF_SaveLoad.SaveProgress();
            }
            if (edit != null)
            {
                // Editing the JSON itself puts in values as a damaged file would hold them, past
                // anything the running game might do to them.
                var file = Path.Combine(folder, "SavedGame.json");
                var json = JsonNode.Parse(File.ReadAllText(file))!;
                edit(json);
                File.WriteAllText(file, json.ToJsonString());
            }
            // The beforeStart callback runs while this world is being built, so its checks come
            // before those in check.
            using var again = new PlayWorld(folder: folder, beforeStart: beforeStart);
            check(again);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ASaveWithThreeSectionsOpensSectionsOneAndTwoHalfASecondAfterStart()
    {
        static bool Open(PlayWorld w, int k) => w.Scene.Market.storeSections[k].Transform.GetChild(1).GameObject.ActiveSelf;
        // The count of 3 includes the starting area at index 0, so indexes 1 and 2 are the ones to
        // be opened.
        WithSave(s => s.storeSectionNum = 3, null, w =>
        {
            var market = w.Scene.Market;
            Assert.True(Open(w, 1) && Open(w, 2));
            Assert.False(market.storeSections[1].Transform.GetChild(0).GameObject.ActiveSelf);
            Assert.Equal(3, market.storeSectionNum);
        }, beforeStart: w =>
        {
            // The game's first half second, watched before the test world runs on past start-up.
            w.Host.RunFor(0.45f);
            Assert.False(Open(w, 1) || Open(w, 2));
            // Closed at 0.45 s and open at 0.55 s: together the two checks pin the opening to the
            // half second.
            w.Host.RunFor(0.1f);
            Assert.True(Open(w, 1) && Open(w, 2));
        });
    }

    /// <summary>
    /// The limit is strict: level 3 leaves the room locked and level 4 gives the doctor back. The
    /// hired flag is set in both rows, so the level alone decides.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void AHiredDoctorComesBackOnlyAboveLevelThree(int level, bool restored)
    {
        WithSave(s => { s.doctorhired = true; s.storeLevel = level; }, null, w =>
        {
            w.RunFor(0.6f);
            // The board stands for the locked room, so it must be gone exactly when the doctor is
            // restored.
            Assert.Equal(!restored, w.Scene.Market.lockedBoardOfDoctorRoom!.ActiveSelf);
        });
    }

    /// <summary>
    /// Each value goes to its nearest valid one: level -4 to 1, sections 9 to 3, checkouts -2 to 0.
    /// The unknown kind 7 falls back to kind 0, and the progress of 2, though not negative, is
    /// cleared with it.
    /// </summary>
    [Fact]
    public void OutOfRangeProgressIsBroughtIntoRangeAndLogged()
    {
        WithSave(_ => { }, json =>
        {
            json["storeLevel"] = -4;
            json["storeSectionNum"] = 9;
            json["totalCheckOuts"] = -2;
            json["objectiveNum"] = 3;
            json["objectiveListNum"] = 7;
            json["objectiveNeedsToBeDone"] = -1;
            json["totalObjectivesDone"] = 2;
        }, w =>
        {
            w.RunFor(0.6f);
            var save = SaveData.Instance;
            Assert.Equal(1, save.storeLevel);
            // The running level is kept apart from the saved one, so a correction that reached
            // only the record would leave the store at -4.
            Assert.Equal(1, StoreManager.Instance!.storeLevelNum);
            Assert.Equal(StoreScene.SectionCount, save.storeSectionNum);
            Assert.Equal(StoreScene.SectionCount, w.Scene.Market.storeSectionNum);
            Assert.Equal(0, save.totalCheckOuts);
            Assert.Equal(0, save.objectiveListNum);
            // The test accepts any usable target, as it does not fix the draw.
            Assert.InRange(save.objectiveNeedsToBeDone, 1, 3);
            Assert.Equal(0, save.totalObjectivesDone);
            var log = w.Rt.Log;
            Assert.True(log.Contains("store level -4 corrected to 1"));
            Assert.True(log.Contains("store sections 9 corrected to 3"));
            Assert.True(log.Contains("objective kind 7 is unknown"));
            Assert.True(log.Contains("objective target"));
        });
    }

    /// <summary>
    /// A kind that is known is kept, in contrast to the case above. Only the numbers are repaired:
    /// the target goes from -3 to 1, the smallest that can be reached by doing something, and the
    /// progress from -1 to 0.
    /// </summary>
    [Fact]
    public void ANegativeTargetOfAKnownKindIsRepaired()
    {
        WithSave(_ => { }, json =>
        {
            json["objectiveNum"] = 4;
            json["objectiveListNum"] = 2;
            json["objectiveNeedsToBeDone"] = -3;
            json["totalObjectivesDone"] = -1;
        }, w =>
        {
            var save = SaveData.Instance;
            Assert.Equal(2, save.objectiveListNum);
            Assert.Equal(1, save.objectiveNeedsToBeDone);
            Assert.Equal(0, save.totalObjectivesDone);
            Assert.True(w.Rt.Log.Contains("objective target -3 corrected to 1"));
        });
    }
}
