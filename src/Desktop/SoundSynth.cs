/*
 * Turns a sound's name into WAV bytes. Samples picks a recipe and builds it as floats from tones,
 * sweeps and noise, joined by Concat, Mix, Delay or, for music, Song; ToWav then adds the header
 * and packs the floats into 16-bit integers. Nothing is cached, so a call repeats the whole
 * synthesis, with the same result because the noise seeds are fixed.
 */
namespace Trilane.Desktop;

/// <summary>
/// The game's sounds and music, made in code as 16-bit mono WAV files in memory, so nothing is
/// shipped or downloaded. Unknown names give null.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    /// <summary>
    /// Kept by hand in step with the switch in Samples: a name added only here gets null from Wav,
    /// and one added only there is not listed.
    /// </summary>
    public static readonly IReadOnlyCollection<string> Names = new[] { "pickup", "hit", "click", "fall", "buy", "countdown", "music_menu", "music_run" };

    public static byte[]? Wav(string name) => Samples(name) is float[] s ? ToWav(s) : null;

    public static float[]? Samples(string name) => name switch
    {
        "pickup" => Concat(Tone(988, 0.07f, Square, 0.35f, 30), Tone(1480, 0.12f, Square, 0.3f, 22)),
        "hit" => Mix(Sweep(160, 45, 0.3f, Sine, 0.9f, 10), Noise(0.12f, 0.35f, 30, 7)),
        "click" => Tone(1800, 0.035f, Sine, 0.5f, 90),
        "fall" => Sweep(900, 120, 0.8f, Triangle, 0.55f, 2.5f),
        "buy" => Mix(Tone(1047, 0.7f, Sine, 0.35f, 5), Delay(Tone(1319, 0.6f, Sine, 0.3f, 5), 0.08f), Delay(Tone(1568, 0.55f, Sine, 0.3f, 5), 0.16f)),
        "countdown" => Tone(1200, 0.07f, Sine, 0.45f, 45),
        "music_menu" => Song(bpm: 96, melody: new[] { 72, 76, 79, 76, 74, 77, 81, 77, 72, 76, 79, 84, 83, 79, 74, 71 },
            bass: new[] { 48, 48, 53, 53, 45, 45, 43, 43 }, lead: Triangle, drums: false),
        "music_run" => Song(bpm: 138, melody: new[] { 76, 79, 83, 79, 76, 74, 71, 74, 72, 76, 79, 76, 74, 71, 67, 71, 76, 79, 83, 86, 84, 83, 79, 76, 74, 76, 79, 74, 71, 74, 76, -1 },
            bass: new[] { 52, 52, 48, 48, 50, 50, 47, 47, 52, 52, 48, 48, 50, 50, 55, 55 }, lead: Square, drums: true),
        _ => null,
    };

    static float Sine(float phase) => MathF.Sin(phase * 2 * MathF.PI);
    static float Square(float phase) => (phase % 1) < 0.5f ? 0.6f : -0.6f;
    /// <summary>
    /// Starts at its peak: phase 0 gives 4 * 0.5 - 1 = 1 and phase 0.5 gives -1. Fade softens that
    /// jump from silence.
    /// </summary>
    static float Triangle(float phase) { float p = phase % 1; return 4 * MathF.Abs(p - 0.5f) - 1; }

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double it, so 81 gives 880 Hz.
    /// </summary>
    static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>
    /// Decay is an exponential rate per second: at 30, a tone of 0.07 s has sunk to e^-2.1, about
    /// 0.12 of its gain, by its end.
    /// </summary>
    static float[] Tone(float freq, float seconds, Func<float, float> wave, float gain, float decay)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            s[i] = wave(freq * t) * gain * MathF.Exp(-decay * t) * Fade(i, n);
        }
        return s;
    }

    static float[] Sweep(float from, float to, float seconds, Func<float, float> wave, float gain, float decay)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Phase is summed step by step because the pitch moves. Multiplying the current pitch
            // by t would overshoot: a sweep from 160 to 45 would end near 2 * 45 - 160 = -70 Hz.
            phase += (from + (to - from) * (i / (float)n)) / Rate;
            s[i] = wave(phase) * gain * MathF.Exp(-decay * t) * Fade(i, n);
        }
        return s;
    }

    static float[] Noise(float seconds, float gain, float decay, int seed)
    {
        var rng = new Random(seed);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = (float)(rng.NextDouble() * 2 - 1) * gain * MathF.Exp(-decay * i / Rate) * Fade(i, n);
        return s;
    }

    /// <summary>Short ramps at both ends, so a sound never starts or stops with a click.</summary>
    static float Fade(int i, int n)
    {
        // 90 samples are about 2 ms. The first and last samples become 0, and a sound under 181
        // samples does not reach full gain.
        const int ramp = 90;
        return Math.Min(1f, Math.Min(i / (float)ramp, (n - 1 - i) / (float)ramp));
    }

    static float[] Delay(float[] s, float seconds)
    {
        var d = new float[s.Length + (int)(seconds * Rate)];
        s.CopyTo(d, d.Length - s.Length);
        return d;
    }

    static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    static float[] Mix(params float[][] parts)
    {
        // Sums are not scaled, so peaks may pass 1 (hit adds gains of 0.9 and 0.35); ToWav clamps
        // them.
        var m = new float[parts.Max(p => p.Length)];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) m[i] += p[i];
        return m;
    }

    /// <summary>A loop: one melody note per half beat, one bass note per beat (-1 rests), whole beats so it loops cleanly.</summary>
    static float[] Song(int bpm, int[] melody, int[] bass, Func<float, float> lead, bool drums)
    {
        float beat = 60f / bpm;
        // An odd melody is rounded up to a whole beat and the longer voice wins: 16 melody notes
        // and 8 bass notes both give 8 beats, 5 seconds at 96 bpm.
        int beats = Math.Max((melody.Length + 1) / 2, bass.Length);
        int total = (int)(beats * beat * Rate);
        var mix = new float[total];
        void Add(float[] s, float at)
        {
            int start = (int)(at * Rate);
            // A note's tail past the end is cut, not wrapped to the start, so the loop keeps its
            // length.
            for (int i = 0; i < s.Length && start + i < total; i++) mix[start + i] += s[i];
        }
        for (int i = 0; i < melody.Length; i++)
            if (melody[i] >= 0) Add(Tone(Midi(melody[i]), beat * 0.5f, lead, 0.16f, 4), i * beat * 0.5f);
        for (int i = 0; i < bass.Length; i++)
            if (bass[i] >= 0) Add(Tone(Midi(bass[i]), beat * 0.95f, Sine, 0.3f, 1.5f), i * beat);
        if (drums)
            for (int i = 0; i < beats * 2; i++) Add(Noise(0.04f, i % 2 == 0 ? 0.12f : 0.07f, 60, 100 + i), i * beat * 0.5f);
        return mix;
    }

    static byte[] ToWav(float[] samples)
    {
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the 44-byte header, hence 36 plus the
        // data.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);          // PCM
        w.Write((short)1);          // mono
        w.Write(Rate);
        w.Write(Rate * 2);          // bytes per second
        w.Write((short)2);          // block align
        w.Write((short)16);         // bits per sample
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        // Without the clamp, a mixed peak of 1.25 would become about 40958, which a short cannot
        // hold.
        foreach (var s in samples) w.Write((short)(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        w.Flush();
        return ms.ToArray();
    }
}
