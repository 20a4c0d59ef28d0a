using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The doctor room in the back-left corner, its door boarded up until it is unlocked, with the upgrade kit on its desk.</summary>
public static class DoctorRoomBuilder
{
    public static void Build(SceneBuild b)
    {
        const float WallHeight = SceneBuild.WallHeight;
        var wallColor = SceneBuild.WallColor;
        var room = Parts.Child(b.Main, "DoctorRoom", new Vector3(-4.25f, 0, -7.25f));
        float w = 3.5f, d = 3.5f;
        Parts.Solid(room, "SideWall", new Vector3(w / 2, WallHeight / 2, 0), new Vector3(0.15f, WallHeight, d), wallColor);
        Parts.Solid(room, "FrontWallL", new Vector3(-w / 2 + 0.6f, WallHeight / 2, d / 2), new Vector3(1.2f, WallHeight, 0.15f), wallColor);
        Parts.Solid(room, "FrontWallR", new Vector3(w / 2 - 0.75f, WallHeight / 2, d / 2), new Vector3(1.5f, WallHeight, 0.15f), wallColor);
        Parts.Solid(room, "DoorHead", new Vector3(-w / 2 + 1.6f, 2.6f, d / 2), new Vector3(0.8f + 0.01f, 1.2f, 0.15f), wallColor);
        Parts.Box(room, "Sign", new Vector3(-w / 2 + 1.6f, 2.4f, d / 2 + 0.08f), new Vector3(0.8f, 0.22f, 0.02f), SceneBuild.PharmacyGreen);
        Parts.Text(room, "SignText", new Vector3(-w / 2 + 1.6f, 2.4f, d / 2 + 0.095f), "DOCTOR", 0.12f, Color.White, new Vector3(0, 180, 0));
        Parts.Box(room, "Bed", new Vector3(-0.6f, 0.35f, -0.9f), new Vector3(0.8f, 0.7f, 1.8f), new Color(210, 230, 240));
        Parts.Box(room, "Desk", new Vector3(0.9f, 0.38f, -1.0f), new Vector3(1.0f, 0.76f, 0.6f), new Color(150, 110, 76));
        var upgrade = Parts.Child(room, "DoctorUpgrade", new Vector3(0.9f, 0.8f, -1.0f));
        upgrade.Tag = Layers.InteractableTag;
        upgrade.AddComponent<Item>().itemName = "DoctorUpgrade";
        Parts.AddBoxCollider(upgrade, new Vector3(0, 0.15f, 0), new Vector3(0.3f, 0.3f, 0.3f));
        Parts.Mesh(upgrade, "Kit", PrimitiveMesh.Box, new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.2f, 0.2f), new Color(220, 50, 50));
        upgrade.SetActive(false);
        // The boarded door: planks across the doorway until the doctor room is unlocked.
        var board = Parts.Child(room, "LockedBoard", new Vector3(-w / 2 + 1.6f, 0, d / 2 + 0.05f));
        board.Tag = Layers.InteractableTag;
        board.AddComponent<Item>().itemName = "DoctorRoom";
        Parts.AddOutline(board);
        Parts.AddBoxCollider(board, new Vector3(0, 1f, 0), new Vector3(0.8f, 2f, 0.1f));
        for (int i = 0; i < 4; i++)
        {
            var plank = Parts.Box(board, "Plank " + i, new Vector3(0, 0.4f + i * 0.45f, 0), new Vector3(0.95f, 0.16f, 0.04f), new Color(160, 118, 72), texture: Pictures.Wood);
            plank.Transform.LocalEulerAngles = new Vector3(0, 0, i % 2 == 0 ? 8 : -8);
        }
        // A plate across the planks at eye height, its word big enough to read from the entrance.
        var plate = Parts.Mesh(board, "NoticePlate", PrimitiveMesh.Box, new Vector3(0, 1.3f, 0.045f), new Vector3(0.9f, 0.3f, 0.02f), new Color(200, 40, 40), unlit: true);
        Parts.Text(plate, "Notice", new Vector3(0, 0, 0.012f), "LOCKED", 0.2f, Color.White, new Vector3(0, 180, 0));
        // In front of the boarded door, inside the shop: where a patient will wait for the doctor.
        b.Layout.AddPoint(StoreLayout.DoctorDoorPoint, board.Transform.Position + new Vector3(0, 0, 0.6f));
        b.Market.lockedBoardOfDoctorRoom = board;
        b.Market.doctorUpgradeSpot = upgrade;
    }
}
