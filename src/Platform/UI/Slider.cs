using System.Numerics;

namespace Trilane.Platform;

/// <summary>A horizontal bar showing a value between min and max; draggable when interactable.</summary>
public sealed class Slider : Widget
{
    float v;
    readonly List<Action<float>> changed = new();

    public float minValue { get; set; }
    public float maxValue { get; set; } = 1;
    public bool interactable { get; set; }
    public Color Background { get; set; } = new(0, 0, 0, 140);
    public Color Fill { get; set; } = new(80, 220, 120);
    public bool ShowHandle { get; set; }

    /// <summary>The value, kept within [min, max].</summary>
    public float value
    {
        get => v;
        set
        {
            float nv = float.IsNaN(value) ? minValue : Math.Clamp(value, minValue, maxValue);
            if (nv == v) return;
            v = nv;
            foreach (var a in changed) a(v);
        }
    }

    /// <summary>Fill share 0..1.</summary>
    public float Normalized => maxValue > minValue ? (v - minValue) / (maxValue - minValue) : 0;

    public Slider OnValueChanged(Action<float> a) { changed.Add(a); return this; }

    internal override bool WantsPointer => interactable || BlocksPointer;
    internal override void PointerDown(Vector2 at) => Drag(at);
    internal override void PointerDrag(Vector2 at) => Drag(at);

    void Drag(Vector2 at)
    {
        if (!interactable) return;
        var r = Rect;
        value = minValue + Math.Clamp((at.X - r.X) / MathF.Max(1, r.W), 0, 1) * (maxValue - minValue);
    }
}
