using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The checkout, queue and spawning manager, one per store. Its concerns live in partial files:
/// spawning shoppers and patients (AIManager.Spawning), the checkout queue (AIManager.Queue) and
/// the counter where products are scanned and paid for (AIManager.Checkout).
/// </summary>
public sealed partial class AIManager : Component
{
    public static AIManager? Instance { get => Singleton<AIManager>.Get(); set => Singleton<AIManager>.Set(value); }

    /// <summary>Exit points on the street, where characters are removed.</summary>
    public AI_InteractionObject[] afterPaymentDestinations = Array.Empty<AI_InteractionObject>();
    /// <summary>Every live shopper and patient, in order of creation; a character leaves the list at its exit.</summary>
    public List<GameObject> totalInstantiatedAIObjs = new();
    /// <summary>Shoppers and patients on their way in (see <see cref="InstantiateAI"/>); may go below 0.</summary>
    public int totalInstantiatedAI;

    protected override void OnCreated() => Instance = this;
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    /// <summary>A random exit point, or null when the scene has none.</summary>
    public AI_InteractionObject? RandomExit() =>
        afterPaymentDestinations.Length == 0 ? null : GameRandom.Of(Runtime).Pick(afterPaymentDestinations);

    /// <summary>Whether the store's sign shows open.</summary>
    public static bool IsStoreOpen => SuperMarketManager.Instance?.signBoard?.isObjectOpened ?? false;
}
