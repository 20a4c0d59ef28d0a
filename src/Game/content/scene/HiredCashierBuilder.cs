using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The hired cashier: a person in the store's uniform (green shirt and cap, white apron with a name
/// badge) standing at the till behind the counter and facing the customers, with the time it still
/// works over its head; hidden until hired. Beside it, what reveals the hire point after the first
/// wait.
/// </summary>
public static class HiredCashierBuilder
{
    public static readonly Color Uniform = new(32, 150, 136), UniformTrousers = new(36, 40, 52);

    public static readonly CharacterLooks Look = new(1.0f, 1.0f, CharacterLooks.Skins[2], CharacterLooks.Hairs[1],
        HairStyle.Cap, Uniform, UniformTrousers, CharacterLooks.ShoeColors[0], LongSleeves: false);

    public static GameObject Build(SceneBuild b)
    {
        var spot = b.Market.rewardCashier;
        var at = spot != null ? spot.Transform.Position : new Vector3(-0.6f, 0, -7.6f);
        var cashier = CharacterBuilder.Person("HiredCashier", Look, b.Runtime);
        // Built hidden: it comes to work only when hired.
        cashier.SetActive(false);
        cashier.Transform.SetParent(b.Root.Transform, false);
        cashier.Transform.Position = at;
        // A person faces -Z; the customers stand on the shop floor's side (+Z).
        cashier.Transform.Rotation = MathX.FromEuler(0, 180, 0);
        var spine = cashier.Transform.FindDeep("Spine")!.GameObject;
        Parts.Box(spine, "Apron", new Vector3(0, 0.16f, -0.115f), new Vector3(0.34f, 0.46f, 0.02f), Color.White);
        Parts.Box(spine, "Badge", new Vector3(0.09f, 0.36f, -0.128f), new Vector3(0.08f, 0.04f, 0.008f), new Color(240, 200, 70));

        var anim = cashier.GetComponent<AnimationController>()!;
        anim.AddState(CashierAI.MoveObject, CashierClips.MoveObject);
        anim.AddState(CashierAI.Billing, CashierClips.Billing);
        anim.SetBool(CashierAI.Idle, true);

        var ai = cashier.AddComponent<CashierAI>();
        ai.cashierAnimator = anim;
        // Dark on the light wall behind the till, so the time reads from the shop floor.
        var time = Parts.Text(cashier, "RemainingTime", new Vector3(0, 2.05f, 0), "", 0.16f, new Color(18, 84, 76));
        time.Billboard = true;
        ai.remainingTimeText = time;
        b.Market.permanentCashierAI = cashier;

        var reveal = Parts.Child(b.Main, "CashierActivation", at).AddComponent<CashierActivationScript>();
        reveal.objectToActivate = spot;
        // Hidden from the first frame: the reveal decides when it shows.
        spot?.SetActive(false);
        return cashier;
    }
}
