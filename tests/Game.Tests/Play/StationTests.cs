/*
 * Checks how a tap on a station travels from the aimed object through the runtime's event bus to
 * the handler registered for its kind. The first tests boot the world with its HUD, so the
 * handlers for the computer, the sign and the price bars are present, and they press the interact
 * key or count the handlers. The last two go beneath the input: one calls the tap method in a
 * world without a HUD, and the other uses a bare host to test subscribing, publishing and
 * disposing directly.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

/// <summary>Station taps through the real HUD: each kind present in the booted game has its handler.</summary>
public class StationTests
{
    /// <summary>
    /// Item names that StationOf maps to null are not stations and are dropped, so ordinary items
    /// need no handler.
    /// </summary>
    [Fact]
    public void Every_station_kind_in_the_booted_scene_and_every_checkout_object_kind_has_a_handler()
    {
        using var w = new PlayWorld(withHud: true);
        var bus = w.Rt.Events;
        // Stations standing in the scene, and those inside the furniture the player can order.
        var kinds = w.Rt.FindAll<Item>(includeInactive: true).Select(i => i.itemName)
            .Concat(w.Scene.Market.totalItemsAdjustableInBox.SelectMany(t => t.GetComponentsInChildren<Item>(includeInactive: true)).Select(i => i.itemName))
            .Select(StationEvents.StationOf).Where(k => k != null).Select(k => k!.Value).Distinct().ToList();
        // The three named kinds guard the check below: Assert.All passes on an empty list, so a
        // search that found nothing would otherwise look like success.
        Assert.Contains(StationKind.PC, kinds);
        Assert.Contains(StationKind.SignBoard, kinds);
        Assert.Contains(StationKind.PriceBar, kinds);
        Assert.All(kinds, k => Assert.True(StationEvents.HandlerCount(bus, k) > 0, $"nothing handles a tap on station {k}"));
        // The enum itself is walked here, so a newly added checkout kind fails this test until
        // something handles it.
        Assert.All(Enum.GetValues<CheckoutObjectKind>(), k => Assert.True(StationEvents.HandlerCount(bus, k) > 0, $"nothing handles checkout object {k}"));
    }

    [Fact]
    public void Tapping_the_computer_opens_the_computer_app_and_holds_the_player()
    {
        using var w = new PlayWorld(withHud: true);
        var ui = UIManager.Instance!;
        var pc = w.Rt.FindObject(GameUtils.ITEM_PC)!;
        w.Face(pc.Transform.Position + new Vector3(0, 0.15f, 0), new Vector3(0, 0, 1), 1.3f);
        Assert.Same(pc, w.Pm.interactedObject);
        Assert.Equal(GameUtils.GUIDE_PC, ui.interactionGuideText.Text);

        w.PressKey(ui.Keys[HudAction.Interact]);
        w.Step(2);
        Assert.True(ui.computerAppPanel.ActiveSelf);
        Assert.Contains(w.Rt.Audio.History, p => p.Clip == "TapToAccess");
        Assert.True(PlayerFreeze.PanelShown);
    }

    [Fact]
    public void Tapping_the_sign_board_opens_the_store_and_again_closes_it_but_not_after_the_day_ended()
    {
        using var w = new PlayWorld(withHud: true);
        var ui = UIManager.Instance!;
        var sign = w.Scene.Market.signBoard!;
        w.Face(sign.Transform.Position, new Vector3(0, 0, -1), 1.5f);
        Assert.Same(sign.GameObject, w.Pm.interactedObject);

        // Records the sign after each tap: the first opens it (true), the second closes it
        // (false), and the third, made after the day has ended, must leave it closed (false).
        bool[] states = new bool[3];
        for (int i = 0; i < 2; i++)
        {
            w.PressKey(ui.Keys[HudAction.Interact]);
            states[i] = sign.isObjectOpened;
        }
        w.Scene.Market.isDayEnded = true;
        w.PressKey(ui.Keys[HudAction.Interact]);
        states[2] = sign.isObjectOpened;
        Assert.Equal(new[] { true, false, false }, states);
        // Three taps but two sounds: the refused tap is silent as well as without effect.
        Assert.Equal(2, w.Rt.Audio.History.Count(p => p.Clip == "OpenAndClose"));
    }

    [Fact]
    public void A_price_bar_opens_the_price_panel_for_a_stocked_compartment_only()
    {
        using var w = new PlayWorld(withHud: true);
        var ui = UIManager.Instance!;
        var shelf = w.SpawnFurniture(GameUtils.ITEM_SHELF, new Vector3(0, 0, -3));
        var bars = shelf.GetComponentsInChildren<Item>().Where(i => i.itemName == GameUtils.ITEM_PRICEBAR).ToList();
        var stocked = bars[0];
        // The bar's productParent carries the Category, so three pieces go into exactly the
        // compartment that this bar prices.
        w.Stock(stocked.productParent!.GetComponent<Category>()!, "Paracetamol", 3);
        w.Step(2);

        // The empty compartment is tried first, while the panel is still closed; once the stocked
        // bar has opened it, a closed panel could no longer prove the refusal.
        w.Face(bars[1].Transform.Position, new Vector3(0, 0, 1), 1.0f);
        Assert.Same(bars[1].GameObject, w.Pm.interactedObject);
        w.PressKey(ui.Keys[HudAction.Interact]);
        Assert.False(ui.setPricePanel.ActiveSelf);

        w.Face(stocked.Transform.Position, new Vector3(0, 0, 1), 1.0f);
        Assert.Same(stocked.GameObject, w.Pm.interactedObject);
        w.PressKey(ui.Keys[HudAction.Interact]);
        Assert.True(ui.setPricePanel.ActiveSelf);
        // The panel must also know which compartment it prices, not merely be open.
        Assert.Same(stocked.productParent, w.Pm.shelfCategoryInteractionForPricing);
    }

    [Fact]
    public void A_tap_on_a_kind_nothing_handles_is_reported_not_passed_over()
    {
        using var w = new PlayWorld();   // the store alone: no HUD, so the computer has no handler
        var pc = w.Rt.FindObject(GameUtils.ITEM_PC)!;
        // The target is set by hand and the tap method called directly, since no HUD is there to
        // turn a key press into a tap.
        w.Pm.interactedObject = pc;
        w.Pm.AccessPC();
        Assert.True(w.Rt.Log.Contains("Nothing handles a tap on station PC"));
    }

    [Fact]
    public void Handlers_hear_only_their_kind_and_a_second_one_never_replaces_the_first()
    {
        using var host = new HeadlessHost();
        var bus = host.Runtime.Events;
        var heard = new List<string>();
        var first = StationEvents.Handle(bus, StationKind.PC, e => heard.Add("first " + e.Obj.Name));
        StationEvents.Handle(bus, StationKind.PC, e => heard.Add("second " + e.Obj.Name));
        StationEvents.Handle(bus, StationKind.SignBoard, e => heard.Add("sign " + e.Obj.Name));
        var pc = new GameObject("Computer", host.Runtime);

        // Publish returns whether anything handled the event, which is how an unhandled tap can be
        // noticed.
        Assert.True(StationEvents.Publish(host.Runtime, new StationTapped(StationKind.PC, pc)));
        // Disposing the subscription removes just that handler; the second PC handler must go on
        // hearing taps.
        first.Dispose();
        Assert.True(StationEvents.Publish(host.Runtime, new StationTapped(StationKind.PC, pc)));
        // The same object is sent as a checkout tap, which has no handler here, so the event's
        // kind and not its object decides who hears it.
        Assert.False(StationEvents.Publish(host.Runtime, new CheckoutObjectTapped(CheckoutObjectKind.Cash, pc)));

        // The first tap reaches both PC handlers in the order they subscribed, the second only the
        // one left, and the sign handler hears neither.
        Assert.Equal(new[] { "first Computer", "second Computer", "second Computer" }, heard);
        Assert.Equal(1, StationEvents.HandlerCount(bus, StationKind.PC));
    }
}
