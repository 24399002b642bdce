/*
 * Checks where the table puts seats, hand cards and played cards, and when it moves them. Expected
 * positions are mostly worked out in world units from the play area's corners and the card size,
 * then compared with what createSeating, setUpCardsForPlayer or updatePositions produced. Other
 * tests change the window size, run a card animation on a set clock and send pointer events
 * through the input router. Most tables are scripted, so no computer seat moves a card while
 * positions are compared.
 */
using System.Numerics;
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Table;

public class LayoutTests
{
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Makes the play area 10 × 6 world units centred on the origin and seat pictures 1 × 1.</summary>
    static void TenBySix(TableFixture fx)
    {
        var unitsPerPixel = fx.Engine.Camera.WorldUnitsPerPixel; // the canvas is at its reference size
        var area = fx.Engine.FindWithTag("playArea")!;
        // Rect is in canvas units, so the world size is divided by the world units in a pixel.
        area.Rect = UiRect.At(0, 0, 10 / unitsPerPixel, 6 / unitsPerPixel);
        foreach (var seat in fx.Table.players)
        {
            var box = seat.Element.Child("PlayerImage")!;
            // The collider size is local; dividing by the scales of the picture and its seat gives
            // a picture one world unit wide and high.
            box.Collider!.Size = new Vector2(1, 1) / (box.LocalScale.X * seat.Element.LocalScale.X);
        }
    }

    [Fact]
    public void FourSeatsOnTheEllipseOfATenBySixPlayArea()
    {
        var fx = new TableFixture(players: 4).Scripted();
        // Must come before createSeating, so that the ellipse is computed from the resized area
        // and pictures.
        TenBySix(fx);
        var seating = fx.Table.createSeating(4);
        Assert.Equal(5, seating.Length);
        // The half axes are 4.5 and 2.25, inside the area's half sizes of 5 and 3. Seats run
        // bottom, left, top, right, and the fifth entry closes the ring by repeating the first.
        AssertNear(new Vector3(0, -2.25f, 150), seating[0]);
        AssertNear(new Vector3(-4.5f, 0, 150), seating[1]);
        AssertNear(new Vector3(0, 2.25f, 150), seating[2]);
        AssertNear(new Vector3(4.5f, 0, 150), seating[3]);
        AssertNear(seating[0], seating[4]);

        // The seats themselves go where the seat layout puts them (clear of the hand), in the same order.
        Assert.True(fx.Table.setUpPlayerPositions());
        // Starts at 1 because seat 0 sits under UserProfile and not among the playerHolders.
        for (var i = 1; i < 4; i++) AssertNear(fx.Table.seatingPositions[i], fx.Seat(i).Element.WorldPosition);
        Assert.Equal("playerHolders", fx.Seat(1).Element.Parent!.Name);
        Assert.Equal("UserProfile", fx.Seat(0).Element.Parent!.Name);
    }

    [Fact]
    public void FiveSeatsGoClockwiseFromTheBottomIn72DegreeSteps()
    {
        var fx = new TableFixture(players: 5).Scripted();
        var s = fx.Table.createSeating(5);
        Assert.True(s[1].X < 0 && s[1].Y < 0, "seat 1 lower left");
        Assert.True(s[2].X < 0 && s[2].Y > 0, "seat 2 upper left");
        Assert.True(s[3].X > 0 && s[3].Y > 0, "seat 3 upper right");
        Assert.True(s[4].X > 0 && s[4].Y < 0, "seat 4 lower right");
        // The first argument is the vertical half axis and the second the horizontal one; -90
        // starts at the bottom and 7 is the depth. For j = 1 the angle is 72 degrees, giving about
        // (-2.85, -0.62), which is lower left.
        var e = fx.Table.createEllipses(2, 3, 0, 0, -90, 5, 7);
        for (var j = 0; j <= 5; j++)
            AssertNear(new Vector3(-3 * MathF.Sin(2 * MathF.PI * j / 5), -2 * MathF.Cos(2 * MathF.PI * j / 5), 7), e[j]);
    }

