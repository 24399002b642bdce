using System.Collections;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Tests.AI;

/// <summary>
/// A real headless table of computer players, opened through the lobby's computer-only start and
/// frozen right after its first deal: timers and routines stopped, hands and deck emptied. A test then
/// builds the situation it needs with small hands in short notation ("AS QS 10H": value then suit,
/// S spade, D diamond, C club, H heart) and sets the trick and table fields directly.
/// </summary>
sealed class AiTable
{
    public Engine Engine { get; }
    public GameManager Gm { get; }
    public MemoryLogSink LogLines { get; } = new();

    /// <param name="keepDeal">Keep the table's own deal (hands of 13 from the real deck) instead of emptying it.</param>
    public AiTable(int seats = 4, int seed = 1, bool keepDeal = false)
    {
        var log = new Log();
        log.AddSink(LogLines);
        Engine = new Engine(seed: seed, log: log);
        Gm = TableLauncher.startAIGame(Engine, seats);
        if (!Engine.RunUntil(() => Gm.players.Count == seats && Gm.deck.Count == 13 * seats, 1))
            throw new InvalidOperationException("The table did not deal.");
        Gm.CancelInvoke();
        Gm.StopAllCoroutines();
        foreach (var seat in Gm.players) seat.StopAllCoroutines();
        if (keepDeal)
        {
            Gm.biddingInProgress = false;
            foreach (var seat in Gm.players) seat.thinking = false;
        }
        else Clear();
    }

    /// <summary>An empty table between tricks: no hands, no trick, nothing won, no side known.</summary>
    public void Clear()
    {
        foreach (var card in Gm.deck) card.Element.Hide();
        Gm.deck = [];
        foreach (var seat in Gm.players)
        {
            seat.cards = [];
            seat.allCards = [];
            seat.cardsWon = [];
            seat.isPartner = false;
            seat.thinking = false;
            seat.stillBidding = true;
            seat.bid = 0;
        }
        Gm.biddingInProgress = false;
        Gm.playingInProgress = false;
        Gm.animationSwitch = false;
        Gm.playedCards = [];
        Gm.firstPlayedSuit = -1;
        Gm.winningCard = null;
        Gm.declaredPartners = [];
        Gm.powerSuit = 3;
        Gm.partnerCard = [-1, -1];
        Gm.currentRound = 1;
        Gm.winningBidder = 0;
        Gm.nextPlayer = 0;
    }

    public Player Seat(int i) => Gm.players[i];

    public int Seats => Gm.nPlayers;

    // ---- cards in short notation ---------------------------------------------------------------

    public static (int suit, int value) Parse(string code)
    {
        var suit = "SDCH".IndexOf(char.ToUpperInvariant(code[^1]));
        var v = code[..^1].ToUpperInvariant() switch
        {
            "A" => 1,
            "J" => 11,
            "Q" => 12,
            "K" => 13,
            var n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture),
        };
        if (suit < 0 || v < 1 || v > 13) throw new ArgumentException($"Not a card: {code}");
        return (suit, v);
    }

    public static string Code(Card? c) => c == null ? "none" : Template.getValue(c.value) + "SDCH"[c.suit];

    public static string Codes(IEnumerable<Card> cards) => string.Join(" ", cards.Select(Code));

    static string[] Split(string cards) => cards.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>New card objects dealt to <paramref name="seat"/> and added to the deck, but not put in any list of the seat.</summary>
    public List<Card> Make(int seat, string cards)
    {
        var made = new List<Card>();
        foreach (var code in Split(cards))
        {
            var (s, v) = Parse(code);
            var card = Card.getCard(Engine, s, v)!;
            card.owner = Seat(seat);
            Seat(seat).allCards.Add(card);
            Gm.deck.Add(card);
            made.Add(card);
        }
        return made;
    }

    /// <summary>Gives <paramref name="seat"/> a hand (replacing the one it has).</summary>
    public List<Card> Hand(int seat, string cards)
    {
        var hand = Make(seat, cards);
        Seat(seat).cards = hand;
        return hand;
    }

    /// <summary>Spreads <paramref name="cards"/> over the hands of the seats in <paramref name="seats"/>, one card each in turn.</summary>
    public void Spread(string cards, params int[] seats)
    {
        var codes = Split(cards);
        for (var i = 0; i < codes.Length; i++)
        {
            var seat = seats[i % seats.Length];
            Seat(seat).cards.AddRange(Make(seat, codes[i]));
        }
    }

    /// <summary>Cards already won by <paramref name="seat"/> in earlier tricks.</summary>
    public void Won(int seat, string cards) => Seat(seat).cardsWon.AddRange(Make(seat, cards));

    /// <summary>
    /// The current trick so far: <paramref name="leader"/> led the first card and the next seats followed.
    /// The turn is with the seat after the last card.
    /// </summary>
    public void Trick(int leader, string cards)
    {
        var codes = Split(cards);
        Gm.playedCards = [];
        for (var i = 0; i < codes.Length; i++)
            Gm.playedCards.AddRange(Make((leader + i) % Seats, codes[i]));
        Gm.firstPlayedSuit = Gm.playedCards.Count > 0 ? Gm.playedCards[0].suit : -1;
        Gm.setWinningCard();
        Gm.nextPlayer = (leader + codes.Length) % Seats;
    }

    /// <summary>Runs a step-wise routine by hand to its end, returning what it waited on at each pause.</summary>
    public static List<object?> RunToEnd(IEnumerator routine, Action<int>? atPause = null)
    {
        var pauses = new List<object?>();
        while (routine.MoveNext())
        {
            pauses.Add(routine.Current);
            atPause?.Invoke(pauses.Count);
            if (pauses.Count > 100) throw new InvalidOperationException("The routine does not end.");
        }
        return pauses;
    }
}
