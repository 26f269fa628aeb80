using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Track;

/// <summary>
/// Draws a coin that shares its lane with an obstacle over the obstacle, never through it. A coin
/// trail and a wave can place a coin and an obstacle at the same spot a moment apart, and pushed
/// by the same force they then come down the lane together. Only the coin's picture (its child
/// named <see cref="PartName"/>) is raised: the coin's body and collider stay where the spawner put
/// them, so what the runner collects, and when, is unchanged. A coin rises at once and comes back
/// down gently once the obstacle has passed or gone.
/// </summary>
public sealed class CoinLift : Behaviour
{
    /// <summary>The child of a coin that carries its picture.</summary>
    public const string PartName = "Lift";

    public string CoinTag = "Coin";
    public string ObstacleTag = "Obstacle";
    /// <summary>Centres closer than this along the track would touch: the coin is fully raised.</summary>
    public float Reach = 1.1f;
    /// <summary>Beyond <see cref="Reach"/>, the distance over which the raise falls off to nothing.</summary>
    public float Ramp = 1.5f;
    /// <summary>How far a coin is raised to clear an obstacle.</summary>
    public float Height = 1.5f;
    /// <summary>Centres closer than this across the track share a lane.</summary>
    public float LaneHalfWidth = 1.3f;
    /// <summary>Units per second at which a raised coin comes down once it may.</summary>
    public float FallSpeed = 5f;

    readonly List<Transform> coins = new(), obstacles = new();
    // Where the live obstacles are now, found once per pass rather than once per coin.
    readonly List<Vector3> blocking = new();

    protected override void Update() => LiftAll(Time.deltaTime);

    /// <summary>
    /// A coin or an obstacle just placed: from now on it counts, and what it would cover is raised
    /// at once, before the frame is drawn.
    /// </summary>
    public void Join(GameObject go)
    {
        if (go.tag == CoinTag) coins.Add(go.transform);
        else if (go.tag == ObstacleTag) obstacles.Add(go.transform);
        else return;
        LiftAll(0);
    }

    public void Leave(GameObject go)
    {
        coins.Remove(go.transform);
        obstacles.Remove(go.transform);
    }

    void LiftAll(float dt)
    {
        blocking.Clear();
        for (int k = 0; k < obstacles.Count; k++)
            if (Live(obstacles[k].gameObject)) blocking.Add(obstacles[k].position);
        for (int i = 0; i < coins.Count; i++) Lift(coins[i], dt);
    }

    void Lift(Transform coin, float dt)
    {
        if (!Live(coin.gameObject) || Part(coin) is not Transform part) return;
        var at = coin.position;
        float wanted = 0;
        for (int k = 0; k < blocking.Count; k++)
        {
            var d = blocking[k] - at;
            if (MathF.Abs(d.Z) > LaneHalfWidth) continue;
            wanted = MathF.Max(wanted, Height * Falloff(MathF.Abs(d.X)));
        }
        var now = part.localPosition;
        float y = wanted >= now.Y ? wanted : MathF.Max(wanted, now.Y - FallSpeed * dt);
        if (y != now.Y) part.localPosition = now with { Y = y };
    }

    // By index and name: this runs for every coin in every frame, and a path lookup allocates.
    static Transform? Part(Transform coin)
    {
        for (int i = 0; i < coin.childCount; i++)
        {
            var child = coin.GetChild(i);
            if (child.gameObject.name == PartName) return child;
        }
        return null;
    }

    static bool Live(GameObject go) => !go.IsDestroyed && !go.IsDestroyRequested && go.activeInHierarchy;

    /// <summary>1 within reach, 0 beyond the ramp, smooth between.</summary>
    float Falloff(float distance)
    {
        if (distance <= Reach) return 1;
        float t = 1 - (distance - Reach) / MathF.Max(Ramp, 1e-3f);
        if (t <= 0) return 0;
        return t * t * (3 - 2 * t);
    }
}
