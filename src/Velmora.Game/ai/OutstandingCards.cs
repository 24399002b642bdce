using Velmora.Game.Core;
using Velmora.Game.Table;

namespace Velmora.Game.AI;

/// <summary>
/// The outstanding-card list of one table kept up to date between decisions: the deck in its own
/// order less every card won so far, shrunk as tricks are won instead of rebuilt from the whole deck
/// at every card. A decision then drops the cards of the current trick and of the seat's own hand
/// (and the called card for a partner) from this list, which leaves exactly the list built from
/// scratch, in the same order, so the estimates sum the same numbers in the same order.
///
/// The list is rebuilt whenever it cannot be sure it follows the table: another table, another deck
/// (or one of another size), another game, or a seat's won pile replaced, shortened or changed under
/// the part already seen. Within a game the piles only grow at their ends.
/// </summary>
sealed class OutstandingCards
{
    GameManager? table;
    List<Card>? deck;
    int deckCount, game;
    readonly List<Card> live = new(156);
    List<Card>?[] wonLists = [];
    int[] wonSeen = [];
    Card?[] wonLast = [];
    int stamp;

    /// <summary>Fills <paramref name="result"/> with the cards <paramref name="p"/> cannot see, in deck order.</summary>
    public void Fill(Player p, GameManager gm, List<Card> result)
    {
        result.Clear();
        Follow(gm);
        var mark = NextStamp();
        foreach (var c in gm.playedCards) c.aiMark = mark;
        foreach (var c in p.cards) c.aiMark = mark;
        var dropCalled = p.isPartner && gm.partnerCard is { Length: 2 };
        int calledSuit = dropCalled ? gm.partnerCard![0] : -1, calledValue = dropCalled ? gm.partnerCard![1] : -1;
        foreach (var c in live)
        {
            if (c.aiMark == mark) continue;
            if (dropCalled && c.suit == calledSuit && c.value == calledValue) continue;
            result.Add(c);
        }
    }

    int NextStamp()
    {
        if (stamp == int.MaxValue)
        {
            // Start the marks again from a clean deck.
            stamp = 0;
            table = null;
            Follow(null);
        }
        return ++stamp;
    }

    /// <summary>Brings the list up to the table's state: cards won since the last look leave it.</summary>
    void Follow(GameManager? gm)
    {
        if (gm == null || !Matches(gm))
        {
            if (gm != null) Rebuild(gm);
            return;
        }
        var mark = 0;
        for (var i = 0; i < wonLists.Length; i++)
        {
            var won = wonLists[i]!;
            if (won.Count == wonSeen[i]) continue;
            if (mark == 0) mark = NextStamp();
            for (var j = wonSeen[i]; j < won.Count; j++) won[j].aiMark = mark;
            wonSeen[i] = won.Count;
            wonLast[i] = won[^1];
        }
        if (mark == 0) return;
        var kept = 0;
        for (var i = 0; i < live.Count; i++)
            if (live[i].aiMark != mark) live[kept++] = live[i];
        live.RemoveRange(kept, live.Count - kept);
    }

    bool Matches(GameManager gm)
    {
        if (table != gm || deck != gm.deck || deckCount != gm.deck.Count || game != gm.gamesStarted) return false;
        var seats = Math.Min(gm.nPlayers, gm.players.Count);
        if (seats != wonLists.Length) return false;
        for (var i = 0; i < seats; i++)
        {
            var won = gm.players[i].cardsWon;
            if (won != wonLists[i] || won.Count < wonSeen[i]) return false;
            if (wonSeen[i] > 0 && !ReferenceEquals(won[wonSeen[i] - 1], wonLast[i])) return false;
        }
        return true;
    }

    void Rebuild(GameManager gm)
    {
        table = gm;
        deck = gm.deck;
        deckCount = gm.deck.Count;
        game = gm.gamesStarted;
        var seats = Math.Min(gm.nPlayers, gm.players.Count);
        wonLists = new List<Card>?[seats];
        wonSeen = new int[seats];
        wonLast = new Card?[seats];
        foreach (var c in gm.deck) c.aiMark = 0;
        var mark = ++stamp;
        for (var i = 0; i < seats; i++)
        {
            var won = gm.players[i].cardsWon;
            wonLists[i] = won;
            wonSeen[i] = won.Count;
            wonLast[i] = won.Count > 0 ? won[^1] : null;
            foreach (var c in won) c.aiMark = mark;
        }
        live.Clear();
        foreach (var c in gm.deck)
            if (c.aiMark != mark) live.Add(c);
    }

    /// <summary>Lets go of the table and its cards (nothing of a finished table is kept alive).</summary>
    public void Forget()
    {
        table = null;
        deck = null;
        live.Clear();
        wonLists = [];
        wonLast = [];
    }
}
