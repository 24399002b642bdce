/*
 * Tests the Expert computer player from its sampled deals up to the simulator command that reports
 * on it. Many tests first bring a real game to a chosen point with stopAt, take an ExpertView of
 * the seat to move, and hand that view to DealSampler or ExpertPlayer. Others build an ExpertView,
 * an AiTable or a BidEstimate by hand, so that the expected numbers can be worked out on paper.
 * The last group plays whole games through Simulator, TableLauncher or SimulatorCommand and checks
 * the log, trace and report text they leave. Random sources get fixed seeds, so exact comparisons
 * and the count limits hold from run to run.
 */
using Velmora.Game.AI.Expert;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Table;
using Velmora.Game.Tests.Sim;
using Velmora.Sim;

namespace Velmora.Game.Tests.AI;

/// <summary>The Expert computer player: its sampled deals, its decisions, and its place at the table.</summary>
public class ExpertTests
{
    /// <summary>Notes, from the plays alone, which seat failed to follow which led suit.</summary>
    sealed class VoidWatcher : ITableObserver
    {
        /// <summary>
        /// One bit mask per seat, with bit s set once the seat has failed to follow suit s. Twelve
        /// entries cover the largest table used here, so comparisons take only the first players
        /// entries.
        /// </summary>
        public readonly int[] Voids = new int[12];
        int led = -1, plays;
        int players;

        /// <summary>
        /// A new deal makes the old voids meaningless, so they are cleared here. The player count
        /// is also picked up here, and cardPlayed divides by it, so a deal must come before the
        /// first card.
        /// </summary>
        public void dealt(GameManager table) { Array.Clear(Voids); players = table.nPlayers; }
        public void bidAccepted(GameManager table, int seat, int level) { }
        public void passed(GameManager table, int seat) { }
        public void playOpened(GameManager table) { }
        public void trickSettled(GameManager table, int round, int winner) { }
        public void gameEnded(GameManager table, bool won, int partnersPoints, int otherPoints, int pointDelta) { }

        public void cardPlayed(GameManager table, int seat, Card card)
        {
            // A trick has one card from each seat, so a play count divisible by the number of
            // players marks a lead. With 4 players, plays 0, 4 and 8 set the led suit; any other
            // play in a different suit marks a void in the led one.
            if (plays % players == 0) led = card.suit;
            else if (card.suit != led) Voids[seat] |= 1 << led;
            plays++;
        }
    }

    /// <summary>A standard game stopped at trick <paramref name="round"/> with <paramref name="inTrick"/> cards down.</summary>
    static (Simulator sim, VoidWatcher voids) stopAt(int players, int seed, int round, int inTrick)
    {
        var watcher = new VoidWatcher();
        var sim = new Simulator(players, seed, watcher);
        var t = sim.Table;
        // The state is tested before each step, so the simulator stops on the first frame that
        // matches and the seat to move has not yet acted.
        for (var frames = 0; !(t.playingInProgress && t.currentRound == round && t.playedCards.Count == inTrick); frames++)
        {
            // A round or trick size that the seed never reaches would otherwise loop for ever; the
            // limit turns it into a clear failure.
            if (frames > 200_000) throw new InvalidOperationException("The game never reached that point.");
            sim.Engine.Step();
        }
        return (sim, watcher);
    }

    static int code(Card c) => CardCode.of(c.suit, c.value);

