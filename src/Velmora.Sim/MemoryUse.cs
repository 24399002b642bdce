using System.Globalization;
using System.Runtime;

namespace Velmora.Sim;

/// <summary>
/// What a run cost the collector, for the whole process: bytes allocated per game, collections, and
/// the share of the run's time during which the collector had every worker stopped.
/// </summary>
public readonly record struct MemoryUse(long Allocated, int Gen0, int Gen1, int Gen2, TimeSpan Paused)
{
    public static MemoryUse Start() =>
        new(GC.GetTotalAllocatedBytes(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

    public string Report(SimulationResult result)
    {
        var end = Start();
        var perGame = result.Games > 0 ? (end.Allocated - Allocated) / 1024.0 / result.Games : 0;
        var paused = result.Seconds > 0 ? (end.Paused - Paused).TotalSeconds / result.Seconds : 0;
        var mode = GCSettings.IsServerGC ? "server" : "workstation";
        if (GCSettings.LatencyMode != GCLatencyMode.Batch) mode += ", concurrent";
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: {perGame:F1} KB allocated per game  collections: {end.Gen0 - Gen0} gen0, {end.Gen1 - Gen1} gen1, {end.Gen2 - Gen2} gen2  paused: {paused:P1} of the run  collector: {mode}");
    }
}
