/*
 * Lets tests drive the menu app without a window against a real game server in the same process.
 * LocalServer is started first and its base URL is passed to MenuDevice, which builds the engine
 * and the menu scene. Tests then find elements by name, type, click and advance the engine until a
 * condition holds. LocalServer also posts requests of its own, so users, friends and scores can be
 * prepared without the app, and PictureFiles writes images for the registration form.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using SkiaSharp;
using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Platform;
using Velmora.Server.Hosting;

namespace Velmora.Game.Tests.Account;

/// <summary>One app with its menu, headless on the virtual clock, talking to a real server; its
/// preferences live in a profile folder, so a second device on the same folder is the next start.</summary>
sealed class MenuDevice
{
    public Engine Engine { get; }
    public MemoryLogSink Log { get; } = new();
    public IPreferences Prefs => Engine.Services.Preferences;

    public MenuDevice(string serverUrl, string profileDir)
    {
        var log = new Log();
        // The sink is attached before the preferences and the engine receive the log, so their
        // first lines are kept too.
        log.AddSink(Log);
        var services = Services.Headless(new FilePreferences(profileDir, log));
        // Set before the scene is loaded, so that code run by the scene already sees this address.
        services.Settings.ServerBaseUrl = serverUrl;
        Engine = new Engine(services, log: log);
        Engine.LoadScene(MenuSceneLayout.SceneName, MenuSceneLayout.Build);
        Engine.Step();
    }

    /// <summary>
    /// Throws with the element's name, which tells more than a null reference later in the test.
    /// </summary>
    public Element E(string name) => Engine.Find(name) ?? throw new InvalidOperationException("No element " + name);
    /// <summary>
    /// A missing element counts as not shown instead of throwing, and so does one that is visible
    /// but takes no input.
    /// </summary>
    public bool Shown(string name) => Engine.Find(name) is { } e && e.EffectiveOpacity > 0.001f && e.EffectiveInput;
    /// <summary>
    /// A label's content wins over a field's text; an element with neither gives an empty string,
    /// but a missing element throws.
    /// </summary>
    public string Text(string name) => E(name).Text?.Content ?? E(name).Field?.Text ?? "";
    /// <summary>
    /// Replaces the whole text and, unlike Click, does not check that the field is shown.
    /// </summary>
    public void Type(string name, string text) => E(name).Field!.Text = text;
    /// <summary>
    /// Calls the handler directly, without a pointer event, so the check that the button is shown
    /// must come first.
    /// </summary>
    public void Click(string name)
    {
        Assert.True(Shown(name), name + " is not shown");
        E(name).Button!.OnClick!();
    }

    public MenuManager Polls => E(MenuNames.UserInfoPanel).Get<MenuManager>()!;

    /// <summary>
    /// Returns false when time runs out, so callers must assert the result; the second limit stays
    /// at 30 s whatever is passed for the first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30) => Engine.RunUntil(condition, seconds, TimeSpan.FromSeconds(30));

    /// <summary>
    /// Counts lines, not occurrences: a line holding the text twice counts once.
    /// </summary>
    public int Count(string text) => Log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Fills in the registration form, picks <paramref name="picture"/> by typed path and registers.</summary>
    public void Register(string email, string name, string password, string picture)
    {
        Click(MenuNames.SignUpButton);
        Type(MenuNames.EmailInputField, email);
        Type(MenuNames.NameInputField, name);
        Type(MenuNames.RegisterPasswordInputField, password);
        Click(MenuNames.PictureButton);
        Type(MenuNames.PicturePathField, picture);
        Click(MenuNames.PictureOkButton);
        // The picker must close before the register button is clicked; if it stays open, its own
        // error text explains the failure.
        Assert.True(RunUntil(() => !Shown(MenuNames.PicturePicker), 10), "The picture was not taken: " + Text(MenuNames.PictureErrorText));
        // Returns without waiting for the reply, so the caller has to run the engine until
        // SignedIn holds.
        Click(MenuNames.RegisterButton);
    }

    /// <summary>
    /// The name must be filled in as well, so a panel that is open but still empty does not count
    /// as signed in.
    /// </summary>
    public bool SignedIn() => Shown(MenuNames.LoggedInCanvas) && !Shown(MenuNames.LoadingCanvas) && Text(MenuNames.NameBox).Length > 0;
}

/// <summary>Pictures written as files for the picker.</summary>
static class PictureFiles
{
    public static string Jpeg(string dir, int width, int height, string name = "me.jpg")
    {
        var info = new SKImageInfo(width, height);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(new SKColor(240, 150, 40));
        using var paint = new SKPaint { Color = new SKColor(60, 40, 160), IsAntialias = true };
        // For 300 by 200 pixels the centre is (150, 100) and the radius 200 / 3, about 67, so the
        // circle stays inside the picture.
        surface.Canvas.DrawCircle(width / 2f, height / 2f, Math.Min(width, height) / 3f, paint);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 85);
        var path = System.IO.Path.Combine(dir, name);
        // Overwrites a file of the same name, so two pictures in one folder need different names.
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }
}

/// <summary>The real game server in this process, on loopback, with a SQLite file in a folder of its own.</summary>
sealed class LocalServer : IAsyncDisposable
{
    /// <summary>
    /// Set by RunAsync; BaseUrl and the request methods cannot be used before that.
    /// </summary>
    RunningServer server = null!;
    /// <summary>
    /// Created with the object and kept through StopAsync, so a later RunAsync finds the same data.
    /// </summary>
    public string DataDir { get; } = Directory.CreateTempSubdirectory("velmora-menu-server-").FullName;
    public string BaseUrl => server.BaseUrl;
    public HttpClient Http { get; private set; } = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, which keeps servers running side by side from
    /// colliding; BaseUrl gives the real one.
    /// </summary>
    public static async Task<LocalServer> StartAsync(string urls = "http://127.0.0.1:0")
    {
        var s = new LocalServer();
        await s.RunAsync(urls);
        return s;
    }

    public async Task RunAsync(string urls)
    {
        server = await ServerHost.StartAsync(new ServerSettings { Urls = urls, DataDir = DataDir, AuthAttemptsPerMinute = 0 },
            logging => logging.SetMinimumLevel(LogLevel.Warning));
        // A new client each time, because StopAsync disposes the old one and the address may have
        // changed.
        Http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    public async Task StopAsync()
    {
        Http.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Sends a plain form, or a multipart one when there is a picture. The HTTP status is not
    /// checked: whatever comes back is parsed, and a body that is not JSON throws.
    /// </summary>
    public async Task<JsonElement> PostAsync(Dictionary<string, string> fields, byte[]? png = null)
    {
        HttpContent content;
        if (png == null) content = new FormUrlEncodedContent(fields);
        else
        {
            var multipart = new MultipartFormDataContent();
            foreach (var (k, v) in fields) multipart.Add(new StringContent(v), k);
            var file = new ByteArrayContent(png);
            file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            multipart.Add(file, "imageFile", "imageFileName");
            content = multipart;
        }
        using var response = await Http.PostAsync("api/api.php", content);
        // The clone does not depend on the parsed document, so callers can keep it.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>Registers a user over HTTP; returns its id and token.</summary>
    public async Task<(int id, string token)> RegisterAsync(string email, string name, string password = "password123")
    {
        var reply = await PostAsync(new() { ["rtype"] = "register", ["email"] = email, ["password"] = password, ["name"] = name }, new Picture(8, 8).EncodePng());
        // Success is the string "true", not a JSON boolean.
        Assert.Equal("true", reply.GetProperty("success").GetString());
        var data = reply.GetProperty("data");
        return (data.GetProperty("id").GetInt32(), data.GetProperty("access_token").GetString()!);
    }

    public async Task AddFriendAsync(int id, string token, int friend)
    {
        // This request names its fields userid and accesstoken, not id and access_token as
        // changePassword does.
        var reply = await PostAsync(new() { ["rtype"] = "addFriend", ["userid"] = id.ToString(), ["accesstoken"] = token, ["friendID"] = friend.ToString() });
        Assert.Equal("true", reply.GetProperty("success").GetString());
    }

    /// <summary>
    /// Writes straight to the database of the running server, without a request; an unknown id
    /// changes no row and raises no error.
    /// </summary>
    public Task SetScoreAsync(int id, int score, int games) =>
        server.Context.Db.WriteAsync(async s =>
        {
            await s.ExecuteAsync("UPDATE users SET score = @s, games_played = @g WHERE id = @id",
                new Velmora.Server.Storage.DbArg("s", score), new Velmora.Server.Storage.DbArg("g", games), new Velmora.Server.Storage.DbArg("id", id));
        });

    public async ValueTask DisposeAsync()
    {
        // A test may have stopped the server itself, so an already disposed server is accepted
        // here.
        try { await StopAsync(); } catch (ObjectDisposedException) { }
        // If a file is still in use, the folder is left behind rather than failing the test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
