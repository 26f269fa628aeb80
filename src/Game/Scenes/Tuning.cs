using System.Reflection;
using System.Text.Json;

namespace Trilane.Game.Scenes;

/// <summary>The run's (and the free-moving mode's) tuning values, from the data file tuning.json.</summary>
public sealed record Tuning
{
    public float PointVel { get; init; } = 2.5f;
    public float EnergVel { get; init; } = 0.04f;
    public float Energy { get; init; } = 1f;
    public int life { get; init; } = 4;
    public float vel { get; init; } = 0.005f;
    public float Force { get; init; } = 10f;
    public float SpawnDistance { get; init; } = 60f;
    public float LaneWidth { get; init; } = 2.6f;
    public float LaneMoveSeconds { get; init; } = 0.16f;
    public float LaneMoveSecondsWithAbility { get; init; } = 0.11f;
    public float EffectLife { get; init; } = 0.7f;
    /// <summary>The free-moving mode: the body's speed, the pickups' slide and the interval between pickups after the first.</summary>
    public float FreeVelocity { get; init; } = 11f;
    public float FreeCoinVelocity { get; init; } = 20f;
    public float FreeCoinTime { get; init; } = 7f;

    static readonly Lazy<Tuning> fromFile = new(Load);
    /// <summary>The values of the data file; scenes get theirs through <see cref="GameSetup"/>.</summary>
    public static Tuning Default => fromFile.Value;

    static Tuning Load()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Trilane.Game.tuning.json")
            ?? throw new InvalidOperationException("tuning.json is missing from the build");
        return JsonSerializer.Deserialize(s, DataJson.Default.Tuning) ?? new Tuning();
    }
}
