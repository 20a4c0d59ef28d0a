using Zorvik.Engine;

namespace Zorvik;

/// <summary>Spawning: shoppers at a steady pace while the store is open, one patient at a time once a doctor works here.</summary>
public sealed partial class AIManager
{
    public const float FirstSpawnDelay = 0.1f, SpawnInterval = 3f, PatientRetryDelay = 5f;

    /// <summary>Shopper characters, used in turn.</summary>
    public GameObject[] aiTemplates = Array.Empty<GameObject>();
    /// <summary>Patient characters, used in turn.</summary>
    public GameObject[] patientAITemplates = Array.Empty<GameObject>();
    /// <summary>Spawn points outside the entrance.</summary>
    public Transform[] aiInstantiatePoints = Array.Empty<Transform>();
    public int totalInstantiatedPatientAI;
    public int templateAI_Num;
    public int templateAIPatient_Num;
    public GameObject? currentPatient;
    /// <summary>Shoppers are being sent in (between opening and closing the store).</summary>
    public bool isInstantiating;

    /// <summary>The sign was turned to open: shoppers start coming, and a patient if a doctor works here.</summary>
    public void StartAIInstantiating()
    {
        isInstantiating = true;
        _spawnCalls.Add(InvokeRepeating(InstantiateAI, FirstSpawnDelay, SpawnInterval));
        if (SuperMarketManager.Instance?.isDocterHired == true) InstantiatePatientAI();
    }

    /// <summary>The sign was turned to closed: no one else comes in, and those still on their way in turn back.</summary>
    public void StopAIInstantiating()
    {
        if (IsStoreOpen) return;
        isInstantiating = false;
        // Only the spawning stops: a call the checkout has pending (a patient's medicines laid down a
        // second after its prescription is taken) still comes, or that patient waits at the counter for ever.
        foreach (var call in _spawnCalls) call.Cancel();
        _spawnCalls.Clear();
        CheckCurrentSituationOfAI();
    }

    private readonly List<TimedCall> _spawnCalls = new();

    /// <summary>One shopper spawn attempt.</summary>
    public void InstantiateAI()
    {
        var market = SuperMarketManager.Instance;
        if (market == null) return;
        market.DetailsOfMarket();
        if (!IsStoreOpen || market.totalShelfs == 0 || market.shelfsAITargets.Count == 0) return;
        ForgetRemoved();
        if (totalInstantiatedAI > 1) return;
        if (totalCustomersAtCounter > 2 || totalInstantiatedAIObjs.Count - totalCustomersAtCounter > 2) return;
        if (aiTemplates.Length == 0 || aiInstantiatePoints.Length == 0) return;

        totalInstantiatedAI++;
        var point = GameRandom.Of(Runtime).Pick(aiInstantiatePoints);
        var shopper = GameObject.Instantiate(aiTemplates[templateAI_Num % aiTemplates.Length], point.Position, point.Rotation, point);
        totalInstantiatedAIObjs.Add(shopper);
        // Every template in turn, the last one included.
        templateAI_Num = (templateAI_Num + 1) % aiTemplates.Length;
    }

    /// <summary>One patient spawn attempt: only with a doctor, while open, and with no patient already visiting.</summary>
    public void InstantiatePatientAI()
    {
        var market = SuperMarketManager.Instance;
        if (market == null || !market.isDocterHired || !IsStoreOpen || totalInstantiatedPatientAI > 0) return;
        if (totalCustomersAtCounter > 3)
        {
            _spawnCalls.Add(Invoke(InstantiatePatientAI, PatientRetryDelay));
            return;
        }
        if (patientAITemplates.Length == 0 || aiInstantiatePoints.Length == 0) return;
        var point = GameRandom.Of(Runtime).Pick(aiInstantiatePoints);
        var patient = GameObject.Instantiate(patientAITemplates[templateAIPatient_Num % patientAITemplates.Length], point.Position, point.Rotation, point);
        totalInstantiatedAIObjs.Add(patient);
        currentPatient = patient;
        totalInstantiatedAI++;
        totalInstantiatedPatientAI++;
        templateAIPatient_Num = (templateAIPatient_Num + 1) % patientAITemplates.Length;
    }

    /// <summary>At closing: every shopper that has not yet reached its shelf turns round to an exit.</summary>
    public void CheckCurrentSituationOfAI()
    {
        foreach (var obj in totalInstantiatedAIObjs.ToArray())
        {
            if (obj.IsDestroyed) continue;
            var shopper = obj.GetComponent<CustomerAI>();
            if (shopper == null || !shopper.shouldGoBackToHome) continue;
            shopper.GoHome();
        }
    }

    // A character destroyed by other means than its exit (a scene change, a test) must not hold a place for ever.
    private void ForgetRemoved()
    {
        totalInstantiatedAIObjs.RemoveAll(o => o == null || o.IsDestroyed);
        customersAtCounter.RemoveAll(c => c == null || c.IsDestroyed);
        if (totalCustomersAtCounter > customersAtCounter.Count) totalCustomersAtCounter = customersAtCounter.Count;
    }
}
