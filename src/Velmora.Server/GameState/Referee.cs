using System.Globalization;
using Velmora.Rules;

namespace Velmora.Server.GameState;

/// <summary>
/// The rules state of one online game as the server keeps it: the rules library's table, seats by
/// their index in the table's playing order. It answers each action with null (accepted) or the
/// rule that refuses it, in words a person can read.
/// </summary>
public sealed class Referee
{
    private readonly TableState t;
    /// <summary>The dealer's opening bid, which the deal already made, has been reported by its device.</summary>
    private bool openingReported;

    private Referee(TableState t, bool openingReported)
    {
        this.t = t;
        this.openingReported = openingReported;
    }

    public static int MinimumBid(int seats) => TableRules.minimumBid(seats);

    /// <summary>Null when the hands are exactly the deck of a table of this size, 13 cards each; otherwise what is wrong.</summary>
    public static string? CheckDeal(int seats, IReadOnlyList<IReadOnlyList<CardTransfer>> hands)
    {
        if (seats < TableRules.MinSeats || seats > TableRules.MaxSeats || hands.Count != seats) return "This table cannot be dealt.";
        if (hands.Any(h => h.Count != TableRules.Tricks)) return "Every seat must be dealt 13 cards.";
        var left = new int[Cards.Count];
        foreach (var code in TableRules.deck(seats)) left[code]++;
        foreach (var hand in hands)
            foreach (var card in hand)
                if (!Cards.isCard(card.suit, card.value) || --left[Cards.of(card.suit, card.value)] < 0)
                    return "The deal is not the deck of this table: " + Cards.label(Cards.codeOrNone(card.suit, card.value) is var c and >= 0 ? c : 0)
                        + " is dealt more often than the deck holds it.";
        return null;
    }

    /// <summary>A game dealt by seat <paramref name="dealer"/>: the bidding is open, with the dealer's bid at the minimum.</summary>
    public static Referee Start(int seats, int dealer, IReadOnlyList<IReadOnlyList<CardTransfer>> hands)
    {
        var t = new TableState(seats);
        t.dealHands(dealer, hands.Select(h => (IReadOnlyList<byte>)h.Select(c => (byte)Cards.of(c.suit, c.value)).ToList()).ToList());
        return new Referee(t, false);
    }

    public Referee Clone() => new(t.clone(), openingReported);

    public bool Over => t.phase == Phase.Over;
    public bool Bidding => t.phase == Phase.Bidding;
    /// <summary>The power suit and called card are chosen.</summary>
    public bool Chosen => t.phase is Phase.Playing or Phase.Over;
    /// <summary>The trick being played (1..13), 0 before the play.</summary>
    public int Trick => t.phase == Phase.Playing ? t.round : 0;
    /// <summary>The seat that won the bidding, once the bidding is over; −1 before.</summary>
    public int WinningBidder => t.phase is Phase.Choosing or Phase.Playing or Phase.Over ? t.bidder : -1;
    /// <summary>Publicly known to be on the bidder's side: the bidder once the bidding is over, a holder once it has played the called card.</summary>
    public bool Declared(int seat) => t.declared[seat];
    /// <summary>On the bidder's side by the cards (known only to those who see the seat's hand, until it plays the called card).</summary>
    public bool Holds(int seat) => Chosen && t.partner[seat];
    public int CardsInHand(int seat) => t.handLen[seat];

    /// <summary>The bidder's side (seat indices) and what each of its seats gains or loses; only once the game is over.</summary>
    public (IReadOnlyList<int> Side, int Change) Result
    {
        get
        {
            var r = t.result() ?? throw new InvalidOperationException("The game is not over.");
            return (r.side, r.scoreChange);
        }
    }

    /// <summary>Checks and applies one action of the seat at <paramref name="seat"/>; null when accepted, else the rule that refuses it.</summary>
    public string? Apply(int seat, GameAction a)
    {
        if (Over) return "The cards have decided this game; it takes no more actions.";
        switch (a.Kind)
        {
            case GameAction.Bid when a.A == -1:
                return Refused(t.pass(seat), a.Kind);
            case GameAction.Bid:
                if (seat == t.dealer && a.A == t.minimumBid && !openingReported)
                {
                    // The dealer's opening bid is part of the deal; its device reports it all the same.
                    openingReported = true;
                    return null;
                }
                if (t.phase == Phase.Bidding && seat == t.nextBidder && t.stillBidding[seat] && !TableRules.isRaise(a.A, t.highBid, t.totalPoints))
                    return string.Format(CultureInfo.InvariantCulture, "A bid must raise the standing bid of {0} in steps of {1}, up to {2}.",
                        t.highBid, TableRules.BidStep, t.totalPoints);
                return Refused(t.bid(seat, a.A), a.Kind);
            case GameAction.Choice:
                return Refused(t.choose(seat, a.A, a.B, a.C), a.Kind);
            default:
                if (t.phase == Phase.Playing && a.C != t.round)
                    return string.Format(CultureInfo.InvariantCulture, "This card is for trick {0}, but trick {1} is being played.", a.C, t.round);
                return Refused(t.play(seat, Cards.of(a.A, a.B)), a.Kind);
        }
    }

    private string? Refused(Outcome o, int kind) => o.accepted ? null : o.refusal switch
    {
        Refusal.WrongPhase => t.phase switch
        {
            Phase.Bidding => "The bidding of this game is not over yet.",
            _ when kind == GameAction.Bid => "The bidding of this game is over.",
            Phase.Choosing => "The winning bidder has not chosen the power suit and partner card yet.",
            _ => "The power suit and partner card of this game are already chosen.",
        },
        Refusal.NotYourTurn => "It is not this seat's turn.",
        Refusal.NotBidding => "This seat has passed and is out of the bidding.",
        Refusal.BidOutOfRange => string.Format(CultureInfo.InvariantCulture, "A bid must raise the standing bid of {0} in steps of {1}, up to {2}.",
            t.highBid, TableRules.BidStep, t.totalPoints),
        Refusal.NotTheBidder => "Only the winning bidder chooses the power suit and partner card.",
        Refusal.NotInHand => "This seat was not dealt that card, or has played it already.",
        Refusal.MustFollowSuit => "This seat must follow the suit led (" + Outcome.suitLabel(t.led).Trim() + ") while it holds it.",
        _ => o.reason + ".",
    };
}
