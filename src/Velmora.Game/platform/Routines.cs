using System.Collections;

namespace Velmora.Game.Platform;

/// <summary>Something a routine can wait for. Checked once per frame on the main thread.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Wait for a number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until a condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}

/// <summary>A running step-wise routine. Yield null to wait a frame, a <see cref="WaitForSeconds"/>,
/// an <see cref="IWait"/> (a request), another routine or an enumerator to run nested.</summary>
public sealed class Routine : IWait
{
    // The running enumerator; enclosing ones wait on the stack (made only when a routine nests).
    IEnumerator top;
    Stack<IEnumerator>? outer;
    internal readonly Behaviour Owner;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal object? Waiting;

    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        top = steps;
    }

    public bool Finished { get; private set; }

    public bool KeepWaiting => !Finished;

    public void Stop() => Finished = true;

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Step(Engine engine)
    {
        Waiting = null;
        while (!Finished)
        {
            if (Owner.IsDestroyed) { Finished = true; return; }
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                engine.Log.Error($"Routine of {Owner.GetType().Name} failed: {ex}");
                Finished = true;
                return;
            }
            if (!moved)
            {
                if (outer is { Count: > 0 }) top = outer.Pop();
                else Finished = true;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    ResumeFrame = engine.Frame + 1;
                    ResumeAt = 0;
                    return;
                case WaitForSeconds w:
                    ResumeAt = engine.Time + w.Seconds;
                    ResumeFrame = engine.Frame + 1;
                    return;
                case IEnumerator nested:
                    (outer ??= new Stack<IEnumerator>()).Push(top);
                    top = nested;
                    continue;
                case IWait wait:
                    if (!wait.KeepWaiting) continue;
                    Waiting = wait;
                    ResumeFrame = engine.Frame + 1;
                    return;
                default:
                    ResumeFrame = engine.Frame + 1;
                    return;
            }
        }
    }

    internal bool Due(Engine engine)
    {
        if (Finished || engine.Frame < ResumeFrame || engine.Time < ResumeAt) return false;
        return Waiting is not IWait w || !w.KeepWaiting;
    }
}

internal sealed class RoutineRunner(Engine engine)
{
    readonly List<Routine> routines = [];

    public Routine Start(Behaviour owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps);
        routines.Add(r);
        r.Step(engine);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.Stop();
    }

    public int Count => routines.Count(r => !r.Finished);

    public void Resume()
    {
        // Routines started while resuming wait for the next frame; the list may grow meanwhile.
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.Due(engine)) r.Step(engine);
        }
        routines.RemoveAll(r => r.Finished);
    }
}
