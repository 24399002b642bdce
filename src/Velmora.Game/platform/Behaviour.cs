using System.Collections;

namespace Velmora.Game.Platform;

/// <summary>
/// A component on an element. Its timers (by operation name) and its step-wise routines belong to it
/// and end when it, or its element, is destroyed.
/// </summary>
public abstract class Behaviour
{
    internal Element? element;
    internal bool started;
    internal bool registered;
    internal bool destroyPending;
    internal int timerCount;

    /// <summary>The element this behaviour sits on.</summary>
    public Element Element => element ?? throw new InvalidOperationException("Behaviour is not on an element.");

    public Engine Engine => element?.Engine ?? throw new InvalidOperationException("Behaviour is not in a loaded scene.");

    public bool IsDestroyed { get; internal set; }

    /// <summary>Called once when the behaviour is added to its element.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called once before the first <see cref="Update"/>.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame with the frame time in seconds.</summary>
    protected internal virtual void Update(float dt) { }

    protected internal virtual void OnDestroy() { }

    /// <summary>An element by name: in this behaviour's own scene first, then in any loaded scene
    /// (both scenes hold elements of the same name, such as "NoWifi").</summary>
    public Element? Find(string name) => element?.Scene?.Find(name) ?? element?.Engine?.Find(name);

    // ---- timers by operation name -----------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string name, Action action, float delay) => Engine.Timers.Add(this, name, action, delay, -1);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.
    /// A repeating timer of the same name that is already running is replaced, so a poll started twice runs once.</summary>
    public void InvokeRepeating(string name, Action action, float delay, float period)
    {
        if (period <= 0) throw new ArgumentOutOfRangeException(nameof(period), "A repeating timer needs a positive period.");
        Engine.Timers.CancelRepeating(this, name);
        Engine.Timers.Add(this, name, action, delay, period);
    }

    /// <summary>Stops every timer of this behaviour with that operation name.</summary>
    public void CancelInvoke(string name)
    {
        if (element?.Engine is { } e) e.Timers.Cancel(this, name);
    }

    /// <summary>Stops every timer of this behaviour.</summary>
    public void CancelInvoke()
    {
        if (element?.Engine is { } e) e.Timers.Cancel(this, null);
    }

    public bool IsInvoking(string name) => element?.Engine is { } e && e.Timers.IsInvoking(this, name);

    public bool IsInvoking() => element?.Engine is { } e && e.Timers.IsInvoking(this, null);

    // ---- step-wise routines -------------------------------------------------------------------

    /// <summary>Starts a routine; its first step runs at once.</summary>
    public Routine StartCoroutine(IEnumerator steps) => Engine.Routines.Start(this, steps);

    public void StopCoroutine(Routine routine) => routine.Stop();

    public void StopAllCoroutines()
    {
        if (element?.Engine is { } e) e.Routines.StopAll(this);
    }
}
