using System.Numerics;

namespace Trilane.Platform;

/// <summary>A line (or lines) of text.</summary>
public sealed class Label : Widget
{
    public string text { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>Break long text onto further lines within the width.</summary>
    public bool Wrap { get; set; }
    /// <summary>A dark outline behind the letters, for text over the 3D scene.</summary>
    public bool Shadow { get; set; }
}

public enum ImageShape { Rectangle, Rounded, Circle, Heart, Coin, Bolt, Pause, Sound, SoundOff, ArrowLeft, ArrowRight, Trophy, Star, Cross, Gear, Cart, Info, News, Play, Check }

/// <summary>A filled shape; the desktop draws the named shapes procedurally, so nothing is downloaded.</summary>
public sealed class Image : Widget
{
    public Color Color { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Outline colour; transparent draws none.</summary>
    public Color Outline { get; set; } = Color.Transparent;
    public float OutlineWidth { get; set; } = 2;
    /// <summary>Named picture (theme art) that a renderer may draw instead of the shape.</summary>
    public string? Sprite { get; set; }
}

/// <summary>A push button: click on release inside, pointer-up on any release after a press on it.</summary>
public sealed class Button : Widget
{
    readonly List<Action> click = new();
    readonly List<Action> pointerUp = new();
    bool pressed;

    public bool interactable { get; set; } = true;
    /// <summary>Highlighted as the chosen one of a group.</summary>
    public bool selected { get; set; }
    public Color Color { get; set; } = new(40, 120, 220);
    public Color SelectedColor { get; set; } = new(250, 190, 40);
    public ImageShape Shape { get; set; } = ImageShape.Rounded;
    public bool IsPressed => pressed;

    public Button OnClick(Action a) { click.Add(a); return this; }
    public Button OnPointerUp(Action a) { pointerUp.Add(a); return this; }
    public void Select() => selected = true;

    internal override bool WantsPointer => true;

    internal override void PointerDown(Vector2 at) { if (interactable) pressed = true; }
    internal override void CancelPress() => pressed = false;

    internal override void PointerUp(Vector2 at, bool inside)
    {
        if (!pressed) return;
        pressed = false;
        // A button hidden while held (a pause, an offer) lets the press go without acting on it.
        if (!isActiveAndEnabled || !interactable) return;
        FirePointerUp();
        if (inside) FireClick();
    }

    internal void FirePointerUp() { foreach (var a in pointerUp.ToArray()) a(); }
    internal void FireClick() { foreach (var a in click.ToArray()) a(); }
}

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

/// <summary>A one-line text input; in password mode it shows dots.</summary>
public sealed class InputField : Widget
{
    readonly List<Action<string>> changed = new();

    public string text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public bool Password { get; set; }
    public int CharacterLimit { get; set; } = 32;
    public bool interactable { get; set; } = true;
    public bool IsFocused { get; internal set; }
    public float FontSize { get; set; } = 26;

    public InputField OnValueChanged(Action<string> a) { changed.Add(a); return this; }

    public string DisplayText => Password ? new string('•', text.Length) : text;

    internal override bool WantsPointer => true;
    internal override void PointerUp(Vector2 at, bool inside)
    {
        if (inside && interactable) Engine.Ui.Focus(this);
    }

    internal void Type(string typed)
    {
        var t = text;
        foreach (var ch in typed)
        {
            if (ch == '\b') { if (t.Length > 0) t = t[..^1]; }
            else if (!char.IsControl(ch) && t.Length < CharacterLimit) t += ch;
        }
        if (t == text) return;
        text = t;
        foreach (var a in changed) a(t);
    }
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Widget
{
    bool on;
    readonly List<Action<bool>> changed = new();

    public bool interactable { get; set; } = true;
    public Color Color { get; set; } = new(80, 200, 120);

    /// <summary>Setting it runs the bound handlers when the value changes.</summary>
    public bool isOn
    {
        get => on;
        set { if (on == value) return; on = value; foreach (var a in changed.ToArray()) a(on); }
    }

    public void SetIsOnWithoutNotify(bool value) => on = value;
    public Toggle OnValueChanged(Action<bool> a) { changed.Add(a); return this; }

    internal override bool WantsPointer => true;
    internal override void PointerUp(Vector2 at, bool inside) { if (inside && interactable) isOn = !isOn; }
}

/// <summary>A clipped vertical list: its content object's children stack downward and scroll with the wheel or a drag.</summary>
public sealed class ScrollView : Widget
{
    float dragStartY, dragStartScroll;

    public float Spacing { get; set; } = 8;
    public float Scroll { get; set; }
    public Color Background { get; set; } = new(0, 0, 0, 90);
    /// <summary>The object whose children are the rows; usually a child of the scroll view.</summary>
    public GameObject? Content { get; set; }

    internal override bool WantsPointer => true;
    internal override void PointerDown(Vector2 at) { dragStartY = at.Y; dragStartScroll = Scroll; }
    internal override void PointerDrag(Vector2 at) { Scroll = dragStartScroll - (at.Y - dragStartY); Clamp(); }

    internal void Wheel(float amount) { Scroll -= amount * 40; Clamp(); }

    /// <summary>Height of the rows stacked, for clamping and the scroll bar.</summary>
    public float ContentHeight
    {
        get
        {
            if (Content == null) return 0;
            float h = 0;
            var rows = Content.transform.Children;
            for (int i = 0; i < rows.Count; i++)
            {
                var c = rows[i];
                if (!c.gameObject.activeSelf) continue;
                var w = c.gameObject.GetComponent<Widget>();
                if (w != null) h += w.Size.Y + Spacing;
            }
            return h;
        }
    }

    internal void Clamp()
    {
        float max = MathF.Max(0, ContentHeight - Rect.H);
        Scroll = Math.Clamp(Scroll, 0, max);
    }

    /// <summary>Lays the rows out top to bottom, shifted by the scroll.</summary>
    internal void Layout()
    {
        if (Content == null) return;
        Clamp();
        float y = -Scroll;
        var rows = Content.transform.Children;
        for (int i = 0; i < rows.Count; i++)
        {
            var c = rows[i];
            if (!c.gameObject.activeSelf) continue;
            var w = c.gameObject.GetComponent<Widget>();
            if (w == null) continue;
            w.Anchor = new Vector2(0.5f, 0);
            w.Pivot = new Vector2(0.5f, 0);
            w.Offset = new Vector2(0, y);
            y += w.Size.Y + Spacing;
        }
    }
}
