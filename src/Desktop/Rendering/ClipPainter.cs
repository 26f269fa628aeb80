using System.Numerics;
using Raylib_cs;
using Trilane.Platform;
using RlColor = Raylib_cs.Color;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// The guide's clips, drawn from their play time: a view of the three lanes from above, with
/// the runner, the pickups and the obstacles each lesson is about. Drawn, not decoded, so the
/// game ships no video files.
/// </summary>
static class ClipPainter
{
    static readonly RlColor Lane = new(46, 54, 86, 255), LaneAlt = new(40, 47, 76, 255), Divider = new(150, 170, 220, 90),
        Runner = new(250, 190, 40, 255), CoinC = new(255, 205, 50, 255), Energy = new(70, 220, 255, 255),
        Obstacle = new(225, 64, 64, 255), Heart = new(235, 70, 90, 255), KeyIdle = new(255, 255, 255, 50), KeyLit = new(255, 214, 90, 255);

    /// <summary>A step of the runner's lane: from this time on it heads for this lane (-1 left, 0 centre, 1 right, ±2 off the edge).</summary>
    readonly record struct Move(float At, int Lane);

    static readonly Move[] LanesPath = { new(0, 0), new(0.9f, -1), new(2.1f, 0), new(3.1f, 1), new(4.3f, 2) };
    static readonly Move[] PickupsPath = { new(0, 0), new(3.3f, -1), new(4.6f, 0) };
    static readonly Move[] DangersPath = { new(0, 0), new(1.0f, 1), new(4.8f, 0) };

    public static void Draw(string clip, float t, Rectangle frame, float alpha, float scale)
    {
        var track = Track(frame, out float laneW);
        DrawTrack(track, laneW, t, alpha, scale);
        switch (clip)
        {
            case "tutorial_pickups": Pickups(track, laneW, t, alpha, scale); break;
            case "tutorial_dangers": Dangers(track, laneW, t, alpha, scale); break;
            default: Lanes(track, laneW, t, alpha, scale); break;
        }
    }

    static Rectangle Track(Rectangle f, out float laneW)
    {
        float w = f.Width * 0.56f;
        laneW = w / 3;
        return new Rectangle(f.X + (f.Width - w) / 2, f.Y + f.Height * 0.06f, w, f.Height * 0.88f);
    }

    static void DrawTrack(Rectangle track, float laneW, float t, float alpha, float scale)
    {
        for (int i = 0; i < 3; i++)
            Raylib.DrawRectangleRec(new Rectangle(track.X + i * laneW, track.Y, laneW, track.Height), A(i == 1 ? LaneAlt : Lane, alpha));
        // Dashes running down the dividers: the track moves toward the runner.
        float dash = track.Height / 8, offset = (t * track.Height * 0.5f) % dash;
        for (int d = 1; d < 3; d++)
        {
            float x = track.X + d * laneW;
            for (float y = track.Y - dash + offset; y < track.Y + track.Height; y += dash)
            {
                float y0 = MathF.Max(y, track.Y), y1 = MathF.Min(y + dash * 0.5f, track.Y + track.Height);
                if (y1 > y0) Raylib.DrawLineEx(new Vector2(x, y0), new Vector2(x, y1), MathF.Max(1, 2 * scale), A(Divider, alpha));
            }
        }
    }

    static float LaneX(Rectangle track, float laneW, float lane) => track.X + track.Width / 2 + lane * laneW;
    static float RunnerY(Rectangle track) => track.Y + track.Height * 0.82f;

    /// <summary>Where the runner stands at a time: a short glide toward each new lane.</summary>
    static float LaneAt(Move[] path, float t)
    {
        float lane = path[0].Lane;
        for (int i = 1; i < path.Length && path[i].At <= t; i++)
            lane = path[i - 1].Lane + (path[i].Lane - path[i - 1].Lane) * Ease(Math.Clamp((t - path[i].At) / 0.22f, 0, 1));
        return lane;
    }

    static float Ease(float x) => x * x * (3 - 2 * x);

