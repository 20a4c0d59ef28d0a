/*
 * Runs small scene components on a bare HeadlessHost, without the HUD. Each test builds its
 * objects, sets the component's fields before the first frame that uses them, then steps frames or
 * runs game time and reads the object's state. Timed behaviour is read on both sides of the
 * expected moment, and movement is compared within a tolerance because it is summed over frames.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

public class SceneBehaviourTests
{
    [Fact]
    public void TutorialArrowIsShownWhenTheSceneStarts()
    {
        using var host = new HeadlessHost();
        var arrow = new GameObject("Arrow");
        arrow.SetActive(false);
        var holder = new GameObject("ArrowHolder").AddComponent<Activate3DModel>();
        holder.Arrow = arrow;
        // The instance is available right after AddComponent, before any frame has run; the arrow
        // itself is checked after the first step.
        Assert.Same(holder, Activate3DModel.Instance);
        host.Step();
        Assert.True(arrow.ActiveSelf);
    }

    /// <summary>
    /// Only a stored value of 1 makes the object blink; with 0 or 2 it must stay visible at each
    /// reading.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void AfterTheTutorialTheObjectIsHiddenAtTwoSecondsAndBackAfterItsTimer(int tasksSession, bool blinks)
    {
        using var host = new HeadlessHost();
        // Stored before the component exists, so the value is there whenever it is first read.
        host.Runtime.Prefs.SetInt("TasksSession", tasksSession);
        var target = new GameObject("Truck");
        var c = new GameObject("Relay").AddComponent<ActivateAfterTime>();
        c.objectToActivate = target;
        c.timer = 3f;
        // The object goes at 2 s and the 3 s timer brings it back at 5 s. The readings fall at
        // 1.9, 2.1, 4.9 and 5.2 s.
        host.RunFor(1.9f);
        Assert.True(target.ActiveSelf);
        host.RunFor(0.2f);
        Assert.Equal(!blinks, target.ActiveSelf);
        host.RunFor(2.8f);
        Assert.Equal(!blinks, target.ActiveSelf);
        host.RunFor(0.3f);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void BillboardFacesTheCameraWhereverItMoves()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Cam");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(5, 1, 0);
        var sign = new GameObject("Sign");
        sign.AddComponent<LookAtObj>();
        host.Step(3);
        // The sign is at the origin, so the direction to the camera is the camera's own position
        // scaled to length 1.
        Assert.True(MathX.Approximately(sign.Transform.Forward, Vector3.Normalize(new Vector3(5, 1, 0)), 1e-3f));
        cam.Transform.Position = new Vector3(0, 0, 4);
        host.Step(3);
        Assert.True(MathX.Approximately(sign.Transform.Forward, Vector3.UnitZ, 1e-3f));
    }

    [Fact]
    public void SpinnerTurnsByGameTimeAndStopsWhileTimeIsFrozen()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Coin");
        var r = go.AddComponent<Rotate>();
        r._Axis = new Vector3(0, 2, 0); // length does not matter
        r._RotationSpeed = 45f;
        host.RunFor(1f); // started in the first frame at game time 0
        Assert.Equal(45f, MathX.WrapSigned(go.Transform.EulerAngles.Y), 1);
        // A second run at time scale 0 must add no angle. After it, one more second at 45 degrees
        // per second gives 90; a spinner that caught up on the frozen second would show 135.
        host.Clock.TimeScale = 0;
        host.RunFor(1f);
        Assert.Equal(45f, MathX.WrapSigned(go.Transform.EulerAngles.Y), 1);
        host.Clock.TimeScale = 1;
        host.RunFor(1f);
        Assert.Equal(90f, MathX.WrapSigned(go.Transform.EulerAngles.Y), 1);
    }

    [Fact]
    public void RelayRaisesItsEventsAsTheObjectComesAndGoes()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Panel");
        var log = new List<string>();
        // Inactive before the component is added, so the first "on" comes from the SetActive(true)
        // below, when both handlers are already in place.
        go.SetActive(false);
        var relay = go.AddComponent<EnableDisableScriptEvent>();
        relay.enableMethod = () => log.Add("on");
        relay.disableMethod = () => log.Add("off");
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "on", "off", "on" }, log);
    }

    /// <summary>
    /// At speed 2 for one second each held key adds 2 units along its axis: W is -Z and D is +X. W
    /// with A gives -2 on both axes, so a diagonal isn't shortened to the single-key speed, and
    /// opposite keys cancel out.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 0f, -2f)]
    [InlineData(new[] { Key.S }, 0f, 0f, 2f)]
    [InlineData(new[] { Key.D }, 2f, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.A }, -2f, 0f, -2f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f, 0f)]
    public void KeyboardMovesTheObjectAlongItsOwnAxes(Key[] keys, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Mover");
        go.AddComponent<KeyboardMovement>().speed = 2f;
        host.Step();
        // The keys are not released, so the same ones also drive the second run, after the turn.
        foreach (var k in keys) host.Input.KeyDown(k);
        host.RunFor(1f);
        Assert.True(MathX.Approximately(go.Transform.LocalPosition, new Vector3(x, y, z), 0.05f), go.Transform.LocalPosition.ToString());

        // Turned a quarter to the left, "forward" is the world's -X.
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = MathX.FromEuler(0, 90, 0);
        host.RunFor(1f);
        // The same offset turned with the object: for W, (0, 0, -2) becomes (-2, 0, 0).
        var expected = Vector3.Transform(new Vector3(x, y, z), go.Transform.LocalRotation);
        Assert.True(MathX.Approximately(go.Transform.LocalPosition, expected, 0.05f));
    }
}
