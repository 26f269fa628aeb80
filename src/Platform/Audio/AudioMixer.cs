namespace Trilane.Platform;

/// <summary>The sound players of the scene, for the audio backend to poll.</summary>
public sealed class AudioMixer : IEngineSystem
{
    readonly List<AudioSource> sources = new();
    public IReadOnlyList<AudioSource> Sources => sources;
    public float MasterVolume { get; set; } = 1f;

    void IEngineSystem.Register(Component c) { if (c is AudioSource s) sources.Add(s); }
    void IEngineSystem.Compact() => sources.RemoveAll(static s => s.removed);
    void IEngineSystem.Clear() => sources.Clear();
}
