/*
 * Plays whole games against a real game server to check that house ads and analytics events arrive
 * and are counted. LiveServer is the class fixture: it fills a data folder with two ads, starts
 * the server on it and offers a client, user registration and the operator's summary. Both tests
 * share that one server and its counts, so they check for minimum totals or filter by their own
 * user. Each test builds its own headless engine, lets computer players finish a game, and then
 * compares the server's records with what the engine logged.
 */
using System.Net.Http.Headers;
using System.Numerics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Game.Ads;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Table;
using Velmora.Game.Tests.Platform;
using Velmora.Server.Hosting;
using Velmora.Server.Storage;

namespace Velmora.Game.Tests.Ads;

/// <summary>The game server, started in this process on a loopback port, with two house ads in its data folder.</summary>
public sealed class LiveServer : IAsyncLifetime
{
    public const string OperatorKey = "operator-key-for-tests";
    public static readonly string[] Creatives = ["spring", "winter"];

    readonly TempFolder data = new();
    public RunningServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public string BaseUrl => Server.BaseUrl;

    /// <summary>
    /// The pictures and creatives.json are written before the server starts, so its data folder is
    /// complete from the beginning. Http comes last because it needs the address of the running
    /// server.
    /// </summary>
    public async Task InitializeAsync()
    {
        var ads = Path.Combine(data.Path, "ads");
        Directory.CreateDirectory(ads);
        for (var i = 0; i < Creatives.Length; i++)
        {
            var picture = new Picture(64, 40);
            for (var p = 0; p < picture.Pixels.Length; p += 4)
            {
                // The red and blue parts swap with the index, giving (200, 60, 0) for the first
                // picture and (0, 60, 200) for the second. Both are opaque, and 64 by 40 is the
                // size the ad test looks for.
                picture.Pixels[p] = (byte)(200 * (1 - i));
                picture.Pixels[p + 1] = 60;
                picture.Pixels[p + 2] = (byte)(200 * i);
                picture.Pixels[p + 3] = 255;
            }
            File.WriteAllBytes(Path.Combine(ads, Creatives[i] + ".png"), picture.EncodePng());
        }
        File.WriteAllText(Path.Combine(ads, "creatives.json"), JsonSerializer.Serialize(Creatives.Select(c => new { image = c + ".png", target = "https://example.com/" + c })));
        // Port 0 lets the system pick a free port, so the real address must be read from the
        // server afterwards.
        Server = await ServerHost.StartAsync(new ServerSettings { Urls = "http://127.0.0.1:0", DataDir = data.Path, OperatorKey = OperatorKey, AuthAttemptsPerMinute = 0 },
            logging => logging.SetMinimumLevel(LogLevel.Warning));
        Http = new HttpClient { BaseAddress = new Uri(Server.BaseUrl) };
    }

    /// <summary>
    /// Runs in reverse order of use: the client first, then the server, and the folder only when
    /// the server no longer works in it.
    /// </summary>
    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        data.Dispose();
    }

    /// <summary>
    /// Fetches the totals with the operator key in a header. Clone detaches the result from its
    /// JsonDocument, so it can be handed to the caller by itself.
    /// </summary>
    public async Task<JsonElement> SummaryAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "analytics/summary");
        request.Headers.Add("X-Operator-Key", OperatorKey);
        using var response = await Http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>Registers a user the way the app does; returns the e-mail address and password.</summary>
    public async Task<(string email, string password)> RegisterAsync()
    {
        // A fresh address per call keeps registrations on the shared server from colliding.
        var email = $"player-{Guid.NewGuid():N}@example.com";
        using var form = new MultipartFormDataContent();
        foreach (var (k, v) in new[] { ("rtype", "register"), ("email", email), ("password", "password123"), ("name", "Ada Player") }) form.Add(new StringContent(v), k);
        var png = new ByteArrayContent(new Picture(16, 16).EncodePng());
        png.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(png, "imageFile", "imageFileName");
        using var reply = await Http.PostAsync("api/api.php", form);
        var text = await reply.Content.ReadAsStringAsync();
        // Success is the string "true" in the reply, not a JSON boolean, so the quotes belong to
        // the text looked for.
        Assert.Contains("\"success\":\"true\"", text);
        return (email, "password123");
    }
}

