namespace Trilane.Platform;

/// <summary>The sound players of the scene, for the audio backend to poll.</summary>
public sealed class AudioMixer : IEngineSystem
{
    readonly List<AudioSource> sources = new();
    /// <summary>The scene's sound players; removed ones may linger until the list is closed up, so check <c>isActiveAndEnabled</c>.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;
    public float MasterVolume { get; set; } = 1f;

    int dead;

    void IEngineSystem.Register(Component c) { if (c is AudioSource s) sources.Add(s); }
    void IEngineSystem.Unregister(Component c) { if (c is AudioSource) dead++; }
    void IEngineSystem.Compact()
    {
        if (!Engine.WorthClosing(dead, sources.Count)) return;
        sources.RemoveAll(static s => s.removed);
        dead = 0;
    }
    void IEngineSystem.Clear() { sources.Clear(); dead = 0; }
}