    /// <summary>
    /// Each row is a player count, a seed, the trick to stop at and the cards already down in it. A
    /// row has to give a position with at least one void, or the test rejects it.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 7, 1)]
    [InlineData(6, 8, 6, 2)]
    [InlineData(8, 2, 5, 0)]
    [InlineData(12, 5, 4, 5)]
    public void SampledDealsHoldOnlyUnseenCardsRespectVoidsAndKeepHandSizes(int players, int seed, int round, int inTrick)
    {
        var (sim, watcher) = stopAt(players, seed, round, inTrick);
        var t = sim.Table;
        var me = t.players[t.nextPlayer];
        var view = ExpertView.of(me, t);

        // What this seat has seen: its hand, every trick won so far, the trick on the table.
        var expected = new int[CardCode.Count];
        // Counts are kept per card code instead of flags, so the sum stays right if a code occurs
        // more than once in the deck. What is left after the subtractions is exactly what the
        // other hands hold between them.
        foreach (var c in t.deck) expected[code(c)]++;
        foreach (var c in me.cards) expected[code(c)]--;
        foreach (var seat in t.players) foreach (var c in seat.cardsWon) expected[code(c)]--;
        foreach (var c in t.playedCards) expected[code(c)]--;
        // The view's voids are compared with those noted independently from the plays, so the
        // later check on sampled hands does not rest on the view's own word.
        Assert.Equal(watcher.Voids.Take(players), view.voids.Take(players));
        // Without a void in the position the suit check below would pass whatever the sampler did.
        Assert.True(view.voids.Any(v => v != 0), "the position shows no void: pick another");

        var sampler = new DealSampler(view);
        var table = new CompactTable { n = players };
        var rng = new SampleRandom(42);
        for (var sample = 0; sample < 300; sample++)
        {
            // The table is reused for all 300 samples, so hands must be read up to handLen; bytes
            // beyond it may belong to an earlier deal.
            Assert.True(sampler.deal(table, ref rng));
            var got = new int[CardCode.Count];
            for (var s = 0; s < players; s++)
            {
                // The seat's own hand is known and was taken out of expected, so counting it would
                // break the comparison.
                if (s == me.id) continue;
                Assert.Equal(t.players[s].cards.Count, table.handLen[s]);
                for (var i = 0; i < table.handLen[s]; i++)
                {
                    var k = table.hands[s][i];
                    got[k]++;
                    Assert.True((watcher.Voids[s] & (1 << CardCode.suit(k))) == 0, $"seat {s} is void in suit {CardCode.suit(k)}");
                }
            }
            // Equality in both directions: no seen card is dealt again, and no unseen card is left
            // out.
            Assert.Equal(expected, got);
        }
    }

    /// <summary>The table's true hands as a compact table (the sampler takes the rest from its view).</summary>
    static CompactTable trueDeal(GameManager t)
    {
        var table = new CompactTable { n = t.nPlayers };
        for (var s = 0; s < t.nPlayers; s++)
        {
            // The viewer's own hand is copied along with the rest, so the table describes the
            // whole position.
            var cards = t.players[s].cards.Select(c => (byte)code(c)).ToArray();
            cards.CopyTo(table.hands[s], 0);
            table.handLen[s] = cards.Length;
        }
        return table;
    }

    /// <summary>
    /// Rows run from early to late tricks and from 4 to 12 seats, each with another set of past
    /// plays for the inference to agree with.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 7, 1)]
    [InlineData(4, 11, 2, 3)]
    [InlineData(6, 8, 6, 2)]
    [InlineData(8, 2, 5, 0)]
    [InlineData(9, 4, 3, 6)]
    [InlineData(12, 5, 4, 5)]
    [InlineData(12, 9, 9, 11)]
    public void TheTrueDealAgreesWithWhatTheStandardSeatsDidAndMostRandomDealsDoNot(int players, int seed, int round, int inTrick)
    {
        var (sim, _) = stopAt(players, seed, round, inTrick);
        var t = sim.Table;
        var view = ExpertView.of(t.players[t.nextPlayer], t);
        // Seats that play by the standard rules are the ones whose actions can be read as
        // evidence. Seat 0 is left out of the count when it is not a computer seat, so 4 players
        // give either 4 or 3.
        Assert.True(view.standard.Take(players).Count(x => x) == players - (t.players[0].AI ? 0 : 1));

        var sampler = new DealSampler(view);
        // misfit gives null when nothing in the deal contradicts the play. The real hands must
        // always pass, since a rule that rejects them would steer the samples away from the truth.
        Assert.Null(sampler.misfit(trueDeal(t)));

        // Drawn deals that are kept agree too; without inference most draws would not.
        var table = new CompactTable { n = players };
        var rng = new SampleRandom(3);
        for (var i = 0; i < 50; i++)
        {
            // Kept is read before the draw because only a draw that raises it claims to agree with
            // the play. Other draws are not held to that here.
            var kept = sampler.Kept;
            sampler.deal(table, ref rng);
            if (sampler.Kept > kept) Assert.True(sampler.fits(table));
        }
        // This sampler draws from the same view without inference, and the first sampler judges
        // its deals. That shows that the inference really excludes something: at least 21 of the
        // 200 must be rejected.
        var plain = new DealSampler(view, inference: false);
        var rejected = 0;
        for (var i = 0; i < 200; i++)
        {
            plain.deal(table, ref rng);
            if (!sampler.fits(table)) rejected++;
        }
        Assert.True(rejected > 20, $"only {rejected} of 200 random deals contradict the play");
    }

