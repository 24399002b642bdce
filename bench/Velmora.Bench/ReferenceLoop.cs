using Velmora.Game.AI;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Bench;

/// <summary>
/// The games of the simulator played by their rules alone: the same deal, bidding, choice and tricks,
/// decided by the same computer-player functions, on plain card, seat and table objects with no
/// engine, no scene, no layout and no clock. With the same seed it plays the same games and writes
/// the same trace as the simulator (tables change at the same points and draw the same numbers). It
/// is the floor the simulator's speed is measured against, and a second referee for its rules.
/// </summary>
public sealed class ReferenceLoop
{
    readonly int players;
    readonly int gamesPerTable;
    readonly ITableObserver? trace;
    readonly int totalPoints, minimumBid;

    GameRandom random = null!;
    GameManager gm = null!;
    Card[] sortedDeck = [];
    int gamesAtTable;

    public ReferenceLoop(int players, int seed, ITableObserver? trace = null, int gamesPerTable = Sim.Simulator.GamesPerTable)
    {
        if (players < 4 || players > 12) throw new ArgumentOutOfRangeException(nameof(players), "A table seats 4 to 12 players.");
        this.players = players;
        this.gamesPerTable = gamesPerTable;
        this.trace = trace;
        totalPoints = players == 4 ? 150 : players <= 8 ? 300 : 450;
        minimumBid = totalPoints / 2;
        OpenTable(seed);
    }

    public int Games { get; private set; }
    public int BidderWins { get; private set; }
    public long BidTotal { get; private set; }
    public long TricksTotal { get; private set; }

    /// <summary>Plays <paramref name="games"/> more games (the next one is dealt and waits, as at the real table).</summary>
    public void Run(int games)
    {
        for (var g = 0; g < games; g++)
        {
            PlayGame();
            gamesAtTable++;
            if (gamesAtTable >= gamesPerTable && g + 1 < games) OpenTable(random.Range(0, int.MaxValue));
        }
    }

    // ---- the table -----------------------------------------------------------------------------

    void OpenTable(int seed)
    {
        random = new GameRandom(seed);
        var personas = TableLauncher.pickPersonas(random, players);
        gm = new GameManager { nPlayers = players, totalRounds = 13, totalPoints = totalPoints };
        for (var i = 0; i < players; i++)
        {
            var seat = new Player { id = i, serverId = -2 - i, AI = true, fullName = Personas.name(personas[i]) };
            seat.seatAt(gm);
            gm.players.Add(seat);
        }
        // The deck in the order it is built in: suit by suit, ace to king, the packs' copies together.
        var grid = Deck.getRequiredCards(players, 13);
        var cards = new List<Card>();
        for (var s = 0; s < 4; s++)
            for (var v = 0; v < 13; v++)
                for (var p = 0; p < grid.Length; p++)
                    if (grid[p][s][v] == 1) cards.Add(new Card { suit = s, value = v + 1, points = PointsOf(s, v + 1) });
        sortedDeck = [.. cards];
        gm.dealer = random.Range(0, players);
        gamesAtTable = 0;
        Deal(first: true);
    }

    static int PointsOf(int suit, int value) =>
        value == 1 ? 15 : value == 10 ? 10 : value == 5 ? 5 : value == 12 && suit == 0 ? 30 : 0;

    void Deal(bool first = false)
    {
        if (!first) gm.dealer = gm.dealer + 1 >= players ? 0 : gm.dealer + 1;
        gm.gamesStarted++;
        gm.currentRound = 1;
        gm.powerSuit = -1;
        gm.partnerCard = [-1, -1];
        gm.declaredPartners = [];
        gm.allDeclaredPartners = [];
        gm.playedCards = [];
        gm.firstPlayedSuit = -1;
        gm.winningCard = null;
        gm.winningBidder = -1;
        foreach (var seat in gm.players)
        {
            seat.cards = [];
            seat.allCards = [];
            seat.cardsWon = [];
            seat.stillBidding = true;
            seat.bid = 0;
            seat.isPartner = false;
        }
        gm.deck = [.. sortedDeck];
        Deck.shuffleDeck(gm.deck, random);
        for (var k = 0; k < gm.deck.Count; k++)
        {
            var seat = gm.players[(gm.dealer + 1 + k) % players];
            var card = gm.deck[k];
            card.owner = seat;
            seat.cards.Add(card);
            seat.allCards.Add(card);
        }
        gm.currentPoints = minimumBid;
        trace?.dealt(gm);
        // The dealer opens the bidding at the minimum as part of the deal.
        gm.biddingInProgress = true;
        gm.playingInProgress = false;
        gm.passedPlayers = 0;
        Bid(gm.dealer, minimumBid);
        // Seat 0's hand is shown sorted, and a computer seat 0 plays from it in that order.
        Deck.sortCards(gm.players[0].cards);
    }

    // ---- one game ------------------------------------------------------------------------------

    void PlayGame()
    {
        while (gm.biddingInProgress) BiddingTurn();
        if (!gm.playingInProgress) Choice();
        var p = 0;
        var q = 0;
        var lastSeat = 0;
        for (var round = 1; round <= 13; round++)
        {
            gm.currentRound = round;
            lastSeat = Trick();
            TricksTotal++;
            (p, q) = (PartnerPoints(), OtherPoints());
            if (p >= gm.currentPoints || q > totalPoints - gm.currentPoints) break;
        }
        gm.playingInProgress = false;
        var won = p >= gm.currentPoints;
        var delta = won ? gm.currentPoints : -gm.currentPoints;
        foreach (var i in gm.allDeclaredPartners)
        {
            gm.players[i].score += delta;
            gm.players[i].partnerGames++;
        }
        Games++;
        if (won) BidderWins++;
        BidTotal += gm.currentPoints;
        trace?.gameEnded(gm, won, p, q, delta);

        // The real table ends a game and deals the next one inside the turn of the seat that played
        // the last card; the seats after it in seat order still take their turn in that same frame,
        // so a bidding turn that falls to one of them is taken before the frame ends (and, if that
        // closes the bidding, the choice too). A run that stops after this game stops there.
        Deal();
        var cursor = lastSeat;
        while (gm.biddingInProgress && gm.nextBidder > cursor)
        {
            cursor = gm.nextBidder;
            BiddingTurn();
        }
        if (!gm.biddingInProgress && !gm.playingInProgress) Choice();
    }

