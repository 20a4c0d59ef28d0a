using System.Runtime.CompilerServices;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>Stations: objects whose tap hands the screen (or the action) to another part of the game.</summary>
public enum StationKind { PC, Checkout, SignBoard, PriceBar, Cashier, DoctorRoom, DoctorUpgrade }

/// <summary>Objects the player taps while standing at the checkout.</summary>
public enum CheckoutObjectKind { Item, Card, Cash, Prescription }

/// <summary>The player tapped a station (the interact button or a tap on the highlighted object).</summary>
public sealed record StationTapped(StationKind Kind, GameObject Obj);

/// <summary>The player, at the checkout, tapped a product, a card, cash or a prescription on the counter.</summary>
public sealed record CheckoutObjectTapped(CheckoutObjectKind Kind, GameObject Obj);

/// <summary>
/// Kind texts of stations and checkout objects, and handlers per kind on the running game's bus. A
/// handler registered here hears only its kind, and the count per kind lets the game report a tap that
/// nothing handles and lets a wiring test prove every kind in the scene is handled.
/// </summary>
public static class StationEvents
{
    private static readonly Dictionary<string, StationKind> Stations = new(StringComparer.Ordinal)
    {
        [GameUtils.ITEM_PC] = StationKind.PC,
        [GameUtils.ITEM_CHECKOUT] = StationKind.Checkout,
        [GameUtils.ITEM_SIGNBOARD] = StationKind.SignBoard,
        [GameUtils.ITEM_PRICEBAR] = StationKind.PriceBar,
        [GameUtils.ITEM_CASHIER_REWARD] = StationKind.Cashier,
        [GameUtils.ITEM_DOCTOR_ROOM] = StationKind.DoctorRoom,
        [GameUtils.ITEM_DOCTOR_UPGRADE] = StationKind.DoctorUpgrade,
    };

    private static readonly Dictionary<string, CheckoutObjectKind> CheckoutObjects = new(StringComparer.Ordinal)
    {
        [GameUtils.ITEM] = CheckoutObjectKind.Item,
        [GameUtils.ITEM_CARD] = CheckoutObjectKind.Card,
        [GameUtils.ITEM_CASH] = CheckoutObjectKind.Cash,
        [GameUtils.ITEM_PRESCRIPTION] = CheckoutObjectKind.Prescription,
    };

    /// <summary>The station kind of an item name, or null for an object that is no station.</summary>
    public static StationKind? StationOf(string? itemName) =>
        itemName != null && Stations.TryGetValue(itemName, out var k) ? k : null;

    public static CheckoutObjectKind? CheckoutObjectOf(string? itemName) =>
        itemName != null && CheckoutObjects.TryGetValue(itemName, out var k) ? k : null;

    private sealed class Counts
    {
        public readonly Dictionary<StationKind, int> Stations = new();
        public readonly Dictionary<CheckoutObjectKind, int> CheckoutObjects = new();
    }

    private static readonly ConditionalWeakTable<EventBus, Counts> PerBus = new();

    private static Counts Of(EventBus bus) => PerBus.GetOrCreateValue(bus);

    /// <summary>Handles taps on stations of one kind; disposing the result stops it.</summary>
    public static IDisposable Handle(EventBus bus, StationKind kind, Action<StationTapped> handler) =>
        Counted(bus, Of(bus).Stations, kind, handler, e => e.Kind);

    /// <summary>Handles taps on checkout objects of one kind; disposing the result stops it.</summary>
    public static IDisposable Handle(EventBus bus, CheckoutObjectKind kind, Action<CheckoutObjectTapped> handler) =>
        Counted(bus, Of(bus).CheckoutObjects, kind, handler, e => e.Kind);

    public static int HandlerCount(EventBus bus, StationKind kind) => Of(bus).Stations.GetValueOrDefault(kind);

    public static int HandlerCount(EventBus bus, CheckoutObjectKind kind) => Of(bus).CheckoutObjects.GetValueOrDefault(kind);

    /// <summary>Publishes a station tap; false (and the fault logged) when nothing handles its kind.</summary>
    public static bool Publish(GameRuntime rt, StationTapped e) =>
        Deliver(rt, e, HandlerCount(rt.Events, e.Kind), "station " + e.Kind);

    /// <summary>Publishes a checkout tap; false (and the fault logged) when nothing handles its kind.</summary>
    public static bool Publish(GameRuntime rt, CheckoutObjectTapped e) =>
        Deliver(rt, e, HandlerCount(rt.Events, e.Kind), "checkout object " + e.Kind);

    private static bool Deliver<T>(GameRuntime rt, T e, int handlers, string what)
    {
        if (handlers == 0)
        {
            string text = "Nothing handles a tap on " + what;
            rt.Log.Error(text);
            CustomEventManager.Report(text);
            return false;
        }
        rt.Events.Publish(e);
        return true;
    }

    private static IDisposable Counted<TKind, TEvent>(EventBus bus, Dictionary<TKind, int> counts, TKind kind,
        Action<TEvent> handler, Func<TEvent, TKind> kindOf) where TKind : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(handler);
        var sub = bus.Subscribe<TEvent>(e => { if (EqualityComparer<TKind>.Default.Equals(kindOf(e), kind)) handler(e); });
        counts[kind] = counts.GetValueOrDefault(kind) + 1;
        return new Release(() => { sub.Dispose(); counts[kind]--; });
    }

    private sealed class Release(Action release) : IDisposable
    {
        private Action? _release = release;
        public void Dispose() { _release?.Invoke(); _release = null; }
    }
}
