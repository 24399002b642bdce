using Velmora.Rules;

namespace Velmora.Game.Replay;

/// <summary>
/// One game of a trace at a chosen step: the rules' own state after the first <see cref="step"/>
/// steps, played through the rules library exactly as the table played them. Moving to any step
/// replays from the deal (a game has at most a few hundred steps, so this costs microseconds), which
/// keeps stepping backwards as simple and as exact as stepping forwards.
/// </summary>
public sealed class ReplayPosition
{
    public readonly ReplayGame game;
    public readonly TableState state;

    /// <summary>Steps applied so far (0: just dealt, the dealer's opening bid standing).</summary>
    public int step { get; private set; }

    /// <summary>Each seat's last word in the bidding: its bid, −1 for a pass, 0 before it spoke.</summary>
    public readonly int[] spoken;

    /// <summary>The last trick completed, as it lay on the table: (seat, card code) in playing order.</summary>
    public readonly List<(int seat, int code)> lastTrick = [];

    /// <summary>Whether the last step applied completed a trick (the table then still shows it, with its winner).</summary>
    public bool trickJustTaken { get; private set; }

    /// <summary>Seats whose partnership is known at this step, in the order they became known.</summary>
    public IEnumerable<int> declared => state.declaredOrder.Take(state.declaredCount);

    /// <summary>Step indexes that open a trick (its first card), trick by trick.</summary>
    public readonly List<int> trickStarts = [];

    /// <summary>Index of the choice step, or −1 when the trace has none.</summary>
    public readonly int choiceStep = -1;

    public ReplayPosition(ReplayGame game)
    {
        this.game = game;
        state = new TableState(game.players);
        spoken = new int[game.players];
        var plays = 0;
        for (var i = 0; i < game.steps.Count; i++)
        {
            var s = game.steps[i];
            if (s.kind == ReplayStepKind.Choice) choiceStep = i;
            if (s.kind != ReplayStepKind.Play) continue;
            if (plays % game.players == 0) trickStarts.Add(i);
            plays++;
        }
        seek(0);
    }

    public int count => game.steps.Count;

    /// <summary>The trick the game is in at this step (1 to 13), or 0 before the first card.</summary>
    public int trickNumber
    {
        get
        {
            var t = 0;
            while (t < trickStarts.Count && trickStarts[t] < step) t++;
            return t;
        }
    }

    public bool atEnd => step == count;

    /// <summary>Puts the game at <paramref name="target"/> steps from the deal (clamped).</summary>
    public void seek(int target)
    {
        target = Math.Clamp(target, 0, count);
        deal(game, state);
        Array.Clear(spoken);
        spoken[game.dealer] = state.minimumBid;
        lastTrick.Clear();
        trickJustTaken = false;
        var openingSeen = false;
        for (var i = 0; i < target; i++)
        {
            var s = game.steps[i];
            trickJustTaken = false;
            switch (s.kind)
            {
                case ReplayStepKind.Bid:
                    spoken[s.seat] = s.level;
                    // The trace writes the dealer's opening bid, which the deal already stands.
                    if (!openingSeen && s.seat == game.dealer && s.level == state.minimumBid && state.bidder == game.dealer && state.passed == 0)
                    {
                        openingSeen = true;
                        break;
                    }
                    openingSeen = true;
                    if (state.phase == Phase.Bidding) state.bid(s.seat, s.level);
                    break;
                case ReplayStepKind.Pass:
                    spoken[s.seat] = -1;
                    openingSeen = true;
                    if (state.phase == Phase.Bidding) state.pass(s.seat);
                    break;
                case ReplayStepKind.Choice:
                    // An online table may have learnt only how the bidding ended (its rows hold last
                    // bids), so the choice settles who won it.
                    if (state.phase != Phase.Choosing || state.bidder != s.seat)
                    {
                        deal(game, state);
                        state.awardBid(s.seat, Math.Max(spoken[s.seat], state.minimumBid));
                    }
                    state.choose(s.seat, s.powerSuit, s.suit, s.value);
                    break;
                case ReplayStepKind.Play:
                {
                    var before = state.trickLen;
                    var trickSoFar = new List<(int, int)>(before + 1);
                    for (var k = 0; k < before; k++) trickSoFar.Add((state.trickSeat[k], state.trick[k]));
                    var code = Cards.of(s.suit, s.value);
                    var outcome = state.play(s.seat, code);
                    if (outcome.has(Events.TrickComplete))
                    {
                        lastTrick.Clear();
                        lastTrick.AddRange(trickSoFar);
                        lastTrick.Add((s.seat, code));
                        trickJustTaken = true;
                    }
                    break;
                }
            }
        }
        step = target;
    }

