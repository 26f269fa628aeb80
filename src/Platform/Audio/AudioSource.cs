namespace Trilane.Platform;

/// <summary>
/// A sound player. Looping sources (music) sound while their object is active; <see cref="Play"/>
/// starts a one-shot clip. The desktop synthesises the clips by name.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public string clip { get; set; } = "";
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }
    public float volume { get; set; } = 1f;
    /// <summary>Times <see cref="Play"/> was called; the audio backend plays each once.</summary>
    public int PlayCount { get; private set; }
    public bool isPlaying { get; private set; }

    public void Play()
    {
        PlayCount++;
        isPlaying = true;
        // Each one-shot that sounds leaves a line in the debug log, so a log shows what was heard.
        if (!loop && isActiveAndEnabled) Engine.Log.Write(PlayLine());
    }

    string? line, lineFor;

    // Made once per clip: a run plays its pickup sound many times a minute.
    string PlayLine()
    {
        if (!ReferenceEquals(lineFor, clip)) { line = "sound: " + clip; lineFor = clip; }
        return line!;
    }
    public void Stop() => isPlaying = false;

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Whether a looping clip should be heard now.</summary>
    public bool IsAudible => loop && isPlaying && isActiveAndEnabled;
}
