using System.Collections;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Hold on a screen button: a press kept for <see cref="seconds"/> while the aim stays on the same
/// furniture piece or compartment raises <see cref="onPressedOverSeconds"/> with that object. The
/// button's widget (or its key) calls <see cref="OnPointerDown"/> and <see cref="OnPointerUp"/>.
/// </summary>
public sealed class PressDetector : Component
{
    public float seconds = 1f;
    public event Action<GameObject>? onPressedOverSeconds;
    /// <summary>What the press started on.</summary>
    public GameObject? target;
    public bool isPointerUp = true;
    public float time;
    /// <summary>A key that presses the button while held (Key.None for none).</summary>
    public Key hotKey = Key.None;
    private Routine? _tracker;

    private Image? Filler => PlayerManager.Instance?.hud.HoldFiller;

    protected override void OnUpdate()
    {
        if (hotKey == Key.None) return;
        var input = Runtime.Input;
        if (input.KeyboardCapturedByUi) return;
        if (input.WasKeyPressed(hotKey)) OnPointerDown();
        if (input.WasKeyReleased(hotKey)) OnPointerUp();
    }

    public void OnPointerDown()
    {
        var pm = PlayerManager.Instance;
        if (pm != null && pm.pickedObject == null && pm.interactedObject != null)
        {
            var item = pm.interactedObject.GetComponent<Item>();
            if (item != null && item.isAI_Interacting)
                pm.hud.ShowWarningGuide("Customer is picking Items", 2f);
            else if (item != null && (item.IsFurniture || item.itemName == GameUtils.ITEM_SHELFCATEGORY))
            {
                target = pm.interactedObject;
                StopRoutine(_tracker);
                _tracker = StartRoutine(TrackTimePressed());
            }
        }
        isPointerUp = false;
    }

    public void OnPointerUp()
    {
        isPointerUp = true;
        StopRoutine(_tracker);
        _tracker = null;
        var f = Filler;
        if (f != null) { f.SetActive(false); f.FillAmount = 0; }
    }

    public IEnumerator TrackTimePressed()
    {
        time = 0;
        var f = Filler;
        if (f != null) { f.FillAmount = 0; f.SetActive(true); }
        while (time < seconds)
        {
            time += Time.FrameDelta;
            if (f != null) f.FillAmount = time / seconds;
            yield return null;
            if (isPointerUp) yield break;
            // Looking away from what the press started on ends it.
            if (PlayerManager.Instance?.interactedObject != target)
            {
                if (f != null) { f.SetActive(false); f.FillAmount = 0; }
                _tracker = null;
                yield break;
            }
        }
        if (!isPointerUp && target != null) onPressedOverSeconds?.Invoke(target);
        if (f != null) f.SetActive(false);
        _tracker = null;
    }
}
