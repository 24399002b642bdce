using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Server.Accounts;
using Velmora.Server.Api;
using Velmora.Server.Hosting;
using Velmora.Server.Lobby;
using Velmora.Server.Notifications;
using Velmora.Server.Storage;

namespace Velmora.Server.GameState;

/// <summary>
/// The state of online games, refereed. The host's device deals and uploads the table every second;
/// the first deal the server accepts must be the table's deck, dealt by the seat whose turn it is to
/// deal, and it is fixed from then on. Devices report their own seat's bids, passes, choice and cards
/// (the host also the computer seats'), and each is checked against the rules state of the game,
/// which is rebuilt from the stored deal and the log of accepted actions (game_actions), so every
/// server process and every restart comes to the same one. The server computes the result from the
/// cards and records it when the last card makes it certain; the host's report is accepted only when
/// it says the same.
///
/// Devices resend until they are answered, and resends can arrive late and out of order: an action
/// already recorded is answered as done and changes nothing. Every write to a game moves its version
/// on; what a process keeps in memory of a game (its rules state, its download rows) is used only
/// while the database holds that version.
///
/// Only the table's current game takes actions. The host opens the next one (its first upload or
/// action there) once the current game's result is in; the game before it then only answers
/// resends of what it recorded.
/// </summary>
public sealed partial class GameStateService(ServerContext ctx, GameTables tables)
{
    public const int MaxPoints = 450;
    private readonly ILogger logger = ctx.Logs.CreateLogger("GameState");
    private readonly VersionCache<RefereedGame> referee = new(g => g.Version);
    private readonly VersionCache<StoredGame> downloads = new(g => g.Version);
    private Database Db => ctx.Db;

    private sealed record Progress(int CurrentRound, int DealerId, int WinnerId, int PowerSuit, int PartnerSuit, int PartnerValue,
        long LastActionAt, int Scored, int Superseded, int Dealt, long Version);

    // Values of game_progress.scored: no result yet; the result counted; the game over without its
    // result counted (the host's games ended faster than the rate limit allows).
    private const int NotScored = 0, Counted = 1, Refused = 2;

    public const string GameOver = "This game is over; the table has moved on to the next game.";

    private const string ProgressColumns =
        "current_round, dealer_id, winner_id, power_suit, partner_suit, partner_value, last_action_at, scored, superseded, dealt, version";

    private static Progress ReadProgress(System.Data.Common.DbDataReader r) =>
        new(r.Int(0), r.Int(1), r.Int(2), r.Int(3), r.Int(4), r.Int(5), r.Long(6), r.Int(7), r.Int(8), r.Int(9), r.Long(10));

    // ---- requests ----

    public async Task<object> getGameStatus(ApiCall c)
    {
        // The most frequent request: the identity check and the game's version are read in one go, the
        // rows only when the game has changed since this process last read them. The token is checked
        // before anything about the game is told, so a forged token learns nothing of it.
        var claim = Tokens.ReadClaim(c.Form);
        var key = c.Form.Text("gameid", GameIds.MaxDepth + 16).Trim();
        var table = GameIds.TryParse(key, out var tableId, out var depth) ? await tables.GetAsync(tableId) : null;
        var me = claim.UserId;
        if (table is not null)
        {
            await tables.Presence.RefreshAsync(table.Id, c.Now);
            if (ShouldTakeOver(table, me, c.Now)) table = await TakeOverAsync(table, me, claim, c.Now);
        }
        var ended = table is null && tableId > 0 ? await tables.EndedNoticeAsync(tableId) : null;
        var game = await Db.ReadAsync(async s =>
        {
            await Tokens.CheckAsync(s, claim, c.Now);
            if (table is null) throw new ApiRefusal(ended ?? "This game has not started.");
            RequirePlayer(table, me);
            var progress = await s.QueryFirstAsync($"SELECT {ProgressColumns} FROM game_progress WHERE game_key = @k", ReadProgress, new DbArg("k", key));
            if (progress is null) return null;
            return downloads.Get(key, progress.Version) ?? await ReadRowsAsync(s, table, key, depth, progress);
        });
        await tables.Presence.SeenAsync(table!.Id, me, c.Now);
        if (game is null) return new gameStatusContainer2(true, [], "");
        downloads.Put(key, game);
        var view = GameRows.View(game, table!, key, me, c.Now, id => tables.Presence.IsAway(table!.Id, id, c.Now));
        // Every table shows which people are away (their seats played by the host meanwhile).
        for (var i = 0; i < view.Count; i++)
            if (view[i].player_id > 0) view[i] = view[i] with { away = tables.Presence.AwayFor(table!.Id, view[i].player_id, c.Now) };
        return new gameStatusContainer2(true, view, "");
    }