    [Fact]
    public void AGameStillOnSaysWhereTheCalledCardIsNot()
    {
        // Four seats after three tricks: seat 1 bid 120 and called the ace of hearts; seat 2 took 25
        // points, seat 3 took 10. Were the ace with the bidder, the other three seats would hold 35
        // points, more than the 30 the bid leaves them, and the game would be over.
        var mine = Enumerable.Range(0, 10).Select(k => (byte)k).ToArray();
        // Twelve cards are gone, which is three tricks of four, and codes 0 to 9 are this seat's
        // hand. Both groups are marked as seen, so the sampler can only place the remaining codes.
        var gone = Enumerable.Range(10, 12).ToArray();
        var v = new ExpertView { n = 4, me = 0, totalPoints = 150, bid = 120, bidder = 1, powerSuit = 0, called = CardCode.of(3, 1), round = 4, hand = mine };
        for (var k = 0; k < CardCode.Count; k++) v.unseen[k] = mine.Contains((byte)k) || gone.Contains(k) ? 0 : 1;
        for (var s = 0; s < 4; s++) v.handSize[s] = 10;
        v.declared[1] = true;
        (v.won[2], v.won[3]) = (25, 10);

        // Counts in how many of 300 deals the called card lands with seat 1. Both runs start from
        // the same seed and differ only in the inference switch.
        int withBidder(bool inference)
        {
            var sampler = new DealSampler(v, inference: inference);
            var t = new CompactTable { n = 4 };
            var rng = new SampleRandom(8);
            var count = 0;
            for (var i = 0; i < 300; i++)
            {
                sampler.deal(t, ref rng);
                if (t.holds(1, v.called)) count++;
            }
            return count;
        }
        Assert.Equal(0, withBidder(inference: true));
        // Three hands of equal size can hold the card, so about 100 of 300 deals are expected with
        // the bidder. The range leaves 40 on either side for chance.
        Assert.InRange(withBidder(inference: false), 60, 140); // a third of the deals
    }

    /// <summary>
    /// Guards against the Expert looking at hidden hands: if a decision changes when only unseen
    /// cards move, it used something its seat cannot know.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 7, 1)]
    [InlineData(6, 8, 6, 2)]
    [InlineData(12, 5, 4, 5)]
    public void ADecisionIsTheSameWhenTheHiddenCardsAreDealtOtherwise(int players, int seed, int round, int inTrick)
    {
        var (sim, _) = stopAt(players, seed, round, inTrick);
        var t = sim.Table;
        var me = t.players[t.nextPlayer];
        var settings = new ExpertSettings { Samples = 60, Threads = 1 };
        // The decision and the bid estimate are both taken before any card moves, as the swaps
        // below change the live table itself.
        var before = ExpertPlayer.decideCard(ExpertView.of(me, t), settings);
        var bidBefore = ExpertPlayer.estimateBid(ExpertView.of(me, t), settings);

        // Swap cards of one suit between the other hands: every hand keeps its size and its voids.
        var others = t.players.Where(p => p != me).ToList();
        var rng = new Random(seed);
        var swaps = 0;
        for (var k = 0; k < 200; k++)
        {
            var (a, b) = (others[rng.Next(others.Count)], others[rng.Next(others.Count)]);
            // The two picks may be the same seat, and a hand may be empty late in a game; such
            // tries are skipped, which is why there are far more tries than swaps needed.
            if (a == b || a.cards.Count == 0 || b.cards.Count == 0) continue;
            var ca = a.cards[rng.Next(a.cards.Count)];
            // A card of the same suit keeps both hands' suits as they were, so no past failure to
            // follow becomes impossible. An identical card is passed over because swapping it
            // would change nothing.
            var cb = b.cards.FirstOrDefault(c => c.suit == ca.suit && !c.sameAs(ca));
            if (cb == null) continue;
            // Each card takes the place of the other, and the owners are exchanged as well, so
            // that hand and owner still agree.
            a.cards[a.cards.IndexOf(ca)] = cb;
            b.cards[b.cards.IndexOf(cb)] = ca;
            (ca.owner, cb.owner) = (b, a);
            swaps++;
        }
        // A swap leaves a card at the position of the one it replaced, so the hands are put back
        // in sorted order before the table is read again.
        foreach (var p in others) Deck.sortCards(p.cards);
        // With too few swaps the hidden hands would hardly differ and the equalities below would
        // prove little.
        Assert.True(swaps > 10);

        var after = ExpertPlayer.decideCard(ExpertView.of(me, t), settings);
        var bidAfter = ExpertPlayer.estimateBid(ExpertView.of(me, t), settings);
        Assert.Equal(before.Code, after.Code);
        // The values must match exactly, not just the chosen card, since a small leak could shift
        // the values without changing the choice.
        Assert.Equal(before.Values, after.Values);
        Assert.Equal(bidBefore.passValue(), bidAfter.passValue());
        for (var c = 0; c < bidBefore.Contracts.Count; c++) Assert.Equal(bidBefore.meanPoints(c), bidAfter.meanPoints(c));
    }

