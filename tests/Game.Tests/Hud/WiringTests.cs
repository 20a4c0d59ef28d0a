using System.Reflection;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

/// <summary>The real game scene, booted headless: every manager is there and every button of the HUD does something.</summary>
public class WiringTests
{
    // Requests whose owners (checkout, day cycle) are not in the game yet.
    // When an owner arrives and listens, its event leaves this list; the test says so.
    private static readonly Type[] NotYetHandled =
    {
    };

    private static readonly FieldInfo ClickedField =
        typeof(Button).GetField(nameof(Button.Clicked), BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("Button keeps its click handlers elsewhere now; update this test.");

    private static HeadlessHost Boot()
    {
        var host = new HeadlessHost();
        ZorvikGame.Boot(host.Runtime);
        host.RunFor(3.5f);
        return host;
    }

    private static IEnumerable<Widget> Tree(Widget w) => new[] { w }.Concat(w.Children.SelectMany(Tree));

    private static string PathOf(Widget w)
    {
        var names = new List<string>();
        for (var p = w; p != null && p.Name != "HUD"; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    [Fact]
    public void EveryManagerOfTheSceneIsSet()
    {
        using var host = Boot();
        var managers = new Dictionary<string, object?>
        {
            ["SaveData"] = SaveData.Instance, ["GameManager"] = GameManager.Instance, ["UIManager"] = UIManager.Instance,
            ["PlayerManager"] = PlayerManager.Instance, ["StoreManager"] = StoreManager.Instance,
            ["SuperMarketManager"] = SuperMarketManager.Instance, ["AIManager"] = AIManager.Instance, ["DayTimer"] = DayTimer.instance,
            ["TutorialManager"] = TutorialManager.instance, ["SoundManager"] = SoundManager.instance,
            ["GlobalEventManager"] = GlobalEventManager.Instance, ["CustomEventManager"] = CustomEventManager.Instance,
            ["GameController"] = GameController.Instance,
        };
        Assert.Empty(managers.Where(m => m.Value == null).Select(m => m.Key));
        Assert.Empty(host.Runtime.Errors);
    }

    [Fact]
    public void EveryButtonOfTheHudAndItsPanelsHasAHandlerThatReachesItsOwner()
    {
        using var host = Boot();
        var ui = UIManager.Instance!;
        var buttons = Tree(ui.Root).OfType<Button>().ToList();
        Assert.True(buttons.Count > 50, $"only {buttons.Count} buttons found");

        Assert.Empty(buttons.Where(b => ClickedField.GetValue(b) == null).Select(PathOf));

        // Each click runs in the booted game; the only fault allowed is a request to an owner
        // that is not built yet.
        var pending = new HashSet<string>(NotYetHandled.Select(t => t.Name));
        var faults = new List<string>();
        var waiting = new HashSet<string>();
        foreach (var b in buttons)
        {
            for (var p = (Widget?)b; p != null; p = p.Parent) p.SetActive(true);
            try { b.Click(); }
            catch (ComponentException e) when (e.InnerException is InvalidOperationException inner && inner.Message.StartsWith("Nothing handles ", StringComparison.Ordinal))
            {
                var evt = inner.Message["Nothing handles ".Length..].Split(':')[0];
                if (pending.Contains(evt)) waiting.Add(evt);
                else faults.Add($"{PathOf(b)}: nothing handles {evt}");
            }
            catch (Exception e) { faults.Add($"{PathOf(b)}: {e.GetType().Name} {e.Message}"); }
        }
        Assert.Empty(faults);
        // A listed request that now has a listener (or that no button sends) must leave the list.
        Assert.Empty(NotYetHandled.Where(t => host.Runtime.Events.HandlerCount(t) > 0).Select(t => t.Name + " is handled now"));
        // (The keypad asks for the bill only once an amount is typed, and confirms only a matching one.)
        var afterTyping = new[] { nameof(CheckoutTotalRequested), nameof(CardPaymentConfirmed) };
        Assert.Empty(pending.Except(waiting).Except(afterTyping).Select(n => n + " is sent by no button"));
    }
}
