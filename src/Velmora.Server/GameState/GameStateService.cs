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
/// The state of online games: one row per seat per game. Devices report their own seat's bids,
/// passes and cards; the host also the computer seats' and uploads the whole table every second;
/// everyone downloads the rows. Every action gets the game's next sequence number, and the rows
/// are returned in that order, so the last row is the latest action.
///
/// Devices resend until they are answered, and resends can arrive late and out of order, so an
/// action is recorded only when it moves its seat forward: a bid above the seat's last bid (or the
/// pass), before its first card; a card of a later trick than the seat's last one. Anything older
/// or identical is answered as done and changes nothing; a different card for a trick the seat
/// already played is refused. Every card is also kept in game_plays, from which a reported result
/// is checked (<see cref="GameResults"/>).
///
/// Only the table's current game takes actions. The host opens the next one (its first upload or
/// action there) once the current game's result is in; the game before it then only answers
/// resends of what it recorded.
/// </summary>
public sealed class GameStateService(ServerContext ctx, GameTables tables)
{
    public const int MaxPoints = 450;
    private readonly ILogger logger = ctx.Logs.CreateLogger("GameState");
    private Database Db => ctx.Db;

    private sealed record Progress(int CurrentRound, int DealerId, int WinnerId, int PowerSuit, int PartnerSuit, int PartnerValue,
        long LastActionAt, int Scored, int Superseded);

    // Values of game_progress.scored: no result yet; the result counted; the result reported but
    // refused because the cards do not bear it out (the game is over all the same).
    private const int NotScored = 0, Counted = 1, Refused = 2;

    public const string GameOver = "This game is over; the table has moved on to the next game.";

    private sealed record Row(int PlayerId, int SeatIndex, int Round, int CardSuit, int CardRank, int Bid, int Partner, string Cards);

    private const string ProgressColumns = "current_round, dealer_id, winner_id, power_suit, partner_suit, partner_value, last_action_at, scored, superseded";

    private static Progress ReadProgress(System.Data.Common.DbDataReader r) =>
        new(r.Int(0), r.Int(1), r.Int(2), r.Int(3), r.Int(4), r.Int(5), r.Long(6), r.Int(7), r.Int(8));

    // ---- requests ----

