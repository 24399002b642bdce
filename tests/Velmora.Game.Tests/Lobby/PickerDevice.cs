using System.Text;
using System.Text.Json;
using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Tests.Lobby;

/// <summary>Answers the lobby's requests from a script: the sign-in/friends request with a user and
/// friends, everything else (pictures, other requests) with a connection error. Requests are kept.</summary>
sealed class ScriptedHttp : IHttpTransport
{
    public List<WebRequest> Sent { get; } = [];
    public int UserId = 7;
    public List<(int id, string first, string last)> Friends = [];
    /// <summary>Text of the next friends reply instead of the good one (a refusal, an unreadable reply).</summary>
    public string? NextReply;

    public void Send(Engine engine, WebRequest request)
    {
        Sent.Add(request);
        var rtype = request.Fields.FirstOrDefault(f => f.Key == "rtype").Value;
        if (rtype != "loginWithAccessToken")
        {
            request.Complete(RequestResult.ConnectionError, 0, [], "no such server");
            return;
        }
        var text = NextReply ?? GoodReply();
        NextReply = null;
        request.Complete(RequestResult.Success, 200, Encoding.UTF8.GetBytes(text), "");
    }

    string GoodReply() => JsonSerializer.Serialize(new
    {
        success = "true",
        request = "loginWithAccessToken",
        data = new
        {
            id = UserId, first_name = "Asha", last_name = "Rao", picture = "", access_token = "tok-secret", email = "asha@example.com",
            gamesPlayed = 3, verified = 1, score = 120,
            friends = Friends.Select(f => new { id = f.id, first_name = f.first, last_name = f.last, picture = "", score = 10 }).ToArray(),
        },
    });

    public int Count(string rtype) => Sent.Count(r => r.Fields.Any(f => f.Key == "rtype" && f.Value == rtype));
}

/// <summary>The app's menu scene headless on the virtual clock, signed in as user 7 (or signed out),
/// with the lobby's requests answered by <see cref="ScriptedHttp"/>.</summary>
sealed class PickerDevice
{
    public Engine Engine { get; }
    public ScriptedHttp Http { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public IPreferences Prefs => Engine.Services.Preferences;

    public PickerDevice(bool signedIn = true, int seed = 1, params (int id, string first, string last)[] friends)
    {
        var log = new Log();
        log.AddSink(Log);
        var services = Services.Headless();
        services.Http = Http;
        Http.Friends = [.. friends];
        Engine = new Engine(services, seed: seed, log: log);
        if (signedIn)
        {
            Prefs.SetInt("loggedIn", 1);
            Prefs.SetInt("id", Http.UserId);
            Prefs.SetString("fullname", "Asha Rao");
            Prefs.SetString("access_token", "tok-secret");
        }
        Engine.LoadScene(MenuSceneLayout.SceneName, MenuSceneLayout.Build);
        Engine.RunFor(6);
    }

    public GamePickerUIManager Picker => Engine.Find(MenuNames.GamePickerUI)!.Get<GamePickerUIManager>()!;
    public UIManager Lobby => Engine.Find(MenuNames.GamePickerUI)!.Get<UIManager>()!;
    public bool Shown(string name) => Engine.Find(name) is { } e && e.EffectiveOpacity > 0.001f && e.EffectiveInput;
    public void Click(string name)
    {
        Assert.True(Shown(name), name + " is not shown");
        Engine.Find(name)!.Button!.OnClick!();
    }

    public List<InviteFriendCell> Rows(string list) =>
        Engine.Find(list)!.Children.Where(c => !c.IsDestroyed).Select(c => c.Get<InviteFriendCell>()!).ToList();

    public InviteFriendCell Friend(int id) => Picker.friends.Single(f => f.id == id);

    /// <summary>Opens the picker with the play button and waits for the friends reply (5 s after it came).</summary>
    public void OpenPicker()
    {
        Click(MenuNames.PlayButton);
        Engine.RunFor(6);
    }

    public Velmora.Game.Account.MenuManager Polls => Engine.Find(MenuNames.UserInfoPanel)!.Get<Velmora.Game.Account.MenuManager>()!;

    public GameManager? Table => Engine.GetScene(GameSceneLayout.SceneName)?.Find("GameManager")?.Get<GameManager>();

    public int Count(string text) => Log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
}
