using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The hired cashier as a figure standing at the till behind the counter, hidden until hired: a
/// body in the store's green with an apron and a head.
/// </summary>
public static class HiredCashierBuilder
{
    public static GameObject Build(SceneBuild b)
    {
        var spot = b.Market.rewardCashier;
        var at = spot != null ? spot.Transform.Position : new Vector3(-0.6f, 0, -7.6f);
        var cashier = Parts.Child(b.Root, "HiredCashier", at);
        var body = new Vector3(0.5f, 1.2f, 0.4f);
        Parts.Mesh(cashier, "Body", PrimitiveMesh.Capsule, new Vector3(0, 0.75f, 0), body, new Color(32, 150, 136));
        // The apron on the side toward the shop floor (+z), where the customers stand.
        Parts.Box(cashier, "Apron", new Vector3(0, 0.7f, 0.19f), new Vector3(0.36f, 0.6f, 0.04f), Color.White);
        Parts.Mesh(cashier, "Head", PrimitiveMesh.Sphere, new Vector3(0, 1.55f, 0), new Vector3(0.34f, 0.36f, 0.34f), new Color(230, 190, 160));
        cashier.SetActive(false);
        b.Market.permanentCashierAI = cashier;
        return cashier;
    }
}
