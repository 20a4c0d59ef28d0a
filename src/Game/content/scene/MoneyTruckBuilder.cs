using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The money truck: an armoured green van with a white cab, wheels, windows, lights and "$ CASH $"
/// on its sides. It waits out of sight down the street and stops at the kerb in front of the shop.
/// </summary>
public static class MoneyTruckBuilder
{
    public static readonly Vector3 StartPos = new(-34f, 0, SceneBuild.FrontZ + 5.9f);
    public static readonly Vector3 EndPos = new(-3.2f, 0, SceneBuild.FrontZ + 5.9f);
    public const float DriveTime = 6f;

    public static MoneyTruck Build(SceneBuild b)
    {
        var holder = Parts.Child(b.Root, "MoneyTruck", Vector3.Zero);
        var truck = Parts.Child(holder, "Truck", StartPos);
        BuildModel(truck);
        var col = Parts.AddBoxCollider(truck, new Vector3(0, 1.3f, -0.6f), new Vector3(7.4f, 2.6f, 4.6f), trigger: true);
        var mt = holder.AddComponent<MoneyTruck>();
        mt._Truck = truck;
        mt._Col = col;
        mt.startPos = StartPos;
        mt.endPos = EndPos;
        mt.moveTime = DriveTime;
        mt.IsFree = false;
        truck.AddComponent<MoneyTruckTrigger>().truck = mt;
        return mt;
    }

    /// <summary>The model, its front toward +x, centred on its position at road level.</summary>
    public static void BuildModel(GameObject truck)
    {
        var green = new Color(30, 120, 70);
        var white = new Color(236, 238, 240);
        var dark = new Color(30, 30, 34);
        var glass = new Color(120, 170, 200);
        // The cargo box, with a darker band and the sign on both sides and the back.
        Parts.Solid(truck, "Cargo", new Vector3(-0.8f, 1.55f, 0), new Vector3(3.8f, 2.3f, 2.2f), green);
        Parts.Box(truck, "Band", new Vector3(-0.8f, 0.62f, 0), new Vector3(3.84f, 0.24f, 2.24f), new Color(20, 80, 46));
        Parts.Text(truck, "SignLeft", new Vector3(-0.8f, 1.75f, -1.115f), "$ CASH $", 0.55f, new Color(255, 214, 60));
        Parts.Text(truck, "SubLeft", new Vector3(-0.8f, 1.15f, -1.115f), "FREE MONEY TRUCK", 0.2f, Color.White);
        Parts.Text(truck, "SignRight", new Vector3(-0.8f, 1.75f, 1.115f), "$ CASH $", 0.55f, new Color(255, 214, 60), new Vector3(0, 180, 0));
        Parts.Text(truck, "SignBack", new Vector3(-2.715f, 1.6f, 0), "$", 0.9f, new Color(255, 214, 60), new Vector3(0, 90, 0));
        // The cab: lower than the box, a windscreen and side windows, a grille, lights and a bumper.
        Parts.Solid(truck, "Cab", new Vector3(1.95f, 1.1f, 0), new Vector3(1.7f, 1.6f, 2.1f), white);
        Parts.Box(truck, "CabRoof", new Vector3(1.8f, 1.95f, 0), new Vector3(1.4f, 0.12f, 2.0f), white);
        Parts.Box(truck, "Windscreen", new Vector3(2.81f, 1.45f, 0), new Vector3(0.04f, 0.62f, 1.8f), glass);
        Parts.Box(truck, "WindowLeft", new Vector3(2.0f, 1.45f, -1.06f), new Vector3(0.9f, 0.55f, 0.04f), glass);
        Parts.Box(truck, "WindowRight", new Vector3(2.0f, 1.45f, 1.06f), new Vector3(0.9f, 0.55f, 0.04f), glass);
        Parts.Box(truck, "Grille", new Vector3(2.81f, 0.75f, 0), new Vector3(0.05f, 0.4f, 1.2f), dark);
        Parts.Mesh(truck, "LightLeft", PrimitiveMesh.Box, new Vector3(2.82f, 0.78f, -0.8f), new Vector3(0.05f, 0.2f, 0.3f), new Color(255, 250, 210), unlit: true);
        Parts.Mesh(truck, "LightRight", PrimitiveMesh.Box, new Vector3(2.82f, 0.78f, 0.8f), new Vector3(0.05f, 0.2f, 0.3f), new Color(255, 250, 210), unlit: true);
        Parts.Mesh(truck, "TailLeft", PrimitiveMesh.Box, new Vector3(-2.72f, 0.7f, -0.9f), new Vector3(0.04f, 0.25f, 0.2f), new Color(220, 30, 30), unlit: true);
        Parts.Mesh(truck, "TailRight", PrimitiveMesh.Box, new Vector3(-2.72f, 0.7f, 0.9f), new Vector3(0.04f, 0.25f, 0.2f), new Color(220, 30, 30), unlit: true);
        Parts.Box(truck, "Bumper", new Vector3(2.85f, 0.42f, 0), new Vector3(0.14f, 0.18f, 2.1f), dark);
        Parts.Box(truck, "Chassis", new Vector3(0, 0.4f, 0), new Vector3(5.4f, 0.3f, 1.9f), dark);
        // Two axles of wheels with silver hubs.
        foreach (float wx in new[] { -1.9f, 1.85f })
            foreach (float wz in new[] { -1.0f, 1.0f })
            {
                Parts.Mesh(truck, "Wheel", PrimitiveMesh.Cylinder, new Vector3(wx, 0.42f, wz), new Vector3(0.84f, 0.3f, 0.84f), new Color(24, 24, 26))
                    .GetComponent<MeshRenderer>()!.RotationEuler = new Vector3(90, 0, 0);
                Parts.Mesh(truck, "Hub", PrimitiveMesh.Cylinder, new Vector3(wx, 0.42f, wz * 1.16f), new Vector3(0.36f, 0.04f, 0.36f), new Color(190, 194, 200))
                    .GetComponent<MeshRenderer>()!.RotationEuler = new Vector3(90, 0, 0);
            }
    }
}

/// <summary>On the truck's trigger volume: hands the player's arrival to the truck.</summary>
public sealed class MoneyTruckTrigger : Component
{
    public MoneyTruck? truck;

    protected override void OnTriggerEnter(Collider other) => truck?.TriggerEntered(other);
}
