using Velmora.Game.Core;

namespace Velmora.Game.Table;

/// <summary>One finished game as its result panel and the score sheet show it.</summary>
/// <param name="Bid">The bid, which was the bidder's side's target.</param>
/// <param name="Bidder">The winning bidder's seat.</param>
/// <param name="Side">The bidder's side, bidder first (every holder of the partner card).</param>
/// <param name="PartnersPoints">Points taken by the bidder's known side.</param>
/// <param name="OtherPoints">Points taken by the other side.</param>
/// <param name="Won">The bidder's side reached the bid.</param>
/// <param name="PointDelta">What every seat of the side gained (the bid) or lost (minus the bid).</param>
public sealed record GameResult(int Bid, int Bidder, IReadOnlyList<int> Side, IReadOnlyList<string> SideNames, string BidderName,
    int PartnersPoints, int OtherPoints, bool Won, int PointDelta)
{
    public static GameResult From(GameManager t, int p, int q, bool won, int pointDelta)
    {
        var side = t.allDeclaredPartners.ToList();
        var names = side.Select(i => seatName(t.players[i])).ToList();
        var bidder = t.winningBidder >= 0 && t.winningBidder < t.players.Count ? seatName(t.players[t.winningBidder]) : "";
        return new GameResult(t.currentPoints, t.winningBidder, side, names, bidder, p, q, won, pointDelta);
    }

    /// <summary>Seat 0 is "You" on the table's own panels.</summary>
    static string seatName(Player seat) => seat.id == 0 ? "You" : seat.fullName;

    public string Title => Won ? "The bidder's side won" : "The bidder's side lost";

    public string BidLine => $"{BidderName} bid {Template.formatPoints(Bid)}" +
        (Side.Count > 1 ? $" and played with {listOf(SideNames.Skip(1).Select(midSentence).ToList())}" : " and played alone");

    /// <summary>"You" opens a sentence; anywhere else it reads "you".</summary>
    static string midSentence(string name) => name == "You" ? "you" : name;

    /// <summary>"A", "A and B", "A, B and C".</summary>
    static string listOf(IReadOnlyList<string> names) =>
        names.Count <= 1 ? string.Join("", names) : $"{string.Join(", ", names.Take(names.Count - 1))} and {names[^1]}";

    public string PointsLine => $"Bidder's side {Template.formatPoints(PartnersPoints)} · other side {Template.formatPoints(OtherPoints)} · target {Template.formatPoints(Bid)}";

    public string ChangesLine
    {
        get
        {
            var sign = PointDelta >= 0 ? "+" : "−";
            return string.Join("   ", SideNames.Select(n => $"{n} {sign}{Template.formatPoints(Math.Abs(PointDelta))}"));
        }
    }

    /// <summary>The one-line form kept at the top of the score sheet.</summary>
    public string summary() => $"Last game: {Title.ToLowerInvariant()} with {Template.formatPoints(PartnersPoints)} of {Template.formatPoints(Bid)}. {ChangesLine}";
}
