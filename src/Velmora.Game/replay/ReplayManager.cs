/*
 * Shows one game at a time from a list of traces and lets the user step through it. showGame wraps
 * the chosen game in a ReplayPosition, which replays the rules up to the wanted step, and builds
 * the seat elements. The controls only change that position or a display setting and set dirty;
 * Update then advances playback, lays out the seats when the canvas size differs from laidOutFor,
 * and calls draw once for the frame. Layout has to come before drawing, because the cards are
 * sized and placed from what place stored in the seat views. The game list stands apart: it is
 * filled directly, without waiting for Update.
 */
using System.Numerics;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Platform;
using Velmora.Rules;

namespace Velmora.Game.Replay;

/// <summary>
/// The replay screen: one game of a trace at a time, shown as the table was at the chosen step — the
/// seats with their names and hands, the bidding, the power suit and called card, the trick on the
/// table with its winner, the partners as they became known, and the result at the end. Steps move
/// one bid or card at a time, a trick at a time, by the slider, or by themselves at a chosen speed.
/// Keys: Left/Right a step, Up/Down a trick, Home/End, Space to play or pause.
/// </summary>
public sealed class ReplayManager : Behaviour, IKeyHandler
{
    /// <summary>
    /// Factors on the playback clock, stepped through in order by nextSpeed. draw has a label of
    /// its own for 0.5, and writes the others as whole numbers, so another fractional speed needs
    /// its own label there.
    /// </summary>
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];

    /// <summary>Seconds between two steps while playing at speed 1.</summary>
    public const float StepSeconds = 0.8f;

    public const int ListRows = 10;

    List<ReplayGame> games = [];
    ReplayPosition? position;
    int gameIndex;
    bool playing;
    int speedIndex = 1;
    /// <summary>
    /// Seconds since the last automatic step, already multiplied by the speed, so it is compared
    /// with StepSeconds directly.
    /// </summary>
    float sinceStep;
    bool allHands = true;
    int listPage;
    /// <summary>
    /// Set by whatever changes the picture and cleared by Update just before it draws, so several
    /// changes within one frame cost one redraw.
    /// </summary>
    bool dirty = true;
    /// <summary>
    /// The canvas size the seats were last laid out for; setting it to zero forces a new layout on
    /// the next Update.
    /// </summary>
    Vector2 laidOutFor;

    /// <summary>Where the close button goes: the menu, or quitting the window when the replay was opened directly.</summary>
    public Action? onClose;

    /// <summary>
    /// Indexed by seat number, as are the names, hands and points of the game.
    /// </summary>
    readonly List<SeatView> seats = [];
    /// <summary>
    /// The elements of the trick on the table, including the glow behind the winning card;
    /// drawTrick destroys and rebuilds them together.
    /// </summary>
    readonly List<Element> trickCards = [];
    Element? canvas;

    public IReadOnlyList<ReplayGame> Games => games;
    public ReplayPosition? Position => position;
    public int GameIndex => gameIndex;
    public bool Playing => playing;
    public bool AllHands => allHands;

    /// <summary>
    /// The elements of one seat, with the geometry that layoutSeats worked out for it. drawHand and
    /// drawTrick read that geometry, so it must be set before they run.
    /// </summary>
    sealed class SeatView
    {
        public required Element box;
        public required Element name;
        public required Element info;
        public required Element hand;
        public readonly List<Element> cards = [];
        public Vector2 centre;
        public Vector2 boxSize;
        /// <summary>Which way the seat faces the middle: (0, 1) from the bottom, (1, 0) from the left, (0, −1) from the top, (−1, 0) from the right.</summary>
        public Vector2 facing = new(0, 1);
        public float scale = 1;
    }

    /// <summary>Opens the games of a trace (already read and checked), at the first game's deal.</summary>
    public void open(List<ReplayGame> traceGames, int first = 0)
    {
        // The list is kept, not copied. It must hold at least one game: with none, the upper bound
        // would be −1 and Math.Clamp throws when it lies below the lower one.
        games = traceGames;
        showGame(Math.Clamp(first, 0, games.Count - 1));
    }

    /// <summary>
    /// Starts the game at its deal with playback stopped. The index is not clamped here, so the
    /// caller passes one within the list. This also hides the game list, so a caller that wants the
    /// list visible opens it afterwards, as RecentGames.Open does.
    /// </summary>
    public void showGame(int index)
    {
        if (games.Count == 0) return;
        gameIndex = index;
        position = new ReplayPosition(games[index]);
        playing = false;
        // Needs the new position, whose player count decides how many seats are built.
        buildSeats();
        hide("ReplayGameList");
        dirty = true;
    }

    // ---- controls ------------------------------------------------------------------------------

    public void nextStep() => move(p => p.next());

    public void previousStep() => move(p => p.previous());

    public void nextTrick() => move(p => p.nextTrick());

    public void previousTrick() => move(p => p.previousTrick());

    public void toStart() => move(p => p.seek(0));

    public void toEnd() => move(p => p.seek(p.count));

    /// <summary>
    /// Takes the slider's fraction from 0 to 1 and rounds it to the nearest step: 0.5 of 61 steps
    /// is 30.5, which becomes 30. Unlike the other moves it leaves playback running.
    /// </summary>
    public void seekFraction(float f) => move(p => p.seek((int)MathF.Round(f * p.count)), fromSlider: true);

    public void togglePlay()
    {
        if (position == null) return;
        // Play at the end starts again from the deal; otherwise the next tick would find the game
        // still at its end and stop at once.
        if (!playing && position.atEnd) position.seek(0);
        playing = !playing;
        // The first automatic step then comes a full interval after the button is pressed, not
        // after a remainder from earlier playback.
        sinceStep = 0;
        dirty = true;
    }

    public void nextSpeed()
    {
        // Wraps from the last speed to the first. The time already gathered in sinceStep is kept,
        // so a change during playback takes effect within the current interval.
        speedIndex = (speedIndex + 1) % Speeds.Length;
        dirty = true;
    }

    public void toggleHands()
    {
        allHands = !allHands;
        dirty = true;
    }

    public void toggleList()
    {
        var list = Find("ReplayGameList");
        if (list == null) return;
        if (list.Opacity > 0) list.Hide();
        else
        {
            // Opens on the page that holds the current game: index 13 with ten rows a page gives
            // page 1, the second one.
            listPage = gameIndex / ListRows;
            fillList();
            list.Show();
        }
    }

    public void listPageBy(int delta)
    {
        // Rounds up, so 20 games make 2 pages and 21 make 3. The minimum of one page keeps the
        // clamp's bounds valid when there are no games.
        var pages = Math.Max(1, (games.Count + ListRows - 1) / ListRows);
        listPage = Math.Clamp(listPage + delta, 0, pages - 1);
        fillList();
    }

    public void close()
    {
        // Playback stops before the callback runs, as the callback may leave this screen.
        playing = false;
        onClose?.Invoke();
    }

    /// <summary>
    /// The common path of the step, trick and slider controls. It does nothing before a game is
    /// open, and stepping by hand stops playback so that the clock does not move the game on from
    /// the chosen step.
    /// </summary>
    void move(Action<ReplayPosition> how, bool fromSlider = false)
    {
        if (position == null) return;
        how(position);
        if (!fromSlider) playing = false;
        dirty = true;
    }

    public bool OnKey(EditKey key)
    {
        // While the list is visible, or before a game is open, keys are reported as not handled
        // and the game behind the list stays where it is.
        if (position == null || Find("ReplayGameList") is { Opacity: > 0 }) return false;
        switch (key)
        {
            case EditKey.Left: previousStep(); return true;
            case EditKey.Right: nextStep(); return true;
            case EditKey.Up: previousTrick(); return true;
            case EditKey.Down: nextTrick(); return true;
            case EditKey.Home: toStart(); return true;
            case EditKey.End: toEnd(); return true;
            case EditKey.Space: togglePlay(); return true;
            default: return false;
        }
    }

    protected internal override void Update(float dt)
    {
        if (playing && position != null)
        {
            // At speed 2 the 0.8 seconds fill in 0.4 seconds of real time.
            sinceStep += dt * Speeds[speedIndex];
            if (sinceStep >= StepSeconds)
            {
                // The surplus is dropped, not carried over, so a long frame moves the game one
                // step at most instead of skipping several bids or cards.
                sinceStep = 0;
                position.next();
                if (position.atEnd) playing = false;
                dirty = true;
            }
        }
        var size = canvas?.Size ?? Vector2.Zero;
        // Catches both a resized window and freshly built seats, for which buildSeats has reset
        // laidOutFor. Without a canvas the size is zero, which matches the reset value, so no
        // layout is tried.
        if (size != laidOutFor)
        {
            laidOutFor = size;
            layoutSeats();
            dirty = true;
        }
        if (dirty)
        {
            dirty = false;
            draw();
        }
    }

    // ---- the table -----------------------------------------------------------------------------

    const float TopBar = 60, BottomBar = 118;

    /// <summary>
    /// Replaces the seat elements with new ones for the current game's player count. The sizes
    /// given here are placeholders; place sets the real ones at the next layout.
    /// </summary>
    void buildSeats()
    {
        canvas ??= Find("ReplayUI");
        var holder = Find("ReplaySeats");
        if (holder == null || position == null) return;
        foreach (var s in seats) Engine.Destroy(s.box);
        seats.Clear();
        for (var i = 0; i < position.game.players; i++)
        {
            var box = Ui.Panel(holder, "ReplaySeat" + i, Ui.Anchored(0, 0, 0, 0, 10, 10), new Rgba(0.04f, 0.08f, 0.07f, 0.72f), 12);
            var name = Ui.Label(box, "ReplaySeatName", Ui.Anchored(0.5f, 1, 0, -4, 10, 24, 0.5f, 1), "", 20);
            // Names come from the trace and are shown as plain text, so markup characters in a
            // name appear as written.
            name.Text!.Rich = false;
            name.Text.Wrap = false;
            var info = Ui.Label(box, "ReplaySeatInfo", Ui.Anchored(0.5f, 1, 0, -28, 10, 20, 0.5f, 1), "", 16, new Rgba(0.85f, 0.9f, 0.86f));
            info.Text!.Wrap = false;
            var hand = Ui.Rect(box, "ReplayHand", Ui.Anchored(0.5f, 0, 0, 6, 10, 10, 0.5f, 0));
            seats.Add(new SeatView { box = box, name = name, info = info, hand = hand });
        }
        // The canvas has not changed size, so without this reset Update would skip the layout and
        // leave the new seats at their placeholder sizes.
        laidOutFor = Vector2.Zero;
    }

    /// <summary>
    /// Seat 0 at the bottom; the others up the left, across the top and down the right, evenly spread,
    /// as at the table. Boxes and cards take the largest size at which no two seats touch.
    /// </summary>
    void layoutSeats()
    {
        // Tries scales from 1.6 downwards, 4% smaller each time, and keeps the first at which the
        // padded boxes do not overlap. Below 0.5 it accepts the layout even with overlaps, so the
        // search ends after 30 tries at the latest.
        if (canvas == null || seats.Count == 0) return;
        var size = canvas.Size;
        var area = new Vector4(16, BottomBar + 8, size.X - 16, size.Y - TopBar - 8); // left, bottom, right, top
        var w = area.Z - area.X;
        var h = area.W - area.Y;
        var others = seats.Count - 1;
        const float rows = 150f; // the box of a seat with two rows of cards
        var rects = new Vector4[seats.Count];
        var centres = new Vector2[seats.Count];
        var facings = new Vector2[seats.Count];
        facings[0] = new Vector2(0, 1);
        for (var scale = 1.6f; ; scale *= 0.96f)
        {
            var boxW = 168 * scale;
            var boxH = rows * scale;
            // Seat 0 is drawn 15% larger than the others but held between 0.9 and 1.6. Once the
            // common scale falls below about 0.78, its box stops shrinking while the others go on.
            var s0 = Math.Clamp(scale * 1.15f, 0.9f, 1.6f);
            var s0W = MathF.Min(w * 0.6f, 380 * s0);
            var s0H = 118 * s0;
            centres[0] = new Vector2(area.X + w / 2, area.Y + s0H / 2);
            rects[0] = Box(centres[0], s0W, s0H);
            var left = area.X + boxW / 2;
            var right = area.Z - boxW / 2;
            var top = area.W - boxH / 2;
            var lowest = area.Y + boxH / 2;
            // The sides stop short of the top row by a card's height, where the top row's cards lie.
            var side = MathF.Max(0, top - boxH - (92 * Math.Clamp(scale, 0.7f, 1.3f) + 24) - lowest);
            var across = right - left;
            // The path runs up the left side, across the top and down the right. In a low window
            // side is 0, and the other seats all stand in the top row.
            var length = 2 * side + across;
            for (var k = 0; k < others; k++)
            {
                // Evenly along the path, the first and last seats half a step in from its ends.
                var d = (k + 0.5f) * length / others;
                // With side 200, across 800 and four other seats, d is 150, 450, 750 and 1050.
                // That puts one seat 150 up the left, two on top at 250 and 550 from the left, and
                // one 150 up the right, so the two sides mirror each other.
                Vector2 c;
                if (d < side) (c, facings[k + 1]) = (new Vector2(left, lowest + d), new Vector2(1, 0));
                else if (d < side + across) (c, facings[k + 1]) = (new Vector2(left + d - side, top), new Vector2(0, -1));
                else (c, facings[k + 1]) = (new Vector2(right, lowest + side - (d - side - across)), new Vector2(-1, 0));
                centres[k + 1] = c;
                rects[k + 1] = Box(c, boxW, boxH);
            }
            if (scale < 0.5f || !AnyOverlap(rects))
            {
                place(seats[0], centres[0], s0, s0W, s0H);
                for (var k = 1; k < seats.Count; k++) place(seats[k], centres[k], scale, boxW, boxH);
                for (var k = 0; k < seats.Count; k++) seats[k].facing = facings[k];
                return;
            }
        }
    }

    /// <summary>
    /// The rectangle as left, bottom, right, top, grown by 4 on each side, so boxes that pass the
    /// overlap test stand at least 8 apart.
    /// </summary>
    static Vector4 Box(Vector2 c, float w, float h) => new(c.X - w / 2 - 4, c.Y - h / 2 - 4, c.X + w / 2 + 4, c.Y + h / 2 + 4);

    /// <summary>
    /// Compares each pair once. The comparisons are strict, so rectangles that only share an edge
    /// do not count as overlapping.
    /// </summary>
    static bool AnyOverlap(Vector4[] r)
    {
        for (var i = 0; i < r.Length; i++)
            for (var j = i + 1; j < r.Length; j++)
                if (r[i].X < r[j].Z && r[j].X < r[i].Z && r[i].Y < r[j].W && r[j].Y < r[i].W) return true;
        return false;
    }

    /// <summary>
    /// Stores the geometry and sizes the seat's elements to match. At scale 1 the name and info
    /// lines end 47 below the top of the box; the hand starts 6 above the bottom and is 56 lower
    /// than the box, so its top lies 50 below the box's top, clear of the text.
    /// </summary>
    static void place(SeatView v, Vector2 centre, float scale, float boxW, float boxH)
    {
        v.centre = centre;
        v.boxSize = new Vector2(boxW, boxH);
        v.scale = scale;
        v.box.Rect = Ui.Anchored(0, 0, centre.X, centre.Y, boxW, boxH);
        v.name.Rect = Ui.Anchored(0.5f, 1, 0, -4 * scale, boxW - 12, 24 * scale, 0.5f, 1);
        v.name.Text!.Size = 19 * scale;
        v.info.Rect = Ui.Anchored(0.5f, 1, 0, -27 * scale, boxW - 12, 20 * scale, 0.5f, 1);
        v.info.Text!.Size = 15 * scale;
        v.hand.Rect = Ui.Anchored(0.5f, 0, 0, 6 * scale, boxW - 12, boxH - 56 * scale, 0.5f, 0);
    }

    /// <summary>
    /// Redraws the screen from the position alone and keeps nothing from the step shown before, so
    /// jumps backwards and forwards need no special care.
    /// </summary>
    void draw()
    {
        if (position == null) return;
        var game = position.game;
        var st = position.state;
        var names = game.names;

        setText("ReplayTitleText", games.Count > 1 ? $"Replay · game {gameIndex + 1} of {games.Count}" : "Replay");
        setText("ReplayInfoText", infoLine());
        setText("ReplayStepText", stepLine());
        setText("ReplayPlayButtonLabel", playing ? "Pause" : "Play");
        setText("ReplaySpeedButtonLabel", Speeds[speedIndex] switch { 0.5f => "½×", var s => $"{s:0}×" });
        setText("ReplayHandsButtonLabel", allHands ? "All hands" : "My hand");
        // The reverse of seekFraction; a game without steps would divide by zero and shows 0
        // instead.
        if (Find("ReplaySlider")?.Slider is { } slider) slider.Value = position.count == 0 ? 0 : (float)position.step / position.count;

        for (var i = 0; i < seats.Count; i++)
        {
            var v = seats[i];
            v.name.Text!.Content = names[i];
            var tags = new List<string>();
            if (i == game.dealer) tags.Add("Dealer");
            if (st.phase == Phase.Bidding)
                tags.Add(position.spoken[i] switch { -1 => "Pass", 0 => "", var b => "Bid " + b });
            else if (i == st.bidder) tags.Add("Bidder " + st.highBid);
            else if (st.declared[i]) tags.Add("Partner");
            if (st.phase is Phase.Playing or Phase.Over) tags.Add(st.won[i] + " pts");
            v.info.Text!.Content = string.Join(" · ", tags.Where(t => t.Length > 0));
            // Gold marks the seat to act and takes precedence over the blue of a declared
            // partnership. While a completed trick is still shown no seat is marked to play, since
            // the glow on the winning card is what matters at that step.
            v.box.Image!.Color = st.phase == Phase.Bidding && i == st.nextBidder || st.phase == Phase.Playing && i == st.next && !position.trickJustTaken
                ? new Rgba(0.55f, 0.42f, 0.08f, 0.85f)
                : st.declared[i] && st.phase != Phase.Bidding ? new Rgba(0.1f, 0.24f, 0.3f, 0.8f) : new Rgba(0.04f, 0.08f, 0.07f, 0.72f);
            drawHand(v, st, i);
        }
        drawTrick();
        drawResult();
    }

    string infoLine()
    {
        var st = position!.state;
        var names = position.game.names;
        if (st.phase == Phase.Bidding)
            return st.bidder >= 0 ? $"Bidding: {names[st.bidder]} holds {st.highBid}" : "Bidding";
        if (st.phase == Phase.Choosing) return $"{names[st.bidder]} won the bidding at {st.highBid}";
        // A negative code means that no card is called.
        var called = st.called >= 0 ? Template.getValue(Cards.value(st.called)) + Template.getSuit(Cards.suit(st.called)).Trim() : "none";
        return $"{names[st.bidder]} bid {st.highBid} · power {Template.getSuit(st.powerSuit).Trim()} · called {called}";
    }

    string stepLine()
    {
        var p = position!;
        // Counts the tricks begun before this step, so a completed trick keeps its number until
        // the next lead. With tricks starting at step indexes 5 and 9, step 9 still reads trick 1
        // and step 10 reads trick 2.
        var t = p.trickNumber;
        var where = p.state.phase switch
        {
            Phase.Bidding => "bidding",
            Phase.Choosing => "choice",
            Phase.Over => "game over",
            _ => t == 0 ? "first lead" : $"trick {t}",
        };
        return $"Step {p.step} of {p.count} · {where}";
    }

    void drawHand(SeatView v, TableState st, int seat)
    {
        // Cleared before the check for an empty hand, so the last card disappears once it is
        // played.
        foreach (var c in v.cards) Engine.Destroy(c);
        v.cards.Clear();
        var len = st.handLen[seat];
        if (len == 0) return;
        var faceUp = allHands || seat == 0;
        var codes = new int[len];
        // Sorts a copy, because the arrays in the state belong to the rules and must not be
        // reordered for display.
        for (var k = 0; k < len; k++) codes[k] = st.hands[seat][k];
        Array.Sort(codes, (a, b) => Cards.suit(a) != Cards.suit(b) ? Cards.suit(a).CompareTo(Cards.suit(b)) : rank(a).CompareTo(rank(b)));
        var area = v.hand.Rect!.SizeDelta;
        var rows = seat == 0 ? 1 : 2;
        // Rounds up, so 13 cards in two rows lie as 7 and 6.
        var perRow = (len + rows - 1) / rows;
        // Two rows share the height by overlapping: together they take 1.45 card heights, so a
        // hand area 94 high gives cards about 65 high.
        var cardH = MathF.Min(area.Y / (rows == 1 ? 1f : 1.45f), 84 * v.scale);
        var cardW = cardH * 0.71f;
        // Cards normally advance by 62% of their width, but move closer when the row would be
        // wider than the hand area. A row of one card has no gaps, and the check avoids dividing
        // by zero.
        var stepX = perRow > 1 ? MathF.Min(cardW * 0.62f, (area.X - cardW) / (perRow - 1)) : 0;
        var res = Engine.Services.Resources;
        for (var k = 0; k < len; k++)
        {
            var row = k / perRow;
            var col = k % perRow;
            // The last row holds what remains, and x centres each row on its own count: seven
            // cards run from −3 to 3 steps around the middle.
            var inRow = row == rows - 1 ? len - perRow * (rows - 1) : perRow;
            var x = (col - (inRow - 1) / 2f) * stepX;
            var y = rows == 1 ? cardH / 2 : row == 0 ? area.Y - cardH / 2 : cardH / 2;
            var picture = faceUp ? res.Load(CardPictures.path(Cards.suit(codes[k]), Cards.value(codes[k]))) : res.Load(CardPictures.Back);
            var e = Ui.Image(v.hand, "ReplayCard", Ui.Anchored(0.5f, 0, x, y, cardW, cardH), picture);
            e.Image!.CornerRadius = 3 * v.scale;
            e.Input = false;
            v.cards.Add(e);
        }
    }

    /// <summary>
    /// Places the ace, stored as value 1, above the king when a hand is sorted. It is for ordering
    /// only; pictures are looked up by the stored value.
    /// </summary>
    static int rank(int code) => Cards.value(code) == 1 ? 14 : Cards.value(code);

    void drawTrick()
    {
        foreach (var c in trickCards) Engine.Destroy(c);
        trickCards.Clear();
        var holder = Find("ReplayTrick");
        if (holder == null || canvas == null || position == null) return;
        var st = position.state;
        var cards = new List<(int seat, int code)>();
        var winner = -1;
        // A completed trick is taken from the position's own copy, which keeps the cards in
        // playing order with their seats. For an unfinished trick the cards come from the rules'
        // state and winner stays −1, so there is no glow.
        if (position.trickJustTaken)
        {
            cards.AddRange(position.lastTrick);
            winner = st.lastWinner;
        }
        else
            for (var k = 0; k < st.trickLen; k++) cards.Add((st.trickSeat[k], st.trick[k]));
        var size = canvas.Size;
        var centre = new Vector2(size.X / 2, (BottomBar + size.Y - TopBar) / 2 + 20);
        var scale = seats.Count > 0 ? seats[Math.Min(1, seats.Count - 1)].scale : 1;
        // The same card height that layoutSeats reserves below the top row; change both together,
        // or side seats may run into the top seats' cards.
        var cardH = 92 * Math.Clamp(scale, 0.7f, 1.3f);
        var cardW = cardH * 0.71f;
        var res = Engine.Services.Resources;
        foreach (var (seat, code) in cards)
        {
            // Each card lies in front of its seat, towards the middle of the table, as at the table.
            var v = seats[seat];
            // Moves from the box's centre to its edge, then half a card and a gap of 10. At scale
            // 1 a left seat's card lies 84 + 32.7 + 10, about 127, to the right of the seat's
            // centre.
            var spot = v.centre + v.facing * (v.facing.X != 0 ? v.boxSize.X / 2 + cardW / 2 + 10 : v.boxSize.Y / 2 + cardH / 2 + 10);
            if (seat == winner)
            {
                // Created before the card and 12 larger each way, so it shows as a rim of 6 around
                // it.
                var glow = Ui.Panel(holder, "ReplayWinnerGlow", Ui.Anchored(0, 0, spot.X, spot.Y, cardW + 12, cardH + 12), new Rgba(1f, 0.84f, 0.25f, 0.95f), 8);
                glow.Input = false;
                trickCards.Add(glow);
            }
            var e = Ui.Image(holder, "ReplayTrickCard", Ui.Anchored(0, 0, spot.X, spot.Y, cardW, cardH), res.Load(CardPictures.path(Cards.suit(code), Cards.value(code))));
            e.Image!.CornerRadius = 4;
            e.Input = false;
            trickCards.Add(e);
        }
        var line = "";
        if (winner >= 0)
        {
            var points = position.lastTrick.Sum(c => Cards.pointsOf(c.code));
            line = $"{position.game.names[winner]} takes the trick, {points} points";
        }
        else if (st.phase == Phase.Choosing) line = $"{position.game.names[st.bidder]} chooses the power suit and a partner card";
        else if (st.phase == Phase.Playing && st.trickLen == 0) line = $"{position.game.names[st.next]} leads";
        var text = Find("ReplayTrickText");
        if (text?.Text != null)
        {
            text.Text.Content = line;
            text.Text.Rich = false;
            text.Rect = Ui.Anchored(0, 0, centre.X, centre.Y - 20, 720, 30);
        }
    }

    void drawResult()
    {
        var panel = Find("ReplayResultPanel");
        if (panel == null || position == null) return;
        var end = position.game.end;
        // Hidden again on stepping back from the end, so the result appears only at the last step.
        if (!position.atEnd || end == null)
        {
            panel.Hide();
            return;
        }
        panel.Show();
        var names = position.game.names;
        var st = position.state;
        var side = st.side();
        setText("ReplayResultTitle", end.won ? $"{names[st.bidder]}'s side made the bid of {end.bid}" : $"{names[st.bidder]}'s side lost the bid of {end.bid}");
        setText("ReplayResultSide", "Bidder's side: " + string.Join(", ", side.Select(s => names[s])));
        setText("ReplayResultPoints", $"{end.partnersPoints} points against {end.otherPoints}");
        // Worked out from the bid alone: a bid of 150 reads +150 when made and −150 when lost,
        // whatever the card points were.
        var change = end.won ? $"+{end.bid}" : $"−{end.bid}";
        setText("ReplayResultScores", $"{change} for each of the bidder's side");
    }

    void fillList()
    {
        var list = Find("ReplayGameListRows");
        if (list == null) return;
        // Goes over a copy of the children, so destroying them cannot disturb the enumeration.
        foreach (var child in list.Children.ToList()) Engine.Destroy(child);
        var from = listPage * ListRows;
        for (var r = 0; r < ListRows && from + r < games.Count; r++)
        {
            // A variable of its own for each row, because the click handler captures it; capturing
            // r would leave the handlers sharing the loop's final value.
            var index = from + r;
            var g = games[index];
            var bidder = g.steps.LastOrDefault(s => s.kind == ReplayStepKind.Choice).seat;
            var label = $"Game {g.number}: {g.names[bidder]} bid {g.end?.bid} · {(g.end?.won == true ? "made" : "lost")}";
            var row = Ui.Button(list, "ReplayGameRow" + r, Ui.Anchored(0.5f, 1, 0, -r * 46, 600, 40, 0.5f, 1), label, () => showGame(index), 18,
                index == gameIndex ? new Rgba(0.3f, 0.45f, 0.3f, 1) : null);
            if (row.Child("ReplayGameRow" + r + "Label")?.Text is { } t) t.Rich = false;
        }
        var pages = Math.Max(1, (games.Count + ListRows - 1) / ListRows);
        setText("ReplayGameListPage", $"Page {listPage + 1} of {pages}");
    }

    /// <summary>
    /// Does nothing when the element is missing or has no text, so a layout may leave out a label
    /// without breaking the drawing.
    /// </summary>
    void setText(string name, string text)
    {
        if (Find(name)?.Text is { } t) t.Content = text;
    }

    void hide(string name) => Find(name)?.Hide();
}

/// <summary>Names of the card pictures the table draws.</summary>
public static class CardPictures
{
    public const string Back = GeneratedArt.CardFolder + CardFaces.BackName;

    public static string path(int suit, int value) => "Images/Playing Cards/" + Card.pictureName(suit, value);
}
