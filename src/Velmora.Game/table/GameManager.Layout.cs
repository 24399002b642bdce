using System.Numerics;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Table;

/// <summary>Seats on an ellipse that fits the play area, played-card spots, scaling and relayout.</summary>
public sealed partial class GameManager
{
    /// <summary>World position of the screen's top-right corner (the main view is centred on the origin).</summary>
    public Vector2 getScreenSize()
    {
        var p = Engine.Camera.ScreenToWorldPoint(Engine.Screen.Width, Engine.Screen.Height, 0);
        return new Vector2(p.X, p.Y);
    }

    /// <summary><paramref name="resolution"/> + 1 points of an ellipse, rotated by <paramref name="theta"/> degrees, last point first.</summary>
    public Vector3[] createEllipses(float a, float b, float h, float k, float theta, int resolution, float z)
    {
        var points = new Vector3[resolution + 1];
        var rad = theta * (3.1415927f / 180f);
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        for (var i = 0; i <= resolution; i++)
        {
            var phi = (float)i / resolution * 2f * 3.1415927f;
            var x = a * MathF.Cos(phi);
            var y = b * MathF.Sin(phi);
            points[resolution - i] = new Vector3(x * cos - y * sin + h, x * sin + y * cos + k, z);
        }
        return points;
    }

    public Vector3[] createSeating(int resolution)
    {
        if (players.Count == 0) return new Vector3[nPlayers];
        var area = Engine.FindWithTag("playArea") ?? throw new InvalidOperationException("No play area.");
        var c = area.GetWorldCorners();
        var box = players[Math.Min(1, players.Count - 1)].imageBoxSize();
        var halfWidth = (c[2].X - c[0].X) / 2 - box.X / 2;
        var halfHeight = (c[2].Y - c[0].Y) / 2 - box.Y / 2;
        return createEllipses(0.9f * halfHeight, halfWidth, 0, 0, -90, resolution, 150);
    }

    public Vector3[] createCardPositions(int resolution)
    {
        // The seats' own spots come from the seat layout, which keeps them in front of their seats.
        if (seatPlan is { } plan && plan.Cards.Length == resolution + 1)
        {
            var spots = (Vector3[])plan.Cards.Clone();
            spots[0] = ownCardSpot(spots[0]);
            return spots;
        }
        var box = players.Count > 1 ? players[1].imageBoxSize() : players.Count == 1 ? players[0].imageBoxSize() : Vector2.Zero;
        var a = 0.9f * screenSize.Y - 1.5f * box.Y;
        var b = 0.9f * screenSize.X - box.X;
        var points = createEllipses(0.9f * a, b, 0, 0, -90, resolution, 0);
        points[0] = ownCardSpot(points[0]);
        return points;
    }

    /// <summary>Seat 0's played card: just above its hand (measured from the hand at rest, not lifted).</summary>
    Vector3 ownCardSpot(Vector3 fallback)
    {
        if (deck.Count == 0 || players.Count == 0 || players[0].cards.Count == 0) return fallback;
        var local = deck[0].Element.GetLocalCorners();
        var height = local[1].Y - local[0].Y;
        var y0 = handRestY(players[0].cards[0]);
        return new Vector3(0, height / 100 * 1.1f + y0, 500);
    }

    /// <summary>The seat layout last made (seats 1 … n − 1 and their played cards).</summary>
    public SeatPlan? seatPlan;

    /// <summary>The screen as the seat layout sees it: play area, hand (lifted as on the user's turn) and card size.</summary>
    internal SeatLayoutInput seatLayoutInput()
    {
        var area = Engine.FindWithTag("playArea") ?? throw new InvalidOperationException("No play area.");
        var c = area.GetWorldCorners();
        var areaRect = new WorldRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
        var cardScale = Card.scaleFor(Engine.Screen.Width);
        var half = CardTemplate.FaceSize * cardScale / 2;
        var layoutHeight = CardTemplate.LayoutSize.Y;
        var handY = layoutHeight / 100 * 1.2f - (c[2].Y - c[0].Y) * 0.5f;
        var g = (c[2].X - c[0].X) * 0.5f * 0.7f;
        var ownY = layoutHeight / 100 * 1.1f + handY;
        var hand = new WorldRect(-g - half.X, handY - half.Y, g + half.X, MathF.Max(handY + HandLift + half.Y, ownY + half.Y));
        return new SeatLayoutInput(getScreenSize(), areaRect, hand, half, Player.MaxSeatScale);
    }

