using System.Numerics;
using System.Runtime.CompilerServices;
using Zorvik.Engine;
using Zorvik.Tests.Npc;
using Zorvik.Tests.Play;

namespace Zorvik.Tests.Patients;

/// <summary>
/// The whole game with its real HUD, headless on a manual clock, with what a doctor-room scenario
/// needs: the store level, a player who aims at the door or the board and presses interact, and a
/// player at the checkout who clicks on what the patient holds out.
/// </summary>
public sealed class DoctorWorld : IDisposable
{
    public readonly ShopWorld W;

    public DoctorWorld(int storeLevel = 4, int seed = 7, Action<GameRuntime>? beforeStart = null)
    {
        W = new ShopWorld(seed: seed, beforeStart: beforeStart);
        SetStoreLevel(storeLevel);
    }

    public GameRuntime Rt => W.Rt;
    public AIManager Ai => W.Ai;
    public SuperMarketManager Market => W.Market;
    public UIManager Ui => W.Ui;
    public PlayerManager Pm => W.Pm;
    public DoctorRoom Room => DoctorRoom.instance!;
    public HeadlessHost Host => W.Host;

    public void SetStoreLevel(int level)
    {
        StoreManager.Instance!.storeLevelNum = level;
        SaveData.Instance.storeLevel = level;
        Room.SetUpgradationsAtStart();
    }

    public void RunFor(float s) => W.RunFor(s);
    public bool RunUntil(Func<bool> c, float max = 60f) => W.RunUntil(c, max);

    public IEnumerable<PatientAI> Patients => Ai.totalInstantiatedAIObjs.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<PatientAI>()).OfType<PatientAI>();

    /// <summary>Stands in front of an object's collider (on the shop side, +Z), looks at it and taps it
    /// (a short click on the highlighted object); false when the aim does not offer the object.</summary>
    public bool TapFrontOf(GameObject obj, float distance = 1.2f)
    {
        var col = obj.GetComponent<BoxCollider>();
        var target = col != null ? obj.Transform.TransformPoint(col.Center) : obj.Transform.Position;
        var feet = target + new Vector3(0, 0, distance);
        MouseAim.At(Host, new Vector3(feet.X, 0, feet.Z), target);
        if (Pm.interactedObject != obj) return false;
        Host.Input.MouseDown(MouseButton.Left);
        W.Step();
        RunFor(0.1f);
        Host.Input.MouseUp(MouseButton.Left);
        W.Step(2);
        return true;
    }

    public bool HireAtDoor() => TapFrontOf(Market.lockedBoardOfDoctorRoom!, 1.3f);

    public void UseBoard()
    {
        if (!TapFrontOf(Room.doctorUpgradeUI!, 1.2f)) throw new InvalidOperationException($"The player does not aim at the board but at {Pm.interactedObject?.Name ?? "nothing"}");
    }

    /// <summary>Cash as the HUD holds it (shown and saved).</summary>
    public void SetCash(float cash)
    {
        Ui.balanceNum = cash;
        Ui.UpdateBalance();
    }

    /// <summary>Puts the doctor room at a level as a save would, and applies its table.</summary>
    public void SetDoctorLevel(int d)
    {
        Market.isDocterHired = d > 0;
        SaveData.Instance.doctorhired = d > 0;
        SaveData.Instance.doctorUpgradeLevelNum = d;
        Market.SetStoreAtStart();
        Room.SetUpgradationsAtStart();
    }

    /// <summary>The text the HUD shows: the warning if one is up, else the pop-up.</summary>
    public string Shown => Ui.warningGuideObj.ActiveSelf ? Ui.warningGuideText.Text : Ui.interactionGuidePopUpText.Text;

    /// <summary>Takes the checkout as the player does: aims at the counter and presses interact.</summary>
    public void TakeCheckout()
    {
        var counter = Rt.FindObject(GameUtils.ITEM_CHECKOUT)!;
        var col = counter.GetComponent<BoxCollider>();
        var target = col != null ? counter.Transform.TransformPoint(col.Center) : counter.Transform.Position;
        var feet = target + new Vector3(0, 0, 1.4f);
        MouseAim.At(Host, new Vector3(feet.X, 0, feet.Z), target);
        Host.Input.TapKey(Ui.Keys[HudAction.Interact]);
        W.Step(2);
        if (!Pm.isPlayerAtCheckout) throw new InvalidOperationException("The player did not take the checkout");
        RunFor(1.2f);
    }

    /// <summary>At the checkout, with the cursor free: points at an object on screen and clicks.</summary>
    public void ClickOnScreen(GameObject obj)
    {
        var cam = Pm.mainCamera!.GetComponent<Camera>()!;
        var col = obj.GetComponent<BoxCollider>();
        var at = col != null ? obj.Transform.TransformPoint(col.Center) : obj.Transform.Position;
        var local = cam.Transform.InverseTransformDirection(at - cam.Transform.Position);
        var screen = Host.Input.ScreenSize;
        float aspect = screen.X / screen.Y, tan = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad / 2f);
        float nx = local.X / -local.Z / (tan * aspect), ny = local.Y / -local.Z / tan;
        Host.Input.PointerPosition = new Vector2((nx + 1) / 2 * screen.X, (1 - ny) / 2 * screen.Y);
        W.Step();
        Host.Input.MouseDown(MouseButton.Left);
        W.Step();
        Host.Input.MouseUp(MouseButton.Left);
        W.Step();
    }

    public static string Fixture(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    public void Dispose() => W.Dispose();
}
