using System.Diagnostics;
using Velmora.Game.Platform;

namespace Velmora.Game.AI.Expert;

/// <summary>Which computer players a table seats: the standard rules (the default) or the Expert.</summary>
public enum ComputerLevel
{
    Standard,
    Expert,
}

/// <summary>The table's label for its computer players, and the profile's remembered choice.</summary>
public static class ComputerLevels
{
    /// <summary>Stored preference: 1 when the user last chose Expert computer players, 0 or absent for Standard.</summary>
    public const string PreferenceKey = "ExpertPlayers";

    public static string label(ComputerLevel level) => level == ComputerLevel.Expert ? "Expert computer players" : "Standard computer players";

    public static ComputerLevel stored(IPreferences prefs) => prefs.GetInt(PreferenceKey) == 1 ? ComputerLevel.Expert : ComputerLevel.Standard;

    public static void store(IPreferences prefs, ComputerLevel level)
    {
        prefs.SetInt(PreferenceKey, level == ComputerLevel.Expert ? 1 : 0);
        prefs.Save();
    }
}

/// <summary>How an Expert seat decides.</summary>
public sealed record ExpertSettings
{
    /// <summary>Wall-clock time per decision in milliseconds, when <see cref="Samples"/> is 0.</summary>
    public int BudgetMs { get; init; } = 200;

    /// <summary>
    /// A fixed number of sampled deals per decision (0: as many as the time budget allows). A fixed
    /// count makes every decision depend on the seed alone, never on the machine's speed: the
    /// simulator and the tests use it; the window uses the time budget.
    /// </summary>
    public int Samples { get; init; }

    /// <summary>
    /// Threads one decision may use: by default half the cores, at most four. The strength levels off
    /// long before the samples four threads take in the budget (see <see cref="MaxSamples"/>), and the
    /// rest of the machine stays free for the window and everything else.
    /// </summary>
    public int Threads { get; init; } = DefaultThreads;

    public static int DefaultThreads { get; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Decide on the calling thread (the simulator, which runs whole tables on its own workers).</summary>
    public bool Inline { get; init; }

    /// <summary>Mixed into every decision's seed.</summary>
    public ulong Seed { get; init; }

    /// <summary>
    /// Bid the next level only when its expected score beats passing by more than this share of the
    /// level (null: <see cref="bidMarginFor"/> the table size). The margin corrects for the bidding
    /// itself: the seat that wins it is the one whose samples looked best, and at a table of Experts
    /// each raise is met by seats that reason alike.
    /// </summary>
    public double? BidMargin { get; init; }

    /// <summary>
    /// The bid margin at a table of <paramref name="players"/> of whom the share <paramref name="alike"/>
    /// of the other seats are not played by the standard rules (Experts, people), measured in duplicate
    /// games against standard tables. Among seats that reason alike, small tables, where a few seats bid
    /// against each other over and over, need a wide margin (0.5 at four seats, 0.4 at five or six;
    /// from seven seats up 0.2); against standard seats, whose bids the samples already account for,
    /// 0.1 does best. In between the margin goes with the share.
    /// </summary>
    public double bidMarginFor(int players, double alike = 1)
    {
        if (BidMargin is { } fixedMargin) return fixedMargin;
        var among = players <= 4 ? 0.5 : players <= 6 ? 0.4 : 0.2;
        return 0.1 + (among - 0.1) * Math.Clamp(alike, 0, 1);
    }

    /// <summary>Name another contract than the standard one only when it is better by this many standard errors.</summary>
    public double ChoiceZ { get; init; } = 2;

    /// <summary>Keep only sampled deals that agree with what the seats have done in the play (see <see cref="DealSampler"/>).</summary>
    public bool Inference { get; init; } = true;

    /// <summary>
    /// Also keep only deals that agree with the standard seats' bids and the contract a standard
    /// winner named. Off by default: at ten seats, one Expert among standard players, it cost a
    /// third of the gain in 250 duplicate deals (+22 against +35 with only the play's inference):
    /// the hands it leaves the raisers make the Expert pass contracts it would have made.
    /// </summary>
    public bool BidInference { get; init; }

    /// <summary>
    /// Lean the sampled deals towards what the bidding suggests (strong hands for seats that raised,
    /// weaker ones for seats that passed). Off by default: at 400 duplicate deals at six seats it made
    /// no difference that could be measured, and it models every seat as bidding by the standard rules.
    /// </summary>
    public bool BiddingClue { get; init; }

    /// <summary>
    /// Upper bound of samples per decision under a time budget (a fixed <see cref="Samples"/> count is taken whole): past a few hundred sampled deals the
    /// strength no longer rises measurably, so a decision that has them ends early.
    /// </summary>
    public int MaxSamples { get; init; } = 400;

    /// <summary>Counts decisions and their times, when set.</summary>
    public ExpertStats? Stats { get; init; }

    public static ExpertSettings Default { get; } = new();
}

/// <summary>Decisions taken and the time they took (thread-safe).</summary>
public sealed class ExpertStats
{
    long decisions, ticks, maxTicks, samples;

    public long Decisions => Interlocked.Read(ref decisions);
    public long Samples => Interlocked.Read(ref samples);
    public double TotalSeconds => (double)Interlocked.Read(ref ticks) / Stopwatch.Frequency;
    public double MaxMilliseconds => Interlocked.Read(ref maxTicks) * 1000.0 / Stopwatch.Frequency;

    public void record(long elapsedTicks, int sampleCount)
    {
        Interlocked.Increment(ref decisions);
        Interlocked.Add(ref ticks, elapsedTicks);
        Interlocked.Add(ref samples, sampleCount);
        long seen;
        while (elapsedTicks > (seen = Interlocked.Read(ref maxTicks)) && Interlocked.CompareExchange(ref maxTicks, elapsedTicks, seen) != seen) { }
    }

    public void add(ExpertStats other)
    {
        Interlocked.Add(ref decisions, other.Decisions);
        Interlocked.Add(ref ticks, Interlocked.Read(ref other.ticks));
        Interlocked.Add(ref samples, other.Samples);
        var m = Interlocked.Read(ref other.maxTicks);
        long seen;
        while (m > (seen = Interlocked.Read(ref maxTicks)) && Interlocked.CompareExchange(ref maxTicks, m, seen) != seen) { }
    }
}