    /// <summary>The seat whose turn it is to bid raises by 5 below its limit, and passes otherwise.</summary>
    void BiddingTurn()
    {
        var seat = gm.players[gm.nextBidder];
        if (gm.currentPoints < playerAI.getBidLimit(seat))
        {
            Bid(seat.id, gm.currentPoints + 5);
            return;
        }
        gm.passedPlayers++;
        seat.stillBidding = false;
        seat.bid = -1;
        trace?.passed(gm, seat.id);
        if (gm.passedPlayers + 1 == players) gm.biddingInProgress = false;
        else gm.nextBidder = NextStillBidding(gm.nextBidder);
    }

    void Bid(int seat, int level)
    {
        gm.currentPoints = level;
        gm.winningBidder = seat;
        gm.players[seat].bid = level;
        trace?.bidAccepted(gm, seat, level);
        if (level == totalPoints) gm.biddingInProgress = false;
        else gm.nextBidder = NextStillBidding(seat);
    }

    int NextStillBidding(int from)
    {
        var next = from;
        do next = next + 1 >= players ? 0 : next + 1;
        while (!gm.players[next].stillBidding);
        return next;
    }

    void Choice()
    {
        var bidder = gm.players[gm.winningBidder];
        Declare(gm.winningBidder);
        gm.powerSuit = playerAI.getPowerSuit(bidder);
        gm.partnerCard = playerAI.getPartner(bidder, gm);
        int ps = gm.partnerCard[0], pv = gm.partnerCard[1];
        gm.allDeclaredPartners = [gm.winningBidder];
        foreach (var seat in gm.players)
        {
            var holds = seat.allCards.Exists(c => c.suit == ps && c.value == pv);
            if (holds) seat.isPartner = true;
            if (holds && seat.id != gm.winningBidder) gm.allDeclaredPartners.Add(seat.id);
        }
        gm.nextPlayer = gm.winningBidder;
        gm.playingInProgress = true;
        trace?.playOpened(gm);
    }

    void Declare(int seat)
    {
        if (!gm.declaredPartners.Contains(seat)) gm.declaredPartners.Add(seat);
        gm.players[seat].isPartner = true;
    }

    /// <summary>One trick; returns the seat that played its last card.</summary>
    int Trick()
    {
        gm.playedCards = [];
        gm.firstPlayedSuit = -1;
        for (var played = 0; played < players; played++)
        {
            var seat = gm.players[gm.nextPlayer];
            var card = playerAI.getAICardRecommendation(seat);
            if (card == null || !Legal(seat, card)) card = seat.cards.Find(c => Legal(seat, c))!;
            Play(seat, card);
            if (played + 1 < players) gm.nextPlayer = gm.nextPlayer + 1 >= players ? 0 : gm.nextPlayer + 1;
        }
        var last = gm.nextPlayer;
        var w = gm.playedCards[0];
        foreach (var c in gm.playedCards)
            if (Beats(c, w)) w = c;
        var winner = w.owner!;
        winner.cardsWon.AddRange(gm.playedCards);
        gm.nextPlayer = winner.id;
        gm.firstPlayedSuit = -1;
        trace?.trickSettled(gm, gm.currentRound, winner.id);
        gm.playedCards = [];
        return last;
    }

    bool Legal(Player seat, Card c) =>
        gm.firstPlayedSuit == -1 || c.suit == gm.firstPlayedSuit || !seat.cards.Exists(k => k.suit == gm.firstPlayedSuit);

    void Play(Player seat, Card c)
    {
        if (gm.firstPlayedSuit == -1) gm.firstPlayedSuit = c.suit;
        gm.playedCards.Add(c);
        seat.cards.Remove(c);
        var w = gm.playedCards[0];
        foreach (var k in gm.playedCards)
            if (Beats(k, w)) w = k;
        gm.winningCard = w;
        trace?.cardPlayed(gm, seat.id, c);
        if (c.suit == gm.partnerCard![0] && c.value == gm.partnerCard[1]) Declare(seat.id);
    }

    /// <summary>A trump over a non-trump, or the same suit and higher with the ace high; a tie keeps the earlier card.</summary>
    bool Beats(Card c, Card w)
    {
        if (w.suit != gm.powerSuit && c.suit == gm.powerSuit) return true;
        if (c.suit != w.suit) return false;
        return (c.value == 1 && w.value != 1) || (w.value != 1 && c.value > w.value);
    }

    int PartnerPoints()
    {
        var sum = 0;
        foreach (var i in gm.declaredPartners)
            foreach (var k in gm.players[i].cardsWon) sum += k.points;
        return sum;
    }

    int OtherPoints()
    {
        var sum = 0;
        int ps = gm.partnerCard![0], pv = gm.partnerCard[1];
        foreach (var seat in gm.players)
        {
            if (seat.id == gm.winningBidder || seat.allCards.Exists(c => c.suit == ps && c.value == pv)) continue;
            foreach (var k in seat.cardsWon) sum += k.points;
        }
        return sum;
    }
}