    [Fact]
    public void HandIsSpreadOverTheMiddleSeventyPercentAtTheLowerEdge()
    {
        var fx = new TableFixture(players: 4).Scripted();
        var c = fx.Engine.FindWithTag("playArea")!.GetWorldCorners();
        // Half of the hand's width: 35 percent of the play area on each side of the centre.
        var g = (c[2].X - c[0].X) * 0.35f;
        var hand = fx.Seat(0).cards;
        var local = hand[0].Element.GetLocalCorners();
        // The lower edge of the area plus 1.2 card heights, where the local height is divided by
        // 100 to get world units.
        var y = (local[1].Y - local[0].Y) / 100 * 1.2f - (c[2].Y - c[0].Y) * 0.5f;
        Assert.Equal(13, hand.Count);
        for (var i = 1; i <= 13; i++)
        {
            var p = hand[i - 1].Element.WorldPosition;
            // Thirteen cards divide the width into 14 gaps, so no card lies on either end: card 7
            // is at 0 and card 1 at -6g/7. With one card the same rule gives 2g/2 - g = 0.
            Assert.Equal(2 * g * i / 14 - g, p.X, 4);
            Assert.Equal(y, p.Y, 4);
        }
        // Cards of the other seats are parked at (-10, -10), away from the table.
        Assert.All(fx.Seat(1).cards, k => Assert.Equal(new Vector2(-10, -10), new Vector2(k.Element.WorldPosition.X, k.Element.WorldPosition.Y)));

        fx.Deal("AS");
        var deckBefore = fx.Table.deck.ToList();
        fx.Table.setUpCardsForPlayer();
        Assert.Equal(0, fx.Seat(0).cards.Single().Element.WorldPosition.X, 4); // one card sits in the middle
        // Laying out the hand must not reorder the deck.
        Assert.Equal(deckBefore, fx.Table.deck);
    }

    [Fact]
    public void InTheLastTrickTheHandIsNotMoved()
    {
        var fx = new TableFixture(players: 4).Scripted();
        var card = fx.Seat(0).cards[0];
        card.Element.WorldPosition = new Vector3(1, 2, card.Element.WorldPosition.Z);
        // Round 13 is the last trick of a 13-card hand; from here setUpCardsForPlayer must leave
        // the card where it is.
        fx.Table.currentRound = 13;
        fx.Table.setUpCardsForPlayer();
        Assert.Equal(new Vector2(1, 2), new Vector2(card.Element.WorldPosition.X, card.Element.WorldPosition.Y));
    }

    [Fact]
    public void PlayedCardSpotsLieInsideTheSeatsWithSeatZerosJustAboveItsHand()
    {
        var fx = new TableFixture(players: 6).Scripted();
        var spots = fx.Table.cardPositions;
        // Six seats give seven spots, as the seating ring also has one entry more than there are
        // seats.
        Assert.Equal(7, spots.Length);
        var handY = fx.Seat(0).cards[0].Element.WorldPosition.Y;
        var h = fx.Table.deck[0].Element.GetLocalCorners();
        // Seat 0's spot is 1.1 card heights above the centre of its hand cards, in the middle and
        // at depth 500.
        AssertNear(new Vector3(0, (h[1].Y - h[0].Y) / 100 * 1.1f + handY, 500), spots[0]);
        // The others lie in front of their seats, from the seat layout.
        for (var i = 1; i < 6; i++) AssertNear(fx.Table.seatPlan!.Cards[i], spots[i]);
        Assert.True(spots[3].Y < fx.Table.seatingPositions[3].Y, "opposite seat 0, below its seat");
    }

    [Fact]
    public void ARelayoutMovesNothingThatIsInPlaceAndPutsBackWhatWasMoved()
    {
        var fx = new TableFixture(players: 6).Scripted();
        var t = fx.Table;
        Vector3[] Snapshot() => [.. t.players.Select(p => p.Element.WorldPosition), .. t.deck.Select(c => c.Element.WorldPosition)];
        // Settles the layout first, so that the snapshot shows a table already in place and the
        // second call has nothing to move.
        Assert.True(t.updatePositions());
        var before = Snapshot();
        Assert.True(t.updatePositions());
        Assert.Equal(before, Snapshot());

        var seat2 = fx.Seat(2).Element;
        var handCard = fx.Seat(0).cards[3].Element;
        var idleCard = fx.Seat(1).cards[0].Element;
        var handSpot = handCard.WorldPosition;
        // One element of each kind is displaced: a seat, a card in the user's hand and a parked
        // card of another seat.
        seat2.WorldPosition = new Vector3(5, 5, 150);
        handCard.WorldPosition = new Vector3(1, 1, handCard.WorldPosition.Z);
        idleCard.WorldPosition = new Vector3(3, 3, idleCard.WorldPosition.Z);

        Assert.True(t.updatePositions());
        AssertNear(t.seatingPositions[2], seat2.WorldPosition);
        AssertNear(handSpot, handCard.WorldPosition);
        Assert.Equal(new Vector2(-10, -10), new Vector2(idleCard.WorldPosition.X, idleCard.WorldPosition.Y));
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void ChangingTheWindowSizeRedoesTheLayout()
    {
        var fx = new TableFixture(players: 6).Scripted();
        var t = fx.Table;
        var seat2Before = fx.Seat(2).Element.WorldPosition;
        var spotsBefore = t.cardPositions.ToArray();
        // Scales the layout would not choose, so that afterwards it is plain which elements were
        // rescaled and which were skipped.
        t.deck[0].Element.LocalScale = new Vector3(9, 9, 1);
        t.deck[1].Element.LocalScale = new Vector3(9, 9, 1);
        fx.Seat(0).Element.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        fx.Seat(3).Element.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);

        fx.Engine.Screen.Width = 1600;
        fx.Engine.Screen.Height = 900;
        // The resize is noticed in a normal frame; nothing calls the layout directly.
        fx.Engine.Tick(0.02f);

        Assert.Equal(t.getScreenSize(), t.screenSize);
        Assert.NotEqual(seat2Before, fx.Seat(2).Element.WorldPosition);
        Assert.NotEqual(spotsBefore[1], t.cardPositions[1]);
        Assert.Equal(9, t.deck[0].Element.LocalScale.X);          // the first card of the deck is left alone
        Assert.Equal(0.15f, t.deck[1].Element.LocalScale.X, 4);   // every other card is rescaled
        Assert.Equal(0.6f, fx.Seat(0).Element.LocalScale.X, 4);   // seat 0 is not resized
        Assert.Equal(0.7f, fx.Seat(3).Element.LocalScale.X, 4);
    }

