/*
 * Runs one test for each public instance field of UIManager whose type is a Widget, so a new
 * widget field is covered without editing the list. Each run finds the widget by its field's name,
 * then compares the number of draw commands with it hidden and shown.
 */
using System.Reflection;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

public class HudElementsTests
{
    public static TheoryData<string> ElementFields()
    {
        var d = new TheoryData<string>();
        foreach (var f in typeof(UIManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (typeof(Widget).IsAssignableFrom(f.FieldType)) d.Add(f.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(ElementFields))]
    public void EveryElementIsInTheHudUnderItsOwnNameAndDrawsWhenShown(string field)
    {
        using var f = new HudFixture().Started();
        var w = (Widget)typeof(UIManager).GetField(field)!.GetValue(f.Ui)!;
        Assert.NotNull(w);
        // A window is found through its child, named after the field with "Window" added, whose
        // parent must be the element itself.
        Assert.Same(w, f.Ui.Root.Find(field) ?? (f.Ui.Root.Find(field + "Window")?.Parent));
        // A hidden ancestor would keep both counts equal whatever the widget draws.
        for (var p = w.Parent; p != null && p != f.Ui.Root; p = p.Parent) p.SetActive(true);
        if (w is Label l && l.Text.Length == 0) l.Text = "x";
        if (w is Image i) i.FillAmount = 1;
        if (w is LayoutGroup g) g.Children[0].SetActive(true); // a row of buttons that are all hidden at first
        w.SetActive(false);
        var hidden = f.Rt.Ui.BuildDrawList(f.Input.ScreenSize).Commands.Count;
        w.SetActive(true);
        var shown = f.Rt.Ui.BuildDrawList(f.Input.ScreenSize).Commands.Count;
        Assert.True(shown > hidden, $"{field} draws nothing when shown");
    }
}
