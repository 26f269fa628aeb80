namespace Trilane.Platform;

/// <summary>A player of a short clip, drawn by the renderer while its object is shown. It plays in game time.</summary>
public sealed class VideoPlayer : Behaviour
{
    public string clip { get; set; } = "";
    public float length { get; set; } = 6f;
    public bool playOnAwake { get; set; } = true;
    public bool isLooping { get; set; } = true;
    public float time { get; private set; }
    /// <summary>Seconds before the clip starts after Play, as a real player spends loading.</summary>
    public float prepareTime { get; set; } = 0.5f;
    double readyAt;
    bool wantsPlay;

    public bool isPlaying { get; private set; }

    // The end of preparing is a point in game time, not a countdown, so it cannot drift.
    public void Play() { wantsPlay = true; isPlaying = false; time = 0; readyAt = Engine.Time.time + Math.Max(0f, prepareTime); }
    public void Stop() { wantsPlay = false; isPlaying = false; time = 0; }

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected override void Update()
    {
        if (!wantsPlay) return;
        if (!isPlaying)
        {
            if (Time.time + 1e-6 < readyAt) return;
            isPlaying = true;
        }
        time += Time.deltaTime;
        if (time >= length)
        {
            if (isLooping) time %= length;
            else { isPlaying = false; wantsPlay = false; }
        }
    }
}
