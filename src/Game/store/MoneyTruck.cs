using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The money truck: after a few minutes of play it drives along the street to the shop and parks;
/// walking into it or clicking it offers free cash, normally for a rewarded video.
/// </summary>
public sealed class MoneyTruck : Component
{
    public GameObject? _Truck;
    public BoxCollider? _Col;
    public float moveTime = 1f;
    public Vector3 startPos, endPos;
    public string _ContentID = DataStrings._CashTruck;
    public string _TruckTimerID = DataStrings._TruckTimer;
    public float _TruckTimer;
    public float _InitialActivateWait = 300f;
    public float _WaitInterval = 300f;
    public bool IsActivated;
    public bool IsFree;
    public bool IsFirstTime = true;
    public int _CashAmount;

    /// <summary>True while the truck is on its way to its stop.</summary>
    public bool Driving { get; private set; }

    /// <summary>After a decline with the player still at the truck: the offer waits until the player has stepped away.</summary>
    public bool WaitingForPlayerToLeave { get; private set; }

    /// <summary>How far beyond the truck's volume the player counts as still at it.</summary>
    public const float LeaveMargin = 0.6f;

    protected override void OnCreated()
    {
        IsFirstTime = Runtime.Prefs.GetInt(_ContentID) == 0;
        _TruckTimer = Runtime.Prefs.GetFloat(_TruckTimerID);
    }

    protected override void OnStarted()
    {
        if (!IsActivated) _Truck?.SetActive(false);
        if (_Col != null) _Col.Enabled = IsActivated;
    }

    protected override void OnUpdate()
    {
        if (!IsActivated)
        {
            _TruckTimer += Time.FrameDelta;
            float threshold = _WaitInterval;
            if (IsFirstTime)
            {
                IsFirstTime = false;
                Runtime.Prefs.SetInt(_ContentID, 1);
                threshold = _InitialActivateWait;
            }
            if (_TruckTimer >= threshold) MoveTruckToDestination();
            return;
        }
        if (WaitingForPlayerToLeave && !PlayerNearVolume()) WaitingForPlayerToLeave = false;
        if (Driving || _Col == null || !_Col.Enabled) return;
        var input = Runtime.Input;
        if (input.WasMousePressed(MouseButton.Left) && !input.PointerOverUi && UIManager.Instance?.DialogShown != true && Aimed()) PlayerInteracted();
    }

    /// <summary>Whether the crosshair (or free pointer) is on the truck.</summary>
    private bool Aimed()
    {
        var cam = PlayerManager.Instance?.mainCamera?.GetComponent<Camera>() ?? Camera.Main;
        if (cam == null || _Truck == null) return false;
        var input = Runtime.Input;
        var pointer = input.CursorCaptured ? input.ScreenSize / 2f : input.PointerPosition;
        var (o, d) = cam.ScreenPointToRay(pointer, input.ScreenSize);
        if (!Runtime.Physics.Raycast(o, d, out var hit, 40f)) return false;
        for (var t = hit.GameObject.Transform; t != null; t = t.Parent)
            if (t == _Truck.Transform) return true;
        return false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveTimer();
    }

    protected override void OnApplicationQuit() => SaveTimer();

    private void SaveTimer()
    {
        Runtime.Prefs.SetFloat(_TruckTimerID, _TruckTimer);
        Runtime.Prefs.Flush();
    }

    public void ActivateTruck()
    {
        IsActivated = true;
        if (_Col != null) _Col.Enabled = true;
    }

    public void MoveTruckToDestination()
    {
        ActivateTruck();
        if (_Truck == null) return;
        _Truck.Transform.Position = startPos;
        _Truck.SetActive(true);
        Runtime.Log.Info("Starting truck movement to destination.");
        StartRoutine(Drive());
    }

    private System.Collections.IEnumerator Drive()
    {
        Driving = true;
        var from = _Truck!.Transform.Position;
        float t = 0;
        while (t < moveTime)
        {
            _Truck.Transform.Position = Vector3.Lerp(from, endPos, Math.Clamp(t / moveTime, 0f, 1f));
            yield return null;
            t += Time.FrameDelta;
        }
        _Truck.Transform.Position = endPos;
        Driving = false;
        Runtime.Log.Info("Truck reached the destination.");
    }

    /// <summary>The truck's cash at a store level: 20 a level, at least 40, at most the truck ceiling.</summary>
    public static int CashFor(int level, float ceiling)
    {
        long a = (long)Math.Max(1, level) * 20;
        if (a < 40) return 40;
        return (int)Math.Min(a, (long)ceiling);
    }

    /// <summary>The offer's text: the dollar amount in green.</summary>
    public static string OfferText(int amount) =>
        "Get Free " + "<color=#00A219>" + "$" + amount.ToString(CultureInfo.InvariantCulture) + "</color>" + " Cash";

    /// <summary>Something entered the truck's volume; the player raises the offer.</summary>
    public void TriggerEntered(Collider other)
    {
        if (!IsActivated || WaitingForPlayerToLeave || !IsPlayer(other.GameObject)) return;
        ShowCashUI();
    }

    private static bool IsPlayer(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.CompareTag("Player")) return true;
        return false;
    }

    public void PlayerInteracted() => ShowCashUI();

    public void ShowCashUI()
    {
        int level = StoreManager.Instance?.storeLevelNum ?? SaveData.Instance.storeLevel;
        _CashAmount = CashFor(level, GameController.Instance?._MaxTruckMoney ?? 1200f);
        if (_Col != null) _Col.Enabled = false;
        UIManager.Instance?.ShowTruckCashPanel("Free Cash", OfferText(_CashAmount), null, RVWatched, RVNotWatched, IsFree);
    }

    public void RVWatched()
    {
        IsActivated = false;
        _Truck?.SetActive(false);
        _TruckTimer = 0;
        StoreManager.Instance?.CashGiven(_CashAmount);
        if (Runtime.Prefs.GetInt(_ContentID) == 0) Runtime.Prefs.SetInt(_ContentID, 1);
    }

    /// <summary>The player turned the offer down: the truck stays and walking into it again offers again.
    /// A player still standing at it must step away first, or the offer would come straight back.</summary>
    public void RVNotWatched()
    {
        WaitingForPlayerToLeave = PlayerNearVolume();
        if (_Col != null) _Col.Enabled = true;
    }

    private bool PlayerNearVolume()
    {
        var player = PlayerManager.Instance?.player;
        if (player == null || _Col == null) return false;
        var p = player.Transform.Position;
        var (min, max) = _Col.Bounds;
        var m = new Vector3(LeaveMargin);
        min -= m; max += m;
        return p.X >= min.X && p.X <= max.X && p.Z >= min.Z && p.Z <= max.Z;
    }
}
