using Velmora.Game.Lobby;
using Velmora.Game.Net;
using Velmora.Game.Table;
using Velmora.Game.Tests.Table;

namespace Velmora.Game.Tests.Net;

/// <summary>A person gone from an online table: the host's device plays the seat, every table marks it, and it is handed back.</summary>
public class AwaySeatTests
{
    /// <summary>Me (7) with Bob (12) and two computer seats; the scripted server answers everything with an empty success.</summary>
    static TableFixture Table(bool host) => new(players: 4, online: true, gameId: "120", isHost: host, seats:
        [InviteFriendCell.Seat("Me Seven", 7, false), InviteFriendCell.Seat("Bob Twelve", 12, false), InviteFriendCell.Seat("The Pirate", -2, true), InviteFriendCell.Seat("The DJ", -3, true)],
        before: e =>
        {
            e.Services.Http = new ScriptedTransport(_ => "{\"success\":true,\"data\":null}");
            e.Services.Preferences.SetInt("loggedIn", 1);
            e.Services.Preferences.SetInt("id", 7);
        });

    static List<gameStatus> Rows(GameManager t, int bobAway, int waited) => t.players.Select(p => new gameStatus
    {
        gameid = "120", player_id = p.serverId, dealer_id = t.players[0].serverId, timeSinceLastPlay = waited, away = p.serverId == 12 ? bobAway : 0,
    }).ToList();

    static int bob(GameManager t) => t.players.FindIndex(p => p.serverId == 12);

    /// <summary>Rows as a download sent during the current turn brings them (an earlier download's wait is not this turn's).</summary>
    static void Download(TableFixture fx, List<gameStatus> rows)
    {
        var t = fx.Table;
        fx.Engine.Tick(0.01f);
        t.downloadsSent++;
        t.downloadsApplied = t.downloadsSent;
        NetworkInterface.applyDownload(t, rows);
    }

    [Fact]
    public void The_host_plays_an_away_persons_turn_marks_the_seat_and_hands_it_back()
    {
        var fx = Table(host: true);
        var t = fx.Table;
        fx.Engine.RunUntil(() => t.players.Count == 4 && t.players[0].cards.Count > 0, 10);
        fx.Engine.RunUntil(() => t.actions.Count == 0, 10);
        t.CancelInvoke();
        var b = bob(t);
        t.nextBidder = b;
        t.resync = false;

        Download(fx, Rows(t, bobAway: 5, waited: 12));
        fx.Engine.Tick(0.01f);
        Assert.Empty(t.awaySeats);
        Assert.Equal(GameManager.countdownText("Bob Twelve", 18), fx.Text(GameManager.TurnCountdownName));

        Download(fx, Rows(t, bobAway: 31, waited: 12));
        fx.Engine.Tick(0.01f);
        Assert.Contains(b, t.awaySeats);
        Assert.True(t.players[b].AI);
        Assert.Equal("Bob\nTwelve\n\u2014\naway,\ncomputer\nplaying", t.players[b].Element.Child("PlayerNameText")!.Text!.Content);

        // Bob is back, but it is still his turn: the seat stays with the computer until his turn is over.
        Download(fx, Rows(t, bobAway: 0, waited: 1));
        fx.Engine.Tick(0.01f);
        Assert.Contains(b, t.awaySeats);
        t.players[b].StopAllCoroutines();
        t.players[b].thinking = false;
        t.nextBidder = (b + 1) % 4;
        fx.Engine.Tick(0.01f);
        Assert.Empty(t.awaySeats);
        Assert.False(t.players[b].AI);
        Assert.Equal("Bob\nTwelve", t.players[b].Element.Child("PlayerNameText")!.Text!.Content);
    }

    [Fact]
    public void A_turn_that_waited_too_long_is_played_by_the_host_but_a_guest_only_marks_it()
    {
        foreach (var host in new[] { true, false })
        {
            var fx = Table(host);
            var t = fx.Table;
            fx.Engine.RunUntil(() => t.players.Count == 4, 10);
            if (!host)
            {
                // The guest's hands come from the rows: give seat 0 a card so that the bidding counts as dealt.
                fx.Deal("AS", "2D", "3C", "4H");
            }
            else fx.Engine.RunUntil(() => t.players[0].cards.Count > 0, 10);
            fx.Engine.RunUntil(() => t.actions.Count == 0, 10);
            t.CancelInvoke();
            t.nextBidder = bob(t);
            Download(fx, Rows(t, bobAway: 0, waited: GameManager.TurnSeconds));
            fx.Engine.Tick(0.01f);
            Assert.Equal(host ? 1 : 0, t.awaySeats.Count);
        }
    }
}
