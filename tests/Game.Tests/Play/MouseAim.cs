using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

/// <summary>Aiming in the booted game the way a player does: stand somewhere, then move the mouse until the crosshair is on a point.</summary>
public static class MouseAim
{
    public static void At(HeadlessHost host, Vector3 feet, Vector3 target)
    {
        var pm = PlayerManager.Instance ?? throw new InvalidOperationException("no player in the running game");
        pm.player!.GameObject.Transform.Position = feet + new Vector3(0, 0.9f, 0);
        host.Step(2);
        var d = target - pm.mainCamera!.Transform.Position;
        float yaw = MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg;
        float pitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
        float k = 0.12f * pm.playerInputTuner!.lookSensitivity;
        var look = pm.playerCameraRotation!;
        for (int i = 0; i < 3; i++)
        {
            host.Input.MouseDelta = new Vector2(MathX.WrapSigned(look.yaw - yaw) / k, (pitch - look.pitch) / k);
            host.Step();
        }
        host.Step(3); // the aim runs on the physics steps
    }
}
