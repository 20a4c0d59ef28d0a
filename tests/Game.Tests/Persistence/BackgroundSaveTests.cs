using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Persistence;

/// <summary>
/// The save as the game runs it: the main thread hands a copy of the record to the background
/// writer, which encodes and writes it while play goes on.
/// </summary>
public class BackgroundSaveTests
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    private static Thread Started(Action a)
    {
        var t = new Thread(() => a()) { IsBackground = true };
        t.Start();
        return t;
    }

    /// <summary>A game whose saves are written on the background writer, over a folder of its own.</summary>
    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host = new(rethrowErrors: true, backgroundWrites: true);
        public string SavePath => Path.Combine(Host.DataFolder, GSF_SaveLoad.FileName);
        public SaveData Record => SaveData.Instance;
        public SaveData OnDisk() => SaveDataJson.Parse(File.ReadAllBytes(SavePath));
        public void WaitForWrites() => Assert.True(SaveStore.For(Host.Runtime).WaitForWrites(Guard), "the save was not written in time");

        public Game()
        {
            _ = SaveData.Instance; // a new game: its first save is written at once
            WaitForWrites();
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Holds every write of the save's temporary file at its start until released, and counts them.</summary>
    private sealed class HeldWrites
    {
        public readonly ManualResetEventSlim Entered = new(), Release = new();
        public int Writes;

        public Exception? Plan(FileOperation op, string path)
        {
            if (op != FileOperation.Write || Path.GetFileName(path) != GSF_SaveLoad.FileName + ".tmp") return null;
            Interlocked.Increment(ref Writes);
            Entered.Set();
            Assert.True(Release.Wait(Guard), "the held write was never released");
            return null;
        }
    }

    [Fact]
    public void The_copy_a_save_writes_holds_every_member_and_shares_no_list_with_the_record()
    {
        var record = SaveKit.Sample();
        record.hashOfSaveData = "kept";
        var written = SaveDataJson.ToUtf8(record);

        var copy = SaveDataJson.Copy(record);
        record.name_furniture_List.Add("Changed after the copy");
        record.furniture_Postions[0] = new System.Numerics.Vector3(9, 9, 9);
        record.deliveryTimeList.Clear();
        record.storeName = "Changed";

        Assert.Equal(written, SaveDataJson.ToUtf8(copy));
    }

    [Fact]
    public void A_save_asked_for_while_one_is_writing_ends_with_the_newest_record_on_disk()
    {
        using var game = new Game();
        var held = new HeldWrites();
        using var faults = FileFaults.Inject(held.Plan);

        game.Record.dayCounter = 1;
        GSF_SaveLoad.SaveProgress();
        Assert.True(held.Entered.Wait(Guard));
        // While day 1 is being written: two more saves, then a change nobody saved.
        game.Record.dayCounter = 2;
        GSF_SaveLoad.SaveProgress();
        game.Record.dayCounter = 3;
        game.Record.storeName = "Newest";
        GSF_SaveLoad.SaveProgress();
        game.Record.dayCounter = 99;
        held.Release.Set();
        game.WaitForWrites();

        var disk = game.OnDisk();
        Assert.Equal(3, disk.dayCounter);
        Assert.Equal("Newest", disk.storeName);
        // The burst behind the running write costs one more write, not two.
        Assert.Equal(2, held.Writes);
        game.Host.Step();
        Assert.Equal(3, game.Host.Runtime.Log.Lines.Count(l => l.Contains("Game Saved Successfully", StringComparison.Ordinal)));
    }

    private sealed class SavesOnQuit : Component
    {
        protected override void OnApplicationQuit()
        {
            SaveData.Instance.dayCounter = 42;
            GSF_SaveLoad.SaveProgress();
        }
    }

    [Fact]
    public void Quitting_waits_for_the_last_write_and_tells_how_it_went()
    {
        using var game = new Game();
        new GameObject("quitter").AddComponent<SavesOnQuit>();
        game.Host.Step();
        var held = new HeldWrites();
        using var faults = FileFaults.Inject(held.Plan);
        // The write of the quit save is let go only once it has started, from another thread.
        var releaser = Started(() => { if (held.Entered.Wait(Guard)) held.Release.Set(); });

        game.Host.Runtime.Quit();

        Assert.Equal(42, game.OnDisk().dayCounter);
        Assert.False(File.Exists(game.SavePath + ".tmp"));
        Assert.Equal(2, game.Host.Runtime.Log.Lines.Count(l => l.Contains("Game Saved Successfully", StringComparison.Ordinal)));
        Assert.True(releaser.Join(Guard));
    }

    [Fact]
    public void A_failing_write_is_reported_on_the_main_thread_and_the_old_file_stays()
    {
        using var game = new Game();
        game.Record.dayCounter = 5;
        GSF_SaveLoad.SaveProgress();
        game.WaitForWrites();
        game.Host.Step();
        var before = File.ReadAllBytes(game.SavePath);
        var log = game.Host.Runtime.Log;
        int main = Environment.CurrentManagedThreadId;
        var threadsOfFailure = new List<int>();
        log.LineWritten += l => { if (l.Contains("Save failed", StringComparison.Ordinal)) threadsOfFailure.Add(Environment.CurrentManagedThreadId); };

        using (FileFaults.Inject((op, path) => op == FileOperation.Write ? new IOException("No space left on device") : null))
        {
            game.Record.dayCounter = 6;
            GSF_SaveLoad.SaveProgress();
            game.WaitForWrites();
        }
        game.Host.Step();

        Assert.Equal(new[] { main }, threadsOfFailure);
        Assert.Contains(log.Lines, l => l.Contains("Save failed: No space left on device", StringComparison.Ordinal));
        Assert.Contains(log.Notices.Pending, n => n.FileName == GSF_SaveLoad.FileName);
        Assert.Equal(before, File.ReadAllBytes(game.SavePath));
        Assert.False(File.Exists(game.SavePath + ".tmp"));

        // The disk has room again: the next save goes through and the notice goes.
        GSF_SaveLoad.SaveProgress();
        game.WaitForWrites();
        game.Host.Step();
        Assert.Equal(6, game.OnDisk().dayCounter);
        Assert.DoesNotContain(log.Notices.Pending, n => n.FileName == GSF_SaveLoad.FileName);
    }

    [Fact]
    public void A_deleted_save_is_not_brought_back_by_a_save_still_waiting_to_be_written()
    {
        using var game = new Game();
        var held = new HeldWrites();
        using var faults = FileFaults.Inject(held.Plan);
        GSF_SaveLoad.SaveProgress();
        Assert.True(held.Entered.Wait(Guard));
        GSF_SaveLoad.SaveProgress(); // waits behind the running one
        var writes = game.Host.Runtime.Writes;
        // Let the running write go once the delete has dropped the waiting one.
        var releaser = Started(() =>
        {
            if (SpinWait.SpinUntil(() => writes.Pending == 1, Guard)) held.Release.Set();
        });

        GSF_SaveLoad.DeleteProgress();

        Assert.True(releaser.Join(Guard));
        Assert.True(writes.WaitIdle(Guard));
        Assert.False(File.Exists(game.SavePath));
        Assert.Equal(1, held.Writes);
    }
}
