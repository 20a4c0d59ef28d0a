using System.Numerics;

namespace Zorvik.Engine;

public enum LayoutAlign { Start, Center, End }

/// <summary>
/// Places its active children in a row, column or grid (their own anchors are replaced). With
/// <see cref="FitContent"/> the group grows along its main axis to hold them all, which is what a
/// scroll view's content wants.
/// </summary>
public abstract class LayoutGroup : Widget
{
    protected LayoutGroup(string name) : base(name) { }

    public float Spacing { get; set; } = 8;
    public float Padding { get; set; }
    public bool FitContent { get; set; }
    /// <summary>Children are stretched across the cross axis.</summary>
    public bool StretchChildren { get; set; }
    public LayoutAlign CrossAlign { get; set; } = LayoutAlign.Start;
    /// <summary>Where the row or column sits along the main axis when it is shorter than the group.</summary>
    public LayoutAlign MainAlign { get; set; } = LayoutAlign.Start;

    /// <summary>The active children, walked without garbage (layout runs every frame).</summary>
    protected PlacedChildren Placed => new(Children);

    /// <summary>The active children of a group: a struct enumerator over its child list.</summary>
    protected readonly struct PlacedChildren
    {
        private readonly IReadOnlyList<Widget> _all;
        public PlacedChildren(IReadOnlyList<Widget> all) { _all = all; }
        public Enumerator GetEnumerator() => new(_all);

        public int Count()
        {
            int n = 0;
            for (int i = 0; i < _all.Count; i++) if (_all[i].ActiveSelf) n++;
            return n;
        }

        /// <summary>Sum of one size component (0: x, 1: y) over the active children, and how many there are.</summary>
        public (float Sum, int Count) SumSize(int axis)
        {
            float sum = 0;
            int n = 0;
            for (int i = 0; i < _all.Count; i++)
            {
                var c = _all[i];
                if (!c.ActiveSelf) continue;
                sum += axis == 0 ? c.Size.X : c.Size.Y;
                n++;
            }
            return (sum, n);
        }

        public struct Enumerator
        {
            private readonly IReadOnlyList<Widget> _all;
            private int _i;
            public Enumerator(IReadOnlyList<Widget> all) { _all = all; _i = -1; }
            public readonly Widget Current => _all[_i];
            public bool MoveNext()
            {
                while (++_i < _all.Count) if (_all[_i].ActiveSelf) return true;
                return false;
            }
        }
    }

    /// <summary>The size the children need along the main axis, given the group's cross size.</summary>
    public abstract float PreferredMainSize(float crossSize);
    protected abstract int MainAxis { get; }

    protected override void PrepareLayout(UiRect parent)
    {
        if (!FitContent) return;
        var region = new Vector2((AnchorMax.X - AnchorMin.X) * parent.W, (AnchorMax.Y - AnchorMin.Y) * parent.H);
        var s = Size;
        if (MainAxis == 1) s.Y = PreferredMainSize(region.X + s.X) - region.Y;
        else s.X = PreferredMainSize(region.Y + s.Y) - region.X;
        Size = s;
    }

    protected static void Place(Widget c, float x, float y, float w, float h)
    {
        c.AnchorMin = c.AnchorMax = c.Pivot = Vector2.Zero;
        c.Position = new Vector2(x, y);
        c.Size = new Vector2(w, h);
    }

    protected float Cross(float avail, float size) => Align(CrossAlign, avail, size);

    protected static float Align(LayoutAlign a, float avail, float size) => a switch
    {
        LayoutAlign.Center => (avail - size) / 2,
        LayoutAlign.End => avail - size,
        _ => 0,
    };

    /// <summary>Start of the run of children along the main axis.</summary>
    protected float MainStart(float groupSize, float crossSize) => Padding + Align(MainAlign, groupSize, PreferredMainSize(crossSize));
}

/// <summary>Children one under another, top to bottom.</summary>
public class VerticalLayout : LayoutGroup
{
    public VerticalLayout(string name = "VerticalLayout") : base(name) { }
    protected override int MainAxis => 1;

    public override float PreferredMainSize(float crossSize)
    {
        var (sum, n) = Placed.SumSize(1);
        return 2 * Padding + sum + Spacing * Math.Max(0, n - 1);
    }

    protected override void BeforeChildLayout()
    {
        float y = MainStart(Rect.H, Rect.W), avail = Rect.W - 2 * Padding;
        foreach (var c in Placed)
        {
            float w = StretchChildren ? avail : c.Size.X;
            Place(c, Padding + Cross(avail, w), y, w, c.Size.Y);
            y += c.Size.Y + Spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public class HorizontalLayout : LayoutGroup
{
    public HorizontalLayout(string name = "HorizontalLayout") : base(name) { }
    protected override int MainAxis => 0;

    public override float PreferredMainSize(float crossSize)
    {
        var (sum, n) = Placed.SumSize(0);
        return 2 * Padding + sum + Spacing * Math.Max(0, n - 1);
    }

    protected override void BeforeChildLayout()
    {
        float x = MainStart(Rect.W, Rect.H), avail = Rect.H - 2 * Padding;
        foreach (var c in Placed)
        {
            float h = StretchChildren ? avail : c.Size.Y;
            Place(c, x, Padding + Cross(avail, h), c.Size.X, h);
            x += c.Size.X + Spacing;
        }
    }
}

/// <summary>Cells of one size, row by row; as many columns as fit unless <see cref="Columns"/> is set.</summary>
public class GridLayout : LayoutGroup
{
    public GridLayout(string name = "GridLayout") : base(name) { }
    protected override int MainAxis => 1;
    public Vector2 CellSize { get; set; } = new(160, 200);
    /// <summary>Fixed number of columns; 0 fits as many as the width allows (at least one).</summary>
    public int Columns { get; set; }

    public int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        return Math.Max(1, (int)MathF.Floor((width - 2 * Padding + Spacing) / (CellSize.X + Spacing)));
    }

    public override float PreferredMainSize(float crossSize)
    {
        int n = Placed.Count(), cols = ColumnsFor(crossSize);
        int rows = (n + cols - 1) / cols;
        return 2 * Padding + rows * CellSize.Y + Spacing * Math.Max(0, rows - 1);
    }

    protected override void BeforeChildLayout()
    {
        int cols = ColumnsFor(Rect.W), i = 0;
        float rowW = cols * CellSize.X + (cols - 1) * Spacing;
        float x0 = Padding + Cross(Rect.W - 2 * Padding, rowW);
        foreach (var c in Placed)
        {
            int col = i % cols, row = i / cols;
            Place(c, x0 + col * (CellSize.X + Spacing), Padding + row * (CellSize.Y + Spacing), CellSize.X, CellSize.Y);
            i++;
        }
    }
}
