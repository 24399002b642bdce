/*
 * Builds scripted tables, changes the window size or plays cards, and then reads back what the
 * engine would show: positions, opacity, text and sounds. Positions are world units with the
 * middle of the table at zero, and getScreenSize gives half the window, so a bound is tested
 * against plus and minus that half. Layout and animation move on only when the engine ticks, so a
 * test sets up state, calls Tick or RunFor, and then asserts. Seat 0 is the user. Suits are passed
 * as numbers, of which 0 is spades, 1 diamonds and 3 hearts, and value 1 is the ace.
 */
using System.Numerics;
using Velmora.Game.Core;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Tests.Table;

/// <summary>What a player sees of the table beside its rules: where everything sits, the trick's
/// winner, the user's turn, the result panel and the dialogs.</summary>
public class TableViewTests
{
    /// <summary>
    /// Takes two opposite corners and sorts them with Min and Max, so the result has Left below
    /// Right and Bottom below Top whichever corner comes first.
    /// </summary>
    static WorldRect Rect(Element e)
    {
        var c = e.GetWorldCorners();
        return new WorldRect(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }

    /// <summary>
    /// The place is passed apart from the card, so the same card can measure a spot where nothing
    /// has been played yet. The collider gives the full size, hence the halving around the centre.
    /// </summary>
    static WorldRect CardFace(Vector3 at, Card card)
    {
        var size = card.Element.ColliderWorldSize;
        return WorldRect.Around(new Vector2(at.X, at.Y), size.X / 2, size.Y / 2);
    }

    /// <summary>
    /// An edge that lies exactly on the window's border still counts as inside.
    /// </summary>
    static bool Inside(WorldRect r, Vector2 half) => r.Left >= -half.X && r.Right <= half.X && r.Bottom >= -half.Y && r.Top <= half.Y;

    /// <summary>
    /// Crosses five window sizes with nine seat counts, 45 cases in all. The 900x700 and 1000x900
    /// windows are the narrow ones, where crowded tables have the least room.
    /// </summary>
    public static TheoryData<int, int, int> Tables()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (900, 700), (1280, 800), (1920, 1080), (2560, 1440), (1000, 900) })
            foreach (var n in new[] { 4, 5, 6, 7, 8, 9, 10, 11, 12 })
                data.Add(n, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void EverySeatIsClearOfTheHandThePlayedCardsAndTheOtherSeats(int n, int w, int h)
    {
        var fx = new TableFixture(players: n).Scripted();
        fx.Engine.Screen.Width = w;
        fx.Engine.Screen.Height = h;
        fx.Engine.Tick(0.02f);
        var t = fx.Table;
        var half = t.getScreenSize();
        // Measures the hand as if fully lifted: the lift it has now is taken off and the full
        // HandLift added, so the outcome does not depend on how far the lifting has got.
        var hand = fx.Seat(0).cards.Select(c => CardFace(c.Element.WorldPosition + new Vector3(0, GameManager.HandLift - t.handLift, 0), c)).ToList();
        // The deck card lends its size only; the spots come from cardPositions, so no card has to
        // be played.
        var spots = Enumerable.Range(0, n).Select(i => CardFace(t.cardPositions[i], t.deck[1])).ToList();
        var pictures = t.players.Select(p => Rect(p.Element.Child("PlayerImage")!)).ToList();
        var names = t.players.Select(p => Rect(p.Element.Child("PlayerNameText")!)).ToList();
        var where = $"{n} seats at {w}x{h}";

        for (var i = 0; i < n; i++)
        {
            Assert.True(Inside(pictures[i], half), $"{where}: seat {i}'s picture {pictures[i]} leaves the window");
            Assert.True(Inside(names[i], half), $"{where}: seat {i}'s name {names[i]} leaves the window");
            for (var j = 0; j < n; j++)
            {
                // Stands before the skip of j == i on purpose, because a seat's own played card
                // must not cover its picture either.
                Assert.False(pictures[i].Overlaps(spots[j]), $"{where}: seat {j}'s played card lies on seat {i}'s picture");
                if (j == i) continue;
                Assert.False(pictures[i].Overlaps(pictures[j]), $"{where}: seats {i} and {j} overlap");
                Assert.False(names[i].Overlaps(pictures[j]), $"{where}: seat {i}'s name runs over seat {j}'s picture");
                // With j > i each pair is compared once, and i > 0 leaves the user's own spot out
                // of the comparison.
                if (i > 0 && j > i) Assert.False(spots[i].Overlaps(spots[j]), $"{where}: the played cards of seats {i} and {j} overlap");
            }
            // Seat 0 owns the hand at the bottom, so the checks against the hand and for a card in
            // front of the seat concern the other seats.
            if (i == 0) continue;
            Assert.DoesNotContain(hand, c => c.Overlaps(pictures[i]) || c.Overlaps(names[i]));
            // Played in front of the seat: nearer the middle of the table than the seat itself.
            Assert.True(Vector2.Distance(spots[i].Centre, Vector2.Zero) < Vector2.Distance(pictures[i].Centre, Vector2.Zero) + 0.01f,
                $"{where}: seat {i}'s card is not in front of it");
        }
    }

    [Fact]
    public void FourSeatsSitLeftTopAndRightAndTablesTooFullShrinkTheirSeats()
    {
        var four = new TableFixture(players: 4).Scripted().Table;
        var s = four.seatingPositions;
        // Index 0 is the user, so the three others are 1 to 3. The top seat's X is compared with a
        // small tolerance because the position is computed in floating point.
        Assert.True(s[1].X < 0 && MathF.Abs(s[2].X) < 1e-3f && s[3].X > 0, "seat 1 left, seat 2 top, seat 3 right");
        Assert.True(s[2].Y > s[1].Y && MathF.Abs(s[1].Y - s[3].Y) < 1e-3f);
        Assert.Equal(Player.MaxSeatScale, four.players[2].Element.LocalScale.X, 3);

        // Twelve seats in a 900x700 window cannot all keep the largest scale, which makes this the
        // case where shrinking must show.
        var full = new TableFixture(players: 12).Scripted();
        full.Engine.Screen.Width = 900;
        full.Engine.Screen.Height = 700;
        full.Engine.Tick(0.02f);
        Assert.True(full.Seat(5).Element.LocalScale.X < Player.MaxSeatScale);
        // Clockwise from seat 1 at the lower left, as the seating ellipse orders them.
        var xs = full.Table.seatingPositions.Skip(1).Take(11).ToArray();
        // Skip(1) drops the user, so xs[0] is seat 1, xs[2] is seat 3 and xs[10] is seat 11. Seat
        // 1 must be on the left, seat 11 on the right, and seat 3 higher than seat 1.
        Assert.True(xs[0].X < 0 && xs[10].X > 0 && xs[0].Y < xs[2].Y);
    }

    [Theory]
    [InlineData(900, 700)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void TheChoiceScreensLeaveTheLiftedHandInView(int w, int h)
    {
        var fx = new TableFixture(players: 6).Scripted();
        fx.Engine.Screen.Width = w;
        fx.Engine.Screen.Height = h;
        fx.Engine.Tick(0.02f);
        // The top edge of the highest card, plus whatever part of the lift is still to come. Were
        // the hand already fully lifted, the last two terms would cancel out.
        var handTop = fx.Seat(0).cards.Max(c => CardFace(c.Element.WorldPosition, c).Top) + GameManager.HandLift - fx.Table.handLift;
        // The frames are measured without opening the dialogs, as only their layout matters here.
        foreach (var dialog in new[] { "PowerSuitSelectorUIFrame", "PartnerSelectorUIFrame" })
        {
            var r = Rect(fx.Find(dialog)!);
            Assert.True(r.Bottom > handTop, $"{dialog} at {w}x{h} reaches down to {r.Bottom}, over the hand (top {handTop})");
            Assert.True(r.Top < fx.Table.getScreenSize().Y, $"{dialog} at {w}x{h} leaves the window");
        }
    }

    [Fact]
    public void AResizeMovesTheCardsAlreadyPlayedInTheTrick()
    {
        var fx = new TableFixture(players: 6).Scripted();
        fx.Deal("AS KS", "QS JS", "10S 9S", "AH KH", "QH JH", "10H 9H");
        // Seat 1 is the bidder and leads, so the plays below go to seats 1 and 2. Two cards out of
        // six leave the trick open, and its cards stay on their spots instead of gliding away.
        fx.OpenPlay(1, 150, 3, 3, 1);
        fx.Play(1, "QS");
        fx.Play(2, "10S");
        fx.Engine.Screen.Width = 900;
        fx.Engine.Screen.Height = 700;
        fx.Engine.Tick(0.02f);
        foreach (var card in fx.Table.playedCards)
        {
            // The spot is looked up by the card's owner after the resize, so it is the new one.
            // Depth is left out of the comparison, and X and Y must match exactly.
            var spot = fx.Table.cardPositions[card.owner!.id];
            Assert.Equal(new Vector2(spot.X, spot.Y), new Vector2(card.Element.WorldPosition.X, card.Element.WorldPosition.Y));
        }
    }

    [Fact]
    public void TheWinnerMarkFollowsTheWinningCardThroughTrumpsAndEqualCopies()
    {
        // Eight seats play with two packs; diamonds are the power suit and clubs are led.
        var fx = new TableFixture(players: 8).Scripted();
        fx.Deal("10C", "KC", "KC", "2D", "2D", "AC", "3D", "4H");
        fx.OpenPlay(0, 150, 1, 3, 1);
        var glow = fx.Find("WinnerGlow")!;
        // Ticks first so that the glow can catch up with the last play, then finds the card lying
        // at the glow's place. Null means that the glow is hidden; Single throws if it shows but
        // lies on no card or on two.
        Card? Marked()
        {
            fx.Engine.Tick(0.01f);
            if (glow.Opacity <= 0) return null;
            return fx.Table.playedCards.Single(c => Vector2.Distance(new Vector2(c.Element.WorldPosition.X, c.Element.WorldPosition.Y), new Vector2(glow.WorldPosition.X, glow.WorldPosition.Y)) < 1e-4f);
        }
        Assert.Null(Marked());
        string[] trick = ["10C", "KC", "KC", "2D", "2D", "AC", "3D"];
        // Traced: 10C leads, KC beats it, and the second KC is equal so seat 1 stays. 2D trumps,
        // and its copy changes nothing. AC is high but no trump, and 3D beats 2D.
        int[] leader = [0, 1, 1, 3, 3, 3, 6]; // the seat whose card should be marked after each play
        for (var i = 0; i < trick.Length; i++)
        {
            Assert.Equal(1, fx.Play(i, trick[i]));
            Assert.Equal(leader[i], Marked()!.owner!.id);
            Assert.True(glow.WorldPosition.Z > Marked()!.Element.WorldPosition.Z, "the glow lies behind the card");
        }

        // The last card completes the trick: its taker's seat is lit while the cards glide to it.
        fx.Play(7, "4H");
        // The four of hearts is neither the led suit nor a trump, so seat 6 keeps the trick.
        Assert.Equal(6, Marked()!.owner!.id);
        Assert.Equal(6, fx.Table.trickWinner);
        Assert.Equal(1, fx.Seat(6).Element.Child("winnerRing")!.Opacity);
        Assert.All(Enumerable.Range(0, 8).Where(i => i != 6), i => Assert.Equal(0, fx.Seat(i).Element.Child("winnerRing")!.Opacity));
        fx.Engine.RunFor(4.5);
        // After 4.5 seconds the cards are on their way to the taker. The ring must still be lit
        // then, while the glow on the card has already gone out.
        Assert.Contains(fx.Table.deck, c => c.animatingInProgress);
        Assert.Equal(1, fx.Seat(6).Element.Child("winnerRing")!.Opacity);
        Assert.Null(Marked());
    }

    [Fact]
    public void TheUsersTurnLiftsTheHandShowsAHintAndChimesUntilTheUserActs()
    {
        var fx = new TableFixture(players: 4).Scripted();
        var t = fx.Table;
        fx.Deal("2S 3S", "4S 5S", "6S 7S", "8S 9S");
        fx.OpenPlay(0, 75, 3, 3, 1);
        t.setUpCardsForPlayer();
        // Taking off the present lift gives the resting height, whether or not the hand has begun
        // to rise. Both later height checks rest on this value.
        var restY = fx.Seat(0).cards[0].Element.WorldPosition.Y - t.handLift;
        // Drops the sounds made while dealing and opening play, so the list below proves that the
        // turn chimed exactly once in the half second.
        fx.Sound.Played.Clear();
        fx.Engine.RunFor(0.5);
        Assert.Equal("Your turn: play a card", t.userTurnCue());
        Assert.Equal("<b>Your turn</b>\nplay a card", fx.Text("TurnHint"));
        Assert.Equal(restY + GameManager.HandLift, fx.Seat(0).cards[0].Element.WorldPosition.Y, 3);
        Assert.Equal(["turnAudio"], fx.Sound.Played);

        fx.Play(0, "2S");
        // Gives the hand time to sink back; read straight after the play, it could still be partly
        // lifted.
        fx.Engine.RunFor(0.3);
        Assert.Equal("", fx.Text("TurnHint"));
        Assert.Equal(restY, fx.Seat(0).cards[0].Element.WorldPosition.Y, 3);
    }

    /// <summary>
    /// Plays the closing trick of a game and returns before its result is shown. The ace of spades
    /// takes the trick for the user, who is the partner, and brings 45 points: 15 for the ace and
    /// 30 for the queen of spades.
    /// </summary>
    static TableFixture LastTrick(int bidderPointsBefore)
    {
        var fx = new TableFixture(players: 4).Scripted();
        fx.Deal("AS", "KS", "QS", "JS");
        // Seat 1 bid 75 and called the ace of spades, which the user holds.
        fx.OpenPlay(1, 75, 3, 0, 1);
        // A game has 13 tricks, so the single card in each hand is the last one and settling the
        // trick ends the game.
        fx.Table.currentRound = 13;
        // Each ace is worth 15, so 45 takes all three aces and 0 takes none.
        foreach (var v in new[] { "AH", "AD", "AC" }.Take(bidderPointsBefore / 15))
        {
            var (s, value) = Cards.Parse(v).Single();
            // Looks for a copy without an owner, so a card that was dealt to a seat is not also
            // counted as won.
            fx.Seat(1).cardsWon.Add(fx.Table.deck.First(c => c.suit == s && c.value == value && c.owner == null));
        }
        foreach (var (seat, card) in new[] { (1, "KS"), (2, "QS"), (3, "JS"), (0, "AS") }) fx.Play(seat, card);
        return fx;
    }

    /// <summary>
    /// With 45 points before the trick the side ends on 90 and makes its 75; with none it ends on
    /// 45 and fails. The expected loss is written with a true minus sign, not a hyphen, so the text
    /// must match that character.
    /// </summary>
    [Theory]
    [InlineData(45, true, "The bidder's side won", "Bidder's side 90 · other side 0 · target 75", "+75")]
    [InlineData(0, false, "The bidder's side lost", "Bidder's side 45 · other side 0 · target 75", "−75")]
    public void TheResultPanelShowsTheGameAndStaysOnTheScoreSheet(int before, bool won, string title, string points, string change)
    {
        var fx = LastTrick(before);
        var bidder = fx.Seat(1).fullName;
        fx.Engine.RunFor(4.5); // the trick stays in view, then glides to its taker
        // The panel waits until the cards have reached the taker. It is still hidden at 4.5
        // seconds and shown at 5.7.
        Assert.Equal(0, fx.Find("ResultPanel")!.Opacity);
        fx.Engine.RunFor(1.2);
        Assert.Equal(1, fx.Find("ResultPanel")!.Opacity);
        Assert.Equal(title, fx.Text("ResultTitle"));
        Assert.Equal($"{bidder} bid 75 and played with you", fx.Text("ResultBid"));
        Assert.Equal(points, fx.Text("ResultPoints"));
        Assert.Equal($"{bidder} {change}   You {change}", fx.Text("ResultChanges"));
        // Two pictures for the bidder and the partner; the third place stays hidden because nobody
        // else was on that side.
        Assert.Equal((1, 1, 0), (fx.Find("ResultSeat0")!.Opacity, fx.Find("ResultSeat1")!.Opacity, fx.Find("ResultSeat2")!.Opacity));
        Assert.Same(fx.Seat(1).Element.Child("PlayerImage")!.Image!.Picture, fx.Find("ResultSeatImage0")!.Image!.Picture);
        Assert.Equal(won ? 75 : -75, fx.Seat(0).score);
        // The panel belongs to the finished game, so the next one must not have started while it
        // first shows.
        Assert.Equal(1, fx.Table.gamesStarted);

        // Long enough for the panel to close and the next game to begin. The score sheet must
        // still tell the earlier result then.
        fx.Engine.RunFor(6);
        Assert.Equal(0, fx.Find("ResultPanel")!.Opacity);
        Assert.Equal(2, fx.Table.gamesStarted);
        fx.Find("GameUI")!.Get<UIManager>()!.showScoresUI();
        Assert.StartsWith("Last game: " + title.ToLowerInvariant(), fx.Text("LastResultText"));
    }

    [Fact]
    public void QuitAsksFirstAndEscapeOpensTheSameQuestion()
    {
        var fx = new TableFixture(players: 4).Scripted();
        var quit = fx.Find("QuitButton")!.Button!;
        var question = fx.Find("QuitConfirmUI")!;
        quit.OnClick!();
        Assert.Equal(1, question.Opacity);
        Assert.Equal("Leave this table? The game in progress is lost.", fx.Text("QuitQuestion"));
        // Pressing Quit only asks; the engine is told to stop when Leave is pressed.
        Assert.False(fx.Engine.QuitRequested);
        fx.Find("StayButton")!.Button!.OnClick!();
        Assert.Equal(0, question.Opacity);
        Assert.False(fx.Engine.QuitRequested);

        fx.Engine.Input.Back();
        Assert.Equal(1, question.Opacity);
        fx.Engine.Input.Back(); // Escape again is Stay
        Assert.Equal(0, question.Opacity);
        // Opens the question a third time, since the previous Back closed it and Leave has to be
        // pressed from an open question.
        fx.Engine.Input.Back();
        fx.Find("LeaveButton")!.Button!.OnClick!();
        Assert.True(fx.Engine.QuitRequested);
    }

    [Fact]
    public void OnlyOneDialogShowsAtATimeAndTheCoveredChoiceComesBack()
    {
        var fx = new TableFixture(players: 4).Scripted();
        var t = fx.Table;
        // The dealer opens the bidding, so seat 2 speaks next. After two passes the user's 80
        // stands, and seat 1's pass leaves the user as bidder with a suit to choose.
        fx.StartWithDealer(1);
        t.pass(2);
        t.pass(3);
        t.bid(0, 80);
        t.pass(1);
        var power = fx.Find("PowerSuitSelectorUI")!;
        Assert.Equal(1, power.Opacity);
        var ui = fx.Find("GameUI")!.Get<UIManager>()!;
        ui.showScoresUI();
        // The score sheet hides the choice without ending it, so closing the sheet must bring the
        // choice back.
        Assert.Equal((0f, 1f), (power.Opacity, fx.Find("ScoreUI")!.Opacity));
        ui.closeScoresUI();
        Assert.Equal((1f, 0f), (power.Opacity, fx.Find("ScoreUI")!.Opacity));

        // Choosing the suit opens the partner screen with its field ready for typing.
        fx.Find("HeartButton")!.Button!.OnClick!();
        var field = fx.Find("InputField")!;
        Assert.Same(field, fx.Engine.Input.Focused);
        fx.Engine.Input.TypeText("kinf");
        // With all the text selected, the next typing replaces it. Otherwise the field would read
        // "kinfqueen of spades" and name no card.
        fx.Engine.Input.Key(EditKey.SelectAll);
        Assert.Equal("kinf", field.Field!.SelectedText);
        fx.Engine.Input.TypeText("queen of spades");
        Assert.Equal("queen of spades", field.Field.Text);
        Assert.Equal("Q\u2660", fx.Text("SelectedPartner"));
        field.Field.SelectAll();
        fx.Engine.Input.Key(EditKey.Cut);
        Assert.Equal("", field.Field.Text);
        // Sixty characters are more than the field takes; the surplus is dropped and the text ends
        // exactly at the limit.
        fx.Engine.Input.TypeText(new string('x', 60));
        Assert.True(field.Field.AtLimit);
        Assert.Equal(field.Field.CharacterLimit, field.Field.Text.Length);
    }
}
