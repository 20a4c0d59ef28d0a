using Zorvik.Engine;

namespace Zorvik;

/// <summary>Raises <see cref="OnDestroyed"/> when its object is destroyed.</summary>
public sealed class DestroyNotifier : Component
{
    public new event Action? OnDestroyed;

    protected override void OnCreated()
    {
        // The lifecycle callback shares the event's name, so a companion component listens for it.
        if (GetComponent<DestroyRelay>() == null) GameObject.AddComponent<DestroyRelay>().Notifier = this;
    }

    internal void Raise()
    {
        var handlers = OnDestroyed;
        OnDestroyed = null;
        handlers?.Invoke();
    }
}

/// <summary>Forwards the object's destruction to its <see cref="DestroyNotifier"/>.</summary>
public sealed class DestroyRelay : Component
{
    public DestroyNotifier? Notifier;
    protected override void OnDestroyed() => Notifier?.Raise();
}
