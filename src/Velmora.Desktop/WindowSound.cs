using Raylib_cs;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// The window's sound service: plays named clips through the audio device. Clip bytes (WAV) come from
/// <see cref="ClipSource"/>, loaded on first use and kept. With no audio device the game is silent:
/// <see cref="Play"/> does nothing and nothing fails.
/// </summary>
internal sealed class WindowSound : ISoundService, IDisposable
{
    readonly Log log;
    readonly Func<string, byte[]?> clipSource;
    readonly Dictionary<string, Sound?> sounds = new(StringComparer.Ordinal);

    /// <param name="clipSource">WAV bytes for a clip name, or none when there is no such clip.</param>
    public WindowSound(Log log, Func<string, byte[]?> clipSource)
    {
        this.log = log;
        this.clipSource = clipSource;
        AlsaQuiet.Silence(log);
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        log.Info(IsReady ? "Audio: device ready" : "Audio: no audio device; the game runs silent");
    }

    public bool IsReady { get; private set; }

    public Func<string, byte[]?> ClipSource => clipSource;

    public void Play(string clip)
    {
        if (!IsReady || string.IsNullOrEmpty(clip)) return;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            sounds[clip] = sound;
        }
        if (sound is { } s) Raylib.PlaySound(s);
    }

    Sound? Load(string clip)
    {
        byte[]? bytes;
        try
        {
            bytes = clipSource(clip);
        }
        catch (Exception ex)
        {
            log.Error($"Sound clip \"{clip}\" could not be made: {ex.Message}");
            return null;
        }
        if (bytes == null || bytes.Length == 0)
        {
            log.Info($"Sound clip \"{clip}\" is not available; it stays silent");
            return null;
        }
        var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        if (!Raylib.IsWaveValid(wave))
        {
            log.Error($"Sound clip \"{clip}\" is not a WAV file raylib can read; it stays silent");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            log.Error($"Sound clip \"{clip}\" could not be loaded into the audio device; it stays silent");
            return null;
        }
        return sound;
    }

    public void Dispose()
    {
        foreach (var sound in sounds.Values)
            if (sound is { } s) Raylib.UnloadSound(s);
        sounds.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
        IsReady = false;
    }
}

/// <summary>
/// ALSA writes its own complaints straight to the terminal (dozens of lines on a machine without a
/// sound card while the audio device is looked for). Its error handler is replaced by one that says
/// nothing; whether there is a device is still logged once.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The handler is variadic in C; the arguments after the format are never read, so they may be left off.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Nothing(nint file, int line, nint function, int err, nint format) { }

    public static void Silence(Log log)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Nothing);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("Audio: no ALSA library to quieten");
        }
    }
}

/// <summary>Vibration on the desktop: the whole picture shakes for a quarter of a second.</summary>
internal sealed class WindowShake : IVibration
{
    public const double Duration = 0.25;
    const float Amplitude = 7f;

    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double startedAt = double.NegativeInfinity;

    public void Vibrate() => startedAt = clock.Elapsed.TotalSeconds;

    /// <summary>The picture's offset in pixels now: a decaying wobble while shaking, zero otherwise.</summary>
    public System.Numerics.Vector2 Offset() => OffsetAt(clock.Elapsed.TotalSeconds - startedAt);

    internal static System.Numerics.Vector2 OffsetAt(double t)
    {
        if (t < 0 || t >= Duration) return System.Numerics.Vector2.Zero;
        var k = (float)(1 - t / Duration);
        var a = Amplitude * k;
        return new System.Numerics.Vector2(a * MathF.Sin((float)t * 95f), a * 0.6f * MathF.Cos((float)t * 71f));
    }
}
