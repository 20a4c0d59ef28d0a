using Zorvik.Engine;

namespace Zorvik;

/// <summary>The checkout queue: standing points in front of the counter, index 0 at the counter itself.</summary>
public sealed partial class AIManager
{
    public AI_InteractionObject[] customersStandingPoints = Array.Empty<AI_InteractionObject>();
    /// <summary>Characters that hold a standing point.</summary>
    public int totalCustomersAtCounter;
    /// <summary>Those characters in queue order.</summary>
    public List<CustomerAI> customersAtCounter = new();
    /// <summary>Keeps others off the counter's front while a customer stands there; on only then.</summary>
    public GameObject? obstacleForAI_AtCounter;

    /// <summary>Whether a standing point is free for one more character.</summary>
    public bool HasFreeStandingPoint => totalCustomersAtCounter < customersStandingPoints.Length;

    /// <summary>
    /// The served customer (<see cref="currentCustomer"/>) leaves the queue and everyone behind moves
    /// up one standing point; the one who reaches point 0 lays its products on the counter.
    /// </summary>
    public void MoveTheQueue()
    {
        if (currentCustomer != null && customersAtCounter.Remove(currentCustomer)) totalCustomersAtCounter--;
        if (totalCustomersAtCounter < 0) totalCustomersAtCounter = 0;
        currentCustomer = null;
        if (customersAtCounter.Count == 0) return;
        currentCustomer = customersAtCounter[0];
        for (int i = 0; i < customersAtCounter.Count && i < customersStandingPoints.Length; i++)
            customersAtCounter[i].MoveUpTo(customersStandingPoints[i]);
    }
}
