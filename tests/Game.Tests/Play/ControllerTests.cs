/*
 * Drives the player with simulated keys and mouse movement and checks walking, running, collision,
 * looking, the field of view, the movement stick and the first two tutorial tasks. Input set on
 * w.Input has no effect on the checks until frames run through Step or RunFor, so the tests
 * alternate between the two. Walk wraps that pattern for the movement tests and returns how far
 * the player got.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

public class ControllerTests
{
    /// <summary>
    /// Returns the world-space displacement, including whatever the player still covers in the 0.2
    /// s after the keys are let go. Shift is released even when it was never pressed, which lets
    /// one ending serve walking and running.
    /// </summary>
    private static Vector3 Walk(PlayWorld w, Key key, float seconds, bool run = false)
    {
        var start = w.Player.Transform.Position;
        if (run) w.Input.KeyDown(Key.LeftShift);
        w.Input.KeyDown(key);
        w.RunFor(seconds);
        w.Input.KeyUp(key);
        w.Input.KeyUp(Key.LeftShift);
        w.RunFor(0.2f);
        return w.Player.Transform.Position - start;
    }

    [Theory]
    [InlineData(Key.W, 0f, -1f)]
    [InlineData(Key.S, 0f, 1f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.D, 1f, 0f)]
    public void MovementKeysWalkRelativeToTheView(Key key, float x, float z)
    {
        using var w = new PlayWorld();
        w.StandAt(new Vector3(1, 0, -2));
        var d = Walk(w, key, 1f);
        // Height is dropped before normalizing, so settling on the floor cannot skew the
        // direction. The rows show that a fresh world looks along -Z: W goes to -Z and D to +X.
        var dir = Vector3.Normalize(new Vector3(d.X, 0, d.Z));
        Assert.Equal(new Vector3(x, 0, z), dir, new Vec3Comparer(0.05f));
        Assert.InRange(new Vector2(d.X, d.Z).Length(), 2f, 3f);
    }

    [Fact]
    public void ShiftRunsAndTurningTurnsTheWalk()
    {
        using var w = new PlayWorld();
        w.StandAt(new Vector3(1, 0, -2));
        float walk = Walk(w, Key.W, 0.8f).Length();
        // Back to the same spot, so that both distances are measured over the same stretch of
        // floor.
        w.StandAt(new Vector3(1, 0, -2));
        float run = Walk(w, Key.W, 0.8f, run: true).Length();
        Assert.True(run > walk * 1.5f, $"run {run} walk {walk}");

        w.StandAt(new Vector3(1, 0, -2));
        w.LookAt(w.Eye + new Vector3(1, 0, 0));
        var d = Walk(w, Key.W, 0.5f);
        Assert.True(d.X > 0.8f && MathF.Abs(d.Z) < 0.1f);
    }

    [Fact]
    public void WallsStopThePlayer()
    {
        using var w = new PlayWorld();
        var wall = new GameObject("TestWall", w.Rt);
        wall.Transform.Position = new Vector3(1, 1.5f, -4.1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 0.2f);
        w.StandAt(new Vector3(1, 0, -2));
        // Three seconds at 2 to 3 m/s would carry the player well past the wall, which is only 1.7
        // m of free walking away.
        Walk(w, Key.W, 3f);
        var p = w.Player.Transform.Position;
        // The wall's face is at z = -4; the capsule is 0.3 m round.
        Assert.InRange(p.Z, -3.72f, -3.6f);
        // An unchanged height shows that the player was stopped and neither climbed the wall nor
        // sank into the floor.
        Assert.InRange(p.Y, 0.85f, 0.95f);
    }

    [Fact]
    public void HeldStillByTheTutorialOrAPanelThePlayerNeitherWalksNorTurns()
    {
        using var w = new PlayWorld();
        w.StandAt(new Vector3(1, 0, -2));
        TutorialManager.instance!.isPlayerJam = true;
        float yaw = w.Look.yaw;
        Assert.True(Walk(w, Key.W, 0.5f).Length() < 0.02f);
        w.Input.MouseDelta = new Vector2(100, 0); w.Step();
        Assert.Equal(yaw, w.Look.yaw);
        TutorialManager.instance.isPlayerJam = false;

        bool panel = true;
        // The freeze is given as a question that is asked again while the game runs, so changing
        // the local variable is enough to hold or free the player.
        PlayerFreeze.Add(() => panel);
        Assert.True(Walk(w, Key.W, 0.5f).Length() < 0.02f);
        w.Input.MouseDelta = new Vector2(100, 0); w.Step();
        Assert.Equal(yaw, w.Look.yaw);
        panel = false;
        Assert.True(Walk(w, Key.W, 0.5f).Length() > 0.8f);
    }

    /// <summary>
    /// Each mouse unit turns the view by 0.12 degrees times the sensitivity. With dx 20 and
    /// sensitivity 1 the yaw falls by 2.4, and dy -10 lowers the pitch by 1.2, or raises it by 1.2
    /// when inverted.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 20f, -10f, -2.4f, 1.2f)]
    [InlineData(2f, false, 20f, -10f, -4.8f, 2.4f)]
    [InlineData(1f, true, 20f, -10f, -2.4f, -1.2f)]
    public void LookFollowsTheMouseWithSensitivityAndInvertY(float sensitivity, bool invert, float dx, float dy, float yawChange, float pitchChange)
    {
        using var w = new PlayWorld();
        w.Pm.playerInputTuner!.lookSensitivity = sensitivity;
        w.Pm.playerInputTuner.invertY = invert;
        float yaw = w.Look.yaw, pitch = w.Look.pitch;
        w.Input.MouseDelta = new Vector2(dx, dy);
        w.Step();
        Assert.Equal(yaw + yawChange, w.Look.yaw, 3);
        Assert.Equal(pitch - pitchChange, w.Look.pitch, 3);
    }

    [Fact]
    public void TheFieldOfViewFollowsTheSetting()
    {
        using var w = new PlayWorld();
        w.Rt.Graphics.FieldOfView = 85f;
        // The setting reaches the cameras during a frame. Both must follow it, or the held object
        // would be drawn with another perspective than the world.
        w.Step();
        Assert.Equal(85f, w.Pm.mainCamera!.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(85f, w.Pm.objInHandCamera!.GetComponent<Camera>()!.FieldOfView);
    }

    [Fact]
    public void TheStickIsIdleOnlyWhileNoMovementKeyIsHeldAndUpCallReleasesIt()
    {
        using var w = new PlayWorld();
        var stick = w.Pm.joystick!;
        Assert.True(stick.isIdle);
        w.Input.KeyDown(Key.W);
        w.Step();
        Assert.False(stick.isIdle);
        // UpCall lets the stick go while W is still down. The three frames after it show that a
        // held key does not take the stick again.
        stick.UpCall();
        w.Step(3);
        Assert.True(stick.isIdle, "released until the key is let go");
        Assert.Equal(Vector2.Zero, stick.Direction);
        w.Input.KeyUp(Key.W);
        // This frame lets the stick see the key up; without it the next press could pass for the
        // old one still held.
        w.Step();
        w.Input.KeyDown(Key.W);
        w.Step();
        Assert.False(stick.isIdle);
        w.Input.KeyUp(Key.W);
    }

    [Fact]
    public void TheFirstLookAndTheFirstStepCompleteTheirTutorialTasks()
    {
        using var w = new PlayWorld(tutorial: true);
        var tut = TutorialManager.instance!;
        var prefs = w.Rt.Prefs;
        // The stick does not count before the look.
        w.Input.KeyDown(Key.W); w.Step(); w.Input.KeyUp(Key.W); w.Step();
        Assert.Equal(0, prefs.GetInt("ForTutorialJoystick"));

        w.Input.MouseDelta = new Vector2(5, 0); w.Step();
        Assert.Equal(1, prefs.GetInt("ForTutorialTouch"));
        Assert.Equal(0, tut.currentTaskIndex);
        // The preference is written at once, but the task index moves on only after a delay, here
        // within 1.05 s.
        w.RunFor(1.05f);
        Assert.Equal(1, tut.currentTaskIndex);
        Assert.Equal(1, prefs.GetInt("TaskProgress"));

        w.Input.KeyDown(Key.W); w.Step();
        Assert.Equal(1, prefs.GetInt("ForTutorialJoystick"));
        w.RunFor(0.3f);
        w.Input.KeyUp(Key.W);
        Assert.Equal(2, tut.currentTaskIndex);
        // Only once each.
        w.Input.MouseDelta = new Vector2(5, 0); w.Step();
        w.Input.KeyDown(Key.W); w.RunFor(0.5f); w.Input.KeyUp(Key.W);
        // Waits longer than the delay after the first look, so a second completion could not slip
        // in after the check.
        w.RunFor(1.1f);
        Assert.Equal(2, tut.currentTaskIndex);
    }
}