    /// <summary>Seat 0 in the lower bar, the other seats on the seating ellipse.</summary>
    public bool setUpPlayerPositions()
    {
        try
        {
            seatingPositions = createSeating(nPlayers);
            // The ellipse puts seats of larger tables behind the hand and on top of each other; the
            // seat layout keeps the same clockwise order but places every seat in the clear.
            seatPlan = SeatLayout.place(nPlayers, seatLayoutInput());
            var profile = Element.Parent?.Child("mainUI")?.Child("LowerBarBackground")?.Child("UserProfile")
                ?? throw new InvalidOperationException("No UserProfile in the lower bar.");
            var holders = Engine.Find("playerHolders") ?? throw new InvalidOperationException("No playerHolders.");
            var seat0 = players[0];
            seat0.Element.SetParent(profile, keepWorldPosition: true);
            var ih0 = seat0.imageBoxSize().Y;
            seat0.Element.LocalPosition = new Vector3(0, 100 * ih0 * 0.25f, -100);
            Assets.GameSceneLayout.placeInLowerBar(seat0);
            for (var i = 1; i < nPlayers && i < seatingPositions.Length; i++) seatingPositions[i] = seatPlan.Seats[i];
            // Cards won by seat 0 fly to its picture in the lower bar.
            if (seatingPositions.Length > 0) seatingPositions[0] = new Vector3(seat0.Element.WorldPosition.X, seat0.Element.WorldPosition.Y, seatingPositions[0].Z);
            for (var i = 1; i < nPlayers; i++)
            {
                var seat = players[i].Element;
                seat.WorldPosition = seatingPositions[i];
                seat.SetParent(holders, keepWorldPosition: true);
            }
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            log.Info("Player position error catch");
            return false;
        }
    }

    /// <summary>Redoes the whole layout for the current screen size.</summary>
    public bool updatePositions()
    {
        try
        {
            if (!seatsInPlace())
            {
                if (!setUpPlayerPositions()) throw new InvalidOperationException("Seats not placed.");
                rememberSeats();
            }
            if (players[0].cards.Count > 0)
            {
                setUpCardsForPlayer();
                cardPositions = createCardPositions(nPlayers);
                // Cards are made at the screen's scale: only a new screen width (or deck) rescales them.
                var width = Engine.Screen.Width;
                if (cardsScaledFor.deck != deck || cardsScaledFor.count != deck.Count || cardsScaledFor.width != width)
                {
                    for (var i = 1; i < deck.Count; i++) deck[i].resizeCard();
                    cardsScaledFor = (deck, deck.Count, width);
                }
            }
            // Cards already on the table in this trick move with their seats' spots.
            foreach (var card in playedCards)
            {
                if (card.animatingInProgress || card.owner == null || card.owner.id >= cardPositions.Length) continue;
                var id = card.owner.id;
                var spot = id > 0 && seatPlan is { } plan && id < plan.Cards.Length ? plan.Cards[id] : cardPositions[id];
                card.Element.WorldPosition = new Vector3(spot.X, spot.Y, card.Element.WorldPosition.Z);
            }
            humanPlayers = false;
            for (var i = 0; i < players.Count; i++)
            {
                var seat = players[i];
                if (i != 0)
                {
                    seat.resizePlayer();
                    if (seatPlan is { } plan && plan.Scale < seat.Element.LocalScale.X)
                        seat.Element.LocalScale = new Vector3(plan.Scale, plan.Scale, plan.Scale);
                }
                var frame = new ParentFrame();
                foreach (var card in seat.cardsWon) moveCard(card.Element, -10, -10, ref frame);
                if (!seat.AI) humanPlayers = true;
            }
            animationSwitch = !resync && humanPlayers;
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            log.Info("Error skip");
            return false;
        }
    }

