using System.Collections;
using System.Numerics;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;
using Velmora.Rules;

namespace Velmora.Game.Table;

/// <summary>The trick referee, the two sides' points and the end of a game.</summary>
public sealed partial class GameManager
{
    /// <summary>Plays a card for its owner. Returns 1 when played, 0 when refused (only the message changes).</summary>
    public int playCard(Card c, int showErr)
    {
        showMessage("");
        rebuildAllDeclaredPartners();

        if (nextPlayer < 0 || nextPlayer >= players.Count || c.owner != players[nextPlayer])
        {
            log.Info("It is not your turn");
            if (showErr == 1) showErrorMessage("It is not your turn");
            return 0;
        }
        var seat = c.owner;
        var verdict = refereeCard(seat, c);
        if (!verdict.accepted)
        {
            log.Info("Not a legal move");
            if (showErr == 1) showErrorMessage(verdict.reason);
            return 0;
        }
        if (firstPlayedSuit == -1) firstPlayedSuit = c.suit;

        if (animationSwitch)
        {
            play("playCardAudio");
            if (c.suit == 0 && c.value == 12) play("gaspAudio");
        }
        if (playedCards.Count == 0) trickWinner = -1;
        playedCards.Add(c);
        playedThisHand[(seat.serverId, currentRound)] = (c.suit, c.value);
        if (networkGame && answersFor(seat))
        {
            lastRound = currentRound;
            lastPlayer = seat.serverId;
            rememberReportedCard(seat.serverId, currentRound, c.suit, c.value);
            if (!resync) NetworkInterface.playCard(this, c.suit, c.value, currentRound, seat.serverId, gameID);
        }
        seat.cards.Remove(c);
        setWinningCard();
        observer?.cardPlayed(this, seat.id, c);

        if (partnerCard is { Length: 2 } pc && c.suit == pc[0] && c.value == pc[1])
        {
            showMessage(isUser(seat) ? "You declared you are a partner!" : seat.fullName + " declared they are a partner!");
            setPartner(seat.id);
            if (animationSwitch) play("partnerAudio");
        }

        if (seat.id < cardPositions.Length)
        {
            var spot = cardPositions[seat.id];
            var z = c.Element.WorldPosition.Z;
            c.Element.WorldPosition = new Vector3(spot.X, spot.Y, z);
        }
        if (nextPlayer == 0) setUpCardsForPlayer();
        players[nextPlayer].setBar(Template.blackColor());

        if (playedCards.Count == nPlayers) StartCoroutine(endPlay());
        else
        {
            nextPlayer = nextPlayer + 1 >= nPlayers ? 0 : nextPlayer + 1;
            showPartnersPoints();
            players[nextPlayer].setBar(Template.lightGreenColor());
        }
        return 1;
    }

    // What the side's points line and the side list were last made from.
    int shownPartnersPoints = -1, shownTarget = -1;
    string? shownPointsText;
    (int bidder, int suit, int value, int game, int dealt, List<int>? list) sideMadeFrom;

    /// <summary>"Partners: 45 / 80", formatted only when one of the two numbers changed.</summary>
    void showPartnersPoints()
    {
        var points = calculatePartnerPoints();
        var text = Engine.Find("TotalPointsText")?.Text;
        if (text == null) return;
        if (points != shownPartnersPoints || currentPoints != shownTarget || shownPointsText == null)
        {
            shownPartnersPoints = points;
            shownTarget = currentPoints;
            shownPointsText = "Partners: " + Template.formatPoints(points) + " / " + Template.formatPoints(currentPoints);
        }
        text.Content = shownPointsText;
    }

    /// <summary>
    /// The bidder first, then in seat order every other holder of a copy of the partner card. Made
    /// again only when the bidder, the called card or the deal changed since it was last made.
    /// </summary>
    void rebuildAllDeclaredPartners()
    {
        var pcKey = partnerCard is { Length: 2 } k ? (k[0], k[1]) : (-2, -2);
        var dealt = 0;
        foreach (var seat in players) dealt += seat.allCards.Count;
        var key = (winningBidder, pcKey.Item1, pcKey.Item2, gamesStarted, dealt, allDeclaredPartners);
        if (sideMadeFrom == key) return;
        allDeclaredPartners = [];
        sideMadeFrom = (winningBidder, pcKey.Item1, pcKey.Item2, gamesStarted, dealt, allDeclaredPartners);
        if (winningBidder >= 0) allDeclaredPartners.Add(winningBidder);
        if (partnerCard is not { Length: 2 } pc) return;
        foreach (var seat in players)
        {
            if (seat.id == winningBidder) continue;
            if (TableRules.onBidderSide(false, holdsPartnerCard(seat, pc))) allDeclaredPartners.Add(seat.id);
        }
    }

