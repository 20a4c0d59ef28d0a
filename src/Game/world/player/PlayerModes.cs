using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>What the player is doing: walking, or at one of the stations that take the screen.</summary>
public enum PlayerMode { Walking, Computer, Checkout, Pricing }

// Player modes: a station takes the screen (the on-screen controls go, the aim stops, the selection
// is cleared) and gives it back when the player leaves. While the screen is taken the player stands
// still and, on the desktop, the cursor is free for the station's panels and objects.
public sealed partial class PlayerManager
{
    /// <summary>The mode the player is in now.</summary>
    public PlayerMode mode { get; private set; } = PlayerMode.Walking;

    /// <summary>Whether a station has the screen (controls and aim off, cursor free).</summary>
    public bool ScreenTaken => mode != PlayerMode.Walking;

    private bool _freezeAdded;

    /// <summary>A station takes the screen: controls hidden, aim off, selection cleared.</summary>
    internal void TakeScreen(PlayerMode station)
    {
        if (!_freezeAdded)
        {
            // The mode holds the player still like a modal panel does.
            _freezeAdded = true;
            var self = this;
            PlayerFreeze.Add(() => !self.IsDestroyed && self.ScreenTaken && Instance == self);
        }
        mode = station;
        UIManager.Instance?.playerControllers.SetActive(false);
        SetAim(false);
        EmptyInteractedObj();
        Runtime.Input.CursorCaptured = false;
    }

    /// <summary>The station gives the screen back: controls shown and aim on again.</summary>
    internal void GiveScreenBack()
    {
        mode = PlayerMode.Walking;
        UIManager.Instance?.playerControllers.SetActive(true);
        SetAim(true);
        if (UIManager.Instance is not { DialogShown: true }) Runtime.Input.CursorCaptured = true;
    }

    private void SetAim(bool on)
    {
        var aim = mainCamera?.GetComponent<RaycastHandler>();
        if (aim != null) aim.Enabled = on;
    }

    /// <summary>Whether the aim is on (it is off while a station has the screen or the camera is on its way back).</summary>
    public bool AimOn => mainCamera?.GetComponent<RaycastHandler>() is { Enabled: true };
}

/// <summary>
/// The camera's trips to the checkout and back: detached from the player it flies to the checkout
/// camera spot; on the way back the body stands at the checkout player spot facing its heading, the
/// camera flies there and settles under the look again. All moves run on the physics step.
/// </summary>
public static class CheckoutCamera
{
    public const float ToCounterSeconds = 1f;
    public const float BackMoveSeconds = 2f, BackTurnSeconds = 1.5f, SettleSeconds = 0.5f;
    /// <summary>The camera's slight tilt under the look once it has settled.</summary>
    public static readonly Vector3 SettledEuler = new(1.065f, 0, 0);

    /// <summary>Detaches the camera and flies it to the checkout camera spot; <paramref name="arrived"/> runs when its turn ends.</summary>
    public static void ToCounter(Transform camera, Transform spot, Action arrived)
    {
        var rt = camera.GameObject.Runtime ?? GameRuntime.Current;
        rt.Tweens.Kill(camera);
        camera.SetParent(null, keepWorldPose: true);
        camera.TweenMove(spot.Position, ToCounterSeconds).SetUpdateOnFixedStep();
        camera.TweenRotate(spot.Rotation, ToCounterSeconds, local: false).SetUpdateOnFixedStep().OnComplete(arrived);
    }

    /// <summary>Flies the camera back to the player spot; <paramref name="turned"/> runs when its turn ends.</summary>
    public static void Back(Transform camera, Transform spot, Action turned)
    {
        var rt = camera.GameObject.Runtime ?? GameRuntime.Current;
        rt.Tweens.Kill(camera);
        camera.TweenMove(spot.Position, BackMoveSeconds).SetUpdateOnFixedStep();
        camera.TweenRotate(spot.Rotation, BackTurnSeconds, local: false).SetUpdateOnFixedStep().OnComplete(turned);
    }

    /// <summary>Puts the camera back under the look and lets it settle there; <paramref name="settled"/> runs at the end.</summary>
    public static void Settle(Transform camera, Transform look, Action settled)
    {
        var rt = camera.GameObject.Runtime ?? GameRuntime.Current;
        // The move back still has half a second to go; under the look only the settling counts.
        rt.Tweens.Kill(camera);
        camera.SetParent(look, keepWorldPose: true);
        camera.TweenLocalMove(Vector3.Zero, SettleSeconds).SetUpdateOnFixedStep();
        camera.TweenLocalRotate(SettledEuler, SettleSeconds).SetUpdateOnFixedStep().OnComplete(settled);
    }

    /// <summary>The heading of a spot: the vertical-axis angle of its rotation, in degrees.</summary>
    public static float Heading(Transform spot) => MathX.ToEuler(spot.Rotation).Y;
}
