/*
 * Holds a colour as four bytes and derives others by fading, blending or hue. Lerp and FromHsv
 * compute in floats, truncate to int and pass through the clamping int constructor.
 */
namespace Trilane.Platform;

/// <summary>An RGBA colour, 0–255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public Color(int r, int g, int b, int a = 255) : this((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), (byte)Math.Clamp(a, 0, 255)) { }

    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 50, 50);
    public static readonly Color Green = new(60, 200, 90);
    public static readonly Color Blue = new(50, 110, 230);
    public static readonly Color Yellow = new(250, 210, 40);
    public static readonly Color Gray = new(128, 128, 128);

    /// <summary>
    /// Scales the present alpha instead of replacing it: A 200 with a 0.5 gives 100.
    /// </summary>
    public Color WithAlpha(float a) => new(R, G, B, (byte)Math.Clamp((int)(A * a), 0, 255));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color((int)(a.R + (b.R - a.R) * t), (int)(a.G + (b.G - a.G) * t), (int)(a.B + (b.B - a.B) * t), (int)(a.A + (b.A - a.A) * t));
    }

    /// <summary>Hue 0–360, saturation and value 0–1.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        // The second remainder brings negative hues into range: -30 becomes 330.
        h = ((h % 360) + 360) % 360;
        // c is the spread between strongest and weakest channel, x the middle one, m the base
        // added to all three. Hue 30 with s and v 1 gives 1, 0.5 and 0, hence (255, 127, 0).
        float c = v * s, x = c * (1 - MathF.Abs(h / 60 % 2 - 1)), m = v - c;
        (float r, float g, float b) = h switch
        {
            < 60 => (c, x, 0f), < 120 => (x, c, 0f), < 180 => (0f, c, x),
            < 240 => (0f, x, c), < 300 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color((int)((r + m) * 255), (int)((g + m) * 255), (int)((b + m) * 255));
    }
}