/// <summary>House ads and analytics delivery against the real game server.</summary>
public class LiveServerTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>
    /// A clock that moves only when the test changes Now. HouseAds gets it, so running the engine
    /// does not bring the close button any nearer.
    /// </summary>
    sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Clicks the middle of an element, found as the midpoint of two opposite world corners and
    /// turned into screen coordinates by the camera. Press and release each get their own frame,
    /// and Tick(0) lets no game time pass. The element must exist.
    /// </summary>
    static void Click(Engine engine, string name)
    {
        var c = engine.Find(name)!.GetWorldCorners();
        var at = engine.Camera.WorldToScreenPoint((c[0] + c[2]) / 2);
        engine.Input.PointerDown(at.X, at.Y);
        engine.Tick(0);
        engine.Input.PointerUp(at.X, at.Y);
        engine.Tick(0);
    }

    /// <summary>
    /// True only for an element that exists, is practically opaque and takes input, with its
    /// effective values counted. A missing element is simply not shown.
    /// </summary>
    static bool Shown(Engine engine, string name) => engine.Find(name) is { } e && e.EffectiveOpacity > 0.99f && e.EffectiveInput;

    [Fact]
    public async Task After_a_game_the_house_ad_covers_the_table_can_be_closed_after_3_s_and_a_click_opens_its_target()
    {
        var time = new ManualTime();
        var ads = new HouseAds(time);
        var services = Services.Headless();
        services.Ads = ads;
        services.Settings.ServerBaseUrl = server.BaseUrl;
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var engine = new Engine(services, seed: 4, log: log);
        engine.Screen.Width = 1280;
        engine.Screen.Height = 800;
        var table = TableLauncher.startAIGame(engine, 4);
        Assert.True(engine.RunUntil(() => ads.IsReady, 60), string.Join('\n', lines.Lines));
        Assert.False(Shown(engine, "InterstitialAd"));

        // The count reaches 2 when the second game starts, which means that the first has ended
        // and its ad is due.
        Assert.True(engine.RunUntil(() => table.gamesStarted >= 2, 3600));
        Assert.True(Shown(engine, "InterstitialAd"));
        Assert.Equal((64, 40), (engine.Find("InterstitialAdImage")!.Image!.Picture!.Width, engine.Find("InterstitialAdImage")!.Image!.Picture!.Height));
        Assert.False(Shown(engine, "CloseAdButton"));

        // The clock stands 2.9 s after the show, just short of the 3 s limit. The second of engine
        // time that follows must not count towards it.
        time.Now += TimeSpan.FromSeconds(2.9);
        engine.RunFor(1);
        var first = lines.Lines.First(l => l.Contains("InterstitialOnAdShowSucceededEvent"));
        Assert.False(Shown(engine, "CloseAdButton"));
        // Escape belongs to the ad on top: it neither closes the ad early nor opens the table's Quit question behind it.
        engine.Input.Back();
        engine.Tick(0);
        Assert.True(Shown(engine, "InterstitialAd"));
        // This brings the clock to 3.1 s, past the limit, and one frame is enough for the button
        // to appear.
        time.Now += TimeSpan.FromSeconds(0.2);
        engine.Tick(0);
        Assert.True(Shown(engine, "CloseAdButton"));

        Click(engine, "InterstitialAdImage");
        var opened = Assert.Single(((RecordingBrowser)services.Browser).Opened);
        // The part of the opened address after its last slash is the creative's name, such as
        // "spring", and the log line of the show must name the same creative.
        Assert.Contains(opened[(opened.LastIndexOf('/') + 1)..], first);
        Click(engine, "CloseAdButton");
        Assert.False(Shown(engine, "InterstitialAd"));
        Assert.False(Shown(engine, "QuitConfirmUI"));
        Assert.Contains(lines.Lines, l => l.Contains("InterstitialOnAdClosedEvent"));

        // The next game's interstitial is the other creative.
        Assert.True(engine.RunUntil(() => ads.IsReady && engine.RequestsInFlight == 0, 60));
        // One ready line per loaded ad: the one just closed and the one waiting. The wait above
        // also lets running requests end before the summary is read.
        var ready = lines.Lines.Where(l => l.Contains("InterstitialOnAdReadyEvent")).ToList();
        Assert.Equal(2, ready.Count);
        Assert.NotEqual(ready[0], ready[1]);

        // Impressions weigh 10 and clicks 1, so one of each gives 11. The sum may be higher,
        // because the server is shared with the other test.
        var counted = (await server.SummaryAsync()).GetProperty("ads").EnumerateArray()
            .Sum(a => a.GetProperty("impressions").GetInt64() * 10 + a.GetProperty("clicks").GetInt64());
        Assert.True(counted >= 11, "one impression and one click were not counted");
    }

    [Fact]
    public async Task The_events_of_a_signed_in_session_reach_the_server_in_order_and_the_summary_counts_them()
    {
        var (email, password) = await server.RegisterAsync();
        using var profile = new TempFolder();
        var file = new JsonLinesAnalytics(profile.Path);
        var analytics = new AnalyticsService(file, InstallId.ForProfile(profile.Path));
        var services = Services.Headless();
        services.Analytics = analytics;
        services.Ads = new HouseAds();
        services.Settings.ServerBaseUrl = server.BaseUrl;
        var engine = new Engine(services, seed: 9);
        analytics.Attach(engine);

        // Sign-in as the menu does it: the request goes out, the login event follows, the reply signs in.
        var login = new WebRequest(server.BaseUrl + "api/api.php", [new("rtype", "login"), new("email", email), new("password", password)]);
        services.Http.Send(engine, login);
        // Logged before anyone is signed in, so the event waits in the queue and goes out later
        // under the user's id, ahead of the game's events.
        GameAnalytics.login(engine);
        Assert.True(engine.RunUntil(() => login.IsDone, 30));
        using (var reply = JsonDocument.Parse(login.Text))
        {
            // These three preferences make up the sign-in. The id and token come from the server's
            // own reply, so it can match the uploads to the registered user.
            var data = reply.RootElement.GetProperty("data");
            services.Preferences.SetInt("loggedIn", 1);
            services.Preferences.SetInt("id", data.GetProperty("id").GetInt32());
            services.Preferences.SetString("access_token", data.GetProperty("access_token").GetString()!);
        }
        var user = services.Preferences.GetInt("id");

        var seats = TableLauncher.computerSeats(engine, 4);
        seats[0].id = user; // the user's own seat, played by the computer player's rules
        var table = TableLauncher.openTable(engine, seats, true, false, "-1");
        Assert.True(engine.RunUntil(() => table.gamesStarted >= 2, 3600));
        // The table is left, so that no new events arrive while the last ones go out.
        engine.UnloadScene(Velmora.Game.Assets.GameSceneLayout.SceneName);
        // Waits until nothing is queued and no request is open. Uploads are spaced 30 s apart, so
        // the 120 s limit leaves room for several.
        Assert.True(engine.RunUntil(() => analytics.Unsent == 0 && engine.RequestsInFlight == 0, 120), "events were left unsent");

        // Reads the stored rows directly, for this user only and in order of insertion, which the
        // summary's daily counts could not show.
        var names = await server.Server.Context.Db.ReadAsync(s => s.QueryAsync("SELECT name FROM analytics_events WHERE user_id = @u ORDER BY id",
            r => r.GetString(0), new DbArg("u", user)));
        // Only the first four are compared, since the second game has already begun and may have
        // added events.
        Assert.Equal(["login", "level_start", "level_end", "ad_impression"], names.Take(4));
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd");
        // The summary counts by day and name, so rows of the current UTC day are picked out and
        // turned into a lookup by event name.
        var counts = (await server.SummaryAsync()).GetProperty("events").EnumerateArray()
            .Where(e => e.GetProperty("day").GetString() == today).ToDictionary(e => e.GetProperty("name").GetString()!, e => e.GetProperty("count").GetInt64());
        foreach (var name in new[] { "login", "level_start", "level_end", "ad_impression" }) Assert.True(counts.GetValueOrDefault(name) >= 1, name);
        // The same events are in the profile's own file.
        Assert.Equal(names.Take(4), File.ReadLines(file.FilePath).Take(4).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        // Closed before the method ends, when the profile folder that holds the file is removed.
        file.Dispose();
    }
}
