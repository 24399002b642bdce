using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Velmora.Game.Assets;

/// <summary>
/// The game's sound effects, synthesised in code as 16-bit mono PCM at 44.1 kHz: bells for bids,
/// a soft knock for a pass, card slaps and swishes, a gasp, a sparkle for a revealed partner, a
/// sad trombone for a lost game and a fanfare for a won one. Each clip is made once and kept.
/// </summary>
public static class SoundClips
{
    public const int SampleRate = 44100;

    /// <summary>Loudest sample of any clip, as a fraction of full scale: a little headroom, never clipping.</summary>
    public const float Peak = 0.84f;

    public static readonly IReadOnlyList<string> Names =
        ["bidAudio", "passAudio", "playCardAudio", "gaspAudio", "partnerAudio", "collectCardsAudio", "failAudio", "bigWinAudio", "clickAudio", "turnAudio"];

    static readonly ConcurrentDictionary<string, Lazy<short[]>> Made = new(StringComparer.Ordinal);

    public static bool Has(string name) => Names.Contains(name);

    /// <summary>The samples of a clip, or none for an unknown name. The array is shared: do not change it.</summary>
    public static short[]? Samples(string name) =>
        Has(name) ? Made.GetOrAdd(name, n => new Lazy<short[]>(() => Quantise(Synthesise(n)))).Value : null;

    /// <summary>The clip as a WAV file (RIFF, PCM, mono, 16 bits), or none for an unknown name.</summary>
    public static byte[]? Wav(string name) => Samples(name) is { } s ? ToWav(s) : null;