    [Fact]
    public void TheBiddingClueLeansTheDealsTowardsWhatTheBiddingSaid()
    {
        // Four seats before the first lead: seat 1 raised to 110 (a strong hand by the standard
        // measure), seat 2 passed below 80 (a weak one). This seat holds the lowest 13 spades and diamonds.
        var mine = new[] { "2S", "3S", "4S", "6S", "7S", "8S", "9S", "2D", "3D", "4D", "6D", "7D", "8D" }
            .Select(AiTable.Parse).Select(c => (byte)CardCode.of(c.suit, c.value)).ToArray();
        var v = new ExpertView { n = 4, me = 0, totalPoints = 150, bid = 110, bidder = 1, powerSuit = 0, hand = mine };
        for (var k = 0; k < CardCode.Count; k++) v.unseen[k] = mine.Contains((byte)k) ? 0 : 1;
        for (var s = 0; s < 4; s++) v.handSize[s] = 13;
        // The two limits bound the hands from opposite sides: seat 1 is taken to be worth more
        // than 105, seat 2 at most 80.
        v.limitAbove[1] = 105;
        v.limitAtMost[2] = 80;

        // Measures a hand by its card points plus 5 for a king, 10 for an ace and 40 for the ace
        // of suit 0. An ace of suit 0 and a king thus add 45 on top of their own points.
        static int worth(CompactTable t, int seat)
        {
            var sum = 0;
            for (var i = 0; i < t.handLen[seat]; i++)
            {
                int c = t.hands[seat][i], value = CardCode.value(c);
                sum += CardCode.pointsOf(c) + (value == 13 ? 5 : value == 1 ? (CardCode.suit(c) == 0 ? 40 : 10) : 0);
            }
            return sum;
        }
        (double bidder, double passer) meanWorth(bool clue)
        {
            var sampler = new DealSampler(v, clue);
            var t = new CompactTable { n = 4 };
            // The seed is the same with and without the clue, so a difference in the means comes
            // from the clue and not from another random sequence.
            var rng = new SampleRandom(5);
            double a = 0, b = 0;
            for (var i = 0; i < 400; i++)
            {
                sampler.deal(t, ref rng);
                // Leaning the deals must not bend the hand sizes: the three other seats still get
                // 13 cards each.
                Assert.Equal([13, 13, 13], new[] { t.handLen[1], t.handLen[2], t.handLen[3] });
                a += worth(t, 1);
                b += worth(t, 2);
            }
            return (a / 400, b / 400);
        }
        var plain = meanWorth(false);
        var leaning = meanWorth(true);
        // Only the direction and a margin of 5 are required, on means over 400 deals: up for the
        // bidder, down for the seat that passed.
        Assert.True(leaning.bidder > plain.bidder + 5, $"bidder {plain.bidder:F1} -> {leaning.bidder:F1}");
        Assert.True(leaning.passer < plain.passer - 5, $"passer {plain.passer:F1} -> {leaning.passer:F1}");
    }

    static ExpertView midGameView(int players = 6, int seed = 8)
    {
        // Stops before the lead of trick 3, when no led suit narrows the choice.
        var (sim, _) = stopAt(players, seed, 3, 0);
        var t = sim.Table;
        return ExpertView.of(t.players[t.nextPlayer], t);
    }

