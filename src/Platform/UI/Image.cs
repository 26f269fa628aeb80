using System.Numerics;

namespace Trilane.Platform;

public enum ImageShape { Rectangle, Rounded, Circle, Heart, Coin, Bolt, Pause, Sound, SoundOff, ArrowLeft, ArrowRight, Trophy, Star, Cross, Gear, Cart, Info, News, Play, Check, UnionFlag, ArrowUp, ArrowDown }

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
