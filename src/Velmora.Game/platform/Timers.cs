/*
 * Keeps delayed and repeating calls in one list, timed by the engine's clock. Adding appends an
 * entry and cancelling only marks one; Fire runs what is due, then removes marked entries and
 * those of destroyed owners. Actions may therefore add or cancel timers while Fire runs.
 */
namespace Velmora.Game.Platform;

/// <summary>Delayed and repeating calls of an operation by name, owned by a behaviour.</summary>
internal sealed class TimerTable(Engine engine)
{
    sealed class Timer
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public float Period;
        public bool Cancelled;
        /// <summary>
        /// Breaks ties between equal due times, as List.Sort is not stable: the timer added first
        /// fires first.
        /// </summary>
        public long Order;
    }

    readonly List<Timer> timers = [];
    long order;

    public void Add(Behaviour owner, string name, Action action, float delay, float period)
    {
        timers.Add(new Timer { Owner = owner, Name = name, Action = action, Due = engine.Time + Math.Max(0, delay), Period = period, Order = order++ });
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var t in timers)
            if (t.Owner == owner && (name == null || t.Name == name)) t.Cancelled = true;
    }

    public void CancelRepeating(Behaviour owner, string name)
    {
        foreach (var t in timers)
            if (t.Owner == owner && t.Name == name && t.Period > 0) t.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var t in timers)
            if (!t.Cancelled && t.Owner == owner && (name == null || t.Name == name)) return true;
        return false;
    }

    public int Count => timers.Count(t => !t.Cancelled);

    /// <summary>Fires every timer that is due, each at most once per frame, in order of due time.</summary>
    public void Fire()
    {
        if (timers.Count == 0) return;
        var now = engine.Time;
        List<Timer>? due = null;
        // Due timers are collected first, so one added by an action waits for the next Fire, even
        // with zero delay.
        foreach (var t in timers)
            if (!t.Cancelled && t.Due <= now) (due ??= []).Add(t);
        if (due != null)
        {
            due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            foreach (var t in due)
            {
                // An earlier action in this batch may have cancelled this timer or destroyed its
                // owner.
                if (t.Cancelled || t.Owner.IsDestroyed) continue;
                // Settled before the action runs, so a repeating timer can cancel itself. With
                // period 1 and due 10, now 10.4 gives 11; now 13 gives 13, not 11, so missed
                // periods do not pile up.
                if (t.Period > 0)
                {
                    t.Due += t.Period;
                    if (t.Due < now) t.Due = now;
                }
                else t.Cancelled = true;
                try
                {
                    t.Action();
                }
                catch (Exception ex)
                {
                    engine.Log.Error($"Timer {t.Name} of {t.Owner.GetType().Name} failed: {ex}");
                }
            }
        }
        timers.RemoveAll(t => t.Cancelled || t.Owner.IsDestroyed);
    }
}
