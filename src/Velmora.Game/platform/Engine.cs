using System.Collections.Concurrent;

namespace Velmora.Game.Platform;

/// <summary>
/// The engine: loaded scenes, the clock, one random source, the main-thread queue, the log and the
/// services. Everything the game does happens inside <see cref="Tick"/>, on one thread.
/// </summary>
public sealed class Engine
{
    readonly List<Scene> scenes = [];
    readonly List<Behaviour> behaviours = [];
    readonly List<Behaviour> pendingBehaviours = [];
    readonly List<Element> pendingDestroy = [];
    readonly List<Behaviour> pendingBehaviourDestroy = [];
    readonly ConcurrentQueue<Action> mainThreadQueue = new();
    readonly ManualResetEventSlim queueSignal = new(false);
    int requestsInFlight;
    bool ticking;

    internal readonly NameIndex Names = new(e => e.Name);
    internal readonly NameIndex Tags = new(e => e.Tag, tags: true);
    internal readonly TimerTable Timers;
    internal readonly RoutineRunner Routines;

    public Engine(Services? services = null, IClock? clock = null, int? seed = null, Log? log = null)
    {
        Timers = new TimerTable(this);
        Routines = new RoutineRunner(this);
        Services = services ?? Services.Headless();
        Clock = clock ?? new VirtualClock();
        Random = new GameRandom(seed);
        Log = log ?? new Log();
        Camera = new CameraInfo(Screen);
        Input = new InputRouter(this);
    }

    public Services Services { get; }
    public IClock Clock { get; set; }
    public GameRandom Random { get; }
    public Log Log { get; }
    public ScreenInfo Screen { get; } = new();
    public CameraInfo Camera { get; }
    public InputRouter Input { get; }

    /// <summary>Seconds of game time since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Length of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of frames run so far.</summary>
    public long Frame { get; private set; }

    public IReadOnlyList<Scene> Scenes => scenes;

    /// <summary>Set when the game asks to close (the window ends its loop).</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public Scene? ActiveScene { get; private set; }

    // ---- scenes ------------------------------------------------------------------------------

    /// <summary>Loads a scene additively; <paramref name="layout"/> builds its elements.</summary>
    public Scene LoadScene(string name, Action<Scene> layout)
    {
        var scene = new Scene(this, name);
        scenes.Add(scene);
        ActiveScene ??= scene;
        layout(scene);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene {scene.Name} is not loaded.");
        ActiveScene = scene;
    }

    public Scene? GetScene(string name) => scenes.FirstOrDefault(s => s.Name == name && s.IsLoaded);

    /// <summary>Unloads a scene: every element in it is destroyed at the end of the step.</summary>
    public void UnloadScene(string name)
    {
        var scene = GetScene(name);
        if (scene == null) return;
        foreach (var root in scene.Roots.ToArray()) Destroy(root);
        scene.IsLoaded = false;
        scenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = scenes.FirstOrDefault();
    }

    // ---- look-ups ----------------------------------------------------------------------------

    /// <summary>The element with that name in any loaded scene, or none.</summary>
    public Element? Find(string name) => Names.First(name);

    public IEnumerable<Element> FindAll(string name) => Names.All(name);

    /// <summary>The first element with that tag in any loaded scene, or none.</summary>
    public Element? FindWithTag(string tag) => Tags.First(tag);

    /// <summary>Every live behaviour of that type (a snapshot: the caller may change the tree).</summary>
    public List<T> FindBehaviours<T>() where T : class
    {
        var found = new List<T>();
        foreach (var b in behaviours) if (b is T t && !b.IsDestroyed) found.Add(t);
        foreach (var b in pendingBehaviours) if (b is T t && !b.IsDestroyed) found.Add(t);
        return found;
    }

    public T? FindBehaviour<T>() where T : class
    {
        foreach (var b in behaviours) if (b is T t && !b.IsDestroyed) return t;
        foreach (var b in pendingBehaviours) if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    // ---- element bookkeeping -----------------------------------------------------------------

    internal void Attach(Element e)
    {
        Names.Add(e);
        Tags.Add(e);
        foreach (var b in e.Behaviours) Register(b);
        if (e.Particles != null) e.Particles.Engine = this;
        if (e.Sound != null) e.Sound.Engine = this;
    }

    internal void Detach(Element e)
    {
        Names.Remove(e);
        Tags.Remove(e);
    }

    internal void Register(Behaviour b)
    {
        if (b.registered) return;
        b.registered = true;
        pendingBehaviours.Add(b);
    }

    /// <summary>Destroys an element and its children at the end of the current step.</summary>
    public void Destroy(Element e)
    {
        if (e.IsDestroyed || e.DestroyPending) return;
        e.DestroyPending = true;
        pendingDestroy.Add(e);
        if (!ticking) ApplyDestructions();
    }

    /// <summary>Destroys one behaviour (its element stays) at the end of the current step; its timers
    /// and routines end with it.</summary>
    public void Destroy(Behaviour b)
    {
        if (b.IsDestroyed || b.destroyPending) return;
        b.destroyPending = true;
        pendingBehaviourDestroy.Add(b);
        if (!ticking) ApplyDestructions();
    }

    void ApplyDestructions()
    {
        if (pendingDestroy.Count == 0 && pendingBehaviourDestroy.Count == 0) return;
        var owners = new HashSet<List<Element>>(ReferenceEqualityComparer.Instance);
        while (pendingDestroy.Count > 0 || pendingBehaviourDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var e in batch)
            {
                if (e.IsDestroyed) continue;
                if (e.OwningList is { } list) owners.Add(list);
                DestroyTree(e);
            }
            // One pass per parent instead of one removal per element: a table clears a whole deck at once.
            foreach (var list in owners) list.RemoveAll(x => x.IsDestroyed);
            owners.Clear();
            foreach (var e in batch) e.ClearParentForDestroy();

            var single = pendingBehaviourDestroy.ToArray();
            pendingBehaviourDestroy.Clear();
            foreach (var b in single)
            {
                if (b.IsDestroyed) continue;
                DestroyBehaviour(b);
                b.element?.RemoveBehaviour(b);
            }
        }
        behaviours.RemoveAll(b => b.IsDestroyed);
        pendingBehaviours.RemoveAll(b => b.IsDestroyed);
    }

