using System.Numerics;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Scenes;

/// <summary>Short hands for laying out canvas widgets in scene builders.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(18, 24, 44, 235);
    public static readonly Color CardColor = new(32, 42, 72, 245);
    public static readonly Color Accent = new(255, 196, 44);
    public static readonly Color Good = new(52, 180, 100);
    public static readonly Color Bad = new(214, 64, 64);
    public static readonly Color Neutral = new(64, 110, 200);
    public static readonly Color Muted = new(190, 200, 225);

    /// <summary>
    /// The start of a full-screen form (the account and leaderboard screens): 60 frames per
    /// second, keyboard focus on, the player's language, and a canvas with the screens' backdrop.
    /// </summary>
    public static GameObject FormScreen(Engine e, out Func<string, string> text)
    {
        e.Time.targetFrameRate = 60;
        // The screen answers the keyboard and the gamepad as well as the mouse.
        e.Ui.Navigation.Enabled = true;
        int language = e.Prefs.GetInt(State.PrefKeys.Lang);
        text = key => TextPick.Of(Localized.Get(key), language);
        var canvas = e.Create("Canvas");
        Fill(e, "Background", canvas, new Color(12, 16, 34));
        return canvas;
    }

    /// <summary>
    /// The line that says progress cannot be saved (hidden while saving works), drawn over what
    /// the scene made before it and taking no clicks.
    /// </summary>
    public static SaveNotice SaveLine(Engine e, GameObject canvas, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var box = Box(e, "SaveNotice", canvas, anchor, offset, size, new Color(150, 30, 30, 230));
        var text = Text(e, "SaveNotice_Text", box.gameObject, "", Vector2.One * 0.5f, Vector2.Zero, size - new Vector2(24, 8), 20, TextAlign.Center, Color.White, bold: true);
        text.Wrap = true;
        var notice = box.gameObject.Add<SaveNotice>(n =>
        {
            n.Box = box.gameObject; n.Text = text; n.CannotSave = Localized.Get("CannotSave"); n.Reasons = SaveReasons();
        });
        return notice;
    }

    /// <summary>The reasons a change could not be stored, in both languages.</summary>
    public static SaveTexts SaveReasons() => new()
    {
        Full = Localized.Get("SaveFull"), ReadOnly = Localized.Get("SaveReadOnly"),
        Conflict = Localized.Get("SaveConflict"), Failed = Localized.Get("SaveFailed"),
    };

    /// <summary>A plain object on the canvas that only groups and positions its children.</summary>
    public static GameObject Group(Engine e, string name, GameObject? parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = e.Create(name, parent);
        go.Add<Image>(w => { w.Anchor = anchor; w.Pivot = anchor; w.Offset = offset; w.Size = size; w.Color = Color.Transparent; });
        return go;
    }

    /// <summary>A full-canvas object (a screen dimmer or a root for a panel).</summary>
    public static GameObject Fill(Engine e, string name, GameObject? parent, Color color, bool blocks = false)
    {
        var go = e.Create(name, parent);
        go.Add<Image>(w =>
        {
            w.Stretch = true; w.Anchor = Vector2.Zero; w.AnchorMax = Vector2.One; w.Size = Vector2.Zero;
            w.Color = color; w.BlocksPointer = blocks;
        });
        return go;
    }

    public static Image Box(Engine e, string name, GameObject? parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rounded, Vector2? pivot = null)
    {
        var go = e.Create(name, parent);
        return go.Add<Image>(w =>
        {
            w.Anchor = anchor; w.Pivot = pivot ?? anchor; w.Offset = offset; w.Size = size; w.Color = color; w.Shape = shape;
        });
    }

    public static Label Text(Engine e, string name, GameObject? parent, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize = 28, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false, bool shadow = false, Vector2? pivot = null)
    {
        var go = e.Create(name, parent);
        return go.Add<Label>(l =>
        {
            l.text = text; l.Anchor = anchor; l.Pivot = pivot ?? anchor; l.Offset = offset; l.Size = size;
            l.FontSize = fontSize; l.Align = align; l.Color = color ?? Color.White; l.Bold = bold; l.Shadow = shadow;
        });
    }

    /// <summary>The one style of every screen's title: large, bold and white, on the screen's card or bar.</summary>
    public const float TitleSize = 44;

    /// <summary>Gives a label the title style.</summary>
    public static Label AsTitle(Label l)
    {
        l.FontSize = TitleSize;
        l.Bold = true;
        l.Color = Color.White;
        l.Shadow = false;
        return l;
    }

    /// <summary>A screen's title, in the one title style.</summary>
    public static Label Title(Engine e, string name, GameObject? parent, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        TextAlign align = TextAlign.Center, Vector2? pivot = null) =>
        AsTitle(Text(e, name, parent, text, anchor, offset, size, TitleSize, align, pivot: pivot));

    /// <summary>A button's space from its edge to its icon, and from the icon to its caption: never touching.</summary>
    public const float IconInset = 16, IconGap = 12;

    /// <summary>
    /// An icon at the button's left edge (or, <paramref name="iconAfter"/>, its right edge) and the
    /// caption in the rest of the button, <see cref="IconGap"/> from it: the caption shrinks to fit
    /// its box, so however long the text, it never reaches the icon.
    /// </summary>
    public static void IconAndCaption(Image icon, Label caption, Vector2 buttonSize, bool iconAfter = false)
    {
        float s = icon.Size.X;
        icon.Anchor = icon.Pivot = iconAfter ? new Vector2(1, 0.5f) : new Vector2(0, 0.5f);
        icon.Offset = new Vector2(iconAfter ? -IconInset : IconInset, 0);
        caption.Anchor = caption.Pivot = new Vector2(0, 0.5f);
        caption.Offset = new Vector2(iconAfter ? IconInset : IconInset + s + IconGap, 0);
        caption.Size = new Vector2(buttonSize.X - 2 * IconInset - s - IconGap, caption.Size.Y);
    }

    /// <summary>A button with a caption (and optional icon left of it, or right of it with <paramref name="iconAfter"/>).</summary>
    public static Button Btn(Engine e, string name, GameObject? parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size,
        Color color, Action? onClick = null, ImageShape? icon = null, float fontSize = 28, Vector2? pivot = null, bool iconAfter = false)
    {
        var go = e.Create(name, parent);
        var b = go.Add<Button>(w =>
        {
            w.Anchor = anchor; w.Pivot = pivot ?? anchor; w.Offset = offset; w.Size = size; w.Color = color;
        });
        if (onClick != null) b.OnClick(onClick);
        Image? iconImage = null;
        if (icon is ImageShape shape)
        {
            float s = MathF.Min(size.Y * 0.55f, 40);
            iconImage = Box(e, name + "_Icon", go, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(s, s), Color.White, shape);
        }
        if (caption.Length > 0)
        {
            var label = Text(e, name + "_Text", go, caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X - 16, size.Y), fontSize, bold: true);
            if (iconImage != null) IconAndCaption(iconImage, label, size, iconAfter);
        }
        return b;
    }

    /// <summary>
    /// An animator on <paramref name="holder"/> that pops the named children (a count and its icon)
    /// for a moment on the trigger "Pop": they swell and settle back to their size.
    /// </summary>
    public static Animator CountPop(GameObject holder, params string[] paths)
    {
        const float seconds = 0.3f;
        var tracks = paths.Select(path => new AnimationTrack(path, AnimProperty.WidgetScale,
            new Keyframe(0, new Vector3(1, 0, 0)), new Keyframe(0.07f, new Vector3(1.45f, 0, 0)), new Keyframe(seconds, new Vector3(1, 0, 0)))).ToArray();
        var c = new AnimatorController("Idle");
        c.State("Idle", null);
        c.State(Run.CoinFeedback.PopTrigger, new AnimationClip(Run.CoinFeedback.PopTrigger, seconds, tracks), next: "Idle");
        c.OnTrigger(AnimatorController.AnyState, Run.CoinFeedback.PopTrigger, Run.CoinFeedback.PopTrigger);
        return holder.Add<Animator>(a => a.controller = c);
    }

    /// <summary>The round on-screen pads that steer (lane and direction buttons): one look in every mode.</summary>
    public static readonly Color PadColor = new(12, 18, 40, 150), PadRim = new(255, 255, 255, 150);

    /// <summary>
    /// A round pad with a white arrow: a dark see-through disc with a light rim, so it reads over
    /// the bright sky and the dark track alike without hiding what passes behind it.
    /// </summary>
    public static Button Pad(Engine e, string name, GameObject parent, Vector2 anchor, Vector2 offset, float size, ImageShape arrow)
    {
        var b = Btn(e, name, parent, "", anchor, offset, new Vector2(size, size), PadColor, icon: arrow);
        b.Shape = ImageShape.Circle;
        var rim = Box(e, name + "_Rim", b.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), Color.Transparent, ImageShape.Circle);
        rim.Outline = PadRim;
        rim.OutlineWidth = 3;
        return b;
    }

    public static Slider Bar(Engine e, string name, GameObject? parent, Vector2 anchor, Vector2 offset, Vector2 size, Color fill, float value = 1)
    {
        var go = e.Create(name, parent);
        var s = go.Add<Slider>(w =>
        {
            w.Anchor = anchor; w.Pivot = anchor; w.Offset = offset; w.Size = size; w.Fill = fill;
        });
        s.value = value;
        return s;
    }
}