    // ---- relayout only when something moved ---------------------------------------------------

    (List<Card>? deck, int count, float width) cardsScaledFor;

    /// <summary>What the seats were last placed from (the play area, the seat sizes, the table), and where they went.</summary>
    (Vector3 areaMin, Vector3 areaMax, Vector2 box1, Vector2 box0, int seats, int count, bool known) seatsPlacedFor;
    Element? seat0PlacedUnder, seatsPlacedUnder;
    Vector3 seat0PlacedAt;

    (Vector3, Vector3, Vector2, Vector2, int, int, bool) seatInputs()
    {
        var area = Engine.FindWithTag("playArea");
        if (area == null || players.Count == 0) return default;
        var c = area.GetWorldCorners();
        return (c[0], c[2], players[Math.Min(1, players.Count - 1)].imageBoxSize(), players[0].imageBoxSize(), nPlayers, players.Count, true);
    }

    /// <summary>
    /// Whether placing the seats again would change nothing: the same play area, seat sizes and
    /// table as when they were last placed, and every seat still where it was put then.
    /// </summary>
    bool seatsInPlace()
    {
        if (!seatsPlacedFor.known || seatInputs() != seatsPlacedFor) return false;
        if (seatingPositions.Length < nPlayers || players.Count < nPlayers) return false;
        var seat0 = players[0].Element;
        if (seat0.Parent != seat0PlacedUnder || seat0.LocalPosition != seat0PlacedAt) return false;
        for (var i = 1; i < nPlayers; i++)
        {
            var seat = players[i].Element;
            if (seat.Parent != seatsPlacedUnder || seat.WorldPosition != seatingPositions[i]) return false;
        }
        return true;
    }

    void rememberSeats()
    {
        seatsPlacedFor = seatInputs();
        seat0PlacedUnder = players[0].Element.Parent;
        seat0PlacedAt = players[0].Element.LocalPosition;
        seatsPlacedUnder = nPlayers > 1 ? players[1].Element.Parent : null;
    }

    // ---- moving cards: only what is not already in place ---------------------------------------

    /// <summary>The world position and scale of the parent of the cards being moved, read once for all of them.</summary>
    struct ParentFrame
    {
        public bool Known;
        public Element? Parent;
        public Vector3 Position, Scale;
    }

    /// <summary>
    /// Puts a card at world (x, y), keeping its depth. A card already there is not touched, so a
    /// layout that changes nothing costs a read per card; the parent's transform is read once for
    /// every card under the same parent.
    /// </summary>
    static void moveCard(Element card, float x, float y, ref ParentFrame frame)
    {
        var parent = card.Parent;
        if (!frame.Known || frame.Parent != parent)
        {
            frame.Known = true;
            frame.Parent = parent;
            frame.Position = parent?.WorldPosition ?? Vector3.Zero;
            frame.Scale = parent?.WorldScale ?? Vector3.One;
        }
        var world = parent == null ? card.LocalPosition : frame.Position + frame.Scale * card.LocalPosition;
        if (world.X == x && world.Y == y) return;
        card.WorldPosition = new Vector3(x, y, world.Z);
    }

    int layoutStamp;

    /// <summary>Every card of the deck that is neither in seat 0's hand nor in the trick goes off the table.</summary>
    void moveIdleCardsAside(List<Card> hand)
    {
        var stamp = ++layoutStamp;
        var seat0 = players[0];
        foreach (var card in hand)
            if (card.owner == seat0) card.layoutMark = stamp;
        foreach (var card in playedCards) card.layoutMark = stamp;
        var frame = new ParentFrame();
        foreach (var card in deck)
            if (card.layoutMark != stamp) moveCard(card.Element, -10, -10, ref frame);
    }
}