    /// <summary>Deals the game's hands as dealt, the dealer's opening bid standing.</summary>
    internal static void deal(ReplayGame game, TableState state)
    {
        state.reset(game.players);
        var hands = new byte[game.players][];
        for (var s = 0; s < game.players; s++)
            hands[s] = game.hands[s].Select(c => (byte)Cards.of(c.suit, c.value)).ToArray();
        state.dealHands(game.dealer, hands);
    }

    public void next() => seek(step + 1);

    public void previous() => seek(step - 1);

    /// <summary>The step at which trick <paramref name="t"/> (from 1) lies complete on the table.</summary>
    int trickEnd(int t) => t < trickStarts.Count ? trickStarts[t] : count;

    /// <summary>To the next trick lying complete on the table (or the end of the game).</summary>
    public void nextTrick()
    {
        for (var t = 1; t <= trickStarts.Count; t++)
            if (trickEnd(t) > step)
            {
                seek(trickEnd(t));
                return;
            }
        seek(count);
    }

    /// <summary>To the trick before the one shown, complete on the table; before the first trick, to the choice and then the deal.</summary>
    public void previousTrick()
    {
        for (var t = trickStarts.Count; t >= 1; t--)
            if (trickEnd(t) < step)
            {
                seek(trickEnd(t));
                return;
            }
        seek(choiceStep >= 0 && choiceStep + 1 < step ? choiceStep + 1 : 0);
    }
}

/// <summary>Checks a whole game of a trace against the rules before it is shown.</summary>
static class ReplayCheck
{
    public static void Game(ReplayGame g)
    {
        var n = g.players;
        // An online device writes the hands it may not see empty.
        if (g.hands.Any(h => h.Length == 0)) throw new ReplayRuleException("hands left out", 0, hidden: true);
        foreach (var hand in g.hands)
            foreach (var (suit, value) in hand)
                if (!Cards.isCard(suit, value)) throw new ReplayRuleException("a card that does not exist", 0);
        // The deal is exactly the deck of the table size.
        var dealt = g.hands.SelectMany(h => h).Select(c => Cards.of(c.suit, c.value)).Order().ToArray();
        var deck = TableRules.deck(n).Select(c => (int)c).Order().ToArray();
        if (!dealt.SequenceEqual(deck)) throw new ReplayRuleException("the hands are not the deck of the table", 0);

        var tricks = 0;
        var position = new ReplayPosition(g);
        foreach (var s in g.steps)
        {
            if ((uint)s.seat >= (uint)n) throw new ReplayRuleException("no such seat", s.line);
            if (s.kind == ReplayStepKind.Choice && ((uint)s.powerSuit > 3 || !Cards.isCard(s.suit, s.value)))
                throw new ReplayRuleException("no such power suit or called card", s.line);
        }
        // Play every step: each card must be the rules' legal card, each trick the trace's winner.
        for (var i = 0; i < g.steps.Count; i++)
        {
            var s = g.steps[i];
            if (s.kind == ReplayStepKind.Play)
            {
                position.seek(i);
                if (position.state.phase != Phase.Playing)
                    throw new ReplayRuleException("a card played outside the play", s.line);
                var code = Cards.of(s.suit, s.value);
                if (!position.state.isLegalCard(s.seat, code))
                {
                    var outcome = position.state.clone().play(s.seat, code);
                    throw new ReplayRuleException(outcome.accepted ? "a card that may not be played" : outcome.reason, s.line);
                }
                position.seek(i + 1);
                if (position.trickJustTaken)
                {
                    if (tricks >= g.trickWinners.Count || g.trickWinners[tricks] != position.state.lastWinner)
                        throw new ReplayRuleException("a trick given to the wrong seat", s.line);
                    tricks++;
                }
            }
        }
        position.seek(g.steps.Count);
        if (position.state.phase != Phase.Over) throw new ReplayRuleException("the game ends before its result is certain", g.steps.Count > 0 ? g.steps[^1].line : 0);
        var result = position.state.result();
        if (result == null || g.end == null || result.won != g.end.won || result.partnerPoints != g.end.partnersPoints || result.otherPoints != g.end.otherPoints)
            throw new ReplayRuleException("a result that the cards do not give", g.steps.Count > 0 ? g.steps[^1].line : 0);
    }
}
