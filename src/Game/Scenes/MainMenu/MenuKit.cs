using System.Numerics;
using Trilane.Platform;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.MainMenu;

/// <summary>Widget short hands shared by the menu's panels.</summary>
public static class MenuKit
{
    public static readonly Vector2 TopLeft = new(0, 0), TopCentre = new(0.5f, 0), Centre = new(0.5f, 0.5f),
        BottomCentre = new(0.5f, 1), BottomRight = new(1, 1), BottomLeft = new(0, 1), TopRight = new(1, 0), Left = new(0, 0.5f), Right = new(1, 0.5f);

    public static readonly Color Heading = new(255, 214, 90);

    /// <summary>A panel card that stops clicks reaching what lies beneath.</summary>
    public static Image Card(Engine e, string name, GameObject? parent, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null)
    {
        var card = Box(e, name, parent, anchor, offset, size, color ?? CardColor);
        card.BlocksPointer = true;
        card.Outline = new Color(255, 255, 255, 40);
        return card;
    }

    /// <summary>
    /// A button whose caption label has a name of its own (so the menu can refill it), with an
    /// optional icon before the caption (after it, with <paramref name="iconAfter"/>).
    /// </summary>
    public static Button CaptionButton(Engine e, string name, GameObject parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color,
        Action onClick, Func<GameObject, Label> caption, ImageShape? icon = null, bool iconAfter = false)
    {
        var b = Btn(e, name, parent, "", anchor, offset, size, color, onClick);
        var l = caption(b.gameObject);
        l.Bold = true;
        if (icon is ImageShape shape)
        {
            float s = MathF.Min(size.Y * 0.5f, 34);
            IconAndCaption(Box(e, name + "_Icon", b.gameObject, Left, Vector2.Zero, new Vector2(s, s), Color.White, shape), l, size, iconAfter);
        }
        return b;
    }

    /// <summary>A tall tile: an icon above its caption.</summary>
    public static Button Tile(Engine e, string name, GameObject parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color,
        Action onClick, ImageShape icon, Func<GameObject, Label> caption)
    {
        var b = Btn(e, name, parent, "", anchor, offset, size, color, onClick);
        Box(e, name + "_Icon", b.gameObject, TopCentre, new Vector2(0, 14), new Vector2(44, 44), Color.White, icon);
        var l = caption(b.gameObject);
        l.Bold = true;
        return b;
    }

    /// <summary>Animator clips for a widget fading and sliding between two places.</summary>
    public static AnimationClip Move(string name, float seconds, string path, Vector2 from, Vector2 to, float alphaFrom, float alphaTo, bool fromCurrent = true) =>
        new(name, seconds,
            new AnimationTrack(path, AnimProperty.WidgetOffset, new Keyframe(0, new Vector3(from, 0)), new Keyframe(seconds, new Vector3(to, 0))) { FromCurrent = fromCurrent },
            new AnimationTrack(path, AnimProperty.WidgetAlpha, new Keyframe(0, new Vector3(alphaFrom, 0, 0)), new Keyframe(seconds, new Vector3(alphaTo, 0, 0))) { FromCurrent = fromCurrent });
}
