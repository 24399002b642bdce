using System.Globalization;
using Velmora.Game.Platform;
using Velmora.Game.Table;
using Velmora.Rules;

namespace Velmora.Game.Replay;

/// <summary>
/// A finished online game as the game server kept it ("gameReplay"): every hand as dealt and every
/// accepted action in order, given only to the game's own players once the game is over. It becomes
/// a trace here, so a replay of it reads exactly like one of the table's own.
/// </summary>
public static class ServerReplay
{

    public const int Bid = 1, Choice = 2, Card = 3;

    public static FieldList fields(Engine engine, string gameid)
    {
        var prefs = engine.Services.Preferences;
        return new FieldList
        {
            new(Field.gameid, gameid), new(Field.rtype, Rtype.gameReplay),
            new(Field.accesstoken, prefs.GetString("access_token")),
            new(Field.userid, prefs.GetInt("id").ToString(CultureInfo.InvariantCulture)),
        };
    }

    /// <summary>
    /// The game of a reply, with each trick's winner and the result worked out by the rules; throws
    /// <see cref="ReplayTraceException"/> when the reply is not a whole, lawful game.
    /// </summary>
    public static ReplayGame toGame(gameReplayReply reply, int number = 1)
    {
        if (!reply.success || reply.hands == null || reply.actions == null || reply.players is < TableRules.MinSeats or > TableRules.MaxSeats
            || reply.hands.Length != reply.players || (uint)reply.dealer >= (uint)reply.players || (uint)reply.you >= (uint)reply.players)
            throw new ReplayTraceException(reply.error is { Length: > 0 } e ? e : "The server sent no whole game.");
        var n = reply.players;
        // The server's seat s is seat (s − you) here: the user at seat 0, the order of play kept.
        int seat(int s) => (s - reply.you + n) % n;
        int server(int s) => (s + reply.you) % n;
        var game = new ReplayGame
        {
            number = number,
            players = n,
            dealer = seat(reply.dealer),
            hands = Enumerable.Range(0, n).Select(s => reply.hands[server(s)].Select(c => c.Length == 2 ? (c[0], c[1]) : (-1, -1)).ToArray()).ToArray(),
            names = Enumerable.Range(0, n).Select(s => reply.names is { } names && server(s) < names.Length && !string.IsNullOrEmpty(names[server(s)]) ? names[server(s)] : $"Seat {s + 1}").ToArray(),
        };
        foreach (var a in reply.actions)
        {
            if (a.Length != 5 || (uint)a[0] >= (uint)n) throw new ReplayTraceException("The server sent an action of no seat.");
            var at = seat(a[0]);
            game.steps.Add(a[1] switch
            {
                Bid when a[2] < 0 => new ReplayStep(ReplayStepKind.Pass, at),
                Bid => new ReplayStep(ReplayStepKind.Bid, at, level: a[2]),
                Choice => new ReplayStep(ReplayStepKind.Choice, at, suit: a[3], value: a[4], powerSuit: a[2]),
                Card => new ReplayStep(ReplayStepKind.Play, at, suit: a[2], value: a[3]),
                _ => throw new ReplayTraceException("The server sent an action of no known kind."),
            });
        }
        // The deal opens the bidding with the dealer's bid, so the server may log the host's opening bid
        // after a pass that came in first: it belongs before every other step.
        var minimum = TableRules.minimumBid(n);
        var opening = game.steps.FindIndex(x => x.kind == ReplayStepKind.Bid && x.seat == game.dealer && x.level == minimum);
        if (opening > 0 && game.steps.Take(opening).All(x => (x.kind is ReplayStepKind.Bid or ReplayStepKind.Pass) && x.seat != game.dealer))
        {
            var step = game.steps[opening];
            game.steps.RemoveAt(opening);
            game.steps.Insert(0, step);
        }
        // The winners and the result are the rules' own.
        var position = new ReplayPosition(game);
        for (var i = 1; i <= game.steps.Count; i++)
        {
            position.seek(i);
            if (position.trickJustTaken) game.trickWinners.Add(position.state.lastWinner);
        }
        if (position.state.result() is not { } result) throw new ReplayTraceException("The server's game has not ended.");
        game.end = new ReplayEnd(result.won, result.bid, result.partnerPoints, result.otherPoints, result.side.ToArray(), position.state.scoreChanges());
        try { ReplayCheck.Game(game); }
        catch (ReplayRuleException ex) { throw new ReplayTraceException($"The server's game breaks the rules of the game ({ex.Message})."); }
        return game;
    }

    /// <summary>The game written as a trace: a table line with the names, then the game (its scores are the game's own changes).</summary>
    public static string toTrace(ReplayGame game)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        var w = new TraceWriter(text, gamesBefore: game.number - 1, tables: true);
        w.table(game.players, game.names, game.dealer);
        w.deal(game.players, game.dealer);
        foreach (var hand in game.hands)
        {
            w.hand();
            foreach (var (suit, value) in hand) w.card(suit, value);
        }
        w.endDeal();
        var tricks = 0;
        var played = 0;
        foreach (var s in game.steps)
        {
            switch (s.kind)
            {
                case ReplayStepKind.Bid: w.bid(s.seat, s.level); break;
                case ReplayStepKind.Pass: w.pass(s.seat); break;
                case ReplayStepKind.Choice: w.choice(s.seat, s.powerSuit, s.suit, s.value); break;
                case ReplayStepKind.Play:
                    w.play(s.seat, tricks + 1, s.suit, s.value);
                    if (++played % game.players == 0)
                    {
                        w.trick(tricks + 1, game.trickWinners[tricks]);
                        tricks++;
                    }
                    break;
            }
        }
        var end = game.end!;
        w.end(end.won, end.bid, end.partnersPoints, end.otherPoints);
        foreach (var seat in end.side) w.sideSeat(seat);
        w.scores();
        foreach (var score in end.scores) w.score(score);
        w.endGame();
        return text.ToString();
    }
}
