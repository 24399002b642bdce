/*
 * Plays whole online games on headless devices and disturbs one thing in each test: a cut proxy,
 * slow replies, a refused card or a falsified download. The tests share one shape: start a server,
 * create a table, start the devices, disturb, and let Checks.SameGameEverywhereAsync decide
 * whether the game survived. Faults that belong to the middle of play wait for InPlay first, while
 * proxy delays and transport wrappers are set before table.Start.
 */
using Velmora.Game.Net;

namespace Velmora.EndToEnd.Tests;

/// <summary>Network faults between one device and the server; every game still ends alike everywhere.</summary>
public class FaultTests
{
    /// <summary>
    /// Polls from the test's thread, and the property pattern lets a client or table that is still
    /// null count as not yet in play. The result is false after WaitForAsync's default 120 real
    /// seconds, so callers must assert it.
    /// </summary>
    static Task<bool> InPlay(Device d, int fromTrick) =>
        OnlineTable.WaitForAsync(() => d.Client?.Table is { playingInProgress: true } t && t.currentRound >= fromTrick);

    /// <summary>Game seconds as real time at the devices' speed.</summary>
    static TimeSpan Game(double seconds) => OnlineTable.GameTime(seconds);

    [Fact]
    public async Task A_guest_cut_off_for_twenty_seconds_in_the_middle_of_play_catches_up()
    {
        await using var server = await GameServer.StartAsync(false);
        await using var table = await OnlineTable.CreateAsync(server, seats: 6, guests: 2);
        table.Start();
        var guest = table.Guests[0];
        Assert.True(await InPlay(guest, 3));
        guest.Proxy.Cut();
        // Ten game seconds at speed 16 are 0.625 real seconds. The outage is split in two so that
        // the reconnecting state can be checked while the proxy is still cut.
        await Task.Delay(Game(10));
        Assert.True(guest.Client!.Table!.reconnecting);
        await Task.Delay(Game(10));
        guest.Proxy.Restore();
        await Checks.SameGameEverywhereAsync(table);
    }

    [Fact]
    public async Task The_host_cut_off_for_ten_seconds_carries_on()
    {
        await using var server = await GameServer.StartAsync(false);
        await using var table = await OnlineTable.CreateAsync(server, seats: 6, guests: 2);
        table.Start();
        Assert.True(await InPlay(table.Host, 2));
        table.Host.Proxy.Cut();
        await Task.Delay(Game(10));
        table.Host.Proxy.Restore();
        await Checks.SameGameEverywhereAsync(table);
    }

    [Fact]
    public async Task Delayed_and_reordered_replies_change_nothing()
    {
        await using var server = await GameServer.StartAsync(false);
        await using var table = await OnlineTable.CreateAsync(server, seats: 6, guests: 2);
        foreach (var d in table.All)
        {
            // Set before Start so that the devices' first requests are delayed too.
            d.Proxy.DelayMs = 10;
            d.Proxy.JitterMs = 120;
        }
        table.Start();
        await Checks.SameGameEverywhereAsync(table);
        // Replies on a single connection would keep their order, so this shows that overtaking was
        // possible at all.
        Assert.All(table.All, d => Assert.True(d.Proxy.Connections > 1));
    }

    [Fact]
    public async Task One_refusal_of_a_guests_card_is_resent_and_the_game_still_ends_alike()
    {
        await using var server = await GameServer.StartAsync(false);
        await using var table = await OnlineTable.CreateAsync(server, seats: 5, guests: 2);
        RefusingTransport? wire = null;
        // Device.Start applies Wire once, when it creates the client, so it must be set before
        // table.Start. The lambda also keeps the wrapper for the count below.
        table.Guests[0].Wire = inner => wire = new RefusingTransport(inner, "playCard");
        table.Start();
        await Checks.SameGameEverywhereAsync(table);
        // Proves that the refusal really happened: had the guest sent no playCard request, the
        // count would be 0 and the matching games would prove nothing.
        Assert.Equal(1, wire!.Refused);
    }

    [Fact]
    public async Task A_wrong_row_forces_one_resynchronisation_and_the_game_still_ends_alike()
    {
        await using var server = await GameServer.StartAsync(false);
        await using var table = await OnlineTable.CreateAsync(server, seats: 6, guests: 2);
        table.Start();
        var guest = table.Guests[1];
        Assert.True(await InPlay(guest, 4));
        // On the guest's own thread: the rows it holds, with the latest one claiming it was played long ago,
        // by another seat in another round than this device's last report: out of step.
        bool? resynchronised = null;
        // Null means the moment did not suit and the table was left alone; true or false is the
        // resync flag after a download was applied. With 10 ms between tries, the loop keeps
        // looking for at least 30 seconds.
        for (var tries = 0; resynchronised == null && tries < 3000; tries++)
        {
            var attempt = new TaskCompletionSource<bool?>();
            guest.Client!.Engine.Post(() =>
            {
                var t = guest.Client.Table!;
                // Copies the rows, so that the changed timeSinceLastPlay reaches the table only
                // through applyDownload and not by editing the rows it already holds.
                var rows = t.gameStatuses.Select(r => new gameStatus
                {
                    gameid = r.gameid, player_id = r.player_id, round = r.round, card_suit = r.card_suit, card_rank = r.card_rank, bid = r.bid,
                    dealer_id = r.dealer_id, host_id = r.host_id, partnerSuit = r.partnerSuit, partnerValue = r.partnerValue, powerSuit = r.powerSuit,
                    cards = r.cards, played = r.played, timeSinceLastPlay = 45,
                }).ToList();
                // Checked in the same posted callback that applies the rows, so the state tested
                // is the state used. The empty list is ruled out first, before latestRow is asked
                // for a row.
                if (rows.Count == 0 || !t.playingInProgress || !NetworkInterface.isOutOfStep(t, NetworkInterface.latestRow(rows)))
                {
                    attempt.SetResult(null);
                    return;
                }
                NetworkInterface.applyDownload(t, rows);
                attempt.SetResult(t.resync);
            });
            // If the callback throws before it sets a result, this ends in a TimeoutException
            // instead of hanging the test.
            resynchronised = await attempt.Task.WaitAsync(TimeSpan.FromSeconds(10));
            if (resynchronised == null) await Task.Delay(10);
        }
        // Fails on null as well as on false: no suitable moment was found, or the download did not
        // raise the flag.
        Assert.True(resynchronised);
        await Checks.SameGameEverywhereAsync(table);
    }
}
