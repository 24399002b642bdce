namespace Velmora.EndToEnd.Tests;

/// <summary>Invitees who say no, give up waiting, or never answer: the host's game starts without them.</summary>
public class LobbyTests
{
    [Fact]
    public async Task Rejecting_cancelling_and_silent_invitees_are_replaced_by_computer_players()
    {
        await using var server = await GameServer.StartAsync(false);
        // Invitee 0 plays, 1 rejects, 2 cancels the waiting screen once its button shows (after 30 s), 3 has no device.
        await using var table = await OnlineTable.CreateAsync(server, seats: 6, guests: 4, wait: 75, guestOptions: (i, o) =>
        {
            if (i == 1) o.Reject = true;
            if (i == 2) o.CancelWaitAfter = 30.5;
        });
        var silent = table.Guests[3];
        table.Guests.RemoveAt(3);
        silent.Dispose();
        table.Start();
        var codes = await Task.WhenAll(table.Guests[1].Running!, table.Guests[2].Running!);
        Assert.Equal([0, 0], codes);
        Assert.NotNull(table.Guests[1].Milestone("rejected"));
        Assert.NotNull(table.Guests[2].Milestone("cancelled"));
        Assert.Null(table.Guests[2].Milestone("game-started"));

        // The game itself: the host and invitee 0, with computer players in every other seat.
        var playing = new[] { table.Host, table.Guests[0] };
        var results = await Task.WhenAll(playing.Select(d => d.Running!));
        Assert.True(results.All(c => c == 0), string.Join("\n", table.All.Select(d => string.Join(" | ", d.Milestones().Select(m => m.GetRawText())))));
        var seats = table.Host.Seats;
        Assert.Equal(6, seats.Length);
        Assert.Equal(4, seats.Count(id => id < 0));
        Assert.DoesNotContain(table.Guests[1].User.Id, seats);
        Assert.DoesNotContain(table.Guests[2].User.Id, seats);
        Assert.DoesNotContain(silent.User.Id, seats);
        Assert.Equal(table.Host.Milestone("game-ended")!.Value.GetRawText(), table.Guests[0].Milestone("game-ended")!.Value.GetRawText());

        // The silent invitee comes online after the start: the invitation says the game started without them,
        // and there is nothing to join.
        var note = (await server.PostAsync(new() { ["rtype"] = "notificationSearch", ["accesstoken"] = silent.User.Token, ["userid"] = silent.User.Id.ToString() }))
            .GetProperty("data").EnumerateArray().Single();
        Assert.Equal("startedWithoutYouInvite", note.GetProperty("notificationType").GetString());
        Assert.EndsWith("'s game started without you", note.GetProperty("message").GetString());
        var events = new StringWriter();
        var late = new Velmora.Sim.HeadlessDevice(new Velmora.Sim.DeviceOptions
        {
            Server = server.BaseUrl, Email = silent.User.Email, Password = silent.User.Password, Speed = OnlineTable.Speed, TimeLimit = 8,
        }, events);
        Assert.Equal(1, late.Run());
        Assert.Contains("signed-in", events.ToString());
        Assert.DoesNotContain("accepted", events.ToString());
    }
}
