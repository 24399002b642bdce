namespace Velmora.LoadTest;

/// <summary>Latencies in 10 µs buckets up to 10 s (beyond that in the last bucket); safe to record from many threads.</summary>
public sealed class Histogram
{
    private const int BucketMicros = 10;
    private readonly long[] buckets = new long[1_000_000];
    private long count, errors, maxMicros;

    public long Count => Interlocked.Read(ref count);
    public long Errors => Interlocked.Read(ref errors);

    public void Record(TimeSpan latency, bool ok)
    {
        var micros = (long)(latency.Ticks / 10);
        Interlocked.Increment(ref buckets[Math.Min(buckets.Length - 1, micros / BucketMicros)]);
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
            if (seen >= rank) return (i + 1) * BucketMicros / 1000.0;
        }
        return MaxMs;
    }

    public double MaxMs => Interlocked.Read(ref maxMicros) / 1000.0;

    public void Add(Histogram other)
    {
        for (var i = 0; i < buckets.Length; i++) buckets[i] += other.buckets[i];
        count += other.count;
        errors += other.errors;
        maxMicros = Math.Max(maxMicros, other.maxMicros);
    }
}
