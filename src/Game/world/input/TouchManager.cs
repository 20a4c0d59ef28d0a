using System.Collections;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Taps and holds on world objects. The left mouse button is the finger; while the cursor is
/// captured the finger is at the screen centre. A release within 0.3 s of touching the
/// highlighted object is a tap; holding a furniture piece for 0.75 s picks it up.
/// </summary>
public sealed class TouchManager : Component
{
    public float seconds = 0.75f;
    public float _MinDistToBreakHold = 25f;
    public float time;
    public bool isPointerUp = true;
    public float startTimer;
    public float buttonHoldTimer;
    public Vector3 startPos, laterPos;
    public GameObject? holdingObj;
    public const float TapSeconds = 0.3f;
    private Routine? _tracker;

    /// <summary>Where the finger is, in pixels.</summary>
    public Vector2 PointerPosition
    {
        get
        {
            var input = Runtime.Input;
            return input.CursorCaptured ? input.ScreenSize / 2f : input.PointerPosition;
        }
    }

    private bool JoystickIdle => PlayerManager.Instance?.joystick?.isIdle ?? true;
    private Image? Filler => PlayerManager.Instance?.hud.HoldFiller;

    /// <summary>The object under the finger on layer 0 within 100 m, or null.</summary>
    public GameObject? GetClickedObject(out RaycastHit hit)
    {
        hit = default;
        var cam = PlayerManager.Instance?.mainCamera?.GetComponent<Camera>() ?? Camera.Main;
        if (cam == null) return null;
        var (o, d) = cam.ScreenPointToRay(PointerPosition, Runtime.Input.ScreenSize);
        return Runtime.Physics.Raycast(o, d, out hit, 100f, PhysicsWorld.Mask(Layers.Default)) ? hit.GameObject : null;
    }

    protected override void OnUpdate()
    {
        if (!GameController.WorldInputAllowed()) return;
        var pm = PlayerManager.Instance;
        if (pm == null || pm.isPlayerAtCheckout) return;
        var input = Runtime.Input;
        if (input.WasMousePressed(MouseButton.Left) && !input.PointerOverUi) TouchDown(pm);
        if (input.WasMouseReleased(MouseButton.Left)) TouchUp(pm);
    }

    private void TouchDown(PlayerManager pm)
    {
        var obj = GetClickedObject(out _);
        var outline = obj?.GetComponent<Outline>();
        if (obj == null || outline == null) return;
        if (outline.Enabled)
        {
            var item = obj.GetComponent<Item>();
            if (item != null && item.IsFurniture) StartHold(pm, obj);
            if (JoystickIdle) startTimer = (float)Time.Time;
        }
        else if (obj.GetComponent<Category>() != null)
        {
            StartHold(pm, obj);
        }
    }

    private void StartHold(PlayerManager pm, GameObject obj)
    {
        if (!JoystickIdle || pm.interactedObject == null || pm.pickedObject != null) return;
        var p = PointerPosition;
        startPos = new Vector3(p.X, p.Y, 0);
        holdingObj = obj;
        StopRoutine(_tracker);
        _tracker = StartRoutine(TrackTimePressed());
        isPointerUp = false;
    }

    private void TouchUp(PlayerManager pm)
    {
        isPointerUp = true;
        time = 0;
        StopRoutine(_tracker);
        _tracker = null;
        HideFiller();
        var obj = GetClickedObject(out var hit);
        if (obj == null) return;
        Logger.Log("Clicked On: " + hit.Collider.Name);
        var outline = obj.GetComponent<Outline>();
        if (outline != null && outline.Enabled && JoystickIdle)
        {
            buttonHoldTimer = (float)Time.Time - startTimer;
            if (buttonHoldTimer < TapSeconds) pm.OnClickInteractableButton();
        }
    }

    private void HideFiller()
    {
        var f = Filler;
        if (f == null) return;
        f.SetActive(false);
        f.FillAmount = 0;
    }

    /// <summary>The hold tracker, resumed once per frame.</summary>
    public IEnumerator TrackTimePressed()
    {
        time = 0;
        var f = Filler;
        if (f != null) { f.FillAmount = 0; f.SetActive(true); }
        // With a captured cursor the finger stays at the centre; mouse movement counts as drift.
        var drift = Vector2.Zero;
        while (time < seconds)
        {
            time += Time.FrameDelta;
            if (f != null) f.FillAmount = time / seconds;
            yield return null;
            var input = Runtime.Input;
            drift += input.MouseDelta;
            var p = input.CursorCaptured ? input.ScreenSize / 2f + drift : input.PointerPosition;
            laterPos = new Vector3(p.X, p.Y, 0);
            if (Vector3.Distance(laterPos, startPos) > _MinDistToBreakHold)
            {
                time = 0;
                isPointerUp = true;
                HideFiller();
                _tracker = null;
                yield break;
            }
        }
        _tracker = null;
        if (!isPointerUp && Runtime.Input.IsMouseDown(MouseButton.Left)) PlayerManager.Instance?.HoldObjectInHand();
        HideFiller();
    }

    /// <summary>Whether a hold is being tracked now.</summary>
    public bool IsTracking => _tracker is { Finished: false };
}
