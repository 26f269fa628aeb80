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
    float preparing;
    bool wantsPlay;

    public bool isPlaying { get; private set; }

    public void Play() { wantsPlay = true; preparing = prepareTime; }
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
            preparing -= Time.deltaTime;
            if (preparing > 0) return;
            isPlaying = true;
        }
        time += Time.deltaTime;
        if (time >= length)
        {
            if (isLooping) time %= length;
            else { isPlaying = false; wantsPlay = false; }
        }
    }

    public override bool isActiveAndEnabled => base.isActiveAndEnabled;
}