    public async Task<object> getGameStatus(ApiCall c)
    {
        // The most frequent request: the identity check and the rows are read in one go. The token is
        // checked before anything about the game is told, so a forged token learns nothing of it.
        var claim = Tokens.ReadClaim(c.Form);
        var key = c.Form.Text("gameid", GameIds.MaxDepth + 16).Trim();
        var table = GameIds.TryParse(key, out var tableId, out _) ? await tables.GetAsync(tableId) : null;
        var me = claim.UserId;
        if (table is not null && ShouldTakeOver(table, me, c.Now)) table = await TakeOverAsync(table, me, claim, c.Now);
        var rows = await Db.ReadAsync(async s =>
        {
            await Tokens.CheckAsync(s, claim, c.Now);
            if (table is null) throw new ApiRefusal("This game has not started.");
            RequirePlayer(table, me);
            tables.Presence.Seen(table.Id, me, c.Now);
            var progress = await s.QueryFirstAsync($"SELECT {ProgressColumns} FROM game_progress WHERE game_key = @k", ReadProgress, new DbArg("k", key));
            if (progress is null) return [];
            var since = (int)Math.Clamp((c.Now - progress.LastActionAt) / 1000, 0, int.MaxValue);
            var list = await s.QueryAsync("""
                SELECT r.player_id, r.seat_index, r.round, r.card_suit, r.card_rank, r.bid, r.partner, r.cards,
                       u.first_name, u.last_name, u.picture, u.email, u.score, r.played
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
                // Each player sees only their own e-mail address.
                var email = playerId == me ? r.Str(11) : "";
                return new gameStatus(key, first, last, picture, email, playerId, table.Host, progress.WinnerId,
                    playerId > 0 ? r.Int(12) : 0, 0, table.Order.Count, r.Int(2), r.Int(6), r.Int(3), r.Int(4), r.Int(5), 0,
                    progress.DealerId, r.Int(1), progress.PartnerSuit, progress.PartnerValue, progress.PowerSuit, since, DecodeCards(r.Str(7)), DecodePlayed(r.Str(13)),
                    playerId > 0 ? tables.Presence.AwayFor(table.Id, playerId, c.Now) : 0);
            }, new DbArg("k", key));
            var target = list.Count == 0 ? 0 : list.Max(x => x.bid);
            return list.Select(x => x with { target = target }).ToList();
        });
        return new gameStatusContainer2(true, rows, "");
    }

    public async Task<object> bidFromPlayer(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var (table, key, depth) = await RequirePlayerAsync(c, me);
        var bid = c.Form.IntInRange("bid", -1, MaxPoints);
        if (bid == 0) throw new ApiRefusal("A bid must be a number of points, or -1 to pass.");
        var seat = RequireSeatRight(table, me, c.Form.Int("player_id"));
        await Db.WriteAsync(async s =>
        {
            var progress = await EnsureGameAsync(s, table, depth, key, c.Now, me, repeats: true);
            RequireStandIn(table, me, seat, progress, c.Now);
            var row = await RowAsync(s, key, seat);
            if (progress.Superseded == 1)
            {
                if (row.Round == 0 && row.Bid == bid) return;
                throw new ApiRefusal(GameOver);
            }
            if (row.Round != 0 || row.Bid == -1 || (bid != -1 && bid <= row.Bid)) return;
            var seq = await NextActionAsync(s, key, c.Now);
            await s.ExecuteAsync("UPDATE game_rows SET round = 0, bid = @b, action_seq = @q WHERE game_key = @k AND player_id = @p",
                new DbArg("b", bid), new DbArg("q", seq), new DbArg("k", key), new DbArg("p", seat));
        });
        return Done();
    }

    public async Task<object> playCard(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var (table, key, depth) = await RequirePlayerAsync(c, me);
        var suit = c.Form.IntInRange("cardsuit", 0, 3);
        var value = c.Form.IntInRange("cardvalue", 1, 13);
        var round = c.Form.IntInRange("round", 1, 13);
        var seat = RequireSeatRight(table, me, c.Form.Int("player_id"));
        await Db.WriteAsync(async s =>
        {
            var progress = await EnsureGameAsync(s, table, depth, key, c.Now, me, repeats: true);
            RequireStandIn(table, me, seat, progress, c.Now);
            var row = await RowAsync(s, key, seat);
            // A seat plays one card per trick: a resend of it changes nothing, a different card is refused.
            var recorded = round == row.Round ? [row.CardSuit, row.CardRank]
                : await s.QueryFirstAsync("SELECT card_suit, card_rank FROM game_plays WHERE game_key = @k AND player_id = @p AND round = @r",
                    r => new[] { r.Int(0), r.Int(1) }, new DbArg("k", key), new DbArg("p", seat), new DbArg("r", round));
            if (recorded is not null)
            {
                if (recorded[0] == suit && recorded[1] == value) return;
                throw new ApiRefusal(progress.Superseded == 1 ? GameOver : "This seat has already played a different card in this trick.");
            }
            if (progress.Superseded == 1) throw new ApiRefusal(GameOver);
            await s.ExecuteAsync("INSERT INTO game_plays (game_key, player_id, round, card_suit, card_rank) VALUES (@k, @p, @r, @s, @v) ON CONFLICT DO NOTHING",
                new DbArg("k", key), new DbArg("p", seat), new DbArg("r", round), new DbArg("s", suit), new DbArg("v", value));
            // A card of an earlier trick arriving late is kept for the result check but does not move the row.
            if (round < row.Round) return;
            var seq = await NextActionAsync(s, key, c.Now);
            var entry = round.ToString(CultureInfo.InvariantCulture) + ":" + suit.ToString(CultureInfo.InvariantCulture) + ":" + value.ToString(CultureInfo.InvariantCulture);
            await s.ExecuteAsync("""
                UPDATE game_rows SET round = @r, card_suit = @s, card_rank = @v, action_seq = @q,
                    played = CASE WHEN played = '' THEN @e ELSE played || ',' || @e END
                WHERE game_key = @k AND player_id = @p
                """, new DbArg("r", round), new DbArg("s", suit), new DbArg("v", value), new DbArg("q", seq), new DbArg("e", entry),
                new DbArg("k", key), new DbArg("p", seat));
        });
        return Done();
    }

    public async Task<object> partnernPowerSuitSelect(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var (table, key, depth) = await RequirePlayerAsync(c, me);
        var power = c.Form.IntInRange("powersuit", 0, 3);
        var partnerSuit = c.Form.IntInRange("partnersuit", 0, 3);
        var partnerValue = c.Form.IntInRange("partnervalue", 1, 13);
        await Db.WriteAsync(async s =>
        {
            var progress = await EnsureGameAsync(s, table, depth, key, c.Now, me, repeats: true);
            // Only the winning bidder chooses; for a computer bidder, the host that plays it.
            var bidder = await WinningBidderAsync(s, key) ?? throw new ApiRefusal("No bid has been made in this game yet.");
            if (bidder != me && !(me == table.Host && table.Seats.TryGetValue(bidder, out var seat) && (seat.Ai || MayStandIn(table, bidder, progress, c.Now))))
                throw new ApiRefusal("Only the winning bidder chooses the power suit and partner card.");
            if (progress.PowerSuit >= 0)
            {
                if (progress.PowerSuit == power && progress.PartnerSuit == partnerSuit && progress.PartnerValue == partnerValue) return;
                throw new ApiRefusal("The power suit and partner card of this game are already chosen.");
            }
            if (progress.Superseded == 1) throw new ApiRefusal(GameOver);
            await s.ExecuteAsync("""
                UPDATE game_progress SET power_suit = @p, partner_suit = @s, partner_value = @v, last_action_at = @n WHERE game_key = @k
                """, new DbArg("p", power), new DbArg("s", partnerSuit), new DbArg("v", partnerValue), new DbArg("n", c.Now), new DbArg("k", key));
        });
        return Done();
    }

    public async Task<object> gameStatusUpload(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var (table, key, depth) = await RequirePlayerAsync(c, me);
        if (table.Host != me) throw new ApiRefusal("Only the host uploads the table.");
        // Most uploads repeat the previous one word for word: once an upload is stored in full,
        // its repeats are answered from memory, without parsing it again or touching the database.
        var fingerprint = UploadFingerprint(c.Form);
        if (uploads.TryGetValue(key, out var last) && last == fingerprint) return Done();
        var upload = ParseUpload(c, table);
        var plan = await Db.ReadAsync(async s => await PlanUploadAsync(s, table, key, upload));
        if (plan is { Changes.Count: 0 })
        {
            if (plan.Settled) Remember(key, fingerprint);
            return Done();
        }
        var settled = await Db.WriteAsync(async s =>
        {
            await EnsureGameAsync(s, table, depth, key, c.Now, me);
            var fresh = await PlanUploadAsync(s, table, key, upload);
            foreach (var (sql, args) in fresh?.Changes ?? []) await s.ExecuteAsync(sql, args);
            return fresh?.Settled == true;
        });
        if (settled) Remember(key, fingerprint);
        return Done();
    }

    private const int MaxRemembered = 100_000;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, UInt128> uploads = new(StringComparer.Ordinal);

    private void Remember(string key, UInt128 fingerprint)
    {
        if (uploads.Count >= MaxRemembered) uploads.Clear();
        uploads[key] = fingerprint;
    }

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
            if (progress.Scored == Counted) return null;
            if (progress.Scored == Refused) return "The result of this game was not counted: it does not match the cards played.";
            if (progress.Superseded == 1) throw new ApiRefusal(GameOver);
            var check = await CheckResultAsync(s, key, progress, ids, points);
            // Cards still on their way: the host's resend is counted once they are in.
            if (check.Verdict == GameResults.Verdict.Incomplete) throw new ApiRefusal(check.Problem!);
            if (check.Verdict == GameResults.Verdict.Wrong)
            {
                // The game is over all the same, so the table can go on to the next one.
                await s.ExecuteAsync("UPDATE game_progress SET scored = @r WHERE game_key = @k", new DbArg("r", Refused), new DbArg("k", key));
                return check.Problem;
            }
            await s.ExecuteAsync("UPDATE game_progress SET scored = @c WHERE game_key = @k", new DbArg("c", Counted), new DbArg("k", key));
            foreach (var id in ids.Where(id => id > 0).Distinct())
                await s.ExecuteAsync("UPDATE users SET score = score + @p WHERE id = @id", new DbArg("p", points), new DbArg("id", id));
            var people = table.Order.Where(id => id > 0).ToList();
            foreach (var id in people)
            {
                await s.ExecuteAsync("UPDATE users SET games_played = games_played + 1 WHERE id = @id", new DbArg("id", id));
                foreach (var other in people.Where(o => o != id)) await NotificationService.PlayedAsync(s, id, other, table.Id, c.Now);
                await PushFeed.EnqueueAsync(s, id, NotificationService.Played, GameIds.Root(table.Id), "", "Game over", "A game at your table has finished.", c.Now);
            }
            return null;
        });
        if (refusal is not null)
        {
            logger.LogWarning("Result of game {Game} refused: {Problem}", key, refusal);
            throw new ApiRefusal(refusal);
        }
        logger.LogInformation("Result of game {Game} recorded", key);
        return Done();
    }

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

    private static async ValueTask<GameResults.Check> CheckResultAsync(DbSession s, string key, Progress progress, List<int> ids, int points)
    {
        var seats = await s.QueryAsync("SELECT player_id, seat_index, bid, cards FROM game_rows WHERE game_key = @k",
            r => new GameResults.Seat(r.Int(0), r.Int(1), r.Int(2), DecodeCards(r.Str(3))), new DbArg("k", key));
        var plays = (await s.QueryAsync("SELECT player_id, round, card_suit, card_rank FROM game_plays WHERE game_key = @k",
            r => (r.Int(0), r.Int(1), r.Int(2), r.Int(3)), new DbArg("k", key))).ToDictionary(x => (x.Item1, x.Item2), x => (x.Item3, x.Item4));
        return GameResults.Evaluate(seats, plays, progress.PowerSuit, progress.PartnerSuit, progress.PartnerValue, ids, points);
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
        var table = await tables.GetAsync(tableId) ?? throw new ApiRefusal("This game has not started.");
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
        tables.Presence.Left(table.Id, me);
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
        if (progress is not null)
        {
            if (progress.Superseded == 1 && !repeats) throw new ApiRefusal(GameOver);
            return progress;
        }
        var maxDepth = await s.ScalarAsync<int>("UPDATE games SET updated_at = @n WHERE id = @g RETURNING max_depth",
            new DbArg("n", now), new DbArg("g", table.Id));
        if (depth <= maxDepth) throw new ApiRefusal(GameOver);
        if (depth > maxDepth + 1) throw new ApiRefusal("This game has not begun yet.");
        if (me != table.Host) throw new ApiRefusal("This game has not begun yet; the host opens it.");
        var current = await s.ScalarAsync<int?>("SELECT scored FROM game_progress WHERE game_key = @k", new DbArg("k", GameIds.Key(table.Id, maxDepth)));
        if (current == NotScored) throw new ApiRefusal("The next game begins once the result of this one is reported.");
        await CreateGameAsync(s, table.Id, depth, table.Order, now);
        await s.ExecuteAsync("UPDATE games SET max_depth = @d WHERE id = @g", new DbArg("d", depth), new DbArg("g", table.Id));
        var at = new[] { new DbArg("g", table.Id), new DbArg("d", depth) };
        await s.ExecuteAsync("UPDATE game_progress SET superseded = 1 WHERE game_id = @g AND depth < @d", at);
        // Games two or more behind the newest are over; their rows are dropped.
        var old = new[] { new DbArg("g", table.Id), new DbArg("d", depth - 1) };
        await s.ExecuteAsync("DELETE FROM game_rows WHERE game_key IN (SELECT game_key FROM game_progress WHERE game_id = @g AND depth < @d)", old);
        await s.ExecuteAsync("DELETE FROM game_plays WHERE game_key IN (SELECT game_key FROM game_progress WHERE game_id = @g AND depth < @d)", old);
        await s.ExecuteAsync("DELETE FROM game_progress WHERE game_id = @g AND depth < @d", old);
        return await LockProgressAsync(s, key) ?? throw new InvalidOperationException("The new game's record is missing.");
    }

    /// <summary>The seat with the highest bid so far, or null before the first bid.</summary>
    private static ValueTask<int?> WinningBidderAsync(DbSession s, string key) =>
        s.ScalarAsync<int?>("SELECT player_id FROM game_rows WHERE game_key = @k AND bid > 0 ORDER BY bid DESC, action_seq LIMIT 1", new DbArg("k", key));

    private static ValueTask<Progress?> LockProgressAsync(DbSession s, string key) =>
        s.QueryFirstAsync($"UPDATE game_progress SET scored = scored WHERE game_key = @k RETURNING {ProgressColumns}", ReadProgress, new DbArg("k", key));

    private static async ValueTask<int> NextActionAsync(DbSession s, string key, long now) =>
        await s.ScalarAsync<int>("UPDATE game_progress SET action_seq = action_seq + 1, last_action_at = @n WHERE game_key = @k RETURNING action_seq",
            new DbArg("n", now), new DbArg("k", key));

    private static async ValueTask<Row> RowAsync(DbSession s, string key, int player) =>
        await s.QueryFirstAsync("SELECT player_id, seat_index, round, card_suit, card_rank, bid, partner, cards FROM game_rows WHERE game_key = @k AND player_id = @p",
            r => new Row(r.Int(0), r.Int(1), r.Int(2), r.Int(3), r.Int(4), r.Int(5), r.Int(6), r.Str(7)), new DbArg("k", key), new DbArg("p", player))
        ?? throw new ApiRefusal("This seat is not part of the game.");

    private sealed record Upload(int CurrentRound, int PowerSuit, int PartnerSuit, int PartnerValue, int DealerId, int WinnerId,
        List<(int Id, int Index, int Partner, string Cards)> Seats);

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
        var seats = new List<(int, int, int, string)>();
        for (var i = 0; i < players.Count; i++)
        {
            var cards = players[i].cards ?? [];
            if (cards.Count > 13 || cards.Any(x => x.suit is < 0 or > 3 || x.value is < 1 or > 13))
                throw new ApiRefusal("The player list holds an invalid card.");
            seats.Add((players[i].id, i, players[i].partner == 1 ? 1 : 0, EncodeCards(cards)));
        }
        var winner = winning >= 0 && winning < players.Count ? players[winning].id : 0;
        return new Upload(currentRound, power, partnerSuit, partnerValue, dealer, winner, seats);
    }

    /// <summary>
    /// The statements an upload needs against what is stored: the table's round, dealer and winning
    /// bidder, each seat's position, partner flag and dealt cards. It never touches a seat's bid or
    /// card, never clears recorded cards, and sets the power suit and partner card only while none is
    /// recorded. Null when the game has no rows yet.
    /// </summary>
    /// <summary>The statements an upload needs; Settled when, once they ran, the stored table holds everything the upload says.</summary>
    private sealed record UploadPlan(List<(string, DbArg[])> Changes, bool Settled);

    private static async ValueTask<UploadPlan?> PlanUploadAsync(DbSession s, TableInfo table, string key, Upload u)
    {
        var progress = await s.QueryFirstAsync($"SELECT {ProgressColumns} FROM game_progress WHERE game_key = @k", ReadProgress, new DbArg("k", key));
        if (progress is null) return null;
        var rows = (await s.QueryAsync("SELECT player_id, seat_index, round, card_suit, card_rank, bid, partner, cards FROM game_rows WHERE game_key = @k",
            r => new Row(r.Int(0), r.Int(1), r.Int(2), r.Int(3), r.Int(4), r.Int(5), r.Int(6), r.Str(7)), new DbArg("k", key))).ToDictionary(x => x.PlayerId);
        var plan = new List<(string, DbArg[])>();
        // The upload may record the choice only where the host makes it: for its own or a computer seat's winning bid.
        var bidder = rows.Values.Where(x => x.Bid > 0).OrderByDescending(x => x.Bid).Select(x => (int?)x.PlayerId).FirstOrDefault();
        var hostChooses = bidder is { } b && (b == table.Host || (table.Seats.TryGetValue(b, out var seat) && seat.Ai));
        var choose = hostChooses && progress.PowerSuit < 0 && u.PowerSuit >= 0 && u.PartnerSuit >= 0 && u.PartnerValue >= 1;
        // A choice the upload carries but may not record yet could be recorded by the same upload
        // later (once the host's computer seat holds the winning bid), so it is not taken as stored.
        var settled = choose || u.PowerSuit < 0 || progress.PowerSuit >= 0;
        if (progress.CurrentRound != u.CurrentRound || progress.DealerId != u.DealerId || progress.WinnerId != u.WinnerId || choose)
        {
            plan.Add(("""
                UPDATE game_progress SET current_round = @r, dealer_id = @d, winner_id = @w,
                    power_suit = CASE WHEN power_suit < 0 AND @choose = 1 THEN @ps ELSE power_suit END,
                    partner_suit = CASE WHEN power_suit < 0 AND @choose = 1 THEN @pts ELSE partner_suit END,
                    partner_value = CASE WHEN power_suit < 0 AND @choose = 1 THEN @ptv ELSE partner_value END
                WHERE game_key = @k
                """,
                [new("r", u.CurrentRound), new("d", u.DealerId), new("w", u.WinnerId), new("choose", choose ? 1 : 0),
                 new("ps", u.PowerSuit), new("pts", u.PartnerSuit), new("ptv", u.PartnerValue), new("k", key)]));
        }
        foreach (var (id, index, partner, cards) in u.Seats)
        {
            if (!rows.TryGetValue(id, out var row)) continue;
            var newCards = cards.Length == 0 ? row.Cards : cards;
            if (row.SeatIndex == index && row.Partner == partner && row.Cards == newCards) continue;
            plan.Add(("UPDATE game_rows SET seat_index = @i, partner = @pa, cards = @c WHERE game_key = @k AND player_id = @p",
                [new("i", index), new("pa", partner), new("c", newCards), new("k", key), new("p", id)]));
        }
        return new UploadPlan(plan, settled);
    }

    /// <summary>Cards are stored compactly as "suit:value" pairs separated by commas.</summary>
    private static string EncodeCards(List<CardTransfer> cards)
    {
        var b = new StringBuilder(cards.Count * 5);
        foreach (var card in cards)
        {
            if (b.Length > 0) b.Append(',');
            b.Append(card.suit.ToString(CultureInfo.InvariantCulture)).Append(':').Append(card.value.ToString(CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }

    /// <summary>Reads "1:0:12,2:3:1" (round:suit:value of each card played, in order).</summary>
    private static List<PlayedCard> DecodePlayed(string text)
    {
        var list = new List<PlayedCard>(13);
        if (text.Length == 0) return list;
        foreach (var entry in text.Split(','))
        {
            var parts = entry.Split(':');
            if (parts.Length != 3) continue;
            list.Add(new PlayedCard(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture),
                int.Parse(parts[2], CultureInfo.InvariantCulture)));
        }
        return list;
    }

    private static List<CardTransfer> DecodeCards(string text)
    {
        var list = new List<CardTransfer>(13);
        if (text.Length == 0) return list;
        foreach (var range in text.AsSpan().Split(','))
        {
            var pair = text.AsSpan(range);
            var colon = pair.IndexOf(':');
            list.Add(new CardTransfer(int.Parse(pair[..colon], CultureInfo.InvariantCulture), int.Parse(pair[(colon + 1)..], CultureInfo.InvariantCulture)));
        }
        return list;
    }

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
