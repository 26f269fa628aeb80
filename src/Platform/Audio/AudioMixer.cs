namespace Trilane.Platform;

/// <summary>The sound players of the scene, for the audio backend to poll.</summary>
public sealed class AudioMixer
{
    readonly List<AudioSource> sources = new();
    public IReadOnlyList<AudioSource> Sources => sources;
    public float MasterVolume { get; set; } = 1f;

    internal void Register(Component c) { if (c is AudioSource s) sources.Add(s); }
    internal void Compact() => sources.RemoveAll(static s => s.removed);
}
