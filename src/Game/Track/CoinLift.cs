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

    readonly List<Transform> obstacles = new();

    protected override void Update() => Apply(Time.deltaTime);

    /// <summary>Raises at once what a coin or an obstacle just placed would otherwise cover.</summary>
    public void Raise() => Apply(0);

    void Apply(float dt)
    {
        var objects = Engine.Objects;
        obstacles.Clear();
        for (int i = 0; i < objects.Count; i++)
            if (Live(objects[i]) && objects[i].tag == ObstacleTag) obstacles.Add(objects[i].transform);
        for (int i = 0; i < objects.Count; i++)
        {
            var coin = objects[i];
            if (!Live(coin) || coin.tag != CoinTag) continue;
            var part = coin.transform.Find(PartName);
            if (part == null) continue;
            var at = coin.transform.position;
            float wanted = 0;
            for (int k = 0; k < obstacles.Count; k++)
            {
                var d = obstacles[k].position - at;
                if (MathF.Abs(d.Z) > LaneHalfWidth) continue;
                wanted = MathF.Max(wanted, Height * Falloff(MathF.Abs(d.X)));
            }
            var now = part.localPosition;
            float y = wanted >= now.Y ? wanted : MathF.Max(wanted, now.Y - FallSpeed * dt);
            if (y != now.Y) part.localPosition = now with { Y = y };
        }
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
