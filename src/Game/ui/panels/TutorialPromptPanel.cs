using System.Globalization;
using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>
/// The tutorial's prompt at the top centre of the screen: the step number ("4/21") on a badge and
/// the current task's prompt beside it, one prompt widget per task of which only the current one is
/// shown. Over it all lie the pointing hands the tutorial shows over the button (and key) that goes
/// on: open, place, throw and the price slider. Not modal: it never holds the player or the cursor,
/// and clicks pass through it.
/// </summary>
public sealed class TutorialPromptPanel : HudPanel
{
    public TutorialPromptPanel(UIManager ui) : base(ui, modal: false) { }

    public const string PromptName = "tutorialPrompt", StepTextName = "tutorialStepText";
    public const float Width = 640, Height = 64, Top = 78;

    public Panel Prompt { get; private set; } = null!;
    public Label StepText { get; private set; } = null!;
    private readonly Label[] _prompts = new Label[TutorialManager.TaskCount];
    private readonly List<(Widget Hand, Func<Widget?> Target)> _hands = new();

    protected override Widget BuildInto(Widget hud)
    {
        var layer = hud.Add(new Widget("TutorialLayer"));
        layer.Stretch();

        Prompt = Hidden(layer.Add(new Panel(PromptName)
        {
            Color = new Color(14, 22, 30, 228), CornerRadius = 18, BorderColor = new Color(255, 196, 32, 200), BorderWidth = 2f, BlocksPointer = false,
        }));
        Prompt.At(0.5f, 0, 0, Top, Width, Height);
        var badge = Prompt.Add(new Panel("tutorialStepBadge") { Color = new Color(255, 196, 32), CornerRadius = 14, BlocksPointer = false });
        badge.At(0, 0.5f, 10, 0, 74, 44);
        StepText = Text(badge, StepTextName, "1/" + TutorialManager.TaskCount.ToString(CultureInfo.InvariantCulture), 22, HudTheme.DialogText, TextAlign.Center, true);
        StepText.Stretch(2);
        for (int i = 0; i < _prompts.Length; i++)
        {
            var label = Hidden(Prompt.Add(new FitLabel("tutorialTask" + i.ToString(CultureInfo.InvariantCulture), "")
            {
                FontSize = 22, MinFontSize = 15, Color = Color.White, Bold = true, Align = TextAlign.Left,
            }));
            label.At(0, 0.5f, 98, 0, Width - 114, Height - 8);
            label.Text = TutorialManager.PromptText(i, Ui.Keys);
            _prompts[i] = label;
        }

        AddHand(layer, "handForOpenImage", () => Ui.openButton);
        AddHand(layer, "handForPlaceImage", () => Ui.placeButton);
        AddHand(layer, "handForThrowImage", () => Ui.throwButton);
        AddHand(layer, "sliderhand", () => SetPricePanelCanvas.Of(Ui)?.setPriceSlider);
        return layer;
    }

    private void AddHand(Widget layer, string name, Func<Widget?> target)
    {
        var hint = Hidden(layer.Add(new Widget(name)));
        hint.At(0, 0, 0, 0, 56, 56);
        var hand = hint.Add(new Image(name + "Picture") { Sprite = HudIcons.Hand, PreserveAspect = true });
        hand.Stretch();
        _hands.Add((hint, target));
    }

    /// <summary>Hands the tutorial its prompt widgets and hands.</summary>
    public void Connect(TutorialManager tutorial)
    {
        for (int i = 0; i < _prompts.Length; i++) tutorial.tasks[i] = _prompts[i];
        tutorial.handForOpenImage = _hands[0].Hand;
        tutorial.handForPlaceImage = _hands[1].Hand;
        tutorial.handForThrowImage = _hands[2].Hand;
        tutorial.sliderhand = _hands[3].Hand;
    }

    private TutorialManager? _connected;
    private int _shownIndex = -1, _shownVersion;
    private KeyBindings? _shownKeys;

    /// <summary>The shown prompt follows the task index and the keys bound now; the hands follow their buttons.</summary>
    public override void Update()
    {
        var tutorial = TutorialManager.instance;
        if (tutorial != _connected && tutorial != null) { Connect(tutorial); _connected = tutorial; }
        int index = tutorial?.currentTaskIndex ?? -1;
        bool running = tutorial != null && tutorial.IsRunning && index >= 0 && index < _prompts.Length && _prompts[index].ActiveSelf;
        if (Prompt.ActiveSelf != running) Prompt.SetActive(running);
        if (running)
        {
            FitWidth();
            // Made again only when the task or a key binding changes: nothing is allocated on a frame like the last.
            if (index != _shownIndex || Ui.Keys != _shownKeys || Ui.Keys.Version != _shownVersion)
            {
                _shownIndex = index; _shownKeys = Ui.Keys; _shownVersion = Ui.Keys.Version;
                var step = (index + 1).ToString(CultureInfo.InvariantCulture) + "/" + _prompts.Length.ToString(CultureInfo.InvariantCulture);
                if (StepText.Text != step) StepText.Text = step;
                var text = TutorialManager.PromptText(index, Ui.Keys);
                if (_prompts[index].Text != text) _prompts[index].Text = text;
            }
        }
        PlaceHands();
    }

    // Narrow windows: the prompt keeps clear of the day clock at the top right.
    private void FitWidth()
    {
        float room = (Prompt.Parent?.Rect.W ?? 0) - 2 * ClockClearance;
        float w = room > 0 ? Math.Clamp(room, MinWidth, Width) : Width;
        if (MathF.Abs(Prompt.Size.X - w) < 0.5f) return;
        Prompt.Size = new Vector2(w, Height);
        foreach (var label in _prompts) label.Size = new Vector2(w - 114, Height - 8);
    }

    private const float MinWidth = 420, ClockClearance = 290;

    // Each shown hand sits just below its button's centre, pointing up at it, and bobs; it is not
    // drawn while its button is off the screen.
    private void PlaceHands()
    {
        float bob = 5f * MathF.Sin((float)(Runtime.Clock.RealTime * 5.0));
        foreach (var (hint, target) in _hands)
        {
            if (!hint.ActiveSelf) continue;
            var t = target();
            var picture = hint.Children[0];
            bool visible = t != null && t.ActiveInHierarchy && t.Rect.W > 0;
            if (picture.ActiveSelf != visible) picture.SetActive(visible);
            if (!visible) continue;
            var origin = hint.Parent!.Rect;
            var r = t!.Rect;
            hint.Position = new Vector2(r.X - origin.X + r.W * 0.5f - 28, r.Y - origin.Y + r.H * 0.55f + bob);
        }
    }

    /// <summary>The text of the prompt shown now ("" when none).</summary>
    public string ShownText
    {
        get
        {
            foreach (var p in _prompts) if (p.ActiveSelf) return p.Text;
            return "";
        }
    }
}

public sealed partial class UIManager
{
    /// <summary>The tutorial's prompt and hands.</summary>
    public TutorialPromptPanel TutorialPrompt { get; private set; } = null!;
}
