namespace Velmora.EndToEnd.Tests;

/// <summary>A device that stopped mid-game is replaced by a new one for the same user, which resumes at the live trick.</summary>
public class ResumeTests
{
    [Theory]
    [InlineData("guest", 7)]
    [InlineData("host", 5)]
    public async Task A_device_killed_mid_game_comes_back_on_a_new_device_and_the_game_ends_alike(string who, int trick)
    {
        await using var server = await GameServer.StartAsync(false);
        await using var table = await OnlineTable.CreateAsync(server, seats: 5, guests: 2);
        table.Start();
        var gone = who == "host" ? table.Host : table.Guests[0];
        // At the trick, or earlier when the game may be decided before it (a side near its target).
        var killedAt = 0;
        Assert.True(await ResyncTests.ActAtAsync(gone, t => t is { playingInProgress: true, gamesStarted: 1 } && (t.currentRound >= trick || nearEnd(t)), t =>
        {
            killedAt = t.currentRound;
            gone.Kill();
        }));
        await Task.Delay(OnlineTable.GameTime(20));
        var back = table.Rejoin(gone);
        // The new device lands on the live trick: it rebuilt the hand without playing it again.
        Assert.True(await OnlineTable.WaitForAsync(() => back.Milestone("resuming") != null && back.Client?.Table is { resync: false, playingInProgress: true } t
            && t.currentRound >= killedAt), "the new device never reached the live trick");
        await Checks.SameGameEverywhereAsync(table, lastBidsOnly: true);
    }

    /// <summary>One side is within 40 points of deciding the game: its end may come with the next trick.</summary>
    static bool nearEnd(Velmora.Game.Table.GameManager t) =>
        t.currentRound >= 3 && (t.calculatePartnerPoints() + 40 >= t.currentPoints || t.calculateNonPartnerPoints() + 40 > t.totalPoints - t.currentPoints);

    [Fact]
    public async Task A_guest_gone_for_good_has_its_seat_played_by_the_computer_and_the_table_finishes()
    {
        await using var server = await GameServer.StartAsync(false);
        await using var table = await OnlineTable.CreateAsync(server, seats: 5, guests: 2);
        table.Start();
        var gone = table.Guests[0];
        Assert.True(await ResyncTests.ActAtAsync(gone, t => t is { playingInProgress: true } && t.currentRound >= 3, _ => table.KillForGood(gone)));
        // The other devices mark the seat once the server sees it away.
        Assert.True(await OnlineTable.WaitForAsync(() => table.Host.Client?.Table is { } t && t.awaySeats.Count == 1, 90), "the host never took the seat over");
        await Checks.SameGameEverywhereAsync(table);
    }

    [Fact]
    public async Task The_host_gone_for_good_is_replaced_by_exactly_one_device_which_finishes_the_game_and_deals_the_next()
    {
        await using var server = await GameServer.StartAsync(false);
        await using var table = await OnlineTable.CreateAsync(server, seats: 5, guests: 2);
        table.Start();
        var oldHost = table.Host.User;
        Assert.True(await ResyncTests.ActAtAsync(table.Host, t => t is { playingInProgress: true, gamesStarted: 1 } && t.currentRound >= 5, _ => table.KillHostForGood()));
        Assert.True(await OnlineTable.WaitForAsync(() => table.All.Count(d => d.Client?.Table is { isHost: true }) == 1, 120), "no device took the host's part over");
        // The result is reported by the new host and the next game is dealt: every device leaves only after both.
        await Checks.SameGameEverywhereAsync(table);
        Assert.Single(table.All, d => d.Client!.Table!.isHost);
        // The gone host's own score moved with the game, once.
        var end = table.Host.Milestone("game-ended")!.Value;
        var expected = Checks.Ints(end, "partners").Contains(oldHost.Id) ? end.GetProperty("change").GetInt32() : 0;
        Assert.Equal(expected, await server.ScoreAsync(oldHost));
    }

    [Fact]
    public async Task A_table_whose_every_device_is_gone_ends_after_the_set_time_and_a_returning_user_reads_its_notice()
    {
        await using var server = await GameServer.StartAsync(false, abandonAfter: TimeSpan.FromSeconds(10));
        await using var table = await OnlineTable.CreateAsync(server, seats: 5, guests: 2);
        table.Start();
        var people = table.All.Select(d => d.User).ToList();
        // Two devices are killed; the third only loses the network (a laptop asleep) and comes back after the end.
        var asleep = table.Guests[1];
        Assert.True(await ResyncTests.ActAtAsync(table.Host, t => t is { playingInProgress: true, gamesStarted: 1 } && t.currentRound >= 3, _ =>
        {
            foreach (var d in table.All) if (d == asleep) d.Proxy.Cut(); else d.Kill();
        }));
        var scores = await Task.WhenAll(people.Select(server.ScoreAsync));
        var notice = $"{await server.NameAsync(table.Host.User)}'s game ended: everyone had left.";
        // The set time, and a sweep of the server after it.
        await Task.Delay(TimeSpan.FromSeconds(10 + 5));
        asleep.Proxy.Restore();
        Assert.Equal(0, await asleep.Running!.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Equal(notice, asleep.Milestone("table-ended")?.GetProperty("notice").GetString());

        var back = table.Rejoin(table.Guests[0]);
        Assert.Equal(0, await back.Running!);
        var ended = back.Milestone("table-ended");
        Assert.True(ended.HasValue, "the new device got no notice");
        Assert.Equal(notice, ended.Value.GetProperty("notice").GetString());
        Assert.Null(back.Milestone("resuming"));
        Assert.Null(back.Client!.Table);
        Assert.Equal(scores, await Task.WhenAll(people.Select(server.ScoreAsync)));
        Assert.All(scores, s => Assert.Equal(0, s));
    }

    [Fact]
    public async Task A_user_without_a_game_in_progress_has_nothing_to_resume()
    {
        await using var server = await GameServer.StartAsync(false);
        await using var table = await OnlineTable.CreateAsync(server, seats: 4, guests: 1);
        var lone = table.Rejoin(table.Guests[0]);
        Assert.Equal(0, await lone.Running!);
        Assert.NotNull(lone.Milestone("no-game"));
    }
}