    [Fact]
    public void ADecisionDependsOnTheSeedAloneNotOnTheThreads()
    {
        var view = midGameView();
        // With a single legal card there would be no sampling to compare.
        Assert.True(view.legalCodes().Count > 1);
        var one = ExpertPlayer.decideCard(view, new ExpertSettings { Samples = 150, Threads = 1 });
        // The same 150 samples split over four threads must give the same values to the last
        // digit, so neither the split nor the order in which threads finish may affect the sums.
        var four = ExpertPlayer.decideCard(view, new ExpertSettings { Samples = 150, Threads = 4 });
        var again = ExpertPlayer.decideCard(view, new ExpertSettings { Samples = 150, Threads = 1 });
        var other = ExpertPlayer.decideCard(view, new ExpertSettings { Samples = 150, Threads = 1, Seed = 9 });

        Assert.Equal(150, one.Samples);
        Assert.Equal(one.Code, four.Code);
        Assert.Equal(one.Values, four.Values);
        Assert.Equal(one.Values, again.Values);
        // A different seed has to change the values; otherwise the equalities above could hold
        // simply because the samples have no influence.
        Assert.NotEqual(one.Values, other.Values);
        Assert.Contains(one.Code, view.legalCodes());
        // Under a time budget the cap ends the decision, however much time is left.
        Assert.Equal(40, ExpertPlayer.decideCard(view, new ExpertSettings { BudgetMs = 600_000, MaxSamples = 40, Threads = 3 }).Samples);
    }

    [Fact]
    public void WithOneLegalCardTheSeatAnswersAtOnceWithoutSampling()
    {
        var t = new AiTable();
        t.Hand(1, "7H AS QS KD");
        // The trick is led with the jack of hearts, and seat 1 holds one heart, so the seven is
        // its only legal card.
        t.Hand(2, "2H 3H 4H 5H");
        t.Hand(3, "6H 8H 9H 10H");
        t.Trick(0, "JH");
        var gm = t.Gm;
        gm.playingInProgress = true;
        gm.setComputerLevel(ComputerLevel.Expert);
        gm.expertSettings = new ExpertSettings { Samples = 500 };

        var decision = ExpertPlayer.decideCard(ExpertView.of(t.Seat(1), gm), gm.expertSettings);
        // No samples are reported although the settings ask for 500, which shows that the shortcut
        // is taken before any deal is drawn.
        Assert.Equal((CardCode.of(3, 7), 0), (decision.Code, decision.Samples));

        // The turn itself plays it in the same step: no pause, no worker.
        var pauses = AiTable.RunToEnd(t.Seat(1).ExpertPlayingAI());
        // RunToEnd hands back the pauses of the turn, so an empty result means the card went down
        // without waiting.
        Assert.Empty(pauses);
        Assert.Equal(0, t.Engine.RequestsInFlight);
        Assert.Equal("JH 7H", AiTable.Codes(gm.playedCards));
    }

    [Fact]
    public void BiddingFollowsTheSampledPointsOfTheHand()
    {
        // Builds the view before the first lead: 13 cards in every hand, and all cards outside
        // this one unseen.
        static ExpertView bidView(string hand)
        {
            var codes = hand.Split(' ').Select(AiTable.Parse).Select(c => (byte)CardCode.of(c.suit, c.value)).ToArray();
            var v = new ExpertView { n = 4, me = 0, totalPoints = 150, bid = 75, hand = codes };
            for (var k = 0; k < CardCode.Count; k++) v.unseen[k] = codes.Contains((byte)k) ? 0 : 1;
            for (var s = 0; s < 4; s++) v.handSize[s] = 13;
            return v;
        }
        var settings = new ExpertSettings { Samples = 200, Threads = 2 };
        var strong = ExpertPlayer.estimateBid(bidView("AS KS QS JS 10S 9S AH KH 10H AD 10D AC KC"), settings);
        var weak = ExpertPlayer.estimateBid(bidView("2S 3S 4D 6D 7D 8C 9C 2C 3H 4H 6H 7H 8H"), settings);

        // Both hands are asked about the same bid of 80 with the same margin, so the cards alone
        // decide the answer.
        Assert.True(strong.shouldBid(80, 150, settings.bidMarginFor(4)));
        Assert.False(weak.shouldBid(80, 150, settings.bidMarginFor(4)));
        Assert.False(strong.shouldBid(155, 150, settings.bidMarginFor(4))); // never above the points in play
        // The strong hand plays in spades, where it is longest and holds the queen.
        Assert.Equal(0, strong.Contracts[strong.best(80)].PowerSuit);
    }

