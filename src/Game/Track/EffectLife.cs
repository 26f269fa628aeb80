using Trilane.Platform;

namespace Trilane.Game.Track;

/// <summary>
/// Removes a placed effect after a short life, so the line effects stay bounded. The life runs in
/// real time: the line's high-rate step places one effect per frame even while the run is frozen,
/// and effects that aged in game time would then pile up for as long as the freeze lasts.
/// </summary>
public sealed class EffectLife : Behaviour
{
    /// <summary>Seconds the effect lives (game time and real time agree while the run plays).</summary>
    public float life = 0.6f;
    float age;

    protected override void Update()
    {
        age += Time.unscaledDeltaTime;
        if (age >= life) Destroy(gameObject);
    }
}
