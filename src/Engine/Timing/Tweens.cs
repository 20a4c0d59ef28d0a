/*
 * Animates values over time. A method in TweenExtensions wraps its work in a Tween, usually as two
 * closures, one reading the start value and one applying progress, and adds it to a TweenSystem.
 * TweenSystem.Advance hands every tween of the matching step kind its time delta; the tween then
 * uses up its delay, reads the start value once, counts finished loops and applies the eased
 * progress. A tween that ends or is killed only turns inactive, and the next Advance drops it from
 * the list.
 */
using System.Numerics;

namespace Zorvik.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, InOutSine }
public enum LoopType { Restart, Yoyo }

public static class Easing
{
    /// <summary>
    /// Input is clamped to 0..1 and every curve runs from 0 to 1, but OutBack passes the end on the
    /// way, peaking near 1.1 at about t = 0.58. Callbacks must therefore cope with progress above
    /// 1.
    /// </summary>
    public static float Apply(Ease e, float t)
    {
        t = MathX.Clamp01(t);
        switch (e)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The two halves meet at 0.5: t = 0.5 gives 1 - 1/2 = 0.5, and t = 0.75 gives 1 -
            // 0.25/2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}

/// <summary>
/// An animation of one value over time. Built by the extension methods in <see cref="TweenExtensions"/>;
/// configured fluently (<see cref="SetEase"/>, <see cref="SetLoops"/>, <see cref="OnComplete"/>, ...).
/// A tween lands exactly on its end value when it completes.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;    // eased progress 0..1 -> value
    private readonly Action? _begin;          // captures the start value when the tween starts
    private Action? _onComplete;
    private Action? _onUpdate;
    /// <summary>
    /// Time spent in the current loop, delay excluded; the surplus of a finished loop carries over
    /// into the next.
    /// </summary>
    private float _elapsed;
    private bool _begun;
    /// <summary>
    /// Finished passes; under Yoyo its parity decides the direction.
    /// </summary>
    private int _loopsDone;

    internal Tween(object? target, float duration, Action? begin, Action<float> apply)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        _begin = begin;
        _apply = apply;
    }

    public object? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;         // -1: forever
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool UpdatesOnFixedStep { get; private set; }
    public bool UsesRealTime { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease e) { Ease = e; return this; }
    /// <summary>
    /// Advance counts Delay down, so the property reads as the time still to wait.
    /// </summary>
    public Tween SetDelay(float d) { Delay = Math.Max(0, d); return this; }
    /// <summary>
    /// Zero becomes one pass. Any negative count runs forever, because the loop checks only test
    /// Loops &gt; 0.
    /// </summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetUpdateOnFixedStep(bool on = true) { UpdatesOnFixedStep = on; return this; }
    public Tween SetRealTime(bool on = true) { UsesRealTime = on; return this; }
    public Tween OnComplete(Action a) { _onComplete += a; return this; }
    public Tween OnUpdate(Action a) { _onUpdate += a; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it jumps to its end value and fires completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            // A tween killed during its delay has not read its start value yet, and applying
            // progress without it would blend from the closure's initial default.
            if (!_begun) { _begun = true; _begin?.Invoke(); }
            _apply(EndProgress());
            IsComplete = true;
            // Cleared before the callback runs, so a handler that kills this tween again returns
            // at the guard and completion fires once.
            IsActive = false;
            _onComplete?.Invoke();
            return;
        }
        IsActive = false;
    }

    /// <summary>
    /// An even number of Yoyo passes ends back at the start: 2 loops give 0, 3 give 1. Endless
    /// tweens jump to 1.
    /// </summary>
    private float EndProgress() => LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f;

    internal void Advance(float dt)
    {
        if (!IsActive) return;
        // A destroyed target ends the tween quietly: no value is written, no callback fires and
        // IsComplete stays false.
        if (Target is GameObject { IsDestroyed: true } or Component { IsDestroyed: true } or Transform { GameObject.IsDestroyed: true })
        { IsActive = false; return; }
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0) return;
            // The part of the step beyond the delay goes into the animation: with 0.1 left and a
            // step of 0.25, Delay becomes -0.15 and 0.15 is played.
            dt = -Delay;
            Delay = 0;
        }
        if (!_begun) { _begun = true; _begin?.Invoke(); }
        _elapsed += dt;
        // One step may span several passes. With Duration 1, Loops 3 and 2.5 elapsed, two passes
        // are counted and the third is drawn at 0.5.
        while (true)
        {
            if (Duration <= 0 || _elapsed >= Duration)
            {
                _loopsDone++;
                // The count was just raised, so odd means the pass that ended ran forward; the
                // test further down sees the count before its pass ends, hence even there.
                bool forward = LoopType == LoopType.Restart || _loopsDone % 2 == 1;
                if (Loops > 0 && _loopsDone >= Loops)
                {
                    // Writes the plain end progress instead of an eased one, so curve rounding
                    // can't leave the value slightly off.
                    _apply(forward ? 1f : 0f);
                    _onUpdate?.Invoke();
                    IsComplete = true;
                    IsActive = false;
                    _onComplete?.Invoke();
                    return;
                }
                _elapsed = Duration <= 0 ? 0 : _elapsed - Duration;
                // Only one zero-length pass is taken per step; continuing here would never leave
                // the loop when Loops is negative.
                if (Duration <= 0) { _apply(forward ? 1f : 0f); return; }
                continue;
            }
            bool fwd = LoopType == LoopType.Restart || _loopsDone % 2 == 0;
            float p = _elapsed / Duration;
            // The way back feeds 1 - p into the same curve, so a Yoyo retraces its path in reverse
            // rather than easing afresh.
            _apply(Easing.Apply(Ease, fwd ? p : 1 - p));
            _onUpdate?.Invoke();
            return;
        }
    }
}