    private async ValueTask<StoredGame> ReadRowsAsync(DbSession s, TableInfo table, string key, int depth, Progress progress)
    {
        var rows = await s.QueryAsync("""
            SELECT r.player_id, r.seat_index, r.round, r.card_suit, r.card_rank, r.bid, r.cards, r.played,
                   u.first_name, u.last_name, u.picture, u.email, u.score
            FROM game_rows r LEFT JOIN users u ON u.id = r.player_id AND r.player_id > 0
            WHERE r.game_key = @k
            ORDER BY r.action_seq, r.seat_index
            """, r =>
        {
            var playerId = r.Int(0);
            string first = r.Str(8), last = r.Str(9), picture = r.Str(10);
            if (playerId < 0 && table.Seats.TryGetValue(playerId, out var seat))
            {
                (first, last) = Personas.NameOf(seat.PersonaNo);
                picture = Personas.PictureOf(seat.PersonaNo);
            }
            return new StoredRow(playerId, r.Int(1), r.Int(2), r.Int(3), r.Int(4), r.Int(5), first, last, picture, r.Str(11),
                playerId > 0 ? r.Int(12) : 0, GameRows.DecodeCards(r.Str(6)), GameRows.DecodePlayed(r.Str(7)));
        }, new DbArg("k", key));
        var game = await GameAsync(s, table, key, depth, progress);
        var finished = progress.Superseded == 1 || progress.Scored != NotScored || game.Over;
        return new StoredGame(progress.Version, progress.LastActionAt, progress.DealerId, progress.WinnerId, progress.PowerSuit,
            progress.PartnerSuit, progress.PartnerValue, finished, rows, game);
    }

    public async Task<object> bidFromPlayer(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var found = await RequirePlayerAsync(c, me);
        var bid = c.Form.IntInRange("bid", -1, MaxPoints);
        if (bid == 0) throw new ApiRefusal("A bid must be a number of points, or -1 to pass.");
        var seat = RequireSeatRight(found.Table, me, c.Form.Int("player_id"));
        await ActAsync(c, me, found, GameAction.ForBid(seat, bid));
        return Done();
    }

    public async Task<object> playCard(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var found = await RequirePlayerAsync(c, me);
        var suit = c.Form.IntInRange("cardsuit", 0, 3);
        var value = c.Form.IntInRange("cardvalue", 1, 13);
        var round = c.Form.IntInRange("round", 1, 13);
        var seat = RequireSeatRight(found.Table, me, c.Form.Int("player_id"));
        await ActAsync(c, me, found, GameAction.ForCard(seat, suit, value, round));
        return Done();
    }

    public async Task<object> partnernPowerSuitSelect(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var found = await RequirePlayerAsync(c, me);
        var power = c.Form.IntInRange("powersuit", 0, 3);
        var partnerSuit = c.Form.IntInRange("partnersuit", 0, 3);
        var partnerValue = c.Form.IntInRange("partnervalue", 1, 13);
        await ActAsync(c, me, found, null, power, partnerSuit, partnerValue);
        return Done();
    }

    /// <summary>
    /// Records one action after the referee has checked it. The choice names no seat: it is the winning
    /// bidder's, made by that user or, for a computer bidder, by the host.
    /// </summary>
    private async Task ActAsync(ApiCall c, int me, (TableInfo Table, string Key, int Depth) found, GameAction? action,
        int power = -1, int partnerSuit = -1, int partnerValue = -1)
    {
        var (table, key, depth) = found;
        await tables.Presence.RefreshAsync(table.Id, c.Now);
        var written = await Db.WriteAsync(async s =>
        {
            var progress = await EnsureGameAsync(s, table, depth, key, c.Now, me, repeats: true);
            // The host acts for a person's seat only while that person is away.
            if (action is { } standIn) RequireStandIn(table, me, standIn.PlayerId, progress, c.Now);
            var game = await GameAsync(s, table, key, depth, progress);
            var act = action ?? ChoiceOf(table, game, me, power, partnerSuit, partnerValue, id => MayStandIn(table, id, progress, c.Now));
            if (game.Recorded(act)) return null;
            if (progress.Superseded == 1) throw new ApiRefusal(GameOver);
            if (act.Kind == GameAction.Card && game.CardOf(act.PlayerId, act.C) is not null)
                throw new ApiRefusal("This seat has already played a different card in this trick.");
            if (act.Kind == GameAction.Choice && game.Rules?.Chosen == true)
                throw new ApiRefusal("The power suit and partner card of this game are already chosen.");
            var (next, refusal) = game.Apply(act);
            if (next is null) throw new ApiRefusal(refusal!);
            return await StoreActionAsync(s, table, key, progress, next, act, c.Now);
        });
        if (written is not null) referee.Put(key, written);
    }

