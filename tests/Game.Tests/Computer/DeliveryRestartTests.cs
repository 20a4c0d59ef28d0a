/*
 * Checks that ordered boxes survive a save and a restart, even when the saved delivery queue no
 * longer matches them. The first AppWorld buys two boxes and saves, the test edits the JSON, and a
 * second AppWorld on the same folder must restore the queue and deliver both. The first world is
 * disposed before the file is touched, and the folder is removed at the end.
 */
using System.Text.Json.Nodes;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Computer;

public class DeliveryRestartTests
{
    /// <summary>
    /// Goes by the item's isActive, which stays false until delivery.
    /// </summary>
    private static int Waiting(SuperMarketManager m) => m.boxes_List.Count(b => b.GetComponent<Item>()!.isActive == false);

    /// <param name="damage">How the save's delivery lists are spoiled before the restart, or null to leave them.</param>
    [Theory]
    [InlineData(null)]
    [InlineData("lists of different lengths")]
    [InlineData("no lists")]
    public void Objects_pending_at_a_restart_come_back_hidden_and_are_delivered(string? damage)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-delivery-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var a = new AppWorld(folder))
            {
                a.OpenApp();
                a.Add(a.Card("Paracetamol"), 1);
                a.Add(a.Card("Bandages"), 1);
                a.SetBalance(500);
                a.Click(a.App.buyButton);
                // Five seconds off the first box's 30 leave about 25, which shows that the running
                // countdown is saved and not the full wait.
                a.W.RunFor(5f);
                GameManager.Instance!.savingData();
            }
            var file = Path.Combine(folder, "SavedGame.json");
            var json = JsonNode.Parse(File.ReadAllText(file))!;
            Assert.Equal(2, json["deliveryType"]!.AsArray().Count);
            Assert.InRange(json["deliveryTime"]!.GetValue<float>(), 24f, 26f);
            if (damage == "lists of different lengths")
            {
                // Three times against one kind, with two boxes waiting: the common part is one
                // entry, so the second box has to be queued again.
                json["deliveryTimeList"] = new JsonArray(30, 60, 90);
                json["deliveryType"] = new JsonArray("Box");
            }
            else if (damage == "no lists")
            {
                // With nothing left in the queue, both entries must be rebuilt from the waiting
                // boxes.
                json["deliveryTimeList"] = new JsonArray();
                json["deliveryType"] = new JsonArray();
            }
            File.WriteAllText(file, json.ToJsonString());

            using (var again = new AppWorld(folder))
            {
                var market = again.Market;
                Assert.Equal(2, Waiting(market));
                Assert.All(market.boxes_List.Where(b => !b.GetComponent<Item>()!.isActive), b => Assert.False(b.ActiveSelf));
                Assert.True(again.Ui.deliveryTimeObj.ActiveSelf);
                // A repair is logged; an intact save must restore without that message.
                Assert.Equal(damage != null, again.Rt.Log.Contains("Delivery queue restored with a change"));
                // At most 30 + 60 = 90 seconds are needed, so 100 is enough.
                Assert.True(again.W.Host.RunUntil(() => Waiting(market) == 0, 100f, 0.05f), $"{Waiting(market)} boxes still wait");
                Assert.All(market.boxes_List, b => Assert.True(b.ActiveSelf));
                // Each ordered box came back with its products in every slot.
                var contents = market.boxes_List.Select(b => b.GetComponent<Item>()!.productParent!.GetComponent<Category>()!)
                    .Select(c => (c.categoryType, c.Transform.Children.Count(s => s.ChildCount > 0))).ToList();
                Assert.Contains(("Paracetamol", 12), contents);
                Assert.Contains(("Bandages", 12), contents);
                Assert.Equal(0, SaveData.Instance.totalObjectsInDeliveryProcess);
                Assert.Empty(again.Rt.Errors);
            }
        }
        finally
        {
            // A file still in use must not fail the test or hide an earlier assert.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
