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
    /// <summary>Takes the effect back at the end of its life to place it again, instead of its removal.</summary>
    public Action<GameObject>? Retire;
    float age;
    int placedFrame = -1;

    /// <summary>Placed again: a fresh life that starts ageing with the next frame, as a new copy would.</summary>
    public void Restart()
    {
        age = 0;
        placedFrame = Time.frameCount;
    }

    protected override void Update()
    {
        if (Time.frameCount == placedFrame) return;
        age += Time.unscaledDeltaTime;
        if (age < life) return;
        if (Retire == null) { Destroy(gameObject); return; }
        gameObject.SetActive(false);
        Retire(gameObject);
    }
}
