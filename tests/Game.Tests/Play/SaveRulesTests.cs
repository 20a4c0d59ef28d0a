/*
 * Boots the whole game twice on one data folder to check what survives a restart and that the save
 * is read only once per run. Each test changes state in a first host, quits and disposes it, then
 * boots a second host on the same folder and inspects the loaded state. The folder is deleted in a
 * finally block, after the second host has been disposed.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

/// <summary>Rules the saves depend on, played through the whole game booted on a data folder.</summary>
public class SaveRulesTests
{
    /// <summary>
    /// Only a unique path is made here, so no two tests share a save.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "zorvik-rules-" + Guid.NewGuid().ToString("N"));

    private static HeadlessHost Boot(string folder)
    {
        var host = new HeadlessHost(folder);
        // Has to be set before the boot, as PlayWorld does for its non-tutorial runs.
        host.Runtime.Prefs.SetInt("TasksSession", 1);
        ZorvikGame.Boot(host.Runtime);
        host.RunFor(3.5f);
        return host;
    }

    [Fact]
    public void ASecondLoaderDoesNotReadTheFileAgain()
    {
        var folder = NewFolder();
        try
        {
            using (var first = Boot(folder))
            {
                UIManager.Instance!.balanceNum = 321;
                UIManager.Instance.UpdateBalance();
                first.Runtime.Quit();
            }
            using var host = Boot(folder);
            Assert.Equal(321, SaveData.Instance.TotalCash);
            var path = Path.Combine(folder, GSF_SaveLoad.FileName);
            // The file is changed behind the running game's back, so a second read would show up
            // as 999.
            File.WriteAllText(path, File.ReadAllText(path).Replace("321", "999"));
            var record = SaveData.Instance;

            new GameObject("SecondGameManager", host.Runtime).AddComponent<GameManager>();
            // Gives the added GameManager frames in which to start and attempt its load.
            host.Step(3);
            Assert.Same(record, SaveData.Instance);
            Assert.Equal(321, SaveData.Instance.TotalCash);
            Assert.Single(host.Runtime.Log.Lines, l => l.Contains("Game Load Successful"));
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void ATumbledBoxComesBackWithItsPitchAndRoll()
    {
        var folder = NewFolder();
        // Pitch and roll are both far from zero, so a save that kept only the yaw would fail.
        var tumbled = MathX.FromEuler(35f, 20f, 70f);
        try
        {
            using (var host = Boot(folder))
            {
                var market = SuperMarketManager.Instance!;
                var box = GameObject.Instantiate(StoreManager.Instance!.boxFirst!, new Vector3(2, 0.4f, -1), tumbled);
                box.SetActive(true);
                market.AddBox(box, delivered: true);
                // Stops physics from dropping or turning the box before the save; the flag itself
                // must also come back.
                box.GetComponent<Rigidbody>()!.IsKinematic = true;
                host.Step(2);
                GameManager.Instance!.savingData();
                host.Runtime.Quit();
            }
            using (var again = new HeadlessHost(folder))
            {
                again.Runtime.Prefs.SetInt("TasksSession", 1);
                ZorvikGame.Boot(again.Runtime);
                // Checks the box on the first frame it is listed, instead of running the fixed 3.5
                // s of Boot.
                Assert.True(again.RunUntil(() => SuperMarketManager.Instance!.boxes_List.Count == 1, 5f));
                var back = SuperMarketManager.Instance!.boxes_List[0];
                Assert.True(back.GetComponent<Rigidbody>()!.IsKinematic);
                Assert.Equal(new Vector3(2, 0.4f, -1), back.Transform.Position, new Vec3Comparer(1e-3f));
                // The absolute value accepts either sign of the same rotation, within about 1.6
                // degrees.
                Assert.True(MathF.Abs(Quaternion.Dot(tumbled, back.Transform.Rotation)) > 0.9999f,
                    $"came back as {back.Transform.EulerAngles}");
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
