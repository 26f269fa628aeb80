using System.Numerics;

namespace Trilane.Platform;

public enum AnimProperty { LocalPosition, LocalEuler, LocalScale, WidgetOffset, WidgetAlpha, WidgetScale }

/// <summary>One keyframe: a time in seconds and a value (x only for alpha and widget scale, x and y for offsets).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Keyframes of one property of one object below the animator (path "" is the animator's own object).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimProperty property, params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one keyframe", nameof(keys));
        Path = path;
        Property = property;
        Keys = keys;
    }

    public string Path { get; }
    public AnimProperty Property { get; }
    public Keyframe[] Keys { get; }
    /// <summary>Start from wherever the property stands when the clip begins, so an interrupted move blends on.</summary>
    public bool FromCurrent { get; init; }
    /// <summary>Ease in and out between keys instead of moving at constant speed.</summary>
    public bool Smooth { get; init; } = true;

    public Vector3 Sample(float t, Vector3 start)
    {
        var keys = Keys;
        Vector3 first = FromCurrent ? start : keys[0].Value;
        if (t <= keys[0].Time || keys.Length == 1) return keys.Length == 1 && FromCurrent && keys[0].Time > 0
            ? Lerp(start, keys[0].Value, Ease(Math.Clamp(t / keys[0].Time, 0, 1)))
            : first;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = i == 1 ? first : keys[i - 1].Value;
                float span = keys[i].Time - keys[i - 1].Time;
                float u = span <= 0 ? 1 : (t - keys[i - 1].Time) / span;
                return Lerp(a, keys[i].Value, Ease(u));
            }
        }
        return keys[^1].Value;
    }

    float Ease(float u) => Smooth ? u * u * (3 - 2 * u) : u;

    /// <summary>
    /// Each coordinate with plain products and a sum, rounded one at a time: the same on every
    /// processor. (Vector3.Lerp fuses the multiply and add where the processor can, so a lane
    /// move, which decides what the runner touches, would land a rounding apart elsewhere.)
    /// Exactly <paramref name="a"/> at 0 and <paramref name="b"/> at 1.
    /// </summary>
    internal static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        float s = 1 - t;
        return new Vector3(a.X * s + b.X * t, a.Y * s + b.Y * t, a.Z * s + b.Z * t);
    }
}

/// <summary>A named set of tracks played over a length of game time.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, params AnimationTrack[] tracks)
    {
        Name = name;
        Length = length;
        Tracks = tracks;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; init; }
    public AnimationTrack[] Tracks { get; }
}
