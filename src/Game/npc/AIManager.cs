using Zorvik.Engine;

namespace Zorvik;

/// <summary>The checkout, queue and spawning manager. For now it only keeps whether shoppers are being sent in.</summary>
public sealed class AIManager : Component
{
    public static AIManager? Instance { get => Singleton<AIManager>.Get(); set => Singleton<AIManager>.Set(value); }

    /// <summary>Shoppers are being spawned (the store is open).</summary>
    public bool isInstantiating;
    /// <summary>Shoppers standing at the checkout waiting to pay.</summary>
    public int totalCustomersAtCounter;

    protected override void OnCreated() => Instance = this;
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    public void StartAIInstantiating() => isInstantiating = true;
    public void StopAIInstantiating() => isInstantiating = false;
}
