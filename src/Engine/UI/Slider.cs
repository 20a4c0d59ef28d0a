using System.Numerics;

namespace Zorvik.Engine;

/// <summary>A horizontal slider: press or drag along the track to pick a value between Min and Max.</summary>
public class Slider : Widget
{
    private float _min, _max = 1f, _value;

    public Slider(string name = "Slider") : base(name) { BlocksPointer = true; Size = new(240, 28); }

    public float MinValue { get => _min; set { _min = value; if (_max < _min) _max = _min; SetValueWithoutNotify(_value); } }
    public float MaxValue { get => _max; set { _max = Math.Max(value, _min); SetValueWithoutNotify(_value); } }
    /// <summary>Values snap to whole numbers.</summary>
    public bool WholeNumbers { get; set; }
    public Color TrackColor { get; set; } = new(20, 24, 32, 220);
    public Color FillColor { get; set; } = new(70, 170, 240);
    public Color HandleColor { get; set; } = Color.White;
    public event Action<float>? ValueChanged;

    /// <summary>The value, kept inside [MinValue, MaxValue]; setting a new one raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set { if (SetValueWithoutNotify(value)) ValueChanged?.Invoke(_value); }
    }

    /// <summary>0 at MinValue, 1 at MaxValue.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + MathX.Clamp01(value) * (_max - _min);
    }

    /// <summary>Sets the value (clamped and snapped) without raising the event; returns whether it changed.</summary>
    public bool SetValueWithoutNotify(float v)
    {
        if (float.IsNaN(v)) v = _min;
        v = Math.Clamp(v, _min, _max);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return false;
        _value = v;
        return true;
    }

    private float HandleRadius => Rect.H / 2;
    private UiRect Track => new(Rect.X + HandleRadius, Rect.Center.Y - Rect.H * 0.15f, Math.Max(0, Rect.W - 2 * HandleRadius), Rect.H * 0.3f);

    private void SetFromPointer(Vector2 p)
    {
        var t = Track;
        if (!Interactable) return;
        NormalizedValue = t.W > 0 ? (p.X - t.X) / t.W : 0;
    }

    public override bool HandlesPointer => true;
    public override bool HandlesDrag => true;
    public override void OnPointerDown(Vector2 p) => SetFromPointer(p);
    public override void OnPointerDrag(Vector2 p, Vector2 delta) => SetFromPointer(p);

    public override void Draw(UiDrawList list)
    {
        var t = Track;
        list.FillRect(t, TrackColor, t.H / 2);
        float n = NormalizedValue;
        if (n > 0) list.FillRect(t with { W = t.W * n }, Interactable ? FillColor : Color.Gray, t.H / 2);
        float hx = t.X + t.W * n, r = HandleRadius * 0.9f;
        list.FillRect(new UiRect(hx - r, Rect.Center.Y - r, 2 * r, 2 * r), HandleColor, r);
    }
}
