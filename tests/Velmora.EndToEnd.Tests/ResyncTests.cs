using Velmora.Game.Net;
using Velmora.Game.Table;

namespace Velmora.EndToEnd.Tests;

/// <summary>A guest rebuilt from the server's rows at any point of a game plays on with its table.</summary>
public class ResyncTests
{
    /// <summary>Points of a game on the guest's table at which it is thrown away and rebuilt.</summary>
    public static TheoryData<string> Phases => new() { "end", "deal", "bidding", "choice", "trick1", "last" };

    static bool at(GameManager t, string phase) => phase switch
    {
        // Between the last trick and the next deal (the result is shown).
        "end" => t.currentRound == -1 && t.lastResult != null && t.gamesStarted == 1,
        // Before the guest holds its hand.
        "deal" => t.biddingInProgress && t.players.Count > 0 && t.players[0].cards.Count == 0 && t.gamesStarted == 1,
        "bidding" => t.biddingInProgress && t.players.Count > 0 && t.players[0].cards.Count > 0 && t.passedPlayers >= 1,
        // The bidding is won; the power suit and partner card are not known yet.
        "choice" => !t.biddingInProgress && !t.playingInProgress && t.winningBidder >= 0 && t.currentRound == 1 && t.powerSuit < 0,
        "trick1" => t.playingInProgress && t.currentRound == 1 && t.playedCards.Count >= 1,
        // The game's last trick, settled and shown: the result can no longer change.
        "last" => !t.playingInProgress && !t.biddingInProgress && t.currentRound >= 1 && t.playedCards.Count == t.nPlayers && t.isDecided(),
        _ => throw new ArgumentException(phase),
    };

    /// <summary>Starts a resynchronisation on the device's own thread the first time the table reaches the phase.</summary>
    internal static Task<bool> ResyncAtAsync(Device d, Func<GameManager, bool> when, double seconds = 120) =>
        ActAtAsync(d, when, GameSync.resyncGame, seconds);

    /// <summary>Does <paramref name="act"/> on the device's own thread, in the frame the table is first seen in the state
    /// <paramref name="when"/> describes (the table cannot move on in between).</summary>
    internal static async Task<bool> ActAtAsync(Device d, Func<GameManager, bool> when, Action<GameManager> act, double seconds = 120)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            var done = new TaskCompletionSource<bool>();
            if (d.Running is { IsCompleted: true }) return false;
            if (d.Client == null)
            {
                await Task.Delay(10);
                continue;
            }
            d.Client.Engine.Post(() =>
            {
                var t = d.Client.Table;
                if (t == null || t.resync || !when(t))
                {
                    done.SetResult(false);
                    return;
                }
                act(t);
                done.SetResult(true);
            });
            if (await done.Task.WaitAsync(TimeSpan.FromSeconds(10))) return true;
            await Task.Delay(5);
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public async Task A_guest_resynchronised_at_any_point_plays_on_to_the_next_games_end(string phase)
    {
        await using var server = await GameServer.StartAsync(false);
        await using var table = await OnlineTable.CreateAsync(server, seats: 5, guests: 2, games: 2);
        table.Start();
        Assert.True(await ResyncAtAsync(table.Guests[0], t => at(t, phase)), "the guest never reached " + phase);
        // A replay knows each seat's last bid only: the bidding is compared by its outcome (the choice, the cards, the results).
        await Checks.SameGameEverywhereAsync(table, games: 2, lastBidsOnly: true);
    }
}
