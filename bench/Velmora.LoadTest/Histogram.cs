namespace Velmora.LoadTest;

/// <summary>
/// Latencies in 10 µs buckets up to 100 ms and 1 ms buckets from there to 10 minutes (anything
/// longer lands in the last bucket), so an overloaded run still reports its true tail. Safe to
/// record from many threads.
/// </summary>
public sealed class Histogram
{
    private const int FineMicros = 10, FineBuckets = 10_000;          // 0 … 100 ms
    private const int CoarseMicros = 1000, CoarseBuckets = 600_000;   // 100 ms … 10 min
    private readonly long[] buckets = new long[FineBuckets + CoarseBuckets];
    private long count, errors, maxMicros;

    public long Count => Interlocked.Read(ref count);
    public long Errors => Interlocked.Read(ref errors);

    private static int BucketOf(long micros) => micros < FineBuckets * FineMicros
        ? (int)(micros / FineMicros)
        : (int)Math.Min(FineBuckets + CoarseBuckets - 1, FineBuckets + (micros - FineBuckets * FineMicros) / CoarseMicros);

    private static double UpperMs(int bucket) => bucket < FineBuckets
        ? (bucket + 1) * FineMicros / 1000.0
        : (FineBuckets * FineMicros + (bucket - FineBuckets + 1) * (double)CoarseMicros) / 1000.0;

    public void Record(TimeSpan latency, bool ok)
    {
        var micros = latency.Ticks / 10;
        Interlocked.Increment(ref buckets[BucketOf(micros)]);
        Interlocked.Increment(ref count);
        if (!ok) Interlocked.Increment(ref errors);
        long seen;
        while (micros > (seen = Interlocked.Read(ref maxMicros)) && Interlocked.CompareExchange(ref maxMicros, micros, seen) != seen) { }
    }

    public double PercentileMs(double p)
    {
        var total = Count;
        if (total == 0) return 0;
        var rank = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += Interlocked.Read(ref buckets[i]);
            if (seen >= rank) return Math.Min(UpperMs(i), MaxMs);
        }
        return MaxMs;
    }

    public double MaxMs => Interlocked.Read(ref maxMicros) / 1000.0;
}