    /// <summary>The choice as an action of the winning bidder, provided <paramref name="me"/> makes it for that seat.</summary>
    private static GameAction ChoiceOf(TableInfo table, RefereedGame game, int me, int power, int suit, int value, Func<int, bool> mayStandIn)
    {
        var bidder = game.Rules?.WinningBidder ?? -1;
        if (bidder < 0) throw new ApiRefusal(game.Actions.Count == 0 ? "No bid has been made in this game yet." : "The bidding of this game is not over yet.");
        var bidderId = game.Order[bidder];
        if (bidderId != me && !(me == table.Host && table.Seats.TryGetValue(bidderId, out var seat) && (seat.Ai || mayStandIn(bidderId))))
            throw new ApiRefusal("Only the winning bidder chooses the power suit and partner card.");
        return GameAction.ForChoice(bidderId, power, suit, value);
    }

    /// <summary>Writes an accepted action: the log, the seat's row, the game's choice; the result once the cards decide it.</summary>
    private async ValueTask<RefereedGame> StoreActionAsync(DbSession s, TableInfo table, string key, Progress progress, RefereedGame next, GameAction a, long now)
    {
        var (seq, version) = await NextActionAsync(s, key, now);
        await RefereedGame.AppendAsync(s, key, seq, a);
        switch (a.Kind)
        {
            case GameAction.Bid:
                await s.ExecuteAsync("UPDATE game_rows SET round = 0, bid = @b, action_seq = @q WHERE game_key = @k AND player_id = @p",
                    new DbArg("b", a.A), new DbArg("q", seq), new DbArg("k", key), new DbArg("p", a.PlayerId));
                if (!next.Dealt && next.DealerId != 0)
                    await s.ExecuteAsync("UPDATE game_progress SET dealer_id = @d WHERE game_key = @k", new DbArg("d", next.DealerId), new DbArg("k", key));
                break;
            case GameAction.Choice:
                await s.ExecuteAsync("UPDATE game_progress SET power_suit = @p, partner_suit = @s, partner_value = @v WHERE game_key = @k",
                    new DbArg("p", a.A), new DbArg("s", a.B), new DbArg("v", a.C), new DbArg("k", key));
                break;
            default:
                var entry = a.C.ToString(CultureInfo.InvariantCulture) + ":" + a.A.ToString(CultureInfo.InvariantCulture) + ":" + a.B.ToString(CultureInfo.InvariantCulture);
                await s.ExecuteAsync("""
                    UPDATE game_rows SET round = @r, card_suit = @s, card_rank = @v, action_seq = @q,
                        played = CASE WHEN played = '' THEN @e ELSE played || ',' || @e END
                    WHERE game_key = @k AND player_id = @p
                    """, new DbArg("r", a.C), new DbArg("s", a.A), new DbArg("v", a.B), new DbArg("q", seq), new DbArg("e", entry),
                    new DbArg("k", key), new DbArg("p", a.PlayerId));
                break;
        }
        if (next.Over && progress.Scored == NotScored) version = await RecordResultAsync(s, table, key, next, now);
        return next.WithVersion(version);
    }

    public async Task<object> gameStatusUpload(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var (table, key, depth) = await RequirePlayerAsync(c, me);
        if (table.Host != me) throw new ApiRefusal("Only the host uploads the table.");
        // Most uploads repeat the previous one word for word: once an upload is stored in full,
        // its repeats are answered from memory, without parsing it again or touching the database.
        var fingerprint = UploadFingerprint(c.Form);
        if (uploads.IsRepeat(table.Id, key, fingerprint)) return Done();
        var stamp = uploads.Stamp(table.Id);
        var upload = ParseUpload(c, table);
        var result = await Db.WriteAsync(async s =>
        {
            var progress = await EnsureGameAsync(s, table, depth, key, c.Now, me);
            var game = await GameAsync(s, table, key, depth, progress);
            return await StoreUploadAsync(s, table, key, progress, game, upload, c.Now);
        });
        if (result.Game is not null) referee.Put(key, result.Game);
        if (result.Settled) uploads.Remember(table.Id, key, fingerprint, stamp);
        return Done();
    }

    private readonly UploadMemory uploads = new(ctx.Db.Signals);