    [Fact]
    public void TheBidWeighsTheScoreAgainstPassingAndTheChoiceKeepsTheStandardContractUnlessClearlyBeaten()
    {
        Contract[] two = [new(0, CardCode.of(0, 1)), new(3, CardCode.of(3, 1))];
        // Points of the two contracts in eight deals: the first makes 80 in 6, the second in 7.
        int[] points = [90, 85, 70, 100, 95, 60, 85, 90, 80, 80, 81, 90, 79, 90, 82, 91];
        var alone = new BidEstimate(two, points, 8, 0);
        // A made bid counts +80 and a failed one -80. Seven of eight made gives 70 - 10 = 60, the
        // same as 2 × 7/8 × 80 - 80.
        Assert.Equal(2 * 7 / 8.0 * 80 - 80, alone.expectedScore(1, 80));
        // The margin is a share of the bid: 0.1 × 80 = 8, and 60 is well above it.
        Assert.True(alone.shouldBid(80, 150, 0.1));
        // Passing to a standing bidder worth over +60 to this seat on average: 60 is not enough above it.
        var passing = new BidEstimate(two, points, 8, 0, [80, 80, 80, 80, 80, 80, 80, 80]);
        Assert.True(passing.passValue() > 60);
        Assert.False(passing.shouldBid(80, 150, 0.1));
        Assert.False(alone.shouldBid(80, 150, 0.8)); // 60 is not above 0.8 × 80

        // One deal's difference is not a clear gain: the standard contract (0) stays; a gain in every deal is.
        Assert.Equal(1, alone.best(80));
        // At 80, contract 1 alone succeeds in deals 2 and 7 and contract 0 alone in deal 3, while
        // the other five deals are equal. best follows the 7 against 6, but choose asks for more
        // than that net gain of one.
        Assert.Equal(0, alone.choose(80, 0, 2));
        int[] clear = [60, 90, 60, 90, 60, 90, 60, 90, 60, 90, 60, 90, 60, 90, 60, 90];
        // Here contract 0 scores 60 and contract 1 scores 90 in all eight deals, so the gain at a
        // bid of 80 is the same every time.
        Assert.Equal(1, new BidEstimate(two, clear, 8, 0).choose(80, 0, 2));
        // With the 60s replaced by 95, both contracts make 80 in every deal. Points beyond the bid
        // bring no gain, so the standard contract stays.
        Assert.Equal(0, new BidEstimate(two, [.. clear.Select((p, i) => i % 2 == 0 ? 95 : p)], 8, 0).choose(80, 0, 2));
    }

