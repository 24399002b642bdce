/*
 * Runs the picture store against a loopback server that counts what is asked of it. Each test
 * builds an engine, takes its store with PictureStore.For, asks for pictures and runs the engine
 * until the loads settle. The server's counts then show which asks were shared, held back, dropped
 * or repeated. Replies are delayed so that downloads overlap long enough to be measured.
 */
using System.Text;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

/// <summary>The app's pictures: one download per address, a few at a time, decoded small, within a budget.</summary>
public class PictureStoreTests
{
    sealed class PictureServer : IDisposable
    {
        /// <summary>
        /// Requests are answered in parallel, so current changes through Interlocked, and most is
        /// read and written under the lock.
        /// </summary>
        int current, most;
        public readonly LoopbackServer Server;
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Asked = new();

        public PictureServer(byte[] png, int delayMs = 50)
        {
            Server = new LoopbackServer(async r =>
            {
                Asked.AddOrUpdate(r.PathAndQuery, 1, (_, n) => n + 1);
                var now = Interlocked.Increment(ref current);
                lock (this) most = Math.Max(most, now);
                await Task.Delay(delayMs);
                Interlocked.Decrement(ref current);
                // The broken address answers 200 with HTML, so the failure has to come from
                // decoding and not from the status.
                return r.PathAndQuery.Contains("broken") ? new LoopbackServer.Reply(200, Encoding.ASCII.GetBytes("<html>"), "text/html")
                    : new LoopbackServer.Reply(200, png, "image/png");
            });
        }

        public int MostAtOnce { get { lock (this) return most; } }

        public void Dispose() => Server.Dispose();
    }

    static byte[] LargePng()
    {
        var p = new Picture(1024, 1024);
        // A row is 1024 * 4 = 4096 bytes, so i / 4096 is the row number. Red is that number modulo
        // 256 and alpha is opaque.
        for (var i = 0; i < p.Pixels.Length; i += 4) (p.Pixels[i], p.Pixels[i + 3]) = ((byte)(i / 4096), 255);
        return p.EncodePng();
    }

    [Fact]
    public void Many_asks_make_one_download_per_address_a_few_at_a_time_within_the_budget()
    {
        using var pictures = new PictureServer(LargePng());
        var engine = new Engine();
        var store = PictureStore.For(engine);
        store.BudgetBytes = 10 * PictureStore.RowSide * PictureStore.RowSide * 4; // ten row pictures
        var url = pictures.Server.BaseUrl + "pictures/";

        // Five rows showing one friend, and twenty friends of their own.
        var same = Enumerable.Range(0, 5).Select(_ => store.Load(url + "shared.png", PictureStore.RowSide)).ToList();
        var loads = Enumerable.Range(0, 20).Select(i => store.Load(url + $"u{i}.png", PictureStore.RowSide)).ToList();
        var broken = store.Load(url + "broken.png", PictureStore.RowSide);
        Assert.True(engine.RunUntil(() => same.Concat(loads).All(l => l.IsDone) && broken.IsDone, 60, TimeSpan.FromSeconds(60)));

        // Five asks for one address, made before the first finished, must share a single download.
        Assert.Equal(1, pictures.Asked["/pictures/shared.png"]);
        // One shared, twenty separate and one broken address make 22.
        Assert.Equal(22, pictures.Asked.Count);
        Assert.InRange(pictures.MostAtOnce, 1, PictureStore.MaxInFlight);
        Assert.All(same, l => Assert.Same(same[0].Picture, l.Picture));
        Assert.All(loads, l => Assert.Equal((PictureStore.RowSide, PictureStore.RowSide), (l.Picture!.Width, l.Picture.Height)));
        // The 21 good pictures take more than twice the budget of ten, so the store must have let
        // at least eleven go.
        Assert.True(store.HeldBytes <= store.BudgetBytes, $"{store.HeldBytes} held");
        Assert.Null(broken.Picture);
        Assert.NotEqual("", broken.Error);

        // A kept picture is given at once; a let-go one is downloaded again; a failure is tried again.
        var last = store.Load(url + "u19.png", PictureStore.RowSide);
        // Done without another engine step: u19 was among the last loaded, so it must still be
        // held.
        Assert.True(last.IsDone);
        var first = store.Load(url + "u0.png", PictureStore.RowSide);
        var again = store.Load(url + "broken.png", PictureStore.RowSide);
        Assert.True(engine.RunUntil(() => first.IsDone && again.IsDone, 30, TimeSpan.FromSeconds(30)));
        // The count of two shows that u0, one of the earliest loaded, had been let go and was
        // fetched again.
        Assert.Equal(2, pictures.Asked["/pictures/u0.png"]);
        // Two requests here mean that a failure is not remembered as the final answer for its
        // address.
        Assert.Equal(2, pictures.Asked["/pictures/broken.png"]);
    }

    [Fact]
    public void An_abandoned_ask_that_nobody_else_shares_is_not_downloaded()
    {
        using var pictures = new PictureServer(LargePng(), delayMs: 300);
        var engine = new Engine();
        var store = PictureStore.For(engine);
        var url = pictures.Server.BaseUrl + "pictures/";
        var loads = Enumerable.Range(0, 10).Select(i => store.Load(url + $"a{i}.png", PictureStore.RowSide)).ToList();
        // The first MaxInFlight loads take the download places. The rest are still waiting when
        // they are abandoned, as the long delay keeps those places taken.
        foreach (var l in loads.Skip(PictureStore.MaxInFlight)) l.Abandon();

        Assert.True(engine.RunUntil(() => store.InFlight == 0, 30, TimeSpan.FromSeconds(30)));
        // With MaxInFlight addresses asked, no abandoned load reached the server when a place came
        // free.
        Assert.Equal(PictureStore.MaxInFlight, pictures.Asked.Count);
    }
}
