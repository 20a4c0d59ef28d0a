/*
 * Follows ordered boxes and furniture from payment to arrival, with game time advanced by RunFor
 * and RunUntil. Objects exist from the moment of purchase, hidden at their delivery spot with
 * isActive false, and arrive one at a time as the countdown in a.Delivery runs out. The tests
 * compare that queue with the HUD's countdown and speed-up buttons, the energy and balance, and
 * where the objects come to rest. Waits grow by 30 seconds per place in the queue, and a countdown
 * starts at no more than 120, so time limits here are sums of those waits.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Computer;

/// <summary>Ordered goods on their way: the queue, the HUD countdown, the speed-ups and the arrival, played through the real HUD.</summary>
public class DeliveryTests
{
    /// <summary>
    /// Orders products by card name and sets the balance to 10,000 just before paying, so a test
    /// that checks money or orders furniture goes through the steps itself.
    /// </summary>
    private static void Buy(AppWorld a, params (string Product, int Boxes)[] lines)
    {
        a.OpenApp();
        foreach (var (p, n) in lines) a.Add(a.Card(p), n);
        a.SetBalance(10_000);
        a.Click(a.App.buyButton);
    }

    /// <summary>
    /// Lists boxes before furniture, whatever their order of arrival. The result is a snapshot:
    /// objects that arrive later stay in it.
    /// </summary>
    private static List<GameObject> Waiting(AppWorld a) =>
        a.Market.boxes_List.Concat(a.Market.all_furniture).Where(o => o.GetComponent<Item>()!.isActive == false).ToList();

    [Fact]
    public void One_box_shows_00_29_after_its_first_second_without_the_video_button_and_drops_full_at_the_parcel_spot()
    {
        using var a = new AppWorld();
        Buy(a, ("Paracetamol", 1));
        var box = Assert.Single(Waiting(a));
        Assert.True(Vector3.Distance(box.Transform.Position, a.Store.transformParcelPosRot!.Position) < 0.01f);
        var holder = box.GetComponent<Item>()!.productParent!;
        Assert.All(holder.Transform.Children, s => Assert.Equal("Paracetamol", s.GetChild(0).GameObject.GetComponent<ItemDetails>()!.Name));
        Assert.Equal(12, holder.Transform.ChildCount);
        Assert.True(a.Ui.deliveryTimeObj.ActiveInHierarchy);
        a.W.RunFor(0.3f);
        Assert.False(box.ActiveSelf); // hidden while it waits

        // Together with the 0.3 s above, 0.95 s have passed. That leaves about 29.05 s, which the
        // countdown rounds down to 00:29.
        a.W.RunFor(0.65f);
        Assert.Equal("00:29", a.Ui.deliveryTimeText.Text);
        Assert.False(a.Ui.speedUpVidButton.ActiveSelf);
        Assert.Equal("2", a.Ui.speedUpEnergyCostText.Text); // under 30 s left

        Assert.True(a.W.Host.RunUntil(() => box.ActiveSelf, 31f));
        // RunUntil only sets the latest arrival; this lower bound catches a box that comes too
        // early.
        Assert.True(a.Now > 29.5 + 3.5);
        Assert.True(box.GetComponent<Item>()!.isActive);
        // While kinematic, a body is not moved by gravity, so this must be off for the box to
        // drop.
        Assert.False(box.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Contains("DeliveryAlert", a.Effects());
        a.W.Step(2);
        Assert.False(a.Ui.deliveryTimeObj.ActiveSelf);
        Assert.Equal(0, SaveData.Instance.totalObjectsInDeliveryProcess);
        Assert.False(SaveData.Instance.isObjectBeingDelivered);
    }

    [Fact]
    public void Five_boxes_arrive_30_60_90_120_and_120_seconds_apart_and_a_later_order_waits_its_turn()
    {
        using var a = new AppWorld();
        Buy(a, ("Paracetamol", 5));
        // Counts boxes that stood in the market before the order too, which is why the loop
        // compares against a starting count.
        int Arrived() => a.Market.boxes_List.Count(b => b.GetComponent<Item>()!.isActive);
        int before = Arrived();
        var gaps = new List<double>();
        double last = a.Now;
        for (int k = 1; k <= 6; k++)
        {
            Assert.True(a.W.Host.RunUntil(() => Arrived() == before + k, 200f, 0.05f), $"box {k} never arrived");
            // Rounded to whole seconds, because arrivals are noticed a fraction of a step late.
            gaps.Add(Math.Round(a.Now - last));
            last = a.Now;
            if (k != 1) continue;
            // A second order while four boxes wait: the running countdown goes on, the new box queues behind.
            float left = a.Delivery.currentDeliveryTimeValue;
            double ordered = a.Now;
            Buy(a, ("Bandages", 1));
            // Ordering takes some game time itself, so that time is taken off the earlier reading.
            // A countdown restarted by the second order would fail here.
            Assert.Equal(left - (float)(a.Now - ordered), a.Delivery.currentDeliveryTimeValue, 1);
            // Four entries remain and the new box is fifth in the queue: 5 x 30 = 150. The list
            // holds uncapped waits; the cap of 120 applies when a countdown starts.
            Assert.Equal(new[] { 60f, 90f, 120f, 150f, 150f }, a.Delivery.deliveryTimeObjsList);
            // The first arrival is already counted, so one is taken off to keep the count in line
            // with k, which goes on at 2.
            before = Arrived() - 1;
        }
        // The second gap is still 60 although it includes the time spent ordering, so the queue
        // did not pause. The last two waits of 150 are cut to 120.
        Assert.Equal(new double[] { 30, 60, 90, 120, 120, 120 }, gaps);
        Assert.False(a.Ui.deliveryTimeObj.ActiveSelf);
    }

    [Fact]
    public void The_energy_speed_up_charges_by_the_time_left_disables_both_buttons_for_a_second_and_the_box_drops_a_second_later()
    {
        using var a = new AppWorld();
        Buy(a, ("Paracetamol", 4)); // 30 s, 60 s, 90 s, then 120 s
        // One delivered box is in the market from the start, so a count of 3 means two of the four
        // have come, after 30 + 60 = 90 seconds.
        Assert.True(a.W.Host.RunUntil(() => a.Market.boxes_List.Count(b => b.GetComponent<Item>()!.isActive) == 3, 92f, 0.05f));
        // The half second matters: at exactly 90 s left the price would still be 8.
        a.W.RunFor(0.5f); // 89.5 s left on the third: 6 energy
        Assert.True(a.Ui.speedUpVidButton.ActiveSelf);
        Assert.Equal("6", a.Ui.speedUpEnergyCostText.Text);
        int energy = a.Ui.energyNum;
        a.W.PressKey(DeliveryCountdownPanel.EnergyKey);
        double pressed = a.Now;
        Assert.Equal(energy - 6, a.Ui.energyNum);
        Assert.Equal(energy - 6, SaveData.Instance.TotalEnergy);
        a.W.RunFor(0.5f);
        Assert.False(a.Ui.speedUpEnergyButton.Interactable || a.Ui.speedUpVidButton.Interactable);
        a.W.PressKey(DeliveryCountdownPanel.EnergyKey); // a disabled button takes no second payment
        Assert.Equal(energy - 6, a.Ui.energyNum);
        // New boxes are appended to the list, so the third of four is second from the end.
        var third = a.Market.boxes_List[^2];
        Assert.True(a.W.Host.RunUntil(() => third.GetComponent<Item>()!.isActive, 3f));
        // Timed from the first press, so the press on the disabled button must not have delayed
        // the drop.
        Assert.InRange(a.Now - pressed, 0.9, 1.15);
        a.W.RunFor(0.2f);
        // The last box is on its way with its own wait, and both speed-ups are offered again.
        Assert.True(a.Ui.speedUpEnergyButton.Interactable && a.Ui.speedUpVidButton.Interactable);
        // The speed-up ends the third box's wait only; the fourth starts from its full 120
        // seconds.
        Assert.InRange(a.Delivery.currentDeliveryTimeValue, 119f, 120f);
        Assert.False(a.Market.boxes_List[^1].GetComponent<Item>()!.isActive);
    }

    [Fact]
    public void Too_little_energy_opens_the_energy_offer_and_changes_nothing()
    {
        using var a = new AppWorld();
        Buy(a, ("Paracetamol", 1));
        a.Ui.energyNum = 1; // the speed-up costs 2 with under 30 s left
        a.W.PressKey(DeliveryCountdownPanel.EnergyKey);
        Assert.True(a.Ui.energyRewardPanel.ActiveSelf);
        Assert.Equal(1, a.Ui.energyNum);
        // The countdown has barely moved, so the refused speed-up took no time off it.
        Assert.True(a.Delivery.currentDeliveryTimeValue > 28);
    }

    [Fact]
    public void Boxes_delivered_while_a_box_still_stands_on_the_parcel_spot_land_beside_it()
    {
        using var a = new AppWorld();
        Buy(a, ("Paracetamol", 2));
        // Taken before the boxes arrive, since a later call would no longer return them.
        var boxes = Waiting(a);
        Assert.Equal(2, boxes.Count);
        Assert.True(a.W.Host.RunUntil(() => boxes.All(b => b.GetComponent<Item>()!.isActive), 130f));
        a.W.RunFor(3f);
        var spot = a.Store.transformParcelPosRot!.Position;
        foreach (var b in boxes)
        {
            var at = b.Transform.Position;
            // On the floor by the spot: not pushed into the floor, not flung away.
            Assert.InRange(at.Y, spot.Y - 0.05f, spot.Y + 0.5f);
            Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(spot.X, spot.Z)), 0f, 2.5f);
        }
        var (p, q) = (boxes[0].Transform.Position, boxes[1].Transform.Position);
        // Measured on the floor plane, because two boxes at the same spot but different heights
        // would otherwise pass as side by side.
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) > 0.3f, $"the boxes stand inside one another at {p} and {q}");
    }

    [Fact]
    public void Pieces_delivered_onto_one_another_at_the_furniture_spot_stay_there()
    {
        // Three shelves ordered at once all arrive at the one furniture spot, inside each other.
        using var a = new AppWorld();
        a.OpenApp();
        a.Click(a.App.furnitureButton);
        a.Add(a.FurnitureCard("Tube Shelf"), 3);
        a.SetBalance(1000);
        a.Click(a.App.buyButton);
        var pieces = a.Market.all_furniture.TakeLast(3).ToList();
        // The three waits add up to 30 + 60 + 90 = 180 seconds, within the limit of 200.
        Assert.True(a.W.Host.RunUntil(() => pieces.All(p => p.GetComponent<Item>()!.isActive), 200f));
        // Gives the physics time to act on the overlapping shelves before their distance from the
        // spot is measured.
        a.W.RunFor(5f);
        var spot = a.Store.transformFurniturePosRot!.Position;
        foreach (var p in pieces)
            Assert.True(Vector3.Distance(p.Transform.Position, spot) < 2f, $"{p.Name} was flung to {p.Transform.Position}");
    }

    [Fact]
    public void A_box_and_a_piece_ordered_together_arrive_in_order_each_at_its_own_spot()
    {
        using var a = new AppWorld();
        a.OpenApp();
        a.Add(a.Card("Paracetamol"), 1);
        a.Click(a.App.furnitureButton);
        a.Add(a.FurnitureCard("Fridge"), 1);
        a.SetBalance(1000);
        a.Click(a.App.buyButton);
        // Boxes and furniture share one queue, so the fridge is second and waits 60 seconds after
        // the box, not 30 of its own.
        Assert.Equal(new[] { "Box", "Furniture" }, a.Delivery.deliveryType);
        var box = a.Market.boxes_List[^1];
        var fridge = a.Market.all_furniture[^1];
        Assert.Equal("Fridge", fridge.GetComponent<Item>()!.itemName);
        Assert.True(Vector3.Distance(fridge.Transform.Position, a.Store.transformFurniturePosRot!.Position) < 0.01f);
        Assert.True(a.W.Host.RunUntil(() => box.GetComponent<Item>()!.isActive, 31f));
        Assert.False(fridge.GetComponent<Item>()!.isActive);
        double boxCame = a.Now;
        Assert.True(a.W.Host.RunUntil(() => fridge.GetComponent<Item>()!.isActive, 61f));
        Assert.Equal(60, Math.Round(a.Now - boxCame));
        Assert.True(fridge.ActiveSelf);
        Assert.Equal(640f, a.Ui.balanceNum, 3); // $1000 - $10 - $350
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_speed_up_brings_the_box_a_second_after_a_completed_video_and_otherwise_says_no_video(bool videoAvailable)
    {
        using var a = new AppWorld();
        // Done before the order, so the panel is already gone when the video key is pressed.
        if (!videoAvailable) AdManager.Instance!._RVPanel = null; // no video to show: the answer is Unavailable
        Buy(a, ("Paracetamol", 3));
        Assert.True(a.W.Host.RunUntil(() => a.Market.boxes_List.Count(b => b.GetComponent<Item>()!.isActive) == 3, 92f, 0.05f));
        a.W.Step(2);
        Assert.True(a.Ui.speedUpVidButton.ActiveSelf); // 90 s left: the video is offered
        var box = a.Market.boxes_List[^1];
        int energy = a.Ui.energyNum;
        a.W.PressKey(DeliveryCountdownPanel.VideoKey);
        Assert.Contains("ButtonClick1", a.Effects());
        Assert.Equal(!videoAvailable, a.Ui._NoAdsFeedback.ActiveSelf);
        // About 90 seconds are left, so a box that comes within 15 was brought by the video.
        // Without a video it must still be waiting when the time is up.
        bool came = a.W.Host.RunUntil(() => box.GetComponent<Item>()!.isActive, 15f);
        Assert.Equal(videoAvailable, came);
        // The video route costs no energy, whichever way it ends.
        Assert.Equal(energy, a.Ui.energyNum);
    }
}
