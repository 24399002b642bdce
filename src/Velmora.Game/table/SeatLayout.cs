using System.Numerics;
using Velmora.Game.Assets;

namespace Velmora.Game.Table;

/// <summary>An axis-aligned rectangle in world units.</summary>
public readonly record struct WorldRect(float Left, float Bottom, float Right, float Top)
{
    public static WorldRect Around(Vector2 centre, float halfW, float halfH) =>
        new(centre.X - halfW, centre.Y - halfH, centre.X + halfW, centre.Y + halfH);

    public bool Overlaps(WorldRect o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;

    public WorldRect Grow(float by) => new(Left - by, Bottom - by, Right + by, Top + by);

    public Vector2 Centre => new((Left + Right) / 2, (Bottom + Top) / 2);
}

/// <summary>What the seat layout needs to know about the screen, in world units.</summary>
/// <param name="Half">Half the visible width and height (the view is centred on the origin).</param>
/// <param name="Area">The play area: between the top line and the lower bar.</param>
/// <param name="Hand">Where seat 0's hand lies, lifted or not, with seat 0's own played card.</param>
/// <param name="CardHalf">Half the size of a played card.</param>
/// <param name="MaxScale">The largest scale a seat may have (the screen-size rule for seats).</param>
public readonly record struct SeatLayoutInput(Vector2 Half, WorldRect Area, WorldRect Hand, Vector2 CardHalf, float MaxScale);

/// <summary>Where every seat and its played card go, and how large the seats are drawn.</summary>
public sealed record SeatPlan(Vector3[] Seats, Vector3[] Cards, float Scale, WorldRect[] Footprints, WorldRect[] CardRects);

/// <summary>
/// Places the seats other than seat 0 round the three open sides of the table — up the left, across
/// the top, down the right — in the same clockwise order the seating ellipse gives them, evenly spread
/// so that no seat's picture, name, bar or coins touch another seat, the hand or the lower bar. Seats
/// shrink when the table is too full for their usual size. Each seat's played card lies in front of
/// it, towards the middle of the table, clear of every seat.
/// </summary>
public static class SeatLayout
{
    /// <summary>A seat's extent round its picture's centre, in the seat's own units: the coins and a long
    /// name at the sides, the name above, the turn bar below.</summary>
    public const float FootHalfWidth = 1.5f, FootAbove = 2.4f, FootBelow = 1.45f;

    const float Gap = 0.12f;
    const float MinScale = 0.3f;

    public static WorldRect Footprint(Vector2 centre, float scale) =>
        new(centre.X - FootHalfWidth * scale, centre.Y - FootBelow * scale, centre.X + FootHalfWidth * scale, centre.Y + FootAbove * scale);

    /// <summary>The seat's picture alone.</summary>
    public static WorldRect Picture(Vector2 centre, float scale) => WorldRect.Around(centre, PlayerTemplate.ImageSize / 2 * scale, PlayerTemplate.ImageSize / 2 * scale);

    /// <summary>Places seats 1 … <paramref name="n"/> − 1. Entry 0 of both arrays is left for the caller (seat 0 sits in the lower bar).</summary>
    public static SeatPlan place(int n, SeatLayoutInput input)
    {
        var others = Math.Max(0, n - 1);
        SeatPlan? best = null;
        for (var s = input.MaxScale; ; s *= 0.95f)
        {
            var plan = tryScale(n, others, input, s);
            best = plan;
            if (isClear(plan, input, others) || s * 0.95f < MinScale) break;
        }
        return best!;
    }

    static SeatPlan tryScale(int n, int others, SeatLayoutInput input, float s)
    {
        var area = input.Area;
        var fw = FootHalfWidth * s;
        var xs = MathF.Max(0, MathF.Min(input.Half.X, area.Right) - fw - Gap);
        var yTop = area.Top - FootAbove * s - Gap;
        // The sides reach down to the lower bar where they pass beside the hand, else to just above it.
        var besideHand = xs - fw - Gap > input.Hand.Right && -xs + fw + Gap < input.Hand.Left;
        var yLow = besideHand ? area.Bottom + FootBelow * s + Gap : input.Hand.Top + FootBelow * s + Gap;
        // The lowest side seats' cards, played towards the middle, stay above the hand too.
        if (-xs + fw + Gap + 2 * input.CardHalf.X > input.Hand.Left) yLow = MathF.Max(yLow, input.Hand.Top + input.CardHalf.Y + Gap);
        yLow = MathF.Min(yLow, yTop);

        // Lengths measured in seat sizes, so that a seat on a side (stacked by height) and a seat on
        // the top (side by side, by width) get the same share of room.
        var unitSide = (FootAbove + FootBelow) * s + Gap;
        var unitTop = 2 * fw + Gap;
        var side = (yTop - yLow) / unitSide;
        // The top row keeps clear of the corners, where the sides' highest seats sit and play their
        // cards towards the middle.
        var topInset = 2 * fw + 2 * input.CardHalf.X + 2 * Gap;
        var top = MathF.Max(0, (2 * xs - 2 * topInset) / unitTop);
        var total = 2 * side + top;

        var seats = new Vector3[n + 1];
        var cards = new Vector3[n + 1];
        var feet = new WorldRect[n + 1];
        var cardRects = new WorldRect[n + 1];
        var spots = spread(n, others, side, top, total);
        for (var k = 0; k < others; k++)
        {
            var u = spots[k];
            Vector2 at;
            if (u <= side) at = new Vector2(-xs, yLow + u * unitSide);
            else if (u <= side + top) at = new Vector2(-xs + topInset + (u - side) * unitTop, yTop);
            else at = new Vector2(xs, yTop - (u - side - top) * unitSide);
            seats[k + 1] = new Vector3(at, 150);
            feet[k + 1] = Footprint(at, s);
        }

        // Played cards: straight in front of each seat, just clear of it: right of the left side, under
        // the top row, left of the right side.
        for (var k = 1; k <= others; k++)
        {
            var at = new Vector2(seats[k].X, seats[k].Y);
            var onTop = MathF.Abs(at.Y - yTop) < 1e-4f && MathF.Abs(at.X) < xs - 1e-4f;
            var spot = inFront(at, onTop ? new Vector2(0, -1) : new Vector2(at.X < 0 ? 1 : -1, 0), s, input.CardHalf);
            cards[k] = new Vector3(spot, 0);
            cardRects[k] = WorldRect.Around(spot, input.CardHalf.X, input.CardHalf.Y);
        }
        return new SeatPlan(seats, cards, s, feet, cardRects);
    }

    /// <summary>
    /// Where along the open sides each seat goes, in seat sizes from the lower-left end: first where the
    /// seating ellipse's angle points (seat j at j / n of a turn clockwise from the bottom), then pushed
    /// apart to one seat size at least, and spread evenly when even that does not fit.
    /// </summary>
    static float[] spread(int n, int others, float side, float top, float total)
    {
        var u = new float[others];
        if (others == 0) return u;
        for (var k = 0; k < others; k++)
        {
            var phi = 2 * MathF.PI * (k + 1) / n;
            // The ellipse's direction, pushed out to the rectangle of the open sides (centred between them).
            var dx = -MathF.Sin(phi);
            var dy = -MathF.Cos(phi);
            var m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            dx /= m;
            dy /= m;
            // dx = −1 is the left side, dy = 1 the top, dx = 1 the right side; below the middle the sides run down to their ends.
            float v;
            if (dy >= 1 - 1e-5f) v = side + (dx + 1) / 2 * top;
            else if (dx < 0) v = MathF.Max(0, (dy + 1) / 2) * side;
            else v = side + top + (1 - MathF.Max(0, (dy + 1) / 2)) * side;
            u[k] = v;
        }
        const float lo = 0.5f;
        var hi = total - 0.5f;
        if (hi - lo < others - 1)
        {
            for (var k = 0; k < others; k++) u[k] = (k + 0.5f) / others * total;
            return u;
        }
        for (var k = 0; k < others; k++) u[k] = Math.Clamp(u[k], lo, hi);
        for (var k = 1; k < others; k++) u[k] = MathF.Max(u[k], u[k - 1] + 1);
        u[^1] = MathF.Min(u[^1], hi);
        for (var k = others - 2; k >= 0; k--) u[k] = MathF.Min(u[k], u[k + 1] - 1);
        return u;
    }

    /// <summary>The nearest point along <paramref name="dir"/> where a card clears the seat at <paramref name="at"/>.</summary>
    static Vector2 inFront(Vector2 at, Vector2 dir, float s, Vector2 cardHalf)
    {
        var tx = MathF.Abs(dir.X) > 1e-4f ? (FootHalfWidth * s + cardHalf.X + Gap) / MathF.Abs(dir.X) : float.PositiveInfinity;
        var reachY = dir.Y < 0 ? FootBelow * s : FootAbove * s;
        var ty = MathF.Abs(dir.Y) > 1e-4f ? (reachY + cardHalf.Y + Gap) / MathF.Abs(dir.Y) : float.PositiveInfinity;
        return at + dir * MathF.Min(tx, ty);
    }

    /// <summary>No seat touches another seat, the hand or a played card; no played card touches another.</summary>
    static bool isClear(SeatPlan plan, SeatLayoutInput input, int others)
    {
        for (var i = 1; i <= others; i++)
        {
            var f = plan.Footprints[i];
            if (f.Overlaps(input.Hand) || plan.CardRects[i].Overlaps(input.Hand)) return false;
            for (var j = 1; j <= others; j++)
            {
                if (j > i && f.Overlaps(plan.Footprints[j])) return false;
                if (f.Overlaps(plan.CardRects[j])) return false;
                if (j > i && plan.CardRects[i].Overlaps(plan.CardRects[j])) return false;
            }
        }
        return true;
    }
}
