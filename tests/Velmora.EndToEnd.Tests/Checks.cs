using System.Text.Json;

namespace Velmora.EndToEnd.Tests;

static class Checks
{
    /// <summary>Every device left after playing, reported the same results and traced the same game; the server's scores moved once.</summary>
    /// <param name="lastBidsOnly">A device rebuilt its game from the rows, which keep each seat's last bid only: the bidding is
    /// left out of the traces' comparison (the deal, the choice, every card and the results are not).</param>
    public static async Task SameGameEverywhereAsync(OnlineTable table, int games = 1, bool lastBidsOnly = false)
    {
        var codes = await table.FinishAsync();
        var report = string.Join("\n", table.All.Select(d => d.User.Id + ": " + string.Join(" | ", d.Milestones().Select(m => m.GetRawText()))));
        Assert.True(codes.All(c => c == 0), "exit codes " + string.Join(",", codes) + "\n" + report);

        var results = table.All.Select(d => d.Milestones().Where(m => m.GetProperty("ev").GetString() == "game-ended").Select(m => m.GetRawText()).ToList()).ToList();
        Assert.All(results, r => Assert.Equal(games, r.Count));
        foreach (var r in results.Skip(1)) Assert.True(results[0].SequenceEqual(r), report);

        // Up to the end of the last game played: the host deals the next one before it leaves.
        var traces = table.All.Select(d =>
        {
            var t = d.NormalisedTrace();
            if (lastBidsOnly) t = t.Where(l => !l.StartsWith("bid ", StringComparison.Ordinal) && !l.StartsWith("pass ", StringComparison.Ordinal)).ToList();
            var ends = t.Select((l, i) => (l, i)).Where(x => x.l.StartsWith("end ", StringComparison.Ordinal)).Select(x => x.i).ToList();
            return ends.Count >= games ? t.Take(ends[games - 1] + 1).ToList() : t;
        }).ToList();
        Assert.Contains(traces[0], l => l.StartsWith("deal ", StringComparison.Ordinal));
        Assert.Contains(traces[0], l => l.StartsWith("end ", StringComparison.Ordinal));
        // Each guest saw its own hand, as the host dealt it, and no other person's (the host plays the computer seats).
        var devices = table.All.ToList();
        for (var d = 1; d < traces.Count; d++)
        {
            var hostDeals = traces[0].Where(l => l.StartsWith("deal ", StringComparison.Ordinal)).ToList();
            var deals = traces[d].Where(l => l.StartsWith("deal ", StringComparison.Ordinal)).ToList();
            Assert.Equal(hostDeals.Count, deals.Count);
            for (var g = 0; g < deals.Count; g++)
            {
                var hands = deals[g].Split(' ').Skip(3).ToList();
                Assert.Equal([devices[d].User.Id.ToString()], hands.Select(h => h[..h.IndexOf(':')]));
                // The host that dealt knows every hand; a host device that rebuilt the table from the server
                // (resumed) is shown only the computer seats' hands, as the server shows everyone.
                var hostHand = hostDeals[g].Split(' ').FirstOrDefault(h => h.StartsWith(devices[d].User.Id + ":", StringComparison.Ordinal));
                if (hostHand != null) Assert.Equal(hostHand, hands[0]);
            }
        }
        static string dealer(string line) => line.StartsWith("deal ", StringComparison.Ordinal) ? string.Join(' ', line.Split(' ').Take(3)) : line;
        foreach (var t in traces.Skip(1)) Assert.Equal(traces[0].Select(dealer), t.Select(dealer));

        // Scores: each person gains or loses the change of each game their side played, once.
        foreach (var d in table.All)
        {
            var expected = 0;
            foreach (var end in d.Milestones().Where(m => m.GetProperty("ev").GetString() == "game-ended"))
                if (end.GetProperty("partners").EnumerateArray().Any(p => p.GetInt32() == d.User.Id)) expected += end.GetProperty("change").GetInt32();
            Assert.Equal(expected, await table.Server.ScoreAsync(d.User));
        }
    }

    public static int[] Ints(JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(x => x.GetInt32()).ToArray();
}
