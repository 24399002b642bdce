using System.Text;
using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Platform;
using Velmora.Game.Tests.Platform;

namespace Velmora.Game.Tests.Account;

/// <summary>A friends list of thousands from a fake server: linear updates, pictures only for the rows in view.</summary>
public class FriendListTests
{
    /// <summary>A server that signs anyone in with <paramref name="friends"/> friends, each with a picture of its own.</summary>
    sealed class FriendsServer : IDisposable
    {
        public readonly LoopbackServer Server;
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Pictures = new();
        readonly byte[] reply;
        readonly byte[] png = new Picture(400, 400).EncodePng();

        public FriendsServer(int friends)
        {
            var list = string.Join(",", Enumerable.Range(1, friends).Select(i =>
                $"{{\"id\":{i + 1},\"score\":{i},\"first_name\":\"F{i}\",\"last_name\":\"L\",\"picture\":\"pictures/u{i}.png\"}}"));
            reply = Encoding.UTF8.GetBytes("{\"success\":\"true\",\"data\":{\"id\":1,\"first_name\":\"Me\",\"last_name\":\"Self\",\"access_token\":\"tok\",\"picture\":\"\",\"verified\":1,\"friends\":[" + list + "]}}");
            Server = new LoopbackServer(r =>
            {
                if (r.Method == "GET")
                {
                    Pictures.Enqueue(r.PathAndQuery);
                    return new LoopbackServer.Reply(200, png, "image/png");
                }
                var body = Encoding.ASCII.GetString(r.Body);
                if (body.Contains("rtype=loginWithAccessToken") || body.Contains("rtype=scoreUpdate")) return new LoopbackServer.Reply(200, reply);
                return new LoopbackServer.Reply(200, "{\"success\":\"true\",\"data\":[]}"u8.ToArray());
            });
        }

        public void Dispose() => Server.Dispose();
    }

    static Picture? Shown(Element row) => row.Child("Image")!.Image!.Picture;

    [Fact]
    public void Ten_thousand_friends_are_listed_and_only_the_rows_in_view_get_their_pictures()
    {
        using var server = new FriendsServer(10_000);
        using var profile = new TempFolder();
        var prefs = new FilePreferences(profile.Path);
        prefs.SetInt("loggedIn", 1);
        prefs.SetInt("id", 1);
        prefs.SetString("access_token", "tok");
        prefs.Save();
        var device = new MenuDevice(server.Server.BaseUrl, profile.Path);
        Assert.True(device.RunUntil(device.SignedIn), string.Join('\n', device.Log.Lines));
        var content = device.E(MenuNames.FriendsContent);
        var rows = content.Children;
        Assert.Equal(10_000, rows.Count);
        Assert.Equal("F9999 L", rows[^2].Child("PlayerName")!.Text!.Content);
        var placeholder = Shown(rows[^1]);

        // The first screenful gets pictures (at the size a row shows them), the rest keep the template.
        Assert.True(device.RunUntil(() => Shown(rows[0]) != placeholder && device.Engine.RequestsInFlight == 0, 20));
        device.Engine.RunFor(2);
        var withPicture = rows.Count(r => Shown(r) != placeholder);
        Assert.InRange(withPicture, 3, 40);
        Assert.Equal(withPicture, server.Pictures.Count);
        Assert.True(Shown(rows[0])!.Width <= PictureStore.RowSide);

        // Scrolled to the middle: those rows get theirs, the rows left behind go back to the template.
        var middle = rows[5000];
        content.Rect!.AnchoredPosition = new System.Numerics.Vector2(0, 5000 * (MenuSceneLayout.FriendRowHeight + 8));
        Assert.True(device.RunUntil(() => Shown(middle) != placeholder, 20));
        device.Engine.RunFor(2);
        Assert.Same(placeholder, Shown(rows[0]));
        Assert.InRange(rows.Count(r => Shown(r) != placeholder), 3, 40);
        Assert.InRange(server.Pictures.Count, withPicture + 3, withPicture + 40);

        // The score poll brings the same list again: rows are kept, nothing is downloaded again.
        var before = server.Pictures.Count;
        var asked = device.Sent.Count("scoreUpdate");
        Assert.True(device.RunUntil(() => device.Sent.Count("scoreUpdate") > asked && device.Engine.RequestsInFlight == 0, 30));
        device.Engine.RunFor(1);
        Assert.Same(middle, content.Children[5000]);
        Assert.Equal(before, server.Pictures.Count);
        Assert.True(PictureStore.For(device.Engine).HeldBytes <= PictureStore.DefaultBudgetBytes);
    }
}