    void DestroyTree(Element e)
    {
        e.IsDestroyed = true;
        Element.LayoutChanged();
        Names.Remove(e);
        Tags.Remove(e);
        if (e.Behaviours.Count > 0)
            foreach (var b in e.Behaviours.ToArray())
                if (!b.IsDestroyed) DestroyBehaviour(b);
        foreach (var c in e.Children) DestroyTree(c);
    }

    void DestroyBehaviour(Behaviour b)
    {
        b.IsDestroyed = true;
        Timers.Cancel(b, null);
        Routines.StopAll(b);
        try { b.OnDestroy(); }
        catch (Exception ex) { Log.Error($"OnDestroy of {b.GetType().Name} failed: {ex}"); }
    }

    // ---- main-thread queue and requests ------------------------------------------------------

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        mainThreadQueue.Enqueue(action);
        queueSignal.Set();
    }

    /// <summary>Number of outside requests (HTTP) whose replies have not yet been handed back.</summary>
    public int RequestsInFlight => Volatile.Read(ref requestsInFlight);

    public void BeginRequest() => Interlocked.Increment(ref requestsInFlight);

    public void EndRequest() => Interlocked.Decrement(ref requestsInFlight);

    void DrainQueue()
    {
        while (mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception ex) { Log.Error($"Main-thread action failed: {ex}"); }
        }
    }

    // ---- the step ----------------------------------------------------------------------------

    /// <summary>One frame: queue, updates, timers, routines, destructions.</summary>
    /// <summary>Called between the steps of a tick (after each behaviour's update, the timers and the
    /// routines). The window takes the input events that arrived meanwhile there, so that a slow tick does
    /// not swallow a click pressed and released inside it; what it posts runs in the next tick, in order.</summary>
    public Action? BetweenSteps { get; set; }

    public void Tick(float dt)
    {
        if (ticking) throw new InvalidOperationException("Tick is not re-entrant.");
        ticking = true;
        try
        {
            Frame++;
            DeltaTime = dt;
            Time += dt;
            DrainQueue();
            if (pendingBehaviours.Count > 0)
            {
                behaviours.AddRange(pendingBehaviours.Where(b => !b.IsDestroyed));
                pendingBehaviours.Clear();
            }
            var n = behaviours.Count;
            for (var i = 0; i < n; i++)
            {
                var b = behaviours[i];
                if (b.IsDestroyed) continue;
                try
                {
                    if (!b.started)
                    {
                        b.started = true;
                        b.Start();
                    }
                    if (!b.IsDestroyed) b.Update(dt);
                }
                catch (Exception ex)
                {
                    Log.Error($"Update of {b.GetType().Name} failed: {ex}");
                }
                BetweenSteps?.Invoke();
            }
            Timers.Fire();
            BetweenSteps?.Invoke();
            Routines.Resume();
            BetweenSteps?.Invoke();
            ApplyDestructions();
        }
        finally
        {
            ticking = false;
        }
    }

    /// <summary>One frame with the time the clock gives.</summary>
    public void Step() => Tick(Clock.NextFrameTime());

    /// <summary>
    /// Runs frames for <paramref name="seconds"/> of game time. While a real request is in flight,
    /// game time stands still and the engine waits for its reply; <paramref name="realTimeout"/>
    /// (default 60 s) bounds how long it waits without any reply coming back.
    /// </summary>
    public void RunFor(double seconds, TimeSpan? realTimeout = null) =>
        RunUntil(null, seconds, realTimeout);

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="limitSeconds"/> of game time pass.
    /// Returns whether the condition was met. While a real request is in flight, frames run with no
    /// game time passing, waiting for replies; a wait longer than <paramref name="realTimeout"/> with
    /// no reply is a <see cref="TimeoutException"/>.</summary>
    public bool RunUntil(Func<bool>? condition, double limitSeconds, TimeSpan? realTimeout = null)
    {
        var end = Time + limitSeconds;
        var timeout = realTimeout ?? TimeSpan.FromSeconds(60);
        DateTime? stalledSince = null;
        while (true)
        {
            if (condition != null && condition()) return true;
            if (Time >= end - 1e-9) return condition == null;
            if (RequestsInFlight > 0)
            {
                queueSignal.Reset();
                if (mainThreadQueue.IsEmpty) queueSignal.Wait(TimeSpan.FromMilliseconds(50));
                if (mainThreadQueue.IsEmpty)
                {
                    stalledSince ??= DateTime.UtcNow;
                    if (DateTime.UtcNow - stalledSince > timeout) throw new TimeoutException("A request did not come back in time.");
                }
                else stalledSince = null;
                Tick(0);
                continue;
            }
            stalledSince = null;
            Tick(Clock.NextFrameTime());
        }
    }

    /// <summary>Live behaviours and routines and timers, for tests and diagnostics.</summary>
    public int BehaviourCount => behaviours.Count(b => !b.IsDestroyed) + pendingBehaviours.Count(b => !b.IsDestroyed);
    public int TimerCount => Timers.Count;
    public int RoutineCount => Routines.Count;
}
