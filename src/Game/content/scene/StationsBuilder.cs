/*
 * Builds two fixtures under b.Main that can be interacted with: the computer on its desk and the
 * dustbin. Both follow one pattern, in which a single object carries the interactable tag, the
 * Item with its name, the outline and the box collider, while the visible pieces are its children.
 * The two methods share no state and can run in either order.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The computer desk in the back-right corner, its screen towards the store, and the dustbin by the window.</summary>
public static class StationsBuilder
{
    public static void BuildComputer(SceneBuild b)
    {
        var desk = Parts.Child(b.Main, "ComputerDesk", new Vector3(4.8f, 0, -7.9f));
        // The desk's front (its -Z, where the keyboard lies and the screen looks) faces into the store.
        desk.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        // The top surface is at 0.765, which the keyboard rests on and the PC stands just above;
        // move all three together.
        Parts.Solid(desk, "Desk", new Vector3(0, 0.74f, 0), new Vector3(1.4f, 0.05f, 0.7f), new Color(150, 110, 76), Pictures.Wood);
        Parts.Box(desk, "LegL", new Vector3(-0.65f, 0.36f, 0), new Vector3(0.05f, 0.72f, 0.65f), new Color(80, 84, 90));
        Parts.Box(desk, "LegR", new Vector3(0.65f, 0.36f, 0), new Vector3(0.05f, 0.72f, 0.65f), new Color(80, 84, 90));
        var pc = Parts.Child(desk, "PC", new Vector3(0, 0.77f, 0.1f));
        pc.Tag = Layers.InteractableTag;
        pc.AddComponent<Item>().itemName = GameUtils.ITEM_PC;
        Parts.AddOutline(pc);
        // Covers the stand and monitor but not the keyboard, which belongs to the desk.
        Parts.AddBoxCollider(pc, new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.6f, 0.3f));
        Parts.Box(pc, "Stand", new Vector3(0, 0.08f, 0.05f), new Vector3(0.1f, 0.16f, 0.08f), new Color(40, 40, 44));
        var monitor = Parts.Box(pc, "Monitor", new Vector3(0, 0.36f, 0), new Vector3(0.66f, 0.4f, 0.04f), new Color(28, 30, 34));
        // The screen's centre lies just beyond the monitor's front face at -0.02, so its surface
        // shows in front of the casing.
        var screen = Parts.Mesh(monitor, "Screen", PrimitiveMesh.Box, new Vector3(0, 0, -0.021f), new Vector3(0.6f, 0.34f, 0.005f), ComputerScreen.IdleColor, unlit: true);
        // Takes the same width and height as the screen mesh above; keep the two pairs equal.
        ComputerScreen.Build(screen, screen.GetComponent<MeshRenderer>()!, 0.6f, 0.34f);
        Parts.Box(desk, "Keyboard", new Vector3(0, 0.775f, -0.18f), new Vector3(0.45f, 0.02f, 0.15f), new Color(50, 52, 56));
    }

    public static void BuildDustbin(SceneBuild b)
    {
        var bin = Parts.Child(b.Main, "Dustbin", new Vector3(5.3f, 0, 1.9f));
        bin.Tag = Layers.InteractableTag;
        bin.AddComponent<Item>().itemName = "Dustbin";
        Parts.AddOutline(bin);
        // One box from the floor to 0.9 encloses both cylinders, its sides matching the rim's 0.6
        // diameter.
        Parts.AddBoxCollider(bin, new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.9f, 0.6f));
        Parts.Mesh(bin, "Body", PrimitiveMesh.Cylinder, new Vector3(0, 0.42f, 0), new Vector3(0.56f, 0.84f, 0.56f), new Color(60, 120, 80));
        Parts.Mesh(bin, "Rim", PrimitiveMesh.Cylinder, new Vector3(0, 0.86f, 0), new Vector3(0.6f, 0.05f, 0.6f), new Color(40, 90, 60));
    }
}
