using System.Numerics;
using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Play;

namespace Zorvik.Tests.Hud;

/// <summary>The carried box and the HUD's labels leave the middle of the view free: the aim point and what lies under it.</summary>
public class CarriedBoxViewTests
{
    // The part of the screen (fractions, y down) around and below the aim point that must stay clear.
    private const float Left = 0.38f, Right = 0.62f, Top = 0.42f, Bottom = 0.72f;

    [Theory]
    [InlineData("Paracetamol")]
    [InlineData("Ice Pops")]
    public void TheCarriedBoxLeavesTheMiddleOfTheViewFree(string product)
    {
        using var w = new PlayWorld();
        var box = w.SpawnBox(product, new Vector3(2, 0, -1));
        w.PickUp(box);
        Assert.Same(box, w.Pm.pickedObject);
        w.RunFor(0.3f);
        var cam = w.Pm.mainCamera!.GetComponent<Camera>()!;
        var screen = w.Input.ScreenSize;
        var hits = new List<string>();
        for (float fx = Left; fx <= Right + 1e-3f; fx += 0.02f)
            for (float fy = Top; fy <= Bottom + 1e-3f; fy += 0.02f)
            {
                var (o, d) = cam.ScreenPointToRay(new Vector2(fx * screen.X, fy * screen.Y), screen);
                if (w.Rt.Physics.Raycast(o, d, out var hit, 3f, PhysicsWorld.Mask(Layers.InHand)) && hit.GameObject.Transform.IsChildOf(box.Transform))
                    hits.Add($"({fx:0.00}, {fy:0.00})");
            }
        Assert.Empty(hits);
    }

    [Fact]
    public void TheGuideLabelStaysClearOfTheMiddleOfTheView()
    {
        using var w = new PlayWorld();
        var box = w.SpawnBox("Paracetamol", new Vector3(2, 0, -1));
        w.PickUp(box);
        w.Step();
        Assert.StartsWith("Box: ", w.Hud.GuideText);
        var screen = w.Input.ScreenSize;
        w.Rt.Ui.Layout(screen);
        var rect = w.Ui.interactionGuideObj.Rect;
        float s = w.Rt.Ui.Scale;
        var r = (X: rect.X * s, Y: rect.Y * s, W: rect.W * s, H: rect.H * s);
        bool overlaps = r.X < Right * screen.X && r.X + r.W > Left * screen.X && r.Y < Bottom * screen.Y && r.Y + r.H > Top * screen.Y;
        Assert.False(overlaps, $"the guide at {r} covers the middle of the view");
    }
}
