namespace Velmora.Rules;

/// <summary>Why the rules refused an action.</summary>
public enum Refusal
{
    None,
    /// <summary>The game is not in the phase the action belongs to (a bid in the play, a card in the bidding…).</summary>
    WrongPhase,
    NotYourTurn,
    /// <summary>The seat has passed and is out of the bidding.</summary>
    NotBidding,
    /// <summary>A bid below the standing bid or above all the points.</summary>
    BidOutOfRange,
    /// <summary>The choice of power suit and called card belongs to the winning bidder.</summary>
    NotTheBidder,
    /// <summary>A suit or value that names no card.</summary>
    NotACard,
    /// <summary>The seat holds no such card.</summary>
    NotInHand,
    /// <summary>The seat holds the led suit and played another.</summary>
    MustFollowSuit,
    NoSuchSeat,
}

/// <summary>What an accepted action brought about besides itself.</summary>
[Flags]
public enum Events
{
    None = 0,
    /// <summary>The bidding is over: the winning bidder chooses next.</summary>
    BiddingClosed = 1,
    /// <summary>The card played was a copy of the called card: its holder is now a declared partner.</summary>
    PartnerRevealed = 2,
    /// <summary>The card completed the trick; <see cref="TableState.lastWinner"/> took it.</summary>
    TrickComplete = 4,
    /// <summary>The game is over (all tricks, or its result became certain).</summary>
    GameOver = 8,
}

/// <summary>The answer of the rules to one action: accepted (with what followed) or refused with a reason.</summary>
public readonly record struct Outcome(Refusal refusal, Events events = Events.None, int ledSuit = -1)
{
    public bool accepted => refusal == Refusal.None;

    public bool has(Events e) => (events & e) == e && e != Events.None;

    /// <summary>The refusal as the table shows it to a person; empty when accepted.</summary>
    public string reason => refusal switch
    {
        Refusal.None => "",
        Refusal.NotYourTurn => "It is not your turn",
        Refusal.MustFollowSuit => "You must play a " + suitLabel(ledSuit) + " if you have it",
        Refusal.WrongPhase => "That is not possible now",
        Refusal.NotBidding => "You have passed",
        Refusal.BidOutOfRange => "That bid is not possible",
        Refusal.NotTheBidder => "Only the winning bidder chooses",
        Refusal.NotACard => "That is not a card",
        Refusal.NotInHand => "That card is not in your hand",
        _ => "No such seat",
    };

    /// <summary>A suit's label with its leading blank (" ♠"), or the empty string for no suit.</summary>
    public static string suitLabel(int suit) => (uint)suit <= 3 ? " " + "♠♦♣♥"[suit] : "";

    public static readonly Outcome Accepted = new(Refusal.None);
}

/// <summary>The result of a finished game.</summary>
/// <param name="won">The bidder's side took at least the bid.</param>
/// <param name="partnerPoints">Points of the bidder's known side (the bidder and every revealed partner).</param>
/// <param name="otherPoints">Points of the seats that are neither the bidder nor holders of the called card.</param>
/// <param name="scoreChange">What every seat of <paramref name="side"/> gains (the bid) or loses.</param>
/// <param name="side">The whole bidder's side as the cards say: the bidder, then in seat order every holder of a called copy.</param>
public sealed record GameResult(bool won, int bid, int partnerPoints, int otherPoints, int scoreChange, IReadOnlyList<int> side);
