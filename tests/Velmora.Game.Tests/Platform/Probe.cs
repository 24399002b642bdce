using System.Collections;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

/// <summary>A behaviour whose hooks a test fills in, counting what the engine did to it.</summary>
sealed class Probe : Behaviour
{
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe, float>? OnUpdate { get; set; }
    public int Starts, Updates, Destroys;

    protected internal override void Start()
    {
        Starts++;
        OnStart?.Invoke(this);
    }

    protected internal override void Update(float dt)
    {
        Updates++;
        OnUpdate?.Invoke(this, dt);
    }

    protected internal override void OnDestroy() => Destroys++;

    /// <summary>A new engine (virtual clock, 1/30 s frames) with one scene holding one element carrying a probe.</summary>
    public static (Engine engine, Element element, Probe probe) Create(Services? services = null, string name = "Host")
    {
        var engine = new Engine(services);
        Element? element = null;
        engine.LoadScene("Main", s => element = s.CreateRoot(name));
        var probe = element!.AddBehaviour(new Probe());
        return (engine, element, probe);
    }

    /// <summary>Starts <paramref name="steps"/> as a routine of this probe.</summary>
    public Routine Run(IEnumerable steps) => StartCoroutine(steps.GetEnumerator());
}
