using System.Diagnostics;

namespace Velmora.Game.Platform;

/// <summary>Where the engine's frame time comes from.</summary>
public interface IClock
{
    /// <summary>Seconds of game time since the previous call.</summary>
    float NextFrameTime();
}

/// <summary>Real time, optionally sped up (the window's --speed setting).</summary>
public sealed class RealClock : IClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    double last;

    public RealClock(float speed = 1f) => Speed = speed;

    public float Speed { get; set; }

    /// <summary>Longest frame handed to the game: a stalled window must not fast-forward the table.</summary>
    public float MaxFrame { get; set; } = 0.25f;

    public float NextFrameTime()
    {
        var now = watch.Elapsed.TotalSeconds;
        var dt = (float)(now - last);
        last = now;
        return Math.Min(dt, MaxFrame) * Speed;
    }
}

/// <summary>Virtual time: every frame is exactly <see cref="Step"/> seconds long, however fast the machine runs it.</summary>
public sealed class VirtualClock : IClock
{
    public VirtualClock(float step = 1f / 30f) => Step = step;

    public float Step { get; set; }

    public float NextFrameTime() => Step;
}
