namespace Velmora.Server.Tests;

/// <summary>Two server processes on one PostgreSQL are one server: shared limits, caches dropped everywhere.</summary>
public sealed class ClusterTests
{
    private static async Task<(bool Ok, User? User)> TryRegisterAsync(Api api, string name)
    {
        var email = $"{Guid.NewGuid():N}@example.com";
        var reply = await api.PostAsync(new() { ["rtype"] = "register", ["email"] = email, ["password"] = "password123", ["name"] = name }, ServerFixture.TestPng);
        if (!reply.Ok()) return (false, null);
        var data = reply.GetProperty("data");
        return (true, new User(data.Int("id"), data.Str("access_token"), email, "password123"));
    }

    private static async Task<User> RegisterAsync(Api api, string name) => (await TryRegisterAsync(api, name)).User ?? throw new InvalidOperationException("registration refused");

    private static Task<HttpResponseMessage> DeleteAccountAsync(ServerProcess at, User u) =>
        at.Http.PostAsync("DeleteAccount/index.php", new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = u.Email, ["password"] = u.Password, ["confirm"] = "yes" }));

    private static async Task WithTwoProcessesAsync(Func<ServerProcess, ServerProcess, Task> test)
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        var dirA = Directory.CreateTempSubdirectory("velmora-ca-").FullName;
        var dirB = Directory.CreateTempSubdirectory("velmora-cb-").FullName;
        try
        {
            await using var a = await ServerProcess.StartAsync(dirA, database);
            await using var b = await ServerProcess.StartAsync(dirB, database);
            await test(a, b);
        }
        finally
        {
            await TestPostgres.DropDatabaseAsync(database);
            Directory.Delete(dirA, true);
            Directory.Delete(dirB, true);
        }
    }

    [Fact]
    public Task Registrations_through_both_processes_count_against_one_limit() => WithTwoProcessesAsync(async (a, b) =>
    {
        // Clear of a minute's edge, so the twelve attempts fall into one window of the limit (10 a minute).
        while (DateTime.UtcNow.Second is > 45 or < 2) await Task.Delay(500);
        var accepted = 0;
        for (var i = 0; i < 12; i++)
            if ((await TryRegisterAsync((i % 2 == 0 ? a : b).Api, "Limit Tester")).Ok) accepted++;
        Assert.Equal(10, accepted);
    });

    [Fact]
    public Task A_push_message_queued_through_one_process_wakes_a_poll_waiting_on_the_other() => WithTwoProcessesAsync(async (a, b) =>
    {
        var host = await RegisterAsync(a.Api, "Host Pushes");
        var guest = await RegisterAsync(b.Api, "Guest Waits");
        await new Play(a.Api).MakeFriendsAsync(host, guest);
        var token = "desktop-" + Guid.NewGuid().ToString("N");
        Assert.True((await b.Api.PostAsync(guest.Ident("registrationToken").Also("notificationToken", token))).Ok());
        var poll = b.Api.PostAsync(guest.Ident("pushPoll").Also("notificationToken", token).Also("wait", "25"), path: "push/poll");
        await Task.Delay(500);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True((await new Play(a.Api).CreateAsync(host, "-1", Play.Seats((host.Id, false), (guest.Id, false), (-1, true), (-2, true)))).Ok());
        var reply = await poll;
        // Woken by the other process's signal, not found by a periodic look at the database.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"the poll answered after {clock.Elapsed}");
        Assert.Single(reply.GetProperty("messages").EnumerateArray());
    });

    [Fact]
    public Task Who_is_away_from_a_table_is_the_same_whichever_process_answers() => WithTwoProcessesAsync(async (a, b) =>
    {
        var host = await RegisterAsync(a.Api, "Host Watches");
        var guest = await RegisterAsync(a.Api, "Guest Wanders");
        var gameid = await new Play(a.Api).StartedTableAsync(host, guest);
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
        // The guest deals, so its seat bids first.
        Assert.True((await new Play(a.Api).DealAsync(host, gameid, Deal.Of(ids, 1, seed: 5))).Ok());
        Assert.True((await a.Api.GamesAsync(gameid, host)).Ok());
        Assert.True((await a.Api.GamesAsync(gameid, guest)).Ok());

        async Task<int> GuestAwayAsync(ServerProcess at) =>
            Play.Rows(await at.Api.GamesAsync(gameid, host)).Single(r => r.Int("player_id") == guest.Id).Int("away");
        async Task<bool> EventuallyAsync(Func<Task<bool>> check)
        {
            for (var i = 0; i < 50; i++)
            {
                if (await check()) return true;
                await Task.Delay(100);
            }
            return false;
        }

        // The guest leaves through A; B, which never saw that, shows the seat away and lets the host play it.
        Assert.True((await a.Api.PostAsync(guest.Ident("leaveGame").Also("gameid", gameid))).Ok());
        Assert.True(await EventuallyAsync(async () => await GuestAwayAsync(b) >= 30), "B never saw the guest leave");
        Assert.True((await new Play(b.Api).BidAsync(host, gameid, guest.Id, 150)).Ok());

        // The guest's device is back, through B: A hands the seat back too.
        Assert.True((await b.Api.GamesAsync(gameid, guest)).Ok());
        Assert.True(await EventuallyAsync(async () => await GuestAwayAsync(a) < 30), "A never saw the guest come back");
    });

    [Fact]
    public Task A_change_through_one_process_holds_at_once_in_the_other() => WithTwoProcessesAsync(async (a, b) =>
    {
        var host = await RegisterAsync(a.Api, "Host Leaves");
        var first = await RegisterAsync(a.Api, "First Leaves");
        var second = await RegisterAsync(a.Api, "Second Stays");
        var gameid = await new Play(a.Api).StartedTableAsync(host, first, second);
        var ids = new[] { host.Id, first.Id, second.Id, -1, -2, -3 };
        var onB = new Play(b.Api);
        // B learns the table (and the sign-ins) before anything changes; the first guest deals and bids first.
        Assert.True((await onB.DealAsync(host, gameid, Deal.Of(ids, 1, seed: 4))).Ok());
        Assert.True((await b.Api.PostAsync(second.Ident("scoreUpdate"))).Ok());

        // The first guest deletes the account through A: its seat passes to the computer, which the host's device plays.
        Assert.Equal(200, (int)(await DeleteAccountAsync(a, first)).StatusCode);
        // B hears of the change through the database's signal, a moment after A's commit; the host's device
        // resends a refused action, as here, until it is taken.
        var forLeaver = await onB.BidAsync(host, gameid, first.Id, 150);
        for (var attempt = 0; attempt < 20 && !forLeaver.Ok(); attempt++)
        {
            await Task.Delay(100);
            forLeaver = await onB.BidAsync(host, gameid, first.Id, 150);
        }
        Assert.True(forLeaver.Ok(), forLeaver.ToString());

        // The second guest signs out one sign-in through A: B refuses that token at once.
        var laptop = second with { Token = (await b.Api.PostAsync(new() { ["rtype"] = "login", ["email"] = second.Email, ["password"] = second.Password })).GetProperty("data").Str("access_token") };
        Assert.True((await b.Api.PostAsync(laptop.Ident("scoreUpdate"))).Ok());
        Assert.True((await a.Api.PostAsync(laptop.Ident("logout"))).Ok());
        Assert.False((await b.Api.PostAsync(laptop.Ident("scoreUpdate"))).Ok());

        // The host deletes the account through A: the table is closed, and B takes no more actions at it.
        Assert.Equal(200, (int)(await DeleteAccountAsync(a, host)).StatusCode);
        var afterClose = await onB.BidAsync(second, gameid, second.Id, 155);
        Assert.False(afterClose.Ok(), afterClose.ToString());
    });

    [Fact]
    public Task An_upload_stored_through_one_process_is_not_answered_from_the_other_processes_memory() => WithTwoProcessesAsync(async (a, b) =>
    {
        var host = await RegisterAsync(a.Api, "Host Uploads");
        var guest = await RegisterAsync(a.Api, "Guest Looks");
        var gameid = await new Play(a.Api).StartedTableAsync(host, guest);
        var deal = Deal.Of([host.Id, guest.Id, -1, -2, -3, -4], 0, seed: 5);
        var (onA, onB) = (new Play(a.Api), new Play(b.Api));
        async Task<int> WinnerAsync(ServerProcess at) => Play.Rows(await at.Api.GamesAsync(gameid, guest))[0].Int("winner_id");

        // B stores the host's upload (the host's seat ahead in the bidding) and answers its repeats from memory.
        for (var i = 0; i < 2; i++) Assert.True((await onB.UploadAsync(host, gameid, 1, deal.DealerId, 0, deal.Upload())).Ok());
        // The host's next upload reaches A (the guest's seat ahead); both processes show it.
        Assert.True((await onA.UploadAsync(host, gameid, 1, deal.DealerId, 1, deal.Upload())).Ok());
        Assert.Equal(guest.Id, await WinnerAsync(b));
        // The first upload once more, through B: B heard of A's write (a moment after its commit) and stores it again.
        var stored = false;
        for (var attempt = 0; attempt < 20 && !stored; attempt++)
        {
            await Task.Delay(100);
            Assert.True((await onB.UploadAsync(host, gameid, 1, deal.DealerId, 0, deal.Upload())).Ok());
            stored = await WinnerAsync(a) == host.Id;
        }
        Assert.True(stored, "the upload through B was answered from B's memory of an upload A had since replaced");
    });

    [Fact]
    public Task A_user_holds_at_most_two_long_polls_across_both_processes() => WithTwoProcessesAsync(async (a, b) =>
    {
        var me = await RegisterAsync(a.Api, "Polls Twice");
        var token = "desktop-" + Guid.NewGuid().ToString("N");
        Assert.True((await a.Api.PostAsync(me.Ident("registrationToken").Also("notificationToken", token))).Ok());
        Task<System.Text.Json.JsonElement> Poll(ServerProcess at) =>
            at.Api.PostAsync(me.Ident("pushPoll").Also("notificationToken", token).Also("wait", "25"), path: "push/poll");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var first = Poll(a);
        await Task.Delay(300);
        var second = Poll(a);
        await Task.Delay(300);
        Assert.False(first.IsCompleted || second.IsCompleted);
        // A third poll, on the other process: the oldest, on A, answers at once (empty); two stay open.
        var third = Poll(b);
        var answered = await first.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(answered.Ok());
        Assert.Empty(answered.GetProperty("messages").EnumerateArray());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the oldest poll answered after {clock.Elapsed}, not when the third came");
        await Task.Delay(500);
        Assert.False(second.IsCompleted || third.IsCompleted);
        // And a fourth, on A again, answers the second.
        var fourth = Poll(a);
        Assert.True((await second.WaitAsync(TimeSpan.FromSeconds(10))).Ok());
        await Task.Delay(500);
        Assert.False(third.IsCompleted || fourth.IsCompleted);
    });
}
