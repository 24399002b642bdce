using System.Collections;
using Velmora.Game.AI;
using Velmora.Game.AI.Expert;
using Velmora.Game.Platform;

namespace Velmora.Game.Core;

/// <summary>
/// The Expert seat's turns. Each copies what the seat knows off the table, hands the sampling to a
/// worker thread and picks the answer up from the engine's main-thread queue, so no frame waits for
/// it; the usual pauses of a computer turn run while it thinks. While a decision is out the engine
/// counts it as outside work in flight, so a virtual clock stands still for it as it does for a web
/// request, and a seeded table plays the same game however long the thinking takes.
/// </summary>
public sealed partial class Player
{
    ExpertMemory? expertMemory;
    ExpertJob<BidEstimate>? choiceJob;

    /// <summary>The sampled contracts of this seat's hand in one game (from a bidding turn or the choice).</summary>
    sealed record ExpertMemory(int games, string gameId, BidEstimate estimate);

    /// <summary>One bidding turn of an Expert seat: bid the next level while the sampled deals say it is worth more than passing, else pass.</summary>
    public IEnumerator ExpertBiddingAI()
    {
        var gm = Table!;
        var settings = gm.expertSettings;
        var view = ExpertView.of(this, gm);
        var job = ExpertJob<BidEstimate>.start(Engine, settings, () => ExpertPlayer.estimateBid(view, settings));
        if (gm.animationSwitch) yield return new WaitForSeconds(Engine.Random.Range(1f, 3f));
        while (!job.done) yield return null;

        var level = gm.currentPoints + 5;
        // No sample in time (or a failed decision): this turn follows the standard limit.
        if (job.result is { Samples: > 0 } estimate)
        {
            expertMemory = new ExpertMemory(gm.gamesStarted, gm.gameID, estimate);
            if (estimate.shouldBid(level, gm.totalPoints, settings.bidMarginFor(gm.nPlayers, view.alikeShare()))) gm.bid(id, level);
            else gm.pass(id);
        }
        else if (gm.currentPoints < playerAI.getBidLimit(this)) gm.bid(id, level);
        else gm.pass(id);
        thinking = false;
    }

    /// <summary>
    /// The power suit and called card of an Expert seat that won the bidding: the standard contract
    /// unless the sampled deals show another is clearly worth more at the bid won. Returns false while
    /// the estimate is still being sampled; the worker then asks the winning-bidder search again as
    /// soon as it is back.
    /// </summary>
    public bool ExpertChoiceAI()
    {
        var gm = Table!;
        if (expertMemory is { } m && m.games == gm.gamesStarted && m.gameId == gm.gameID)
        {
            var standardSuit = playerAI.getPowerSuit(this);
            var standard = -1;
            for (var c = 0; c < m.estimate.Contracts.Count && standard < 0; c++) if (m.estimate.Contracts[c].PowerSuit == standardSuit) standard = c;
            var best = m.estimate.Contracts[m.estimate.choose(gm.currentPoints, standard, gm.expertSettings.ChoiceZ)];
            gm.powerSuit = best.PowerSuit;
            gm.partnerCard = [CardCode.suit(best.Called), CardCode.value(best.Called)];
            return true;
        }
        if (choiceJob is { done: true } && choiceJob.result is not { Samples: > 0 })
        {
            choiceJob = null;
            PowerSuitSelectorAI();
            PartnerSelectorAI();
            return true;
        }
        if (choiceJob is { done: false }) return false;

        var settings = gm.expertSettings;
        var view = ExpertView.of(this, gm);
        var games = gm.gamesStarted;
        var gameId = gm.gameID;
        choiceJob = ExpertJob<BidEstimate>.start(Engine, settings, () => ExpertPlayer.estimateBid(view, settings), job =>
        {
            if (job.result is { Samples: > 0 }) expertMemory = new ExpertMemory(games, gameId, job.result);
            var stillWaiting = !settings.Inline && !IsDestroyed && gm.gamesStarted == games && gm.winningBidder == id &&
                               !gm.biddingInProgress && !gm.playingInProgress && gm.powerSuit == -1;
            if (stillWaiting) gm.searchForWinningBidderInfo();
        });
        if (!choiceJob.done) return false;
        return ExpertChoiceAI();
    }

    /// <summary>One card turn of an Expert seat: as the standard turn, but the card comes from the sampled play-outs.</summary>
    public IEnumerator ExpertPlayingAI()
    {
        var gm = Table!;
        if (cards.Count == gm.totalRounds - gm.currentRound)
        {
            Engine.Log.Info("ALREADY PLAYED THIS ROUND");
            thinking = false;
            yield break;
        }
        while (anyCardMoving(gm)) yield return new WaitForSeconds(1);

        var settings = gm.expertSettings;
        var view = ExpertView.of(this, gm);
        var standard = playerAI.getAICardRecommendation(this);
        var preferred = standard == null ? -1 : CardCode.of(standard.suit, standard.value);
        // One legal card: nothing to weigh, the answer is there at once.
        var job = view.legalCodes().Count <= 1
            ? ExpertJob<CardDecision>.completed(ExpertPlayer.decideCard(view, settings, preferred))
            : ExpertJob<CardDecision>.start(Engine, settings, () => ExpertPlayer.decideCard(view, settings, preferred));
        if (gm.animationSwitch) yield return new WaitForSeconds(1);
        while (!job.done) yield return null;

        var code = job.result?.Code ?? -1;
        var chosen = code >= 0 ? cards.Find(c => CardCode.of(c.suit, c.value) == code) : standard;
        var played = chosen != null && gm.playCard(chosen, 0) == 1;
        if (!played)
        {
            Engine.Log.Info("EXPERT CARD REFUSED");
            foreach (var card in cards.ToArray())
            {
                Engine.Log.Info("AI DIDNT WORK AND DEFAULTED TO RANDOM PLAY");
                if (gm.playCard(card, 0) == 1) break;
            }
        }
        thinking = false;
    }
}

/// <summary>
/// One decision on its way: computed on a worker thread and completed on the main thread through the
/// engine's queue (or at once, on the calling thread, with <see cref="ExpertSettings.Inline"/>).
/// </summary>
sealed class ExpertJob<T> where T : class
{
    public T? result;
    public bool done;

    public static ExpertJob<T> completed(T value) => new() { result = value, done = true };

    public static ExpertJob<T> start(Engine engine, ExpertSettings settings, Func<T> work, Action<ExpertJob<T>>? then = null)
    {
        var job = new ExpertJob<T>();
        if (settings.Inline)
        {
            job.result = work();
            job.done = true;
            then?.Invoke(job);
            return job;
        }
        engine.BeginRequest();
        Task.Run(() =>
        {
            T? value = null;
            Exception? error = null;
            try { value = work(); }
            catch (Exception ex) { error = ex; }
            engine.Post(() =>
            {
                engine.EndRequest();
                // A failed decision falls back to the standard rules for this turn.
                if (error != null) engine.Log.Info("Expert decision failed: " + error.Message);
                job.result = value;
                job.done = true;
                then?.Invoke(job);
            });
        });
        return job;
    }
}