    static void DrawRunner(Rectangle track, float laneW, float lane, float alpha, float size = 1)
    {
        var at = new Vector2(LaneX(track, laneW, lane), RunnerY(track));
        float r = laneW * 0.26f * size;
        Raylib.DrawCircleV(at + new Vector2(0, r * 0.25f), r * 1.05f, A(new RlColor(0, 0, 0, 90), alpha));
        Raylib.DrawCircleV(at, r, A(Runner, alpha));
        Raylib.DrawCircleV(at - new Vector2(r * 0.3f, r * 0.3f), r * 0.3f, A(new RlColor(255, 240, 190, 255), alpha));
    }

    /// <summary>A pickup or obstacle coming down a lane: its height on screen at a time, null once gone.</summary>
    static float? Falling(Rectangle track, float t, float appear, float speed)
    {
        if (t < appear) return null;
        float y = track.Y + (t - appear) * speed * track.Height;
        return y > track.Y + track.Height ? null : y;
    }

    /// <summary>When something that came down from the top at <paramref name="appear"/> reaches the runner's line, less a reach.</summary>
    static float Meets(Rectangle track, float appear, float speed, float reach) =>
        appear + (RunnerY(track) - reach - track.Y) / (speed * track.Height);

    /// <summary>Whether the runner stands in the lane when something in it reaches them.</summary>
    static bool Caught(Move[] path, float at, int lane) => MathF.Abs(LaneAt(path, at) - lane) < 0.5f;

    static void Key(Rectangle frame, bool left, bool lit, float alpha, float scale)
    {
        float s = frame.Height * 0.13f;
        var r = new Rectangle(left ? frame.X + frame.Width * 0.06f : frame.X + frame.Width * 0.94f - s, frame.Y + frame.Height * 0.8f - s / 2, s, s);
        Raylib.DrawRectangleRounded(r, 0.3f, 6, A(lit ? KeyLit : KeyIdle, alpha));
        var inner = new Rectangle(r.X + s * 0.22f, r.Y + s * 0.22f, s * 0.56f, s * 0.56f);
        ShapePainter.Fill(left ? ImageShape.ArrowLeft : ImageShape.ArrowRight, inner, A(lit ? new RlColor(30, 30, 40, 255) : new RlColor(255, 255, 255, 160), alpha), scale);
    }

    static void Lanes(Rectangle track, float laneW, float t, float alpha, float scale)
    {
        var frame = new Rectangle(track.X - track.Width * 0.39f, track.Y - track.Height * 0.068f, track.Width / 0.56f, track.Height / 0.88f);
        bool LitAt(float at) => t >= at - 0.1f && t < at + 0.35f;
        Key(frame, true, LitAt(LanesPath[1].At), alpha, scale);
        Key(frame, false, LitAt(LanesPath[2].At) || LitAt(LanesPath[3].At) || LitAt(LanesPath[4].At), alpha, scale);
        float lane = LaneAt(LanesPath, t);
        if (lane <= 1.5f)
        {
            DrawRunner(track, laneW, lane, alpha);
            return;
        }
        // Off the edge: the runner drops away and the clip starts over.
        float fall = Math.Clamp((t - LanesPath[4].At - 0.15f) / 0.9f, 0, 1);
        DrawRunner(track, laneW, lane, alpha * (1 - fall), 1 - 0.7f * fall);
    }

    const float PickupSpeed = 0.45f, ObstacleSpeed = 0.42f;

