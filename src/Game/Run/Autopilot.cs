using Trilane.Platform;

namespace Trilane.Game.Run;

/// <summary>
/// Steers a run with the lane keys, for headless soak runs and benchmarks: it heads for the lane
/// whose nearest obstacle is farthest away and never asks past an edge lane.
/// </summary>
public sealed class Autopilot
{
    readonly Engine engine;
    readonly string obstacleTag;
    int cooldown;

    readonly float laneWidth;

    public Autopilot(Engine engine, float laneWidth, string obstacleTag = "Obstacle")
    {
        this.engine = engine;
        this.laneWidth = laneWidth;
        this.obstacleTag = obstacleTag;
    }

    /// <summary>Frames to wait after a press, so the lane move finishes before the next.</summary>
    public int FramesBetweenMoves { get; set; } = 12;
    /// <summary>How far ahead (in world units) an obstacle counts.</summary>
    public float LookAhead { get; set; } = 40;
    public int Presses { get; private set; }

    /// <summary>Call once before each frame: queues at most one key press.</summary>
    public void BeforeFrame()
    {
        if (cooldown > 0) { cooldown--; return; }
        var mp = engine.FindComponent<MovePlayer>();
        if (mp == null || mp.IsDead || mp.IsPause || mp.IsInDecision || !mp.IsLive) return;

        Span<float> nearest = stackalloc float[3];
        nearest.Fill(float.MaxValue);
        float playerX = mp.transform.position.X;
        // By index: an enumerator taken through the list's interface would be allocated every frame.
        var objects = engine.Objects;
        for (int k = 0; k < objects.Count; k++)
        {
            var go = objects[k];
            if (go.IsDestroyed || go.IsDestroyRequested || !go.activeInHierarchy || go.tag != obstacleTag) continue;
            var p = go.transform.position;
            float ahead = p.X - playerX;
            if (ahead < -0.5f || ahead > LookAhead) continue;
            int lane = Math.Clamp((int)MathF.Round(1 - p.Z / laneWidth), 0, 2);
            nearest[lane] = MathF.Min(nearest[lane], ahead);
        }

        int current = mp.colon;
        int best = current;
        for (int lane = 0; lane < 3; lane++)
            if (nearest[lane] > nearest[best] + 0.01f || (nearest[lane] == nearest[best] && Math.Abs(lane - current) < Math.Abs(best - current))) best = lane;
        if (best == current) return;
        // One lane at a time; lane 0 is on the runner's right ("d"), lane 2 on the left ("a").
        string key = best < current ? "d" : "a";
        int next = best < current ? current - 1 : current + 1;
        if (nearest[next] < 3f && nearest[next] < nearest[current]) return; // stepping into a closer obstacle is worse than waiting
        engine.Input.QueueKeyDown(key);
        engine.Input.QueueKeyUp(key);
        Presses++;
        cooldown = FramesBetweenMoves;
    }
}