    /// <summary>A hash of the fields an upload stores (128 bits of SHA-256: a collision is out of reach).</summary>
    private static UInt128 UploadFingerprint(ApiForm f)
    {
        var text = string.Join('\n', f.Optional("currentRound", 16), f.Optional("powerSuit", 16), f.Optional("partnerSuit", 16),
            f.Optional("partnerValue", 16), f.Optional("dealerid", 16), f.Optional("winningBidder", 16), f.Optional("players", 32 * 1024));
        Span<byte> hash = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text), hash);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt128LittleEndian(hash);
    }

    public async Task<object> gameEndScore(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var points = c.Form.IntInRange("points", -MaxPoints, MaxPoints);
        var ids = ParseIds(c.Form.Text("partnerIDs", 1024));
        var gameid = c.Form.Text("gameid", GameIds.MaxDepth + 16).Trim();
        // Every game has a bidder: a result that names nobody on its side reports no game.
        if (ids.Count == 0) throw new ApiRefusal("The result names nobody on the bidder's side.");
        if (GameIds.IsOffline(gameid))
        {
            await RecordOfflineResultAsync(c, me, ids.Contains(me) ? points : 0);
            return Done();
        }
        var (table, key, depth) = await RequirePlayerAsync(c, me);
        if (table.Host != me) throw new ApiRefusal("Only the host reports the result of an online game.");
        if (ids.Any(id => !table.Seats.ContainsKey(id))) throw new ApiRefusal("The result names a player who is not in this game.");
        var refusal = await Db.WriteAsync(async s =>
        {
            var progress = await EnsureGameAsync(s, table, depth, key, c.Now, me, repeats: true);
            var game = await GameAsync(s, table, key, depth, progress);
            // Cards still on their way: the host's resend is answered once they are in.
            if (!game.Over) return progress.Superseded == 1 ? GameOver : "The cards of this game have not all arrived yet.";
            var result = game.Rules!.Result;
            var side = result.Side.Select(seat => game.Order[seat]).ToHashSet();
            if (points != result.Change || !side.SetEquals(ids)) return "The result does not match the cards played in this game.";
            // Recorded when the last card came in; a game stored before the referee existed is recorded now.
            if (progress.Scored == NotScored) await RecordResultAsync(s, table, key, game, c.Now);
            return null;
        });
        if (refusal is not null)
        {
            logger.LogWarning("Result of game {Game} refused: {Problem}", key, refusal);
            throw new ApiRefusal(refusal);
        }
        return Done();
    }

    /// <summary>
    /// Records the result the cards gave: every person on the bidder's side gains or loses the bid, every
    /// person at the table has played one more game. The games one host runs are rate limited like
    /// offline results: at most one counted result per interval, and the points they credit in a day are
    /// capped (losses always count). A game over too soon after the last is over all the same, uncounted.
    /// Returns the game's new version.
    /// </summary>
    private async ValueTask<long> RecordResultAsync(DbSession s, TableInfo table, string key, RefereedGame game, long now)
    {
        var settings = ctx.Settings;
        var result = game.Rules!.Result;
        // A table that ended meanwhile (everyone left, or its host's account went) counts no more results.
        if (await s.ExecuteAsync("UPDATE games SET updated_at = updated_at WHERE id = @g AND status = 'started'", new DbArg("g", table.Id)) == 0)
        {
            logger.LogWarning("Result of game {Game} not counted: its table has ended", key);
            return await SetScoredAsync(s, key, Refused);
        }
        var day = now / 86_400_000;
        var at = new[] { new DbArg("h", table.Host), new DbArg("d", day) };
        await s.ExecuteAsync("INSERT INTO online_results (host_id, day, results, gained, last_at) VALUES (@h, @d, 0, 0, 0) ON CONFLICT DO NOTHING", at);
        var today = await s.QueryFirstAsync("UPDATE online_results SET results = results WHERE host_id = @h AND day = @d RETURNING results, gained, last_at",
            r => new[] { r.Long(0), r.Long(1), r.Long(2) }, at);
        if (today![0] > 0 && now - today[2] < settings.OnlineResultInterval.TotalMilliseconds)
        {
            logger.LogWarning("Result of game {Game} not counted: the host's games end faster than games can be played", key);
            return await SetScoredAsync(s, key, Refused);
        }
        var credit = result.Change > 0 ? (int)Math.Clamp(settings.OnlinePointsPerDay - today[1], 0, result.Change) : result.Change;
        await s.ExecuteAsync("UPDATE online_results SET results = results + 1, gained = gained + @g, last_at = @n WHERE host_id = @h AND day = @d",
            new DbArg("g", Math.Max(credit, 0)), new DbArg("n", now), new DbArg("h", table.Host), new DbArg("d", day));
        foreach (var id in result.Side.Select(seat => game.Order[seat]).Where(id => id > 0).Distinct())
            await s.ExecuteAsync("UPDATE users SET score = score + @p WHERE id = @id", new DbArg("p", credit), new DbArg("id", id));
        var people = table.Order.Where(id => id > 0).ToList();
        foreach (var id in people)
        {
            await s.ExecuteAsync("UPDATE users SET games_played = games_played + 1 WHERE id = @id", new DbArg("id", id));
            foreach (var other in people.Where(o => o != id)) await NotificationService.PlayedAsync(s, id, other, table.Id, now);
            await PushFeed.EnqueueAsync(s, id, NotificationService.Played, GameIds.Root(table.Id), "", "Game over", "A game at your table has finished.", now);
        }
        logger.LogInformation("Result of game {Game} recorded: {Change}", key, result.Change);
        return await SetScoredAsync(s, key, Counted);
    }

    private static async ValueTask<long> SetScoredAsync(DbSession s, string key, int scored) =>
        await s.ScalarAsync<long>("UPDATE game_progress SET scored = @c, version = version + 1 WHERE game_key = @k RETURNING version",
            new DbArg("c", scored), new DbArg("k", key));

    /// <summary>
    /// An offline game has no witnesses: it may only change the sender's own record, at most one
    /// result per interval, and the points it adds in one day are capped.
    /// </summary>
    private async Task RecordOfflineResultAsync(ApiCall c, int me, int points)
    {
        var settings = ctx.Settings;
        var day = c.Now / 86_400_000;
        await Db.WriteAsync(async s =>
        {
            var key = new[] { new DbArg("u", me), new DbArg("d", day) };
            await s.ExecuteAsync("INSERT INTO offline_results (user_id, day, results, gained, last_at) VALUES (@u, @d, 0, 0, 0) ON CONFLICT DO NOTHING", key);
            var today = await s.QueryFirstAsync("UPDATE offline_results SET results = results WHERE user_id = @u AND day = @d RETURNING results, gained, last_at",
                r => new[] { r.Long(0), r.Long(1), r.Long(2) }, key);
            var (gained, last) = (today![1], today[2]);
            if (today[0] > 0 && c.Now - last < settings.OfflineResultInterval.TotalMilliseconds)
                throw new ApiRefusal("Results of offline games are arriving faster than games can be played.");
            var credit = points > 0 ? (int)Math.Clamp(settings.OfflinePointsPerDay - gained, 0, points) : points;
            await s.ExecuteAsync("UPDATE offline_results SET results = results + 1, gained = gained + @g, last_at = @n WHERE user_id = @u AND day = @d",
                new DbArg("g", Math.Max(credit, 0)), new DbArg("n", c.Now), new DbArg("u", me), new DbArg("d", day));
            await s.ExecuteAsync("UPDATE users SET score = score + @p, games_played = games_played + 1 WHERE id = @id",
                new DbArg("p", credit), new DbArg("id", me));
        });
    }

    // ---- shared with the lobby ----

    /// <summary>Creates the progress record and one empty row per seat for a game of a table.</summary>
    public static async ValueTask CreateGameAsync(DbSession s, int table, int depth, IReadOnlyList<int> order, long now)
    {
        var key = GameIds.Key(table, depth);
        await s.ExecuteAsync("""
            INSERT INTO game_progress (game_key, game_id, depth, last_action_at, created_at) VALUES (@k, @g, @d, @n, @n)
            ON CONFLICT DO NOTHING
            """, new DbArg("k", key), new DbArg("g", table), new DbArg("d", depth), new DbArg("n", now));
        for (var i = 0; i < order.Count; i++)
            await s.ExecuteAsync("INSERT INTO game_rows (game_key, player_id, seat_index) VALUES (@k, @p, @i) ON CONFLICT DO NOTHING",
                new DbArg("k", key), new DbArg("p", order[i]), new DbArg("i", i));
    }

    // ---- helpers ----

    private static gameStatusContainer Done() => new(true, null, "");

    /// <summary>The table of the request's game id, provided the user plays at it.</summary>
    private async Task<(TableInfo Table, string Key, int Depth)> RequirePlayerAsync(ApiCall c, int me)
    {
        var found = await FindTableAsync(c);
        RequirePlayer(found.Table, me);
        return found;
    }

    private async Task<(TableInfo Table, string Key, int Depth)> FindTableAsync(ApiCall c)
    {
        var key = c.Form.Text("gameid", GameIds.MaxDepth + 16).Trim();
        if (!GameIds.TryParse(key, out var tableId, out var depth)) throw new ApiRefusal("There is no such game.");
        var table = await tables.GetAsync(tableId) ?? throw new ApiRefusal(await tables.EndedNoticeAsync(tableId) ?? "This game has not started.");
        return (table, key, depth);
    }

    private static void RequirePlayer(TableInfo table, int me)
    {
        if (!table.Seats.TryGetValue(me, out var seat) || seat.Ai) throw new ApiRefusal("You are not playing in this game.");
    }

    /// <summary>A device acts for its own seat; the host also for the computer seats, and for a person's seat while
    /// that person is away (checked against the game's progress by <see cref="RequireStandIn"/>).</summary>
    private static int RequireSeatRight(TableInfo table, int me, int playerId)
    {
        if (playerId == me) return playerId;
        if (me == table.Host && table.Seats.ContainsKey(playerId)) return playerId;
        throw new ApiRefusal("You can only act for your own seat.");
    }

    /// <summary>The game as the referee knows it at the version just read: from memory when this process holds that version, else from the database.</summary>
    private async ValueTask<RefereedGame> GameAsync(DbSession s, TableInfo table, string key, int depth, Progress progress)
    {
        var game = referee.Get(key, progress.Version);
        if (game is not null) return game;
        game = await RefereedGame.LoadAsync(s, table, key, depth, progress.Version, progress.DealerId, progress.Dealt == 1);
        referee.Put(key, game);
        return game;
    }

    /// <summary>The host plays a person's seat only while that person is away, or the game has waited for its turn too long.</summary>
    private void RequireStandIn(TableInfo table, int me, int playerId, Progress progress, long now)
    {
        if (playerId == me || (table.Seats.TryGetValue(playerId, out var seat) && seat.Ai)) return;
        if (!MayStandIn(table, playerId, progress, now)) throw new ApiRefusal("You can only act for your own seat.");
    }

    private bool MayStandIn(TableInfo table, int playerId, Progress progress, long now) =>
        tables.Presence.IsAway(table.Id, playerId, now) || now - progress.LastActionAt >= Lobby.Presence.TurnSeconds * 1000L;

    /// <summary>
    /// The host's device has gone (no download for <see cref="Lobby.Presence.AwaySeconds"/>): the person who asks is
    /// the one to take its part over when no other person still at the table sits before them (exactly one
    /// device is chosen, the same on every ask).
    /// </summary>
    private bool ShouldTakeOver(TableInfo table, int me, long now)
    {
        if (table.Host == me || !table.Seats.TryGetValue(me, out var mine) || mine.Ai) return false;
        if (!tables.Presence.IsAway(table.Id, table.Host, now) || tables.Presence.AwayFor(table.Id, table.Host, now) == 0) return false;
        foreach (var id in table.Order)
        {
            if (id == me) return true;
            if (id > 0 && id != table.Host && tables.Presence.IsHere(table.Id, id, now)) return false;
        }
        return false;
    }

    /// <summary>Makes the caller the host of the table, once its sign-in is checked; a host that changed meanwhile stays.</summary>
    private async Task<TableInfo> TakeOverAsync(TableInfo table, int me, (int UserId, string Hash) claim, long now)
    {
        var changed = await Db.WriteAsync(async s =>
        {
            await Tokens.CheckAsync(s, claim, now);
            var rows = await s.ExecuteAsync("UPDATE games SET host_id = @me WHERE id = @g AND host_id = @old AND status = 'started'",
                new DbArg("me", me), new DbArg("g", table.Id), new DbArg("old", table.Host));
            return rows > 0;
        });
        tables.Forget(table.Id);
        if (changed) logger.LogInformation("Table {Table}: the host {Old} is gone; {New} hosts now", table.Id, table.Host, me);
        return await tables.GetAsync(table.Id) ?? table;
    }

    /// <summary>The user leaves the table (Leave): the host's device plays the seat from now on, until the user is back.</summary>
    public async Task<object> leaveGame(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var (table, _, _) = await RequirePlayerAsync(c, me);
        await tables.Presence.LeftAsync(table.Id, me, c.Now);
        return Done();
    }

    /// <summary>
    /// Locks the progress record of the table's current game. Only the host opens the next game,
    /// and only once the current game's result is in; an action on any other game is refused.
    /// With <paramref name="repeats"/> the previous game is returned too (Superseded set), so that
    /// the caller can answer a resend of what that game recorded as done, and refuse the rest.
    /// </summary>
    private static async ValueTask<Progress> EnsureGameAsync(DbSession s, TableInfo table, int depth, string key, long now, int me, bool repeats = false)
    {
        var progress = await LockProgressAsync(s, key);
        if (progress is null)
        {
            // Opening the next game: the table's row is locked first, so that requests racing to open
            // the same game (on any server process) take turns; the one that waited finds it open.
            var maxDepth = await s.ScalarAsync<int>("UPDATE games SET updated_at = @n WHERE id = @g RETURNING max_depth",
                new DbArg("n", now), new DbArg("g", table.Id));
            progress = await LockProgressAsync(s, key);
            if (progress is null)
            {
                if (depth <= maxDepth) throw new ApiRefusal(GameOver);
                if (depth > maxDepth + 1) throw new ApiRefusal("This game has not begun yet.");
                if (me != table.Host) throw new ApiRefusal("This game has not begun yet; the host opens it.");
                var current = await s.ScalarAsync<int?>("SELECT scored FROM game_progress WHERE game_key = @k", new DbArg("k", GameIds.Key(table.Id, maxDepth)));
                if (current == NotScored) throw new ApiRefusal("The next game begins once the result of this one is reported.");
                await CreateGameAsync(s, table.Id, depth, table.Order, now);
                await s.ExecuteAsync("UPDATE games SET max_depth = @d WHERE id = @g", new DbArg("d", depth), new DbArg("g", table.Id));
                var at = new[] { new DbArg("g", table.Id), new DbArg("d", depth) };
                await s.ExecuteAsync("UPDATE game_progress SET superseded = 1, version = version + 1 WHERE game_id = @g AND depth < @d AND superseded = 0", at);
                // Games two or more behind the newest are over; their rows are dropped.
                var old = new[] { new DbArg("g", table.Id), new DbArg("d", depth - 1) };
                foreach (var t in new[] { "game_rows", "game_actions" })
                    await s.ExecuteAsync($"DELETE FROM {t} WHERE game_key IN (SELECT game_key FROM game_progress WHERE game_id = @g AND depth < @d)", old);
                await s.ExecuteAsync("DELETE FROM game_progress WHERE game_id = @g AND depth < @d", old);
                progress = await LockProgressAsync(s, key) ?? throw new InvalidOperationException("The new game's record is missing.");
            }
        }
        if (progress.Superseded == 1 && !repeats) throw new ApiRefusal(GameOver);
        return progress;
    }

    private static ValueTask<Progress?> LockProgressAsync(DbSession s, string key) =>
        s.QueryFirstAsync($"UPDATE game_progress SET scored = scored WHERE game_key = @k RETURNING {ProgressColumns}", ReadProgress, new DbArg("k", key));

    /// <summary>The next action's sequence number, and the game's new version.</summary>
    private static async ValueTask<(int Seq, long Version)> NextActionAsync(DbSession s, string key, long now) =>
        (await s.QueryFirstAsync("""
            UPDATE game_progress SET action_seq = action_seq + 1, version = version + 1, last_action_at = @n WHERE game_key = @k
            RETURNING action_seq, version
            """, r => new Tuple<int, long>(r.Int(0), r.Long(1)), new DbArg("n", now), new DbArg("k", key))) is { } t
            ? (t.Item1, t.Item2) : throw new InvalidOperationException("The game's record is missing.");

    private sealed record Upload(int CurrentRound, int PowerSuit, int PartnerSuit, int PartnerValue, int DealerId, int WinnerId,
        List<(int Id, int Index, List<CardTransfer> Cards)> Seats);

    private static Upload ParseUpload(ApiCall c, TableInfo table)
    {
        var f = c.Form;
        var currentRound = f.IntInRange("currentRound", -1, 13);
        var power = f.IntInRange("powerSuit", -1, 3);
        var partnerSuit = f.IntInRange("partnerSuit", -1, 3);
        var partnerValue = f.IntInRange("partnerValue", -1, 13);
        var dealer = f.Int("dealerid");
        var winning = f.IntInRange("winningBidder", -1, LobbyService.MaxPlayingSeats - 1);
        playerInfoCollection? parsed;
        try { parsed = JsonSerializer.Deserialize(f.Text("players", 32 * 1024), ServerJson.Default.playerInfoCollection); }
        catch (JsonException) { throw new ApiRefusal("The player list is not valid JSON."); }
        var players = parsed?.players ?? throw new ApiRefusal("The player list is missing.");
        if (players.Count != table.Order.Count || players.Select(x => x.id).Distinct().Count() != players.Count
            || players.Any(x => !table.Seats.ContainsKey(x.id)))
            throw new ApiRefusal("The player list does not match the seats of this game.");
        if (!table.Seats.ContainsKey(dealer)) throw new ApiRefusal("The dealer is not a seat of this game.");
        var seats = new List<(int, int, List<CardTransfer>)>();
        for (var i = 0; i < players.Count; i++)
        {
            var cards = players[i].cards ?? [];
            if (cards.Count > 13 || cards.Any(x => x.suit is < 0 or > 3 || x.value is < 1 or > 13))
                throw new ApiRefusal("The player list holds an invalid card.");
            seats.Add((players[i].id, i, cards));
        }
        var winner = winning >= 0 && winning < players.Count ? players[winning].id : 0;
        return new Upload(currentRound, power, partnerSuit, partnerValue, dealer, winner, seats);
    }

    /// <summary>
    /// Stores what an upload may change: the first deal (checked by the referee, then fixed), the
    /// choice of a winning bidder the host plays for (as that seat's action), and the table's round,
    /// winning bidder and seat positions as the host sees them. Nothing else of an upload counts: a
    /// later upload may not change a hand or the dealer, and it never touches a bid or a card.
    /// Settled when the stored game holds everything the upload says.
    /// </summary>
    private async ValueTask<(RefereedGame? Game, bool Settled)> StoreUploadAsync(DbSession s, TableInfo table, string key, Progress progress,
        RefereedGame game, Upload u, long now)
    {
        var changed = false;
        var hands = table.Order.Select(id => (IReadOnlyList<CardTransfer>)u.Seats.First(x => x.Id == id).Cards).ToList();
        if (!game.Dealt)
        {
            if (hands.All(h => h.Count == 0)) return (null, false);
            var (dealt, refusal) = game.Deal(u.DealerId, hands);
            if (dealt is null) throw new ApiRefusal(refusal!);
            foreach (var (id, _, cards) in u.Seats)
                await s.ExecuteAsync("UPDATE game_rows SET cards = @c WHERE game_key = @k AND player_id = @p",
                    new DbArg("c", GameRows.EncodeCards(cards)), new DbArg("k", key), new DbArg("p", id));
            await s.ExecuteAsync("UPDATE game_progress SET dealt = 1, dealer_id = @d WHERE game_key = @k", new DbArg("d", u.DealerId), new DbArg("k", key));
            game = dealt;
            changed = true;
        }
        else
        {
            if (u.DealerId != game.DealerId) throw new ApiRefusal("The dealer of this game cannot change.");
            for (var i = 0; i < hands.Count; i++)
                if (hands[i].Count > 0 && !SameCards(hands[i], game.Hands![i]))
                    throw new ApiRefusal("The hands of this game are dealt; they cannot change.");
        }
        // The upload carries the choice where the host makes it: for its own or a computer seat's winning bid.
        var settled = true;
        if (u.PowerSuit >= 0 && u.PartnerSuit >= 0 && u.PartnerValue >= 1 && game.Rules is { Chosen: false } rules)
        {
            var bidder = rules.WinningBidder;
            var bidderId = bidder >= 0 ? game.Order[bidder] : 0;
            var hostChooses = bidder >= 0 && !rules.Bidding && (bidderId == table.Host || (table.Seats.TryGetValue(bidderId, out var seat) && seat.Ai));
            var choice = GameAction.ForChoice(bidderId, u.PowerSuit, u.PartnerSuit, u.PartnerValue);
            var (chosen, _) = hostChooses ? game.Apply(choice) : (null, null);
            if (chosen is not null)
            {
                game = await StoreActionAsync(s, table, key, progress, chosen, choice, now);
                progress = progress with { Version = game.Version };
            }
            // A choice that cannot be recorded yet may be recorded by the same upload later (once the host's seat holds the winning bid).
            else settled = false;
        }
        if (progress.CurrentRound != u.CurrentRound || progress.WinnerId != u.WinnerId)
        {
            await s.ExecuteAsync("UPDATE game_progress SET current_round = @r, winner_id = @w WHERE game_key = @k",
                new DbArg("r", u.CurrentRound), new DbArg("w", u.WinnerId), new DbArg("k", key));
            changed = true;
        }
        var positions = await s.QueryAsync("SELECT player_id, seat_index FROM game_rows WHERE game_key = @k", r => (r.Int(0), r.Int(1)), new DbArg("k", key));
        foreach (var (id, index, _) in u.Seats)
        {
            if (positions.Contains((id, index))) continue;
            await s.ExecuteAsync("UPDATE game_rows SET seat_index = @i WHERE game_key = @k AND player_id = @p",
                new DbArg("i", index), new DbArg("k", key), new DbArg("p", id));
            changed = true;
        }
        if (changed)
        {
            var version = await s.ScalarAsync<long>("UPDATE game_progress SET version = version + 1 WHERE game_key = @k RETURNING version", new DbArg("k", key));
            game = game.WithVersion(version);
            // The other processes forget the upload they remember of this table; this one remembers this upload.
            await s.SignalOthersAsync(UploadMemory.Topic, table.Id);
        }
        return (game, settled);
    }

    private static bool SameCards(IReadOnlyList<CardTransfer> a, IReadOnlyList<CardTransfer> b) =>
        a.Count == b.Count && a.Select(x => x.suit * 13 + x.value).Order().SequenceEqual(b.Select(x => x.suit * 13 + x.value).Order());

    /// <summary>Reads "12,-3," (each id followed by a comma).</summary>
    private static List<int> ParseIds(string text)
    {
        var ids = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                throw new ApiRefusal("The partner list must be player ids separated by commas.");
            ids.Add(id);
        }
        if (ids.Count > LobbyService.MaxPlayingSeats) throw new ApiRefusal("The partner list is too long.");
        return ids;
    }
}