    static bool holdsPartnerCard(Player seat, int[] pc)
    {
        foreach (var k in seat.allCards)
            if (k.suit == pc[0] && k.value == pc[1] && !k.hidden) return true;
        return false;
    }

    /// <summary>Whether <paramref name="c"/> takes the trick from <paramref name="w"/>: a trump over a non-trump,
    /// or the same suit and higher (aces high). Equal cards leave the earlier one winning.</summary>
    public bool beats(Card c, Card w) => Cards.beats(c.suit, c.value, w.suit, w.value, powerSuit);

    public void setWinningCard()
    {
        if (playedCards.Count == 0)
        {
            winningCard = null;
            return;
        }
        var w = playedCards[0];
        for (var i = 1; i < playedCards.Count; i++)
            if (beats(playedCards[i], w)) w = playedCards[i];
        winningCard = w;
    }

    /// <summary>Settles a complete trick: the winner takes its cards and leads next. Returns the winning seat.</summary>
    public int findandSetWinner()
    {
        var count = Math.Min(nPlayers, playedCards.Count);
        var w = playedCards[0];
        for (var i = 1; i < count; i++)
            if (beats(playedCards[i], w)) w = playedCards[i];
        var winner = w.owner!;
        for (var i = 0; i < count; i++) winner.cardsWon.Add(playedCards[i]);
        nextPlayer = winner.id;
        winner.setBar(Template.lightGreenColor());
        return winner.id;
    }

    /// <summary>"The Pirate takes the trick, 25 points" ("You take …" for the user's own seat).</summary>
    internal static string trickTakerLine(Player seat, int points) =>
        (seat.id == 0 && !seat.AI ? "You take" : seat.fullName + " takes") + " the trick, " + points + (points == 1 ? " point" : " points");

    /// <summary>Points won so far by the publicly known side of the bidder.</summary>
    public int calculatePartnerPoints()
    {
        var sum = 0;
        foreach (var i in declaredPartners)
            if (i >= 0 && i < players.Count)
                foreach (var k in players[i].cardsWon) sum += k.points;
        return sum;
    }

    /// <summary>Points won so far by the seats that are neither the bidder nor holders of the partner card.</summary>
    public int calculateNonPartnerPoints()
    {
        var sum = 0;
        foreach (var seat in players)
        {
            // A seat whose hidden cards may hold the called card counts for neither side while that is unknown.
            var holds = partnerCard is { Length: 2 } pc && (holdsPartnerCard(seat, pc) || mayHoldHiddenPartnerCard(seat, pc));
            if (!TableRules.countsForOthers(seat.id == winningBidder, holds)) continue;
            foreach (var k in seat.cardsWon) sum += k.points;
        }
        return sum;
    }

