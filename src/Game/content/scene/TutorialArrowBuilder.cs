using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The tutorial's 3D pointer arrow: on a new game it hovers over the seller, spinning, with a label
/// that turns to face the player; tutorial steps hide it, and it hides itself once the store is bought.
/// </summary>
public static class TutorialArrowBuilder
{
    public static readonly Color ArrowColor = new(255, 196, 32);
    public const string LabelText = "Buy this store";
    /// <summary>Height of the tip above the seller's feet: a hand's breadth over his head.</summary>
    public const float TipHeight = 1.9f;

    public static void Build(SceneBuild b)
    {
        var seller = b.Seller ?? throw new InvalidOperationException("The tutorial arrow points at the seller: build the seller first.");
        var holder = new GameObject("TutorialArrow", b.Runtime) { Layer = Layers.IgnoreRaycast };
        var arrow = Parts.Child(holder, "Arrow", seller.Transform.Position + new Vector3(0, TipHeight, 0));

        var spinner = Parts.Child(arrow, "Spinner", Vector3.Zero);
        var spin = spinner.AddComponent<Rotate>();
        spin._Axis = Vector3.UnitY;
        spin._RotationSpeed = 120f;
        // Tip at the object's origin: two crossed diamonds make the head, a round shaft rises from it.
        for (int i = 0; i < 2; i++)
        {
            var head = Parts.Mesh(spinner, "Head " + i, PrimitiveMesh.Box, new Vector3(0, 0.156f, 0), new Vector3(0.22f, 0.22f, 0.05f), ArrowColor, unlit: true);
            head.Transform.LocalEulerAngles = new Vector3(0, i * 90, 45);
        }
        Parts.Mesh(spinner, "Shaft", PrimitiveMesh.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(0.08f, 0.42f, 0.08f), ArrowColor, unlit: true);

        var label = Parts.Child(arrow, "Label", new Vector3(0, 0.85f, 0));
        label.AddComponent<LookAtObj>();
        var text = label.AddComponent<WorldText>();
        text.Text = LabelText;
        text.LineHeight = 0.13f;
        text.Color = new Color(24, 110, 64);
        var plate = label.AddComponent<MeshRenderer>();
        plate.Size = new Vector3(0.95f, 0.2f, 0.02f);
        plate.Color = new Color(250, 250, 246);
        plate.Unlit = true;
        text.Offset = new Vector3(0, 0, -0.012f);
        foreach (var r in holder.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.CastShadows = false;

        holder.AddComponent<Activate3DModel>().Arrow = arrow;
        var pointer = holder.AddComponent<TutorialArrowPointer>();
        pointer.target = seller.Transform;
        pointer.untilStoreBought = true;
        pointer.tipHeight = TipHeight;
        b.TutorialArrow = arrow;
    }
}