    [Fact]
    public void CardsGlideOnlyWithAnimationsOnAndEndOffScreen()
    {
        var fx = new TableFixture(players: 4).Scripted();
        var card = fx.Seat(1).cards[0];
        var start = new Vector3(1, 1, card.Element.WorldPosition.Z);
        card.Element.WorldPosition = start;

        // With animations off the call is dropped: the card neither glides nor jumps to the
        // target.
        fx.Table.animationSwitch = false;
        card.animateCardPositionTo(3, 2, start.Z, 1);
        Assert.False(card.animatingInProgress);
        fx.Engine.RunFor(0.5);
        Assert.Equal(start, card.Element.WorldPosition);

        fx.Table.animationSwitch = true;
        card.animateCardPositionTo(3, 2, start.Z, 1);
        Assert.True(card.animatingInProgress);
        // One step of 0.25 seconds covers a quarter of the way from (1, 1) to (3, 2): x is 1 +
        // 0.25 × 2 = 1.5 and y is 1 + 0.25 × 1 = 1.25.
        fx.Engine.Clock = new VirtualClock(0.25f);
        fx.Engine.Step();
        AssertNear(new Vector3(1.5f, 1.25f, start.Z), card.Element.WorldPosition);
        fx.Engine.RunFor(1);
        Assert.False(card.animatingInProgress);
        Assert.Equal(0, card.t);
        // When the glide ends the card is put off screen at (-50, -50), not left at its target,
        // and t is back at 0 for the next glide.
        Assert.Equal(new Vector3(-50, -50, start.Z), card.Element.WorldPosition);
    }

    [Fact]
    public void ClickOnAHandCardThroughTheInputRouterPlaysItOnlyOnTheUsersTurn()
    {
        var fx = new TableFixture(players: 4).Scripted();
        // Seat 1 won at 75 and leads, so a tap by the user must not play anything yet.
        fx.OpenPlay(1, 75, 0, 3, 1);
        var card = fx.Seat(0).cards[5];
        var screen = fx.Engine.Camera.WorldToScreenPoint(card.Element.WorldPosition);
        fx.Engine.Input.PointerDown(screen.X, screen.Y);
        fx.Engine.Input.PointerUp(screen.X, screen.Y);
        Assert.Equal(13, fx.Seat(0).cards.Count); // seat 1 leads

        fx.Table.nextPlayer = 0;
        card = fx.Seat(0).cards[5];
        screen = fx.Engine.Camera.WorldToScreenPoint(card.Element.WorldPosition);
        fx.Engine.Input.PointerDown(screen.X, screen.Y);
        fx.Engine.Input.PointerUp(screen.X + 300, screen.Y); // released elsewhere: no tap
        Assert.Equal(13, fx.Seat(0).cards.Count);
        fx.Engine.Input.PointerDown(screen.X, screen.Y);
        fx.Engine.Input.PointerUp(screen.X, screen.Y);
        Assert.Equal(12, fx.Seat(0).cards.Count);
        Assert.Same(card, fx.Table.playedCards.Single());
        // Only x and y come from the spot; the card keeps its own depth.
        AssertNear(new Vector3(fx.Table.cardPositions[0].X, fx.Table.cardPositions[0].Y, card.Element.WorldPosition.Z), card.Element.WorldPosition);
    }
}
