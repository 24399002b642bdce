using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Tests.Table;

/// <summary>
/// A real table, headless, on the virtual clock. Seat 0 is the user (no computer flag) unless
/// <c>allComputer</c>; the other seats are computer players.
/// </summary>
public sealed class TableFixture
{
    public Engine Engine { get; }
    public GameManager Table { get; }
    public MemoryLogSink Log { get; } = new();
    public RecordingSound Sound => (RecordingSound)Engine.Services.Sound;
    public MemoryAnalytics Analytics => (MemoryAnalytics)Engine.Services.Analytics;
    public IPreferences Prefs => Engine.Services.Preferences;

    public TableFixture(int players = 4, bool allComputer = false, int seed = 1, Action<Engine>? before = null, List<InviteFriendCell>? seats = null,
        bool isHost = true, bool online = false, string gameId = "-1")
    {
        var log = new Velmora.Game.Platform.Log();
        log.AddSink(Log);
        Engine = new Engine(seed: seed, log: log);
        // Never the default address: a game server a developer runs beside the tests must not answer a table here.
        Engine.Services.Settings.ServerBaseUrl = $"http://127.0.0.1:{Velmora.Game.Tests.Platform.LoopbackServer.FreePort()}/";
        before?.Invoke(Engine);
        seats ??= allComputer ? TableLauncher.computerSeats(Engine, players) : userAndComputers(Engine, players);
        Table = TableLauncher.openTable(Engine, seats, isHost, online, gameId);
        Engine.Tick(0); // LoadGame waits one frame, then deals the first game
    }

    static List<InviteFriendCell> userAndComputers(Engine engine, int players)
    {
        var seats = TableLauncher.computerSeats(engine, players);
        seats[0].id = -1;
        seats[0].AI = false;
        return seats;
    }

    public Player Seat(int i) => Table.players[i];

    /// <summary>Every seat waits for the test to act for it: no computer decisions run by themselves.</summary>
    public TableFixture Scripted()
    {
        foreach (var seat in Table.players) seat.AI = false;
        Table.humanPlayers = true;
        Table.animationSwitch = true;
        return this;
    }

    /// <summary>Starts a game with <paramref name="dealer"/> dealing (the next game goes to dealer + 1).</summary>
    public void StartWithDealer(int dealer)
    {
        Table.dealer = dealer == 0 ? Table.nPlayers - 1 : dealer - 1;
        Table.startGame(1);
    }

    public Element? Find(string name) => Engine.Find(name);

    public string Text(string name) => Engine.Find(name)?.Text?.Content ?? "";

    /// <summary>Replaces the deal: each hand is a list like "AS KS 10H 2D" (ranks A 2-10 J Q K, suits S D C H).
    /// Cards are taken from the table's deck; a hand may be shorter than 13 cards.</summary>
    public void Deal(params string[] hands)
    {
        foreach (var seat in Table.players)
        {
            seat.cards.Clear();
            seat.allCards.Clear();
            seat.cardsWon.Clear();
        }
        foreach (var card in Table.deck) card.owner = null;
        for (var s = 0; s < hands.Length; s++)
            foreach (var (suit, value) in Cards.Parse(hands[s]))
            {
                var card = Table.deck.FirstOrDefault(c => c.suit == suit && c.value == value && c.owner == null)
                    ?? throw new InvalidOperationException($"No free {value}/{suit} in the deck.");
                card.owner = Table.players[s];
                Table.players[s].cards.Add(card);
                Table.players[s].allCards.Add(card);
            }
    }

    /// <summary>Jumps straight to trick play: the bidding is won by <paramref name="bidder"/> at <paramref name="bid"/>.</summary>
    public void OpenPlay(int bidder, int bid, int powerSuit, int partnerSuit, int partnerValue)
    {
        Table.CancelInvoke();
        foreach (var seat in Table.players) seat.thinking = false;
        Table.biddingInProgress = false;
        Table.currentPoints = bid;
        Table.winningBidder = bidder;
        Table.nextPlayer = bidder;
        Table.declaredPartners = [];
        Table.setPartner(bidder);
        Table.powerSuit = powerSuit;
        Table.partnerCard = [partnerSuit, partnerValue];
        Table.playRound();
        Table.playingInProgress = true;
    }

    public Card Held(int seat, string card)
    {
        var (s, v) = Cards.Parse(card).Single();
        return Seat(seat).cards.First(c => c.suit == s && c.value == v);
    }

    /// <summary>Plays one card of a seat through the referee, with error display for seat 0.</summary>
    public int Play(int seat, string card) => Table.playCard(Held(seat, card), seat == 0 ? 1 : 0);
}

public static class Cards
{
    public static IEnumerable<(int suit, int value)> Parse(string hand)
    {
        foreach (var token in hand.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var suit = "SDCH".IndexOf(char.ToUpperInvariant(token[^1]));
            var rank = token[..^1].ToUpperInvariant();
            var value = rank switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, _ => int.Parse(rank, System.Globalization.CultureInfo.InvariantCulture) };
            if (suit < 0) throw new FormatException(token);
            yield return (suit, value);
        }
    }
}