    static void Pickups(Rectangle track, float laneW, float t, float alpha, float scale)
    {
        float lane = LaneAt(PickupsPath, t);
        // A trail of coins down the centre, each taken as it reaches the runner; then an energy cell on the left.
        int taken = 0;
        for (int i = 0; i < 5; i++)
        {
            float appear = 0.2f + i * 0.3f, meets = Meets(track, appear, PickupSpeed, laneW * 0.2f);
            if (t >= meets && Caught(PickupsPath, meets, 0)) { taken++; continue; }
            if (Falling(track, t, appear, PickupSpeed) is not float cy) continue;
            float s = laneW * 0.34f;
            ShapePainter.Fill(ImageShape.Coin, new Rectangle(LaneX(track, laneW, 0) - s / 2, cy - s / 2, s, s), A(CoinC, alpha), scale);
        }
        const float cellAppear = 1.95f;
        float cellMeets = Meets(track, cellAppear, PickupSpeed, laneW * 0.2f);
        bool charged = t >= cellMeets && Caught(PickupsPath, cellMeets, -1);
        if (!charged && Falling(track, t, cellAppear, PickupSpeed) is float e)
        {
            float s = laneW * 0.42f;
            var r = new Rectangle(LaneX(track, laneW, -1) - s / 2, e - s / 2, s, s);
            Raylib.DrawRectangleRounded(r, 0.35f, 6, A(new RlColor(20, 60, 80, 255), alpha));
            ShapePainter.Fill(ImageShape.Bolt, new Rectangle(r.X + s * 0.2f, r.Y + s * 0.15f, s * 0.6f, s * 0.7f), A(Energy, alpha), scale);
        }
        DrawRunner(track, laneW, lane, alpha);

        // The energy bar drains, and fills again with the cell; the coins taken line up on the left.
        float level = charged ? 1f - 0.08f * (t - cellMeets) : 0.55f - 0.07f * t;
        var bar = new Rectangle(track.X + track.Width + laneW * 0.35f, track.Y + track.Height * 0.1f, laneW * 0.22f, track.Height * 0.6f);
        Raylib.DrawRectangleRounded(bar, 0.5f, 6, A(new RlColor(0, 0, 0, 120), alpha));
        float h = bar.Height * Math.Clamp(level, 0.05f, 1);
        Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y + bar.Height - h, bar.Width, h), 0.5f, 6, A(Energy, alpha));
        float cs = laneW * 0.24f;
        for (int i = 0; i < taken; i++)
            ShapePainter.Fill(ImageShape.Coin, new Rectangle(track.X - laneW * 0.6f, track.Y + track.Height * 0.1f + i * cs * 1.2f, cs, cs), A(CoinC, alpha), scale);
    }

    // The first obstacle is dodged by a step to the right; the next pair comes down both edge lanes and one is run into.
    static readonly (float Appear, int Lane)[] Blocks = { (0.1f, 0), (2.3f, 1), (2.3f, -1) };

    static void Dangers(Rectangle track, float laneW, float t, float alpha, float scale)
    {
        float lane = LaneAt(DangersPath, t);
        float hitAt = float.MaxValue;
        foreach (var (appear, l) in Blocks)
        {
            float meets = Meets(track, appear, ObstacleSpeed, laneW * 0.3f);
            if (Caught(DangersPath, meets, l))
            {
                hitAt = MathF.Min(hitAt, meets);
                if (t >= meets) continue;
            }
            if (Falling(track, t, appear, ObstacleSpeed) is not float by) continue;
            float s = laneW * 0.7f;
            Raylib.DrawRectangleRounded(new Rectangle(LaneX(track, laneW, l) - s / 2, by - s * 0.35f, s, s * 0.7f), 0.2f, 6, A(Obstacle, alpha));
        }
        bool lost = t >= hitAt;
        float flash = lost && t < hitAt + 0.5f ? 1 - (t - hitAt) / 0.5f : 0;
        DrawRunner(track, laneW, lane, alpha);
        if (flash > 0)
            Raylib.DrawCircleV(new Vector2(LaneX(track, laneW, lane), RunnerY(track)), laneW * 0.5f, A(new RlColor(255, 80, 80, (int)(160 * flash)), alpha));
        float hs = laneW * 0.3f;
        for (int i = 0; i < 3; i++)
        {
            // The life lost stays lost for the rest of the clip.
            bool gone = lost && i == 2;
            ShapePainter.Fill(ImageShape.Heart, new Rectangle(track.X - laneW * 0.65f, track.Y + track.Height * 0.1f + i * hs * 1.3f, hs, hs),
                A(gone ? new RlColor(255, 255, 255, 50) : Heart, alpha), scale);
        }
    }

    static RlColor A(RlColor c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0, 1)));
}
