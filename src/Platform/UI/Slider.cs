using System.Numerics;

namespace Trilane.Platform;

/// <summary>A horizontal bar showing a value between min and max; draggable when interactable.</summary>
public sealed class Slider : Widget
{
    float v, min, max = 1;
    readonly List<Action<float>> changed = new();

    /// <summary>The lower end; the value is brought back within the range when it moves.</summary>
    public float minValue
    {
        get => min;
        set { min = value; this.value = v; }
    }

    /// <summary>The upper end; the value is brought back within the range when it moves.</summary>
    public float maxValue
    {
        get => max;
        set { max = value; this.value = v; }
    }

    public bool interactable { get; set; }
    public Color Background { get; set; } = new(0, 0, 0, 140);
    public Color Fill { get; set; } = new(80, 220, 120);
    public bool ShowHandle { get; set; }

    /// <summary>The value, kept within [min, max]; NaN reads as min.</summary>
    public float value
    {
        get => v;
        set
        {
            // A range set upside down (max below min) pins the value to min rather than throwing.
            float nv = float.IsNaN(value) ? min : MathF.Max(min, MathF.Min(value, max));
            if (nv == v) return;
            v = nv;
            foreach (var a in changed.ToArray()) a(v);
        }
    }

    /// <summary>Fill share 0..1.</summary>
    public float Normalized => max > min ? (v - min) / (max - min) : 0;

    public Slider OnValueChanged(Action<float> a) { changed.Add(a); return this; }

    internal override bool WantsPointer => interactable || BlocksPointer;
    internal override void PointerDown(Vector2 at) => Drag(at);
    internal override void PointerDrag(Vector2 at) => Drag(at);

    void Drag(Vector2 at)
    {
        if (!interactable) return;
        var r = Rect;
        value = min + Math.Clamp((at.X - r.X) / MathF.Max(1, r.W), 0, 1) * (max - min);
    }
}