    public static byte[] ToWav(ReadOnlySpan<short> samples, int sampleRate = SampleRate)
    {
        var data = samples.Length * 2;
        var wav = new byte[44 + data];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + data);
        "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);            // PCM
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1);            // mono
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);            // block align
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);           // bits
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], data);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(w[(44 + 2 * i)..], samples[i]);
        return wav;
    }

    static float[] Synthesise(string name) => name switch
    {
        "bidAudio" => Bid(),
        "passAudio" => Pass(),
        "playCardAudio" => PlayCard(),
        "gaspAudio" => Gasp(),
        "partnerAudio" => Partner(),
        "collectCardsAudio" => CollectCards(),
        "failAudio" => Fail(),
        "bigWinAudio" => BigWin(),
        "clickAudio" => Click(),
        "turnAudio" => Turn(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "No such clip."),
    };

    /// <summary>Scales the clip to <see cref="Peak"/>, fades its ends and converts it to 16-bit samples.</summary>
    static short[] Quantise(float[] x)
    {
        var max = 1e-9f;
        foreach (var v in x) max = MathF.Max(max, MathF.Abs(v));
        var k = Peak / max;
        var fadeIn = Math.Min(x.Length / 4, SampleRate / 500);
        var fadeOut = Math.Min(x.Length / 4, SampleRate / 100);
        var result = new short[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            var g = k;
            if (i < fadeIn) g *= (float)i / fadeIn;
            if (i >= x.Length - fadeOut) g *= (float)(x.Length - 1 - i) / fadeOut;
            result[i] = (short)Math.Clamp((int)MathF.Round(x[i] * g * 32767f), -32767, 32767);
        }
        return result;
    }

    // ---- building blocks ----

    static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>Adds a note of partials (frequency ratio, level) with a quick attack and an exponential decay.</summary>
    static void Note(float[] buf, float at, float length, float freq, float level, (float ratio, float level)[] partials,
        float attack = 0.005f, float decay = 0.2f, float vibrato = 0, float bend = 0)
    {
        var start = (int)(at * SampleRate);
        var n = Math.Min(buf.Length - start, (int)(length * SampleRate));
        var phases = new double[partials.Length];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var env = (t < attack ? t / attack : MathF.Exp(-(t - attack) / decay)) * Release(i, n);
            var f = freq * (1 + vibrato * MathF.Sin(MathF.Tau * 5.5f * t) + bend * t / length);
            var v = 0f;
            for (var p = 0; p < partials.Length; p++)
            {
                phases[p] += partials[p].ratio * f / SampleRate;
                // Higher partials die away faster, as in struck and plucked sounds.
                v += partials[p].level * MathF.Sin((float)(MathF.Tau * (phases[p] % 1.0))) * MathF.Exp(-t * (partials[p].ratio - 1) * 2f);
            }
            buf[start + i] += v * env * level;
        }
    }

    /// <summary>A short fade over the last 15 ms of a note so it never ends on a step.</summary>
    static float Release(int i, int n)
    {
        var tail = Math.Min(n, (int)(0.015f * SampleRate));
        return i < n - tail ? 1 : (float)(n - i) / tail;
    }

    static readonly (float, float)[] Bell = [(1, 1), (2, 0.45f), (3, 0.2f), (4.2f, 0.12f), (5.4f, 0.05f)];
    static readonly (float, float)[] Soft = [(1, 1), (2, 0.2f), (3, 0.08f)];
    static readonly (float, float)[] Brass = [(1, 1), (2, 0.75f), (3, 0.55f), (4, 0.38f), (5, 0.24f), (6, 0.14f), (7, 0.08f)];

    /// <summary>Deterministic white noise in −1..1.</summary>
    sealed class Noise(uint seed)
    {
        uint state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2 - 1;
        }
    }

    /// <summary>A two-pole band-pass filter (constant peak gain), retunable per sample.</summary>
    sealed class BandPass
    {
        float b0, b2, a1, a2, x1, x2, y1, y2;

        public void Tune(float centre, float q)
        {
            var w = MathF.Tau * centre / SampleRate;
            var alpha = MathF.Sin(w) / (2 * q);
            var a0 = 1 + alpha;
            b0 = alpha / a0;
            b2 = -alpha / a0;
            a1 = -2 * MathF.Cos(w) / a0;
            a2 = (1 - alpha) / a0;
        }

        public float Step(float x)
        {
            var y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }

    /// <summary>Adds filtered noise shaped by <paramref name="envelope"/> (0..1 over the burst), the band's centre following <paramref name="centre"/>.</summary>
    static void Burst(float[] buf, float at, float length, float level, Func<float, float> envelope, Func<float, float> centre, float q, uint seed)
    {
        var noise = new Noise(seed);
        var filter = new BandPass();
        var start = (int)(at * SampleRate);
        var n = Math.Min(buf.Length - start, (int)(length * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var u = (float)i / n;
            if (i % 32 == 0) filter.Tune(centre(u), q);
            buf[start + i] += filter.Step(noise.Next()) * envelope(u) * level;
        }
    }

    static float Hz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    // ---- the clips ----

    static float[] Click()
    {
        var b = Buffer(0.1f);
        Note(b, 0, 0.05f, 1760, 0.6f, Soft, 0.001f, 0.008f);
        Burst(b, 0, 0.02f, 1.4f, u => MathF.Exp(-u * 8), _ => 4200, 1.2f, 3);
        return b;
    }

    /// <summary>A soft rising chime: the user's turn has come.</summary>
    static float[] Turn()
    {
        var b = Buffer(0.4f);
        Note(b, 0, 0.22f, Hz(72), 0.55f, Bell, 0.004f, 0.1f);      // C5
        Note(b, 0.11f, 0.28f, Hz(79), 0.6f, Bell, 0.004f, 0.14f);  // G5
        return b;
    }

    static float[] PlayCard()
    {
        var b = Buffer(0.18f);
        Burst(b, 0, 0.12f, 2.2f, u => MathF.Min(1, u * 40) * MathF.Exp(-u * 9), u => 3200 - 1400 * u, 0.9f, 11);
        Note(b, 0, 0.08f, 150, 0.35f, Soft, 0.002f, 0.025f, bend: -0.3f);
        return b;
    }

    static float[] CollectCards()
    {
        var b = Buffer(0.6f);
        for (var k = 0; k < 4; k++)
            Burst(b, 0.02f + k * 0.1f, 0.14f, 1.6f * (1 - k * 0.15f), u => MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f)), u => 1800 + 2200 * u, 1.4f, (uint)(21 + k));
        Burst(b, 0.44f, 0.12f, 1.8f, u => MathF.Min(1, u * 30) * MathF.Exp(-u * 8), _ => 2400, 1f, 29);
        Note(b, 0.44f, 0.1f, 120, 0.3f, Soft, 0.002f, 0.03f);
        return b;
    }

    static float[] Bid()
    {
        var b = Buffer(0.45f);
        Note(b, 0, 0.3f, Hz(76), 0.8f, Bell, 0.003f, 0.12f);       // E5
        Note(b, 0.09f, 0.36f, Hz(83), 0.9f, Bell, 0.003f, 0.16f);  // B5
        return b;
    }

    static float[] Pass()
    {
        var b = Buffer(0.36f);
        Note(b, 0, 0.2f, Hz(67), 0.7f, Soft, 0.006f, 0.07f);       // G4
        Note(b, 0.1f, 0.26f, Hz(62), 0.8f, Soft, 0.006f, 0.09f);   // D4
        return b;
    }

    static float[] Gasp()
    {
        var b = Buffer(0.75f);
        // An in-breath: noise through two moving mouth resonances, swelling and then caught short.
        Func<float, float> breath = u => u < 0.72f ? MathF.Pow(u / 0.72f, 1.6f) : MathF.Max(0, 1 - (u - 0.72f) / 0.1f);
        Burst(b, 0, 0.62f, 1.6f, breath, u => 600 + 450 * u, 4, 41);
        Burst(b, 0, 0.62f, 1.0f, breath, u => 1500 + 900 * u, 5, 43);
        Burst(b, 0, 0.62f, 0.25f, breath, _ => 5200, 1.5f, 47);
        // A low, uneasy sting as the breath is held.
        Note(b, 0.42f, 0.33f, Hz(50), 0.22f, Soft, 0.02f, 0.2f);
        Note(b, 0.42f, 0.33f, Hz(56), 0.16f, Soft, 0.02f, 0.2f);
        return b;
    }

    static float[] Partner()
    {
        var b = Buffer(0.85f);
        int[] notes = [72, 76, 79, 84];                              // C5 E5 G5 C6
        for (var i = 0; i < notes.Length; i++)
            Note(b, i * 0.07f, 0.85f - i * 0.07f, Hz(notes[i] + 12), 0.55f, Bell, 0.002f, 0.22f);
        for (var i = 0; i < 6; i++)
            Note(b, 0.3f + i * 0.055f, 0.25f, Hz(96 + (i % 3) * 4), 0.12f, Soft, 0.002f, 0.06f);
        return b;
    }

    static float[] Fail()
    {
        var b = Buffer(1.35f);
        int[] notes = [55, 54, 53];                                  // G3 F#3 F3, then a long E3
        for (var i = 0; i < notes.Length; i++)
            Wah(b, i * 0.27f, 0.25f, Hz(notes[i]), 0.8f, 0);
        Wah(b, 0.81f, 0.54f, Hz(52), 0.9f, -0.05f);
        return b;
    }

    /// <summary>A muted-trombone note: bright at its start, darkening as the mute closes.</summary>
    static void Wah(float[] buf, float at, float length, float freq, float level, float bend)
    {
        var start = (int)(at * SampleRate);
        var n = Math.Min(buf.Length - start, (int)(length * SampleRate));
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var u = (float)i / n;
            var env = MathF.Min(1, t / 0.025f) * (1 - 0.35f * u) * Release(i, n) * MathF.Min(1, (n - i) / (0.06f * SampleRate));
            var f = freq * (1 + 0.012f * MathF.Sin(MathF.Tau * 5 * t) * u + bend * u);
            phase += f / SampleRate;
            var brightness = 0.25f + 0.75f * MathF.Exp(-u * 3);
            var v = 0f;
            for (var h = 1; h <= 8; h++)
                v += MathF.Sin((float)(MathF.Tau * (phase * h % 1.0))) / h * MathF.Pow(brightness, h - 1);
            buf[start + i] += v * env * level;
        }
    }

    static float[] BigWin()
    {
        var b = Buffer(1.5f);
        int[] call = [72, 76, 79];                                   // C5 E5 G5
        for (var i = 0; i < call.Length; i++)
            Note(b, i * 0.12f, 0.13f, Hz(call[i]), 0.5f, Brass, 0.012f, 0.5f);
        foreach (var m in new[] { 72, 76, 79, 84 })                  // the held C major chord
            Note(b, 0.36f, 1.14f, Hz(m), 0.32f, Brass, 0.02f, 0.55f, vibrato: 0.004f);
        for (var i = 0; i < 8; i++)
            Note(b, 0.4f + i * 0.09f, 0.3f, Hz(96 + new[] { 0, 4, 7, 12 }[i % 4]), 0.1f, Bell, 0.002f, 0.08f);
        return b;
    }
}
