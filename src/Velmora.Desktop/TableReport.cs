/*
 * Turns the state of the running game into one line of JSON and writes it to standard output.
 * Report chooses between a live table, written by Describe, and the replay screen, written by
 * DescribeReplay, and drops a line equal to the last one printed. Both writers look elements up by
 * name in the engine, ask the renderer where they are, and pass the rectangles to Point, which
 * scales them. Moment stands apart from that path: it keeps no state and only names the situation
 * now on screen.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Desktop;

/// <summary>
/// With --report-table the window prints the table's state whenever it changes: whose turn it is,
/// seat 0's hand and the shown buttons (or, while an interstitial covers the table, the ad's own
/// elements), with their places in window pixels (origin top-left). A
/// program driving the window with real mouse and keyboard events reads it to know where to click.
/// </summary>
sealed class TableReport
{
    /// <summary>
    /// Element names to look up, which also serve as the keys of the "ui" object in this order. A
    /// name the engine does not find is left out of the report.
    /// </summary>
    static readonly string[] Controls =
    [
        "BidButton", "PassButton", "Slider", "SpadeButton", "DiamondButton", "ClubButton", "HeartButton",
        "InputField", "ConfirmPartnerButton", "BackButton", "ScoreButton", "CloseScoreButton", "QuitButton",
        "InterstitialAd", "InterstitialAdImage", "CloseAdButton",
        "LeaveButton", "StayButton", "LeaveTableButton", "WaitForHostButton",
    ];

    /// <summary>
    /// The last line printed, compared as a whole. It starts empty, which no JSON line can equal,
    /// so the first report is printed.
    /// </summary>
    string last = "";

    /// <summary>
    /// A table with at least one player takes precedence over a replay. With neither, nothing is
    /// printed and the last line is kept, so the same state coming back later is not printed again.
    /// </summary>
    public void Report(Engine engine, Renderer renderer, Vector2 windowScale)
    {
        var table = engine.Find("GameManager")?.Get<GameManager>();
        string line;
        if (table != null && table.players.Count > 0) line = Describe(engine, table, renderer, windowScale);
        else if (engine.Find("ReplayManager")?.Get<Velmora.Game.Replay.ReplayManager>() is { } replay) line = DescribeReplay(engine, replay, renderer, windowScale);
        else return;
        if (line == last) return;
        last = line;
        // The prefix is the same for both kinds of line; a reader tells a replay by its "replay"
        // key.
        Console.WriteLine("table " + line);
    }

    /// <summary>
    /// Needs at least one player, because it reads players[0] without a check; Report tests this
    /// before calling. The JSON is put together by hand, so each optional entry has to look after
    /// its own comma.
    /// </summary>
    static string Describe(Engine engine, GameManager t, Renderer renderer, Vector2 k)
    {
        // The first match wins: bidding, then play, then an open suit or partner selector, and
        // "wait" when none of these holds.
        var phase = t.biddingInProgress ? "bidding" : t.playingInProgress ? "play" : Shown(engine, "PowerSuitSelectorUI") || Shown(engine, "PartnerSelectorUI") ? "choice" : "wait";
        var json = new StringBuilder(512);
        json.Append("{\"games\":").Append(t.gamesStarted)
            .Append(",\"phase\":\"").Append(phase).Append('"')
            .Append(",\"bidder\":").Append(t.nextBidder)
            .Append(",\"player\":").Append(t.nextPlayer)
            .Append(",\"led\":").Append(t.firstPlayedSuit)
            .Append(",\"trick\":").Append(t.playedCards.Count)
            .Append(",\"round\":").Append(t.currentRound)
            .Append(",\"message\":").Append(Quote(engine.Find("NotificationText")?.Text?.Content ?? ""))
            .Append(",\"computers\":").Append(Quote(t.computerLevel.ToString()))
            .Append(",\"hand\":[");
        var first = true;
        foreach (var card in t.players[0].cards)
        {
            // Cards the renderer can't place are skipped, so the list may be shorter than the
            // hand. That is why commas follow a flag and not the index: with the first card
            // skipped, an index test would put a comma right after the bracket.
            if (renderer.Locate(engine, card.Element) is not { } r) continue;
            if (!first) json.Append(',');
            first = false;
            json.Append('[').Append(card.suit).Append(',').Append(card.value).Append(',');
            Point(json, r, k);
            json.Append(']');
        }
        json.Append("],\"seats\":[");
        // A seat whose picture can't be placed still writes an empty pair of brackets, so that the
        // position in the list remains the seat's index. The names below follow the same rule, and
        // an empty name also counts as missing.
        for (var i = 0; i < t.players.Count; i++)
        {
            if (i > 0) json.Append(',');
            json.Append('[');
            if (t.players[i].Element.Child("PlayerImage") is { } picture && renderer.Locate(engine, picture) is { } r) Point(json, r, k);
            json.Append(']');
        }
        json.Append("],\"names\":[");
        for (var i = 0; i < t.players.Count; i++)
        {
            if (i > 0) json.Append(',');
            json.Append('[');
            if (t.players[i].Element.Child("PlayerNameText") is { Text.Content.Length: > 0 } name && renderer.Locate(engine, name) is { } r) Point(json, r, k);
            json.Append(']');
        }
        // The trick on the table: [seat, suit, value, x, y, w, h], in playing order.
        json.Append("],\"played\":[");
        first = true;
        foreach (var card in t.playedCards)
        {
            // Cards still moving are left out because their place is not final. The "trick" number
            // above counts them, so it can be higher than the number of cards listed here.
            if (card.animatingInProgress || renderer.Locate(engine, card.Element) is not { } r) continue;
            if (!first) json.Append(',');
            first = false;
            // A card without an owner gets seat -1.
            json.Append('[').Append(card.owner?.id ?? -1).Append(',').Append(card.suit).Append(',').Append(card.value).Append(',');
            Point(json, r, k);
            json.Append(']');
        }
        json.Append(']');
        var glow = engine.Find("WinnerGlow");
        // The winning card is reported only while its glow is visible, and is null otherwise. The
        // "taker" value that follows is written regardless of the glow.
        var marked = glow != null && glow.Opacity > 0 && t.winningCard is { } w ? w : null;
        json.Append(",\"winner\":").Append(marked == null ? "null" : $"[{marked.owner?.id ?? -1},{marked.suit},{marked.value}]");
        json.Append(",\"taker\":").Append(t.trickWinner);
        json.Append(",\"hint\":").Append(Quote(t.userTurnCue()));
        json.Append(",\"you\":");
        if (t.players[0].Element.Child("YouLabel") is { } you && renderer.Locate(engine, you) is { } yr)
        {
            json.Append('[');
            Point(json, yr, k);
            json.Append(']');
        }
        else json.Append("null");
        json.Append(",\"dialogs\":[");
        first = true;
        foreach (var name in Velmora.Game.Assets.GameSceneLayout.Dialogs)
        {
            if (!Shown(engine, name)) continue;
            if (!first) json.Append(',');
            first = false;
            json.Append(Quote(name));
        }
        json.Append(']');
        // Null means the panel is not shown; an empty string means it is shown but its title has
        // no text.
        json.Append(",\"result\":").Append(Shown(engine, "ResultPanel") ? Quote(engine.Find("ResultTitle")?.Text?.Content ?? "") : "null");
        json.Append(",\"ui\":{");
        first = true;
        // While an interstitial covers the window, only its own elements can be clicked.
        var ad = engine.Find("InterstitialAd") is { } cover && cover.EffectiveOpacity > 0.001f && cover.EffectiveInput ? cover : null;
        foreach (var name in Controls)
        {
            var e = engine.Find(name);
            // Opacity is compared with a small threshold, not zero, so an element at the very end
            // of a fade counts as hidden.
            if (e == null || e.EffectiveOpacity <= 0.001f || !e.EffectiveInput) continue;
            // The cover itself passes this test as well as its descendants, since its own name is
            // among the controls.
            if (ad != null && e != ad && !ad.Descendants().Contains(e)) continue;
            if (renderer.Locate(engine, e) is not { } r) continue;
            if (!first) json.Append(',');
            first = false;
            json.Append('"').Append(name).Append("\":[");
            Point(json, r, k);
            json.Append(']');
        }
        json.Append("},\"scores\":[");
        // With the score panel closed the list stays empty. Names and scores are paired by
        // position, and the names set the length: three names with two scores give an empty third
        // score.
        if (Shown(engine, "ScoreUI"))
        {
            var names = engine.Find("NamePanel")?.Children ?? [];
            var scores = engine.Find("ScorePanel")?.Children ?? [];
            for (var i = 0; i < names.Count; i++)
            {
                if (i > 0) json.Append(',');
                json.Append('[').Append(Quote(names[i].Text?.PlainText ?? "")).Append(',')
                    .Append(Quote(i < scores.Count ? scores[i].Text?.PlainText ?? "" : "")).Append(']');
            }
        }
        json.Append("]}");
        return json.ToString();
    }

    /// <summary>
    /// The replay screen's counterpart of Controls. Hidden rows are skipped when the report is
    /// written, so the rows present there are those that can be clicked.
    /// </summary>
    static readonly string[] ReplayControls =
    [
        "ReplayStartButton", "ReplayPrevTrickButton", "ReplayPrevStepButton", "ReplayPlayButton", "ReplayNextStepButton",
        "ReplayNextTrickButton", "ReplayEndButton", "ReplaySpeedButton", "ReplaySlider", "ReplayGamesButton", "ReplayHandsButton",
        "ReplayCloseButton", "ReplayListPrevButton", "ReplayListNextButton", "ReplayErrorCloseButton",
        "ReplayGameRow0", "ReplayGameRow1", "ReplayGameRow2", "ReplayGameRow3", "ReplayGameRow4",
        "ReplayGameRow5", "ReplayGameRow6", "ReplayGameRow7", "ReplayGameRow8", "ReplayGameRow9",
    ];

    /// <summary>
    /// The replay screen: which game and step it shows, every seat's cards in hand, the trick on the
    /// table (with its winner once complete), the known partners, the result and the controls.
    /// </summary>
    static string DescribeReplay(Engine engine, Velmora.Game.Replay.ReplayManager m, Renderer renderer, Vector2 k)
    {
        var json = new StringBuilder(1024);
        json.Append("{\"replay\":true");
        var error = Shown(engine, "ReplayErrorPanel") ? engine.Find("ReplayErrorText")?.Text?.Content : null;
        json.Append(",\"error\":").Append(error == null ? "null" : Quote(error));
        // Without a position the game fields are absent altogether, not null, while "error" and
        // "ui" are still written. A reader must check that a key exists before using it.
        if (m.Position is { } p)
        {
            var st = p.state;
            // The game index counts from zero and is reported from one, so index 0 appears as game
            // 1. The step is written unchanged.
            json.Append(",\"game\":").Append(m.GameIndex + 1).Append(",\"games\":").Append(m.Games.Count)
                .Append(",\"step\":").Append(p.step).Append(",\"steps\":").Append(p.count)
                .Append(",\"trick\":").Append(p.trickNumber)
                .Append(",\"phase\":").Append(Quote(st.phase.ToString().ToLowerInvariant()))
                .Append(",\"playing\":").Append(m.Playing ? "true" : "false")
                .Append(",\"allHands\":").Append(m.AllHands ? "true" : "false")
                .Append(",\"hands\":[");
            for (var s = 0; s < st.n; s++)
            {
                if (s > 0) json.Append(',');
                json.Append('[');
                // The loop is bounded by handLen, not by the size of the hand's storage, so only
                // the cards counted as held are listed.
                for (var i = 0; i < st.handLen[s]; i++)
                {
                    if (i > 0) json.Append(',');
                    int c = st.hands[s][i];
                    json.Append('[').Append(Velmora.Rules.Cards.suit(c)).Append(',').Append(Velmora.Rules.Cards.value(c)).Append(']');
                }
                json.Append(']');
            }
            json.Append("],\"played\":[");
            // Right after a trick is taken the finished one is shown from lastTrick. Otherwise the
            // list pairs the first trickLen entries of the seat and card arrays, giving (seat,
            // card) in the order they are stored.
            var trick = p.trickJustTaken ? p.lastTrick : Enumerable.Range(0, st.trickLen).Select(i => ((int)st.trickSeat[i], (int)st.trick[i])).ToList();
            for (var i = 0; i < trick.Count; i++)
            {
                if (i > 0) json.Append(',');
                var (seat, c) = trick[i];
                json.Append('[').Append(seat).Append(',').Append(Velmora.Rules.Cards.suit(c)).Append(',').Append(Velmora.Rules.Cards.value(c)).Append(']');
            }
            // The winner is -1 unless the trick listed above has just been completed.
            json.Append("],\"winner\":").Append(p.trickJustTaken ? st.lastWinner : -1)
                .Append(",\"partners\":[").AppendJoin(',', p.declared).Append(']')
                .Append(",\"won\":[").AppendJoin(',', st.won.Take(st.n)).Append(']')
                .Append(",\"result\":").Append(Shown(engine, "ReplayResultPanel") ? Quote(engine.Find("ReplayResultTitle")?.Text?.Content ?? "") : "null");
        }
        json.Append(",\"ui\":{");
        var first = true;
        foreach (var name in ReplayControls)
        {
            var e = engine.Find(name);
            if (e == null || e.EffectiveOpacity <= 0.001f || !e.EffectiveInput || renderer.Locate(engine, e) is not { } r) continue;
            if (!first) json.Append(',');
            first = false;
            json.Append('"').Append(name).Append("\":[");
            Point(json, r, k);
            json.Append(']');
        }
        json.Append("}}");
        return json.ToString();
    }

    /// <summary>A moment worth a screenshot now shown: "turn", "trick" (a whole trick, its winner marked) or "result".</summary>
    public static string? Moment(Engine engine)
    {
        var t = engine.Find("GameManager")?.Get<GameManager>();
        if (t == null || t.players.Count == 0) return null;
        // The result is tested first, so it wins even if a finished trick is still marked on the
        // table.
        if (Shown(engine, "ResultPanel")) return "result";
        // The order of these tests matters: trickWinner must be known to be zero or more before it
        // is used as an index into players. Both the glow and the winner's ring must be visible.
        if (t.playedCards.Count == t.nPlayers && engine.Find("WinnerGlow") is { Opacity: > 0 } && t.trickWinner >= 0
            && t.players[t.trickWinner].Element.Child("winnerRing") is { Opacity: > 0 }) return "trick";
        // Waits until the hand has been lifted all the way, so a screenshot does not catch it
        // halfway.
        if ((engine.Find("TurnHint")?.Text?.Content ?? "").Length > 0 && t.playingInProgress && t.handLift >= GameManager.HandLift) return "turn";
        return null;
    }

    /// <summary>
    /// An element that is missing, transparent or not accepting input counts as not shown.
    /// </summary>
    static bool Shown(Engine engine, string name) => engine.Find(name) is { } e && e.EffectiveOpacity > 0.001f && e.EffectiveInput;

    /// <summary>
    /// Writes the centre, not the corner, followed by the size, without brackets. With a scale of
    /// 2, a rectangle at (100, 40) measuring 60 by 20 gives 260,100,120,40. Rounding to whole
    /// pixels hides many tiny movements from the comparison in Report, and the invariant culture
    /// keeps the numbers valid JSON under any locale.
    /// </summary>
    static void Point(StringBuilder json, ScreenRect r, Vector2 k) =>
        json.Append(MathF.Round(r.Centre.X * k.X).ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(MathF.Round(r.Centre.Y * k.Y).ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(MathF.Round(r.W * k.X).ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(MathF.Round(r.H * k.Y).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The serializer adds the surrounding quotes and escapes line breaks, so text with several
    /// lines can't split the report.
    /// </summary>
    static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
