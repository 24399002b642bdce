using Microsoft.Extensions.Logging;
using System.Net.Http.Headers;
using System.Text.Json;
using Velmora.Server.Hosting;
using Velmora.Server.Pictures;

namespace Velmora.Server.Tests;

/// <summary>A real server on a free loopback port with a database of its own (one per test class).</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    public RunningServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public string DataDir { get; } = Directory.CreateTempSubdirectory("velmora-test-").FullName;
    public string? Postgres { get; private set; }
    private int users;

    protected abstract bool UsePostgres { get; }
    protected virtual int AuthAttemptsPerMinute => 0;
    /// <summary>The server's clock: the real time moved on by what a test adds.</summary>
    public ShiftedClock Clock { get; } = new();
    protected virtual void Configure(ServerSettings settings) { }

    /// <summary>The operator key of every test server (it opens the analytics summary).</summary>
    public const string OperatorKey = "test-operator-key-4f1c";

    public async Task InitializeAsync()
    {
        if (UsePostgres) Postgres = await TestPostgres.CreateDatabaseAsync();
        var settings = new ServerSettings
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            Postgres = Postgres,
            AuthAttemptsPerMinute = AuthAttemptsPerMinute,
            // Tests register and search far faster than people do; the classes that test the limits turn them on.
            SearchesPerMinute = 0,
            MailsPerHour = 0,
            OfflineResultInterval = TimeSpan.Zero,
            OnlineResultInterval = TimeSpan.Zero,
            Time = Clock,
            OperatorKey = OperatorKey,
        };
        Configure(settings);
        Server = await ServerHost.StartAsync(settings, logging => logging.SetMinimumLevel(LogLevel.Warning));
        Http = new HttpClient { BaseAddress = new Uri(Server.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (Postgres is not null) await TestPostgres.DropDatabaseAsync(Postgres);
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    public Api Api => new(Http);

    /// <summary>Registers a new user with a unique e-mail address.</summary>
    public async Task<User> NewUserAsync(string name = "Test Player", string password = "password123")
    {
        var n = Interlocked.Increment(ref users);
        var email = $"user{n}-{Guid.NewGuid():N}@example.com";
        // Each registration comes from an address of its own (where the server believes forwarded
        // addresses), so the per-address mail limit leaves every verification e-mail through.
        var reply = await Api.PostAsync(new() { ["rtype"] = "register", ["email"] = email, ["password"] = password, ["name"] = name }, TestPng,
            forwardedFor: $"198.18.{n / 250}.{n % 250 + 1}");
        Assert.Equal("true", reply.Str("success"));
        var data = reply.GetProperty("data");
        return new User(data.GetProperty("id").GetInt32(), data.Str("access_token"), email, password);
    }

    /// <summary>A new user who has opened the verification link of the registration e-mail.</summary>
    public async Task<User> NewVerifiedUserAsync(string name = "Test Player")
    {
        var user = await NewUserAsync(name);
        var link = await Outbox.WaitForLinkAsync(DataDir, user.Email, "/verify?code=");
        var page = await Http.GetAsync(new Uri(link).PathAndQuery.TrimStart('/'));
        Assert.Equal(200, (int)page.StatusCode);
        return user;
    }

    public static readonly byte[] TestPng = StockPictures.Draw(5);
}

public sealed class ShiftedClock : TimeProvider
{
    private long shiftTicks;
    public void Advance(TimeSpan by) => Interlocked.Add(ref shiftTicks, by.Ticks);
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow().AddTicks(Interlocked.Read(ref shiftTicks));
}

public sealed class SqliteServer : ServerFixture { protected override bool UsePostgres => false; }

public sealed class PostgresServer : ServerFixture { protected override bool UsePostgres => true; }

public sealed record User(int Id, string Token, string Email, string Password)
{
    public Dictionary<string, string> Ident(string rtype) => new() { ["rtype"] = rtype, ["accesstoken"] = Token, ["userid"] = Id.ToString() };
}

/// <summary>Posts forms the way the app does and reads the JSON reply.</summary>
public sealed class Api(HttpClient http)
{
    public async Task<JsonElement> PostAsync(Dictionary<string, string> fields, byte[]? picture = null, string path = "api/api.php", string? forwardedFor = null)
    {
        using var response = await SendAsync(fields, picture, path, forwardedFor);
        Assert.Equal(200, (int)response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public Task<HttpResponseMessage> SendAsync(Dictionary<string, string> fields, byte[]? picture = null, string path = "api/api.php", string? forwardedFor = null)
    {
        HttpContent content;
        if (picture is null) content = new FormUrlEncodedContent(fields);
        else
        {
            var multipart = new MultipartFormDataContent();
            foreach (var (k, v) in fields) multipart.Add(new StringContent(v), k);
            var file = new ByteArrayContent(picture);
            file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            multipart.Add(file, "imageFile", "imageFileName");
            content = multipart;
        }
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        return http.SendAsync(request);
    }

    public Task<JsonElement> GamesAsync(string gameid, User u) =>
        PostAsync(new() { ["gameid"] = gameid, ["rtype"] = "getGameStatus", ["accesstoken"] = u.Token, ["userid"] = u.Id.ToString() }, path: "api/gamesapi.php?gameid=" + gameid);
}

public static class JsonExtensions
{
    public static string Str(this JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
    public static int Int(this JsonElement e, string name) => e.GetProperty(name).GetInt32();
    public static bool Ok(this JsonElement e) => e.GetProperty("success").ValueKind == JsonValueKind.True || e.Str("success") == "true";
}
