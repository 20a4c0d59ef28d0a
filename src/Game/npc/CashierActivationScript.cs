using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Reveals the cashier hire point once the tutorial is finished and enough play has passed. The
/// first reveal is remembered in the preferences; until then the hire point stays hidden and the
/// wait starts again at every start of the game.
/// </summary>
public sealed class CashierActivationScript : Component
{
    /// <summary>Preference set to 1 once the hire point has been revealed.</summary>
    public string _InitialWaitComplete = DataStrings._InitialCashierWait;
    /// <summary>Preference read as the time already waited.</summary>
    public string _WaitTimePassed = DataStrings._WaitTimePassed;
    /// <summary>The cashier hire point.</summary>
    public GameObject? objectToActivate;
    /// <summary>Seconds of play before the first reveal.</summary>
    public float timer = 300f;
    public float timePassed;

    public const float StartDelay = 2f;

    private bool _waiting;

    protected override void OnStarted() => Invoke(Begin, StartDelay);

    private static bool CashierHired => SuperMarketManager.Instance?.isCashierHired == true;

    private void Begin()
    {
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(_InitialWaitComplete) == 1)
        {
            if (!CashierHired) objectToActivate?.SetActive(true);
            return;
        }
        timePassed = prefs.GetFloat(_WaitTimePassed, 0f);
        objectToActivate?.SetActive(false);
        _waiting = true;
    }

    protected override void OnUpdate()
    {
        if (!_waiting) return;
        var prefs = Runtime.Prefs;
        if (timePassed >= timer && prefs.GetInt(DataStrings._TasksSession) == 1)
        {
            _waiting = false;
            prefs.SetInt(_InitialWaitComplete, 1);
            if (!CashierHired) objectToActivate?.SetActive(true);
            Runtime.Log.Info("Cashier hire point revealed");
            return;
        }
        timePassed += Time.DeltaTime;
    }
}