/// <summary>Owns and advances a running game's tweens.</summary>
public sealed class TweenSystem
{
    /// <summary>
    /// Holds inactive tweens too until the next Advance, and Count includes them.
    /// </summary>
    private readonly List<Tween> _tweens = new();
    public int Count => _tweens.Count;

    public Tween Add(Tween t) { _tweens.Add(t); return t; }

    /// <summary>Kills every tween on the target (an object, transform, component or widget).</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Walks a copy, because completion callbacks may add tweens and changing a list during
        // foreach throws.
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    /// <summary>The tweens as they stood when a step began (a tween may start or kill others as it runs), kept between steps.</summary>
    private readonly List<Tween> _stepping = new();

    /// <summary>
    /// Runs the tweens of one step kind; those added meanwhile wait for the next call. The snapshot
    /// buffer is shared, so a tween callback must not call Advance on the same system.
    /// </summary>
    internal void Advance(float scaledDt, float realDt, bool fixedStep)
    {
        if (_tweens.Count == 0) return;
        _stepping.Clear();
        _stepping.AddRange(_tweens);
        foreach (var t in _stepping)
        {
            if (t.UpdatesOnFixedStep != fixedStep) continue;
            t.Advance(t.UsesRealTime ? realDt : scaledDt);
        }
        // Emptied so the buffer does not keep finished tweens and their targets alive.
        _stepping.Clear();
        _tweens.RemoveAll(t => !t.IsActive);
    }

    /// <summary>Kills (without completing) every active tween the predicate picks.</summary>
    internal int KillWhere(Func<Tween, bool> pick)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && pick(t)) { t.Kill(); n++; }
        return n;
    }

    /// <summary>
    /// Drops the tweens without killing them: no callback fires and their IsActive stays as it was.
    /// </summary>
    internal void Clear() => _tweens.Clear();
}

public static class TweenExtensions
{
    private static TweenSystem Sys(Transform t) => (t.GameObject.Runtime ?? GameRuntime.Current).Tweens;

    /// <summary>
    /// The start value is fixed by the caller, so there is no begin action. Linear replaces the
    /// OutQuad default.
    /// </summary>
    public static Tween Value(this TweenSystem sys, object? target, float from, float to, float duration, Action<float> set) =>
        sys.Add(new Tween(target, duration, null, p => set(MathX.Lerp(from, to, p)))).SetEase(Ease.Linear);

    /// <summary>Fills (or empties) an image to <paramref name="to"/> from wherever it stands when the tween starts.</summary>
    public static Tween TweenFill(this TweenSystem sys, Image image, float to, float duration)
    {
        // Shared by both closures: the begin action fills it once the delay is over, and every
        // later apply reads it.
        float from = 0;
        return sys.Add(new Tween(image, duration, () => from = image.FillAmount, p => image.FillAmount = MathX.Lerp(from, to, p))).SetEase(Ease.Linear);
    }

    public static Tween TweenMove(this Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        // Vector3.Lerp does not clamp, so OutBack really carries the transform past the target
        // before it settles.
        return Sys(t).Add(new Tween(t, duration, () => from = t.Position, p => t.Position = Vector3.Lerp(from, to, p)));
    }

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Sys(t).Add(new Tween(t, duration, () => from = t.LocalPosition, p => t.LocalPosition = Vector3.Lerp(from, to, p)));
    }

    /// <summary>Rotates to Euler angles (degrees, world), along the shortest way.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 toEuler, float duration) => TweenRotate(t, MathX.FromEuler(toEuler), duration, false);

    public static Tween TweenLocalRotate(this Transform t, Vector3 toEuler, float duration) => TweenRotate(t, MathX.FromEuler(toEuler), duration, true);

    public static Tween TweenRotate(this Transform t, Quaternion to, float duration, bool local)
    {
        Quaternion from = default;
        // From progress 1 on the target rotation is used as given, which makes the landing exact
        // and also cuts off an OutBack overshoot.
        return Sys(t).Add(new Tween(t, duration,
            () => from = local ? t.LocalRotation : t.Rotation,
            p => { var q = p >= 1f ? to : Quaternion.Slerp(from, to, p); if (local) t.LocalRotation = q; else t.Rotation = q; }));
    }

    public static Tween TweenScale(this Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Sys(t).Add(new Tween(t, duration, () => from = t.LocalScale, p => t.LocalScale = Vector3.Lerp(from, to, p)));
    }

    /// <summary>Moves to <paramref name="to"/> in <paramref name="jumps"/> hops of <paramref name="height"/> metres.</summary>
    public static Tween TweenJump(this Transform t, Vector3 to, float height, int jumps, float duration, bool local = false)
    {
        Vector3 from = default;
        jumps = Math.Max(1, jumps);
        return Sys(t).Add(new Tween(t, duration,
            () => from = local ? t.LocalPosition : t.Position,
            p =>
            {
                var pos = Vector3.Lerp(from, to, p);
                if (p < 1f)
                {
                    // Position within the current hop, 0..1. The parabola 4s(1 - s) peaks at 1
                    // halfway: with 2 jumps and p = 0.25, seg is 0.5 and the full height is added.
                    float seg = p * jumps - MathF.Floor(p * jumps);
                    pos.Y += height * 4f * seg * (1f - seg);
                }
                if (local) t.LocalPosition = pos; else t.Position = pos;
            })).SetEase(Ease.Linear);
    }
}
