using System.Diagnostics;
using System.Globalization;
using Velmora.Game.AI.Expert;
using Velmora.Sim;

namespace Velmora.Bench;

/// <summary>
/// Wall-clock times of Expert decisions as the window takes them (a time budget, several threads):
/// standard computer games are played and, at every bidding turn and every card turn with a choice,
/// the seat to act is asked for an Expert decision as well, which the game then goes on without.
/// Prints the mean, the 99th percentile and the worst time, the samples per decision and the share
/// of decisions that ran more than 10 % past the budget.
/// </summary>
public static class DecisionTimes
{
    public static void Run(int players, int decisions, ExpertSettings settings, TextWriter output)
    {
        var times = new List<double>();
        var samples = new List<int>();
        var order = new List<(int samples, bool bid)>();
        var sim = new Simulator(players, seed: 11);
        (int game, int round, int cards, int bidder, int standing) last = (-1, -1, -1, -1, -1);
        while (times.Count < decisions)
        {
            sim.Engine.Step();
            var t = sim.Table;
            var at = (t.gamesStarted, t.currentRound, t.playedCards.Count, t.nextBidder, t.currentPoints);
            if (at == last) continue;
            if (t.biddingInProgress && t.players[t.nextBidder].stillBidding)
            {
                last = at;
                var e = ExpertPlayer.estimateBid(ExpertView.of(t.players[t.nextBidder], t), settings);
                times.Add(e.Milliseconds);
                samples.Add(e.Samples);
                order.Add((e.Samples, true));
            }
            else if (t.playingInProgress && t.nextPlayer >= 0)
            {
                last = at;
                var view = ExpertView.of(t.players[t.nextPlayer], t);
                if (view.legalCodes().Count < 2) continue;
                var d = ExpertPlayer.decideCard(view, settings);
                times.Add(d.Milliseconds);
                samples.Add(d.Samples);
                order.Add((d.Samples, false));
            }
        }
        times.Sort();
        var few = order.Select((o, i) => (o.samples, o.bid, i)).Where(o => o.samples < 100).Take(5);
        output.WriteLine("fewest: " + string.Join(", ", few.Select(o => $"#{o.i} {(o.bid ? "bid" : "card")} {o.samples}")));
        var over = times.Count(x => x > settings.BudgetMs * 1.1);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"players {players}  decisions {times.Count}  budget {settings.BudgetMs} ms  threads {settings.Threads}  cap {settings.MaxSamples}  " +
            $"mean {times.Average():F1} ms  p99 {times[(int)Math.Min(times.Count - 1, Math.Ceiling(0.99 * times.Count) - 1)]:F1} ms  worst {times[^1]:F1} ms  " +
            $"samples each {samples.Average():F0} (min {samples.Min()}, under 100 in {samples.Count(x => x < 100)})  over budget + 10 %: {over}  load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
    }
}
