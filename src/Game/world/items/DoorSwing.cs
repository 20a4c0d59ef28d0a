using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>Swings doors, lids or flaps between closed and open as the object's "Open" flag says.</summary>
public sealed class DoorSwing : Component
{
    public List<Transform> Hinges = new();
    /// <summary>Local Euler angles of each hinge when fully open (closed is its starting rotation).</summary>
    public List<Vector3> OpenAngles = new();
    /// <summary>Fraction of the swing done per second.</summary>
    public float Speed = 3f;
    private float _open;
    private List<Quaternion>? _closed;

    /// <summary>0 closed .. 1 open.</summary>
    public float Openness => _open;

    protected override void OnStarted() => _closed = Hinges.Select(h => h.LocalRotation).ToList();

    protected override void OnUpdate()
    {
        var anim = GetComponent<AnimatorFlags>();
        if (anim == null || _closed == null) return;
        float target = anim.GetBool("Open") ? 1f : 0f;
        if (_open == target) return;
        float step = Speed * Time.FrameDelta;
        _open = _open < target ? MathF.Min(target, _open + step) : MathF.Max(target, _open - step);
        float eased = _open * _open * (3f - 2f * _open);
        for (int i = 0; i < Hinges.Count && i < OpenAngles.Count; i++)
            Hinges[i].LocalRotation = _closed[i] * MathX.FromEuler(OpenAngles[i] * eased);
    }
}
