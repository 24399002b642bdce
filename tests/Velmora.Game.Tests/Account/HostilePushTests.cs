/*
 * Checks that neither a burst of push messages nor a message poll that is answered at once makes
 * the client flood the server or repeat itself. The first test runs the whole menu app against a
 * real local server, with a recording transport around its HTTP to count the fetches. The second
 * drives the push poll alone against a scripted loopback server, which counts the polls that reach
 * it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Velmora.Game.Account;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Platform;

namespace Velmora.Game.Tests.Account;

/// <summary>Push messages from a server that floods or does not hold its long poll.</summary>
public class HostilePushTests
{
    /// <summary>Records the address of every notification request: the push fetch posts to "api/api.php",
    /// the repeating poll to "/api/api.php".</summary>
    sealed class Addresses(IHttpTransport inner) : IHttpTransport
    {
        public readonly ConcurrentQueue<string> Notifications = new();

        public void Send(Engine engine, WebRequest request)
        {
            if (request.Fields.Any(f => f.Key == "rtype" && f.Value == "notificationSearch")) Notifications.Enqueue(request.Url);
            inner.Send(engine, request);
        }

        /// <summary>
        /// The slash tells the two addresses apart: after a base URL ending in "/", the repeating
        /// poll's path gives "//api/" and the push fetch's does not.
        /// </summary>
        public int PushFetches => Notifications.Count(u => !u.Contains("//api/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_burst_of_push_messages_makes_one_notification_fetch()
    {
        await using var server = await LocalServer.StartAsync();
        using var profile = new TempFolder();
        var (id, token) = await server.RegisterAsync($"push-{Guid.NewGuid():N}@example.com", "Pia Push");
        var prefs = new FilePreferences(profile.Path);
        prefs.SetInt("loggedIn", 1);
        prefs.SetInt("id", id);
        prefs.SetString("access_token", token);
        prefs.Save();
        var push = new HeadlessPushMessaging();
        Addresses? sent = null;
        var device = new MenuDevice(server.BaseUrl, profile.Path, s =>
        {
            s.Push = push;
            s.Http = sent = new Addresses(s.Http);
        });
        Assert.True(device.RunUntil(() => device.SignedIn() && push.Started));

        // The second round shows that a later burst still gets a fetch of its own; the count
        // before it is taken afresh, so each round is judged alone.
        for (var round = 1; round <= 2; round++)
        {
            var before = sent!.PushFetches;
            // The ids all differ, as in "1-0" and "1-1", so a single fetch cannot be the result of
            // dropping repeated ids.
            for (var i = 0; i < 1000; i++)
                push.Deliver(new PushMessage("Invite", "Hal invited you", new Dictionary<string, string> { ["type"] = "invite" }, "server", $"{round}-{i}"));
            device.Engine.RunFor(3);
            Assert.Equal(1, sent.PushFetches - before);
        }
    }

    [Fact]
    public void The_push_poll_backs_off_when_answered_at_once_and_never_delivers_a_message_twice()
    {
        var polls = 0;
        var thousand = "{\"success\":\"true\",\"messages\":[" +
            string.Join(",", Enumerable.Range(1, 1000).Select(i => $"{{\"id\":\"{i}\",\"title\":\"t\",\"body\":\"b\"}}")) + "]}";
        using var server = new LoopbackServer(r =>
        {
            // Requests may be answered off the test thread, so the count is raised atomically.
            var n = Interlocked.Increment(ref polls);
            // The same thousand messages twice, then an empty answer at once, every time.
            var body = n <= 2 ? thousand : "{\"success\":\"true\",\"messages\":[]}";
            return new LoopbackServer.Reply(200, Encoding.UTF8.GetBytes(body));
        });
        var engine = new Engine();
        var delivered = new List<string>();
        var push = new ServerPushMessaging("desktop-test");
        push.Start(engine, _ => { }, m => delivered.Add(m.MessageId));
        push.Listen(server.BaseUrl, 7, "token");
        try
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(6))
            {
                engine.Step();
                Thread.Sleep(10);
            }
        }
        finally
        {
            push.Stop();
        }

        // The server sends 2,000 messages and ids 1 to 1000 must remain in order, so a lost or
        // reordered message fails here too.
        Assert.Equal(Enumerable.Range(1, 1000).Select(i => i.ToString()), delivered);
        // Two floods, then waits of 1, 2 and 4 s between the empty answers: a handful of polls, not hundreds.
        Assert.InRange(polls, 3, 6);
    }
}
