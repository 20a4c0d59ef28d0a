using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Keeps the tutorial arrow of the <see cref="Activate3DModel"/> on the same object hovering over
/// its target, tip down, bobbing gently; while there is nothing to point at (the target is missing
/// or hidden, or the store it points the new owner to has been bought) the arrow is hidden.
/// </summary>
public sealed class TutorialArrowPointer : Component
{
    public Transform? target;
    /// <summary>Height of the arrow's tip above the target's feet.</summary>
    public float tipHeight = 2.05f;
    /// <summary>Up-and-down travel of the bob, in metres, and its period in seconds.</summary>
    public float bob = 0.08f, bobPeriod = 1.4f;
    /// <summary>Whether the arrow points the way to buying the store and so has no more use once it is bought.</summary>
    public bool untilStoreBought;

    /// <summary>The point straight below the tip that the arrow points at.</summary>
    public Vector3 Aim => target == null ? Transform.Position : target.Position;

    protected override void OnStarted() => Follow();

    protected override void OnUpdate() => Follow();

    private void Follow()
    {
        var arrow = GetComponent<Activate3DModel>()?.Arrow;
        if (arrow == null || arrow.IsDestroyed || !arrow.ActiveSelf) return;
        bool gone = target == null || target.GameObject.IsDestroyed || !target.GameObject.ActiveInHierarchy;
        if (gone || (untilStoreBought && !SaveData.Instance.isFirstSession))
        {
            arrow.SetActive(false);
            return;
        }
        float phase = bobPeriod > 0 ? (float)(Time.Time % bobPeriod / bobPeriod) : 0f;
        arrow.Transform.Position = target!.Position + new Vector3(0, tipHeight + bob * 0.5f * (1 + MathF.Sin(phase * MathF.Tau)), 0);
    }
}