    [Theory]
    [InlineData(4, 31, 12)]
    [InlineData(7, 32, 8)]
    [InlineData(12, 33, 4)]
    public void ExpertSeatsKeepTheRulesAndPlayOnlyLegalCards(int players, int seed, int games)
    {
        var checker = new TableChecker();
        var log = new MemoryLogSink();
        // Seats 0 and 2 are Expert and the rest standard, so the rules are checked at a mixed
        // table. Few samples keep whole games quick; the test is about legality, not strength.
        var sim = new Simulator(players, seed, checker, [0, 2], new ExpertSettings { Samples = 20 });
        sim.AddLogSink(log);
        sim.Run(games);

        Assert.Empty(checker.Faults);
        // A refused Expert card shows up in the log, so an empty fault list from the checker is
        // not enough by itself.
        Assert.DoesNotContain(log.Lines, l => l.Contains("EXPERT CARD REFUSED") || l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.True(sim.Table.isExpertSeat(sim.Table.players[2]) && !sim.Table.isExpertSeat(sim.Table.players[1]));
    }

    /// <summary>A computer-only table driven by the virtual clock, its trace written as it plays.</summary>
    static string virtualClockTrace(bool inline, int games)
    {
        var engine = new Engine(seed: 17);
        var table = TableLauncher.startAIGame(engine, 5, ComputerLevel.Expert);
        // Settings and observer are in place before RunUntil drives the table. The two runs
        // compared below differ only in Inline.
        table.expertSettings = new ExpertSettings { Samples = 25, Threads = 2, Inline = inline };
        var trace = new StringWriter();
        table.observer = new GameTrace(trace);
        // Waiting until one more game than asked for has started means that the wanted games are
        // complete. The limit of 3600 ends a run that gets stuck.
        Assert.True(engine.RunUntil(() => table.gamesStarted > games, 3600));
        Assert.Equal(0, engine.RequestsInFlight);
        return trace.ToString();
    }

    [Fact]
    public void DecisionsOffTheMainThreadPlayTheSameGamesAsOnIt()
    {
        var background = virtualClockTrace(inline: false, games: 2);
        var inline = virtualClockTrace(inline: true, games: 2);

        // The background trace is checked to be two valid games before the comparison, so two
        // equally broken or empty traces cannot pass.
        Assert.Equal(2, TraceReader.Check(background, 5));
        Assert.Contains("\"expert\":[0,1,2,3,4]", background);
        // The whole text is compared, so a difference in one card, bid or score, or in their
        // order, fails the test.
        Assert.Equal(inline, background);
    }

    [Fact]
    public void TheTableIsOpenedWithItsComputerPlayersAndSaysWhichTheyAre()
    {
        var engine = new Engine(seed: 2);
        var standard = TableLauncher.startOfflineGame(engine);
        Assert.Equal(ComputerLevel.Standard, standard.computerLevel);
        Assert.Equal("Standard computer players", engine.Find("ComputerLevelText")!.Text!.Content);
        Assert.DoesNotContain(standard.players, standard.isExpertSeat);

        var other = new Engine(seed: 2);
        // Nothing has been stored yet in these preferences, so this shows the default level; the
        // next lines store another and open the table with what is read back.
        Assert.Equal(ComputerLevel.Standard, ComputerLevels.stored(other.Services.Preferences));
        ComputerLevels.store(other.Services.Preferences, ComputerLevel.Expert);
        var expert = TableLauncher.startOfflineGame(other, computers: ComputerLevels.stored(other.Services.Preferences));
        other.RunFor(0.5);
        Assert.Equal("Expert computer players", other.Find("ComputerLevelText")!.Text!.Content);
        // The user's own seat is never played by the Expert; every computer seat is.
        Assert.False(expert.isExpertSeat(expert.players[0]));
        Assert.True(expert.players.Skip(1).All(expert.isExpertSeat));
        // Nobody at this table plays by the standard rules: the Expert reads no seat's actions as theirs.
        Assert.DoesNotContain(true, ExpertView.of(expert.players[1], expert).standard);
        Assert.Equal(1, ExpertView.of(expert.players[1], expert).alikeShare());
    }

    [Fact]
    public void DuplicateModePlaysEachDealTwiceWithTheSeatsSwapped()
    {
        // The random part of the name keeps runs at the same time from sharing a trace file; the
        // finally block removes it whether or not the test passes.
        var path = Path.Combine(Path.GetTempPath(), $"velmora-duplicate-{Guid.NewGuid():N}.jsonl");
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            var code = SimulatorCommand.Run(["--players", "4", "--games", "3", "--seed", "4", "--expert", "0,2", "--samples", "10",
                "--duplicate", "--workers", "2", "--trace", path], output, errors);

            Assert.Equal(0, code);
            var text = output.ToString();
            Assert.Matches(@"duplicate deals: 3  players: 4  expert seats: 0,2 then 1,3", text);
            Assert.Matches(@"expert:   average score change per game: [-+]?\d+\.\d\d  bid success: ", text);
            Assert.Matches(@"paired difference \(expert - standard\) per seat and game: [-+]?\d+\.\d\d  95% CI \[[-+]?\d+\.\d\d, [-+]?\d+\.\d\d\]", text);
            Assert.Matches(@"expert decisions: [1-9]\d*  per second \(one core\): \d+", text);

            var trace = File.ReadAllText(path);
            // Three deals played at two tables each make six games.
            Assert.Equal(6, TraceReader.Check(trace, 4, freshTables: true));
            var deals = trace.Split('\n').Where(l => l.StartsWith("{\"ev\":\"deal\"", StringComparison.Ordinal)).ToArray();
            Assert.Equal(6, deals.Length);
            for (var d = 0; d < 3; d++)
            {
                // The two tables of a deal stand next to each other in the trace, even with two
                // workers: deals 0 and 1 form the first pair, 2 and 3 the second. The first of
                // each pair carries game number 1, 3 or 5.
                var (a, b) = (deals[2 * d], deals[2 * d + 1]);
                Assert.Contains($"\"game\":{2 * d + 1},", a);
                Assert.Contains("\"expert\":[0,2]", a);
                Assert.Contains("\"expert\":[1,3]", b);
                // Only the text from the hands onwards is compared, because the game number and
                // Expert seats earlier in the line are meant to differ.
                Assert.Equal(a[a.IndexOf("\"hands\"", StringComparison.Ordinal)..], b[b.IndexOf("\"hands\"", StringComparison.Ordinal)..]);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The last four values are the Expert seats of the first and second table, for 4 and then 5
    /// players; null means a table without any. With seat 0 against an Expert baseline, the first
    /// table is all Expert and the second differs only in seat 0. Without a baseline the second
    /// table takes the opposite seats.
    /// </summary>
    [Theory]
    [InlineData("all", "standard", "[0,1,2,3]", null, "[0,1,2,3,4]", null)]
    [InlineData("0", "standard", "[0]", null, "[0]", null)]
    [InlineData("0", "expert", "[0,1,2,3]", "[1,2,3]", "[0,1,2,3,4]", "[1,2,3,4]")]
    [InlineData("alternate", null, "[0,2]", "[1,3]", "[0,2,4]", "[1,3]")]
    public void DuplicateBaselinesSeatTheTwoTablesOfEveryDealAndReportEachTableSize(string seats, string? baseline,
        string first4, string? second4, string first5, string? second5)
    {
        var path = Path.Combine(Path.GetTempPath(), $"velmora-baseline-{Guid.NewGuid():N}.jsonl");
        try
        {
            var output = new StringWriter();
            string[] args = ["--players", "4,5", "--games", "2", "--seed", "6", "--expert", seats, "--samples", "8", "--duplicate", "--workers", "2", "--trace", path];
            // The option is left out altogether when no baseline is given, which tests the default
            // of swapping the seats.
            if (baseline != null) args = [.. args, "--baseline", baseline];
            Assert.Equal(0, SimulatorCommand.Run(args, output, new StringWriter()));

            // A table without Expert seats names none in its trace.
            static string named(string? seats) => seats == null ? "none" : $"\"expert\":{seats}";
            // Cuts the seat list out of each deal line, from its key to the first closing bracket
            // after it, so it can be compared as plain text.
            var deals = File.ReadAllText(path).Split('\n').Where(l => l.StartsWith("{\"ev\":\"deal\"", StringComparison.Ordinal))
                .Select(l => l.Contains("\"expert\":") ? l[l.IndexOf("\"expert\":", StringComparison.Ordinal)..(l.IndexOf(']', l.IndexOf("\"expert\":", StringComparison.Ordinal)) + 1)] : "none")
                .ToArray();
            // Two deals at two tables for each of two sizes give eight entries, with all of size 4
            // ahead of size 5.
            Assert.Equal([named(first4), named(second4), named(first4), named(second4), named(first5), named(second5), named(first5), named(second5)], deals);

            var text = output.ToString();
            Assert.Matches(@"first table:  bids made \d+\.\d %  average winning bid \d+\.\d  accepted bids a game [1-9]\.\d\d", text);
            Assert.Matches(@"second table: bids made \d+\.\d %", text);
            // The report needs a row for each table size: the size, its 2 deals, then the
            // difference and the start of its interval.
            Assert.Matches(@"(?m)^      4      2 +[-+]?\d+\.\d   \[", text);
            Assert.Matches(@"(?m)^      5      2 +[-+]?\d+\.\d   \[", text);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Covers seats that are out of range, repeated or negative, and options that need or exclude
    /// one another. Seat 5 is refused for sizes 4 and 6 because it must exist at both, and all
    /// seats Expert with --duplicate needs a baseline, as no standard seats are left to swap with.
    /// </summary>
    [Theory]
    [InlineData("--players", "4", "--expert", "4")]
    [InlineData("--players", "4", "--expert", "0,0")]
    [InlineData("--players", "4", "--expert", "-1")]
    [InlineData("--players", "4", "--duplicate")]
    [InlineData("--players", "4", "--expert", "0,1,2,3", "--duplicate")]
    [InlineData("--players", "4", "--expert", "0", "--samples", "5", "--budget-ms", "5")]
    [InlineData("--players", "4", "--expert", "all", "--duplicate")]
    [InlineData("--players", "4", "--expert", "0", "--baseline", "standard")]
    [InlineData("--players", "4", "--expert", "0", "--duplicate", "--baseline", "mixed")]
    [InlineData("--players", "4,6", "--expert", "0")]
    [InlineData("--players", "4,6", "--expert", "5", "--duplicate")]
    public void CommandRefusesExpertOptionsThatDoNotFit(params string[] args)
    {
        var output = new StringWriter();
        // Exit code 2 marks refused arguments, and the empty output shows that no game was
        // reported before the refusal.
        Assert.Equal(2, SimulatorCommand.Run(args, output, new StringWriter()));
        Assert.Equal("", output.ToString());
    }
}