    /// <summary>The end of a trick: settle it, show it, collect it, and go on or end the game.</summary>
    public IEnumerator endPlay()
    {
        var hand = handGeneration;
        playingInProgress = false;
        if (nextPlayer >= 0 && nextPlayer < players.Count) players[nextPlayer].setBar(Template.blackColor());
        var winner = findandSetWinner();
        trickWinner = winner;
        firstPlayedSuit = -1;
        showPartnersPoints();
        players[nextPlayer].setBar(Template.lightGreenColor());
        setText("TrickTakerText", trickTakerLine(players[winner], playedCards.Take(Math.Min(nPlayers, playedCards.Count)).Sum(c => c.points)));
        observer?.trickSettled(this, currentRound, winner);

        if (animationSwitch) yield return new WaitForSeconds(4);
        if (hand != handGeneration) yield break; // the table was rebuilt meanwhile

        var target = winner < seatingPositions.Length ? seatingPositions[winner] : Vector3.Zero;
        foreach (var card in playedCards)
            card.animateCardPositionTo(target.X, target.Y, card.Element.WorldPosition.Z, 1);
        if (animationSwitch) play("collectCardsAudio");
        setText("NotificationText", "");
        setText("TrickTakerText", "");

        // Another seat's hidden cards may hold the called card: the server's cards tell whether the game goes on.
        while (awaitingServerVerdict())
        {
            yield return null;
            if (hand != handGeneration) yield break;
        }
        var p = calculatePartnerPoints();
        var q = calculateNonPartnerPoints();
        playedCards = [];

        if (TableRules.goesOn(currentRound, p, q, currentPoints, totalPoints, totalRounds))
        {
            currentRound += 1;
            playingInProgress = true;
            updatePositions();
            yield break;
        }

        partnerCard = null;
        currentRound = -1;
        nextPlayer = -1;
        powerSuit = -1;
        var won = TableRules.bidderWon(p, currentPoints);
        var pointDelta = TableRules.scoreChange(p, currentPoints);
        // A replay of a game this table has already ended (a resynchronisation during its end) settles
        // it again but counts, reports and announces it no more.
        var firstEnd = endedGames.Add(gameID);
        if (!won)
        {
            if (isHost && firstEnd) logLevelEnd(0, p);
            showErrorMessage("Partners lost with " + p + " vs. a target of " + currentPoints);
            foreach (var i in allDeclaredPartners) setPartner(i);
            if (animationSwitch)
            {
                play("failAudio");
                vibrate();
            }
        }
        else
        {
            if (isHost && firstEnd) logLevelEnd(1, p);
            showMessage("Partners won with " + p + " vs. a target of " + currentPoints);
            foreach (var i in allDeclaredPartners)
            {
                if (i == 0) Find("fireworks")?.Particles?.Play();
                else players[i].Element.Particles?.Play();
                if (animationSwitch) vibrate();
                setPartner(i);
            }
            if (animationSwitch)
            {
                play("bigWinAudio");
                vibrate();
            }
        }
        if (firstEnd)
        {
            foreach (var i in allDeclaredPartners)
            {
                players[i].score += pointDelta;
                players[i].partnerGames += 1;
            }
            observer?.gameEnded(this, won, p, q, pointDelta);
            lastResult = GameResult.From(this, p, q, won, pointDelta);
            lastEnd = (gameID, allDeclaredPartners.Select(i => players[i].serverId).ToList(), pointDelta);
        }

        if (animationSwitch)
        {
            // The result panel comes once the last trick's cards have reached their taker, and stays
            // for the rest of the wait before the next deal. A table rebuilt meanwhile (a
            // resynchronisation) has moved on: this hand's end stops here.
            yield return new WaitForSeconds(1);
            if (hand != handGeneration) yield break;
            if (lastResult != null) showResult(lastResult);
            yield return new WaitForSeconds(6);
        }
        hideResult();
        if (hand != handGeneration) yield break;

        foreach (var seat in players) seat.Element.Particles?.Stop();
        Find("fireworks")?.Particles?.Stop();

        if (firstEnd && ((networkGame && isHost) || (!networkGame && isHost && Prefs.GetInt("loggedIn") == 1)))
            NetworkInterface.finishedGame(this, allDeclaredPartners.Select(i => players[i].serverId).ToList(), pointDelta, gameID);

        CancelInvoke();
        startGame(1);
        ShowInterstitialAd();
    }

    /// <summary>The games this table has ended (their ids): each is counted and reported once.</summary>
    readonly HashSet<string> endedGames = new(StringComparer.Ordinal);

    /// <summary>The last finished game at this table, or none before the first ends.</summary>
    public GameResult? lastResult;

    /// <summary>Fills and shows the result panel.</summary>
    public void showResult(GameResult r)
    {
        setText("ResultTitle", r.Title);
        if (Find("ResultTitle")?.Text is { } title) title.Color = r.Won ? Template.lightGreenColor() : Template.redColor();
        setText("ResultBid", r.BidLine);
        setText("ResultPoints", r.PointsLine);
        setText("ResultChanges", r.ChangesLine);
        var shown = Math.Min(r.Side.Count, Assets.GameSceneLayout.ResultPictures);
        for (var i = 0; i < Assets.GameSceneLayout.ResultPictures; i++)
        {
            var slot = Find("ResultSeat" + i);
            if (slot == null) continue;
            if (i >= shown)
            {
                slot.Hide();
                continue;
            }
            var seat = players[r.Side[i]];
            slot.Rect!.AnchoredPosition = new Vector2((i - (shown - 1) / 2f) * 96, 0);
            if (Find("ResultSeatImage" + i)?.Image is { } img) img.Picture = seat.Element.Child("PlayerImage")?.Image?.Picture;
            setText("ResultSeatName" + i, r.SideNames[i]);
            slot.Show();
        }
        showDialog("ResultPanel");
    }

    void hideResult()
    {
        if (Find("ResultPanel") is not { Opacity: > 0 }) return;
        if (Find("GameUI")?.Get<Lobby.UIManager>() is { } ui) ui.closeDialog("ResultPanel");
        else Find("ResultPanel")?.Hide();
    }

    void logLevelEnd(int partnersWon, int achieved) => GameAnalytics.levelEnd(Engine, partnersWon == 1, currentPoints, achieved, networkGame);
}
