using Trilane.Platform;

namespace Trilane.Game.Track;

/// <summary>Removes a placed effect after a short life in game time, so the line effects stay bounded.</summary>
public sealed class EffectLife : Behaviour
{
    /// <summary>Seconds of game time the effect lives.</summary>
    public float life = 0.6f;
    float age;

    protected override void Update()
    {
        age += Time.deltaTime;
        if (age >= life) Destroy(gameObject);
    }
}
