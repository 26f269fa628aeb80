/*
 * Polls the engine's audio sources and turns their state into Raylib calls. Each Update gives
 * every source still in the scene a Voice, sends it to UpdateOneShot or UpdateLoop by its loop
 * flag, and releases the voices whose source it did not meet. Loaded sounds and WAV bytes are
 * cached by clip name and shared between sources, while an alias or a music stream belongs to a
 * single voice. Without a device, the constructor's one check makes Update and Dispose return at
 * once.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>
/// Plays the scene's sound players: each new Play of a one-shot once, and a looping clip exactly
/// while its player is audible. Without an audio device the game runs silently, with one log line.
/// </summary>
public sealed unsafe class AudioBackend : IDisposable
{
    sealed class Voice
    {
        /// <summary>
        /// The PlayCount last acted on. It starts at 0, so a source first met with a PlayCount of 1
        /// is played.
        /// </summary>
        public int SeenPlays;
        public Sound? Sound;
        public Music? Music;
    }

    readonly Engine engine;
    readonly bool ready;
    bool disposed;
    readonly Dictionary<string, Sound?> sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// Unmanaged copies of the WAV bytes, owned here until Dispose. A null value marks a clip that
    /// has none, so it is not tried again.
    /// </summary>
    readonly Dictionary<string, (nint Data, int Length)?> musicData = new(StringComparer.Ordinal);
    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly HashSet<AudioSource> present = new();
    readonly HashSet<string> unknownLogged = new(StringComparer.Ordinal);

    public AudioBackend(Engine engine)
    {
        this.engine = engine;
        // Without a device the sound libraries each report it; the game's own line is the one kept.
        AlsaQuiet.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) engine.Log.Write("no audio device; playing without sound");
    }

    public void Update()
    {
        if (!ready) return;
        float master = Math.Clamp(engine.Audio.MasterVolume, 0, 1);
        present.Clear();
        var sources = engine.Audio.Sources;
        for (int si = 0; si < sources.Count; si++)
        {
            var s = sources[si];
            // A removed player may linger in the list until it is closed up; it sounds no more.
            if (s.removed) continue;
            present.Add(s);
            if (!voices.TryGetValue(s, out var v)) voices[s] = v = new Voice();
            // Both factors are held to 0..1 before they are multiplied: a volume of 1.5 under a
            // master of 0.5 gives 0.5, not 0.75.
            float volume = Math.Clamp(s.volume, 0, 1) * master;
            if (s.loop) UpdateLoop(s, v, volume);
            else UpdateOneShot(s, v, volume);
        }
        // Players that left the scene take their sound with them.
        List<AudioSource>? gone = null;
        foreach (var (s, v) in voices)
            if (!present.Contains(s)) { Release(v); (gone ??= new()).Add(s); }
        if (gone != null) foreach (var s in gone) voices.Remove(s);
    }

    void UpdateOneShot(AudioSource s, Voice v, float volume)
    {
        // Plays asked for between two updates become one: a count going from 2 to 5 starts the
        // sound once.
        if (s.PlayCount > v.SeenPlays)
        {
            v.SeenPlays = s.PlayCount;
            // The count is already taken over, so a play requested while the source is inactive is
            // dropped, not saved for later.
            if (!s.isActiveAndEnabled) return;
            // An alias shares the cached samples but plays on its own, so two sources with the
            // same clip do not cut each other off.
            if (v.Sound == null && SoundFor(s.clip) is Sound shared) v.Sound = Raylib.LoadSoundAlias(shared);
            if (v.Sound is Sound snd)
            {
                Raylib.SetSoundVolume(snd, volume);
                Raylib.PlaySound(snd);
            }
        }
        else if (!s.isActiveAndEnabled && v.Sound is Sound snd && Raylib.IsSoundPlaying(snd))
            Raylib.StopSound(snd);
    }

    void UpdateLoop(AudioSource s, Voice v, float volume)
    {
        bool audible = s.IsAudible;
        if (audible && v.Music == null) v.Music = LoadMusic(s.clip);
        if (v.Music is not Music m) return;
        bool playing = Raylib.IsMusicStreamPlaying(m);
        // Stopping rewinds the stream, so a loop that becomes audible again starts from its
        // beginning.
        if (audible && !playing) Raylib.PlayMusicStream(m);
        else if (!audible && playing) Raylib.StopMusicStream(m);
        if (audible)
        {
            Raylib.SetMusicVolume(m, volume);
            // The stream buffers only a short stretch of sound; without this refill at each update
            // it would run dry.
            Raylib.UpdateMusicStream(m);
        }
    }

    Sound? SoundFor(string clip)
    {
        if (sounds.TryGetValue(clip, out var known)) return known;
        Sound? sound = null;
        if (SoundSynth.Wav(clip) is byte[] wav)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            sound = Raylib.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the wave can go at once.
            Raylib.UnloadWave(wave);
        }
        else LogUnknown(clip);
        sounds[clip] = sound;
        return sound;
    }

    Music? LoadMusic(string clip)
    {
        if (!musicData.TryGetValue(clip, out var data))
        {
            // The stream decodes from this memory while it plays, so it lives until shutdown.
            if (SoundSynth.Wav(clip) is byte[] wav)
            {
                var p = (nint)NativeMemory.Alloc((nuint)wav.Length);
                Marshal.Copy(wav, 0, p, wav.Length);
                data = (p, wav.Length);
            }
            else LogUnknown(clip);
            musicData[clip] = data;
        }
        if (data is not (nint ptr, int len)) return null;
        fixed (byte* ext = ".wav\0"u8)
        {
            var m = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)ptr, len);
            m.Looping = true;
            return m;
        }
    }

    void LogUnknown(string clip)
    {
        if (unknownLogged.Add(clip)) engine.Log.Write($"sound \"{clip}\" is unknown; it plays nothing");
    }

    void Release(Voice v)
    {
        if (v.Sound is Sound s) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
        if (v.Music is Music m) { Raylib.StopMusicStream(m); Raylib.UnloadMusicStream(m); }
        v.Sound = null;
        v.Music = null;
    }

    /// <summary>
    /// The order matters: aliases go before the sounds whose samples they share, and the music
    /// bytes go last, when no stream reads them any more.
    /// </summary>
    public void Dispose()
    {
        if (!ready || disposed) return;
        disposed = true;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in sounds.Values) if (s is Sound snd) Raylib.UnloadSound(snd);
        sounds.Clear();
        Raylib.CloseAudioDevice();
        foreach (var d in musicData.Values) if (d is (nint p, _)) NativeMemory.Free((void*)p);
        musicData.Clear();
    }
}
