/*
 * Takes a game from invitation to start by answering the lobby requests, with the database rows as
 * the state that requests share. Each request first turns its token into a user id, then does its
 * work inside one read or write unit. Writers that name an existing game call LockAsync before
 * they look at its status, so that answer, cancel and start on one game follow one another.
 * SyncSeatsAsync keeps the lobby's seats, startGameWithIDs gives the chosen ones a play order, and
 * SeatsAsync, Describe and Rows turn the stored seats into replies.
 */
using System.Globalization;
using System.Text.Json;
using Velmora.Server.Accounts;
using Velmora.Server.Api;
using Velmora.Server.Friends;
using Velmora.Server.GameState;
using Velmora.Server.Hosting;
using Velmora.Server.Notifications;
using Velmora.Server.Storage;

namespace Velmora.Server.Lobby;

/// <summary>
/// Online games from the lobby to the start. A game is "open" while its host gathers the seats,
/// "cancelled" when the host closed the invitation without starting, and "started" once the host's
/// "startGameWithIDs" has fixed the playing seats. The host's app closes the invitation just before
/// it starts, so a cancelled game can still be started by its host.
/// </summary>
public sealed class LobbyService(ServerContext ctx, GameTables tables)
{
    /// <summary>
    /// Counts the host and the computer seats too, not just the invited friends.
    /// </summary>
    public const int MaxLobbySeats = 12;
    public const int MinPlayingSeats = 4;
    public const int MaxPlayingSeats = 12;

    private readonly ILogger logger = ctx.Logs.CreateLogger("Lobby");
    private Database Db => ctx.Db;

    /// <summary>
    /// One game_seats row with the person's user data or the persona's name. PlayerId is negative
    /// for a computer seat; InviteState is 1, 0 or −1 as in the p record; PlayOrder below 0 means
    /// the seat is not playing.
    /// </summary>
    private sealed record Seat(int PlayerId, int LobbyIndex, bool Ai, int InviteState, int PlayOrder, int PersonaNo,
        string First, string Last, string Picture, int Score);

    /// <summary>
    /// StartedAt is in milliseconds, as Rows divides it by 1000. Computers is the 0 or 1 that the
    /// host sent at the start and is only passed on to the reply rows.
    /// </summary>
    private sealed record Game(int Id, int Host, string Status, long StartedAt, int Computers = 0);

    // ---- requests ----

    public async Task<object> createNetworkGame(ApiCall c)
    {
        // The user id comes from the token; the form's "host" must agree with it and is never used
        // in its place.
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        if (c.Form.Int("host") != me) throw new ApiRefusal("You can only host a game yourself.");
        var gameid = c.Form.Text("gameid", 32).Trim();
        var seats = ParseLobbySeats(c.Form.Text("players", 8192), me);
        var reply = await Db.WriteAsync(async s =>
        {
            // The id "-1" asks for a new game; any other id must name an open game of this host.
            int table;
            if (gameid == "-1")
            {
                // Repeated first requests (sent before the first reply came) land in the host's one open game.
                var created = await s.QueryAsync("""
                    INSERT INTO games (host_id, status, created_at, updated_at) VALUES (@h, 'open', @n, @n)
                    ON CONFLICT DO NOTHING RETURNING id
                    """, r => r.Int(0), new DbArg("h", me), new DbArg("n", c.Now));
                // An insert that hit the conflict returns no row, so an empty list means the host
                // already has an open game and its id is looked up instead.
                table = created.Count == 1 ? created[0]
                    : await s.ScalarAsync<int>("SELECT id FROM games WHERE host_id = @h AND status = 'open'", new DbArg("h", me));
                if (created.Count == 1) logger.LogInformation("User {Host} opened game {Game}", me, GameIds.Root(table));
            }
            else
            {
                // Locked before the status is read, so that a start or cancel of the same game
                // cannot slip in between this check and the seat changes.
                var game = await LockAsync(s, gameid, c.Now);
                if (game.Host != me) throw new ApiRefusal("Only the host can change this game.");
                if (game.Status != "open") throw new ApiRefusal("This game is no longer open for invitations.");
                table = game.Id;
            }
            // Seats are written first and read back in the same unit, so the reply shows the
            // stored answers rather than the "accepted" values the host sent.
            await SyncSeatsAsync(s, table, me, seats, c.Now);
            return await BuildGameDataAsync(s, table, me);
        });
        return new newGameDataContainer("true", reply, "");
    }

    /// <summary>
    /// Only reads, so a device may ask repeatedly while it waits for the start. Each state in which
    /// the user cannot play becomes a refusal with its own text; otherwise Describe gives the open
    /// or started game.
    /// </summary>
    public async Task<object> gameStartUpdate(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var gameid = c.Form.Text("gameid", 32).Trim();
        var reply = await Db.ReadAsync(async s =>
        {
            var game = await FindAsync(s, gameid) ?? throw new ApiRefusal("There is no such game.");
            // The seat check comes before the status checks, so someone without a seat learns
            // nothing of the game's state beyond its existence.
            var seats = await SeatsAsync(s, game.Id);
            var mine = seats.FirstOrDefault(x => x.PlayerId == me);
            if (mine is null) throw new ApiRefusal("You are not invited to this game.");
            if (game.Status == "cancelled") throw new ApiRefusal("The host has cancelled this game.");
            // The seat row outlives the start even for people the host left out; only its play
            // order below 0 tells them apart.
            if (game.Status == "started" && mine.PlayOrder < 0) throw new ApiRefusal("This game has started without you.");
            // The notice names the host. If the host has no user row, the query yields null and
            // the notice is built from an empty name.
            if (game.Status == GameTables.Abandoned)
                throw new ApiRefusal(await s.QueryFirstAsync("SELECT first_name, last_name FROM users WHERE id = @h",
                    r => GameTables.EndedNotice((r.Str(0) + " " + r.Str(1)).Trim()), new DbArg("h", game.Host)) ?? GameTables.EndedNotice(""));
            return Describe(game, seats);
        });
        return new newGameDataContainer("true", reply, "");
    }

    /// <summary>How long after its last action a started table still counts as a game in progress.</summary>
    public static readonly TimeSpan ActiveGameWindow = TimeSpan.FromMinutes(15);

    /// <summary>
    /// The user's online game in progress, if any: the newest started table where the user has a
    /// playing seat and something happened within <see cref="ActiveGameWindow"/>. It names the game
    /// being played (or, once its result is in, the next one, which the host deals) and the host.
    /// </summary>
    public async Task<object> activeGame(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        // Times are in milliseconds: fifteen minutes take 900,000 off the current time.
        var since = c.Now - (long)ActiveGameWindow.TotalMilliseconds;
        return await Db.ReadAsync(async s =>
        {
            // The join on depth = max_depth picks the progress of the table's latest game, so an
            // earlier game's score or actions do not count. Computer seats are left out, and of
            // several tables the one started last wins.
            var found = await s.QueryFirstAsync("""
                SELECT g.id, g.host_id, g.max_depth, p.scored, p.action_seq FROM games g
                JOIN game_seats gs ON gs.game_id = g.id AND gs.player_id = @u AND gs.play_order >= 0 AND gs.ai = 0
                JOIN game_progress p ON p.game_id = g.id AND p.depth = g.max_depth
                WHERE g.status = 'started' AND p.last_action_at >= @since
                ORDER BY g.started_at DESC, g.id DESC LIMIT 1
                """, r => new[] { r.Int(0), r.Int(1), r.Int(2), r.Int(3), r.Int(4) }, new DbArg("u", me), new DbArg("since", since));
            // Looked up only when no game is in progress, so an ended table never hides a running
            // one.
            if (found is null)
            {
                // The newest such table ended because everyone had left: its notice instead of the game.
                var ended = await s.QueryFirstAsync($"""
                    SELECT g.id, u.first_name, u.last_name FROM games g
                    JOIN game_seats gs ON gs.game_id = g.id AND gs.player_id = @u AND gs.play_order >= 0 AND gs.ai = 0
                    JOIN game_progress p ON p.game_id = g.id AND p.depth = g.max_depth
                    LEFT JOIN users u ON u.id = g.host_id
                    WHERE g.status = '{GameTables.Abandoned}' AND p.last_action_at >= @since
                    ORDER BY g.started_at DESC, g.id DESC LIMIT 1
                    """, r => Tuple.Create(r.Int(0), GameTables.EndedNotice((r.Str(1) + " " + r.Str(2)).Trim())),
                    new DbArg("u", me), new DbArg("since", since));
                return ended is { } e
                    ? new activeGameReply("true", "", "", 0, 0, 0, "", GameIds.Root(e.Item1), e.Item2)
                    : new activeGameReply("true", "", "", 0, 0, 0, "");
            }
            // The order here must match the column order of the first query.
            var (id, host, depth, scored, actions) = (found[0], found[1], found[2], found[3], found[4]);
            // A scored game points to the one after it, unless the table is at its last depth.
            // With depth 2 scored, the reply names depth 3 with fresh 1; at MaxDepth it keeps
            // naming the scored game with fresh 0.
            var next = scored != 0 && depth < GameIds.MaxDepth;
            // Stays 0 only while the game at depth 0 has no result and no action; any later depth
            // implies that play has begun.
            var begun = next || depth > 0 || actions > 0 ? 1 : 0;
            return new activeGameReply("true", GameIds.Root(id), GameIds.Key(id, next ? depth + 1 : depth), host, next ? 1 : 0, begun, "");
        });
    }

    /// <summary>
    /// Stores an invitee's answer while the game is open. Once it is not, nothing is written, and
    /// the reply or refusal only tells the device how the game stands.
    /// </summary>
    public async Task<object> gameInviteResponse(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var gameid = c.Form.Text("gameid", 32).Trim();
        var answer = c.Form.Int("accepted");
        // 0 is the stored value for "not answered yet", so it is refused as an answer.
        if (answer is not (1 or -1)) throw new ApiRefusal("The answer must be 1 (accept) or -1 (reject).");
        var reply = await Db.WriteAsync(async s =>
        {
            var game = await LockAsync(s, gameid, c.Now);
            if (game.Host == me) throw new ApiRefusal("You are the host of this game.");
            // Read before the update below. The reply takes only names, ids and pictures from this
            // list, so the older invite state in it does no harm.
            var seats = await SeatsAsync(s, game.Id);
            var mine = seats.FirstOrDefault(x => x.PlayerId == me && !x.Ai) ?? throw new ApiRefusal("You are not invited to this game.");
            if (game.Status == "open")
            {
                // Overwrites an earlier answer, so a user may go from 1 to −1 or back for as long
                // as the game is open.
                await s.ExecuteAsync("UPDATE game_seats SET invite_state = @a WHERE game_id = @g AND player_id = @u",
                    new DbArg("a", answer), new DbArg("g", game.Id), new DbArg("u", me));
                if (answer == -1) await NotificationService.MissAsync(s, me, game.Id, c.Now);
            }
            else if (answer == 1)
            {
                // A repeated acceptance of a game the user plays in is fine; any other late acceptance is not.
                if (game.Status == "cancelled") throw new ApiRefusal("The host has cancelled this game.");
                // Start checks acceptance only for the seats it is given, so even someone who
                // accepted in time can lack a play order here.
                if (mine.PlayOrder < 0) throw new ApiRefusal("This game has already started without you.");
            }
            // A rejection of an invitation that is already over changes nothing and needs no retry.
            return new gameResponseData("true",
                seats.Where(x => !x.Ai).Select(x => new players(FullName(x.First, x.Last), x.PlayerId, x.Picture)).ToList(),
                game.Status == "started" ? 1 : 0, "");
        });
        return reply;
    }

    /// <summary>
    /// Closes the invitation but leaves the seats and their answers in place, because
    /// startGameWithIDs checks those answers when the host starts the game afterwards.
    /// </summary>
    public async Task<object> cancelGameInvite(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var gameid = c.Form.Text("gameid", 32).Trim();
        await Db.WriteAsync(async s =>
        {
            var game = await LockAsync(s, gameid, c.Now);
            if (game.Host != me) throw new ApiRefusal("Only the host can cancel this game.");
            // A repeated cancel, or one that arrives after the start, still gets a success reply
            // but changes nothing; a started game is not stopped by it.
            if (game.Status != "open") return;
            await s.ExecuteAsync("UPDATE games SET status = 'cancelled' WHERE id = @g", new DbArg("g", game.Id));
            await MarkUnansweredMissedAsync(s, game.Id, c.Now);
        });
        return new SimpleReply("true", c.rtype, "");
    }

    /// <summary>
    /// Fixes who plays and in which order, then creates the first game state. Seats, status and
    /// game state are written in one unit, so the checks, the play order and the new state all rest
    /// on the same locked game.
    /// </summary>
    public async Task<object> startGameWithIDs(ApiCall c)
    {
        var me = await Tokens.RequireUserAsync(Db, c.Form, c.Now);
        var gameid = c.Form.Text("gameid", 32).Trim();
        var order = ParsePlayingSeats(c.Form.Text("players", 1024), me);
        var shown = ParsePersonas(c.Form.Optional("personas", 256) ?? "");
        // Only the exact text "1" turns this on; a missing or different value gives 0.
        var computers = c.Form.Optional("computers", 4) == "1" ? 1 : 0;
        var rows = await Db.WriteAsync(async s =>
        {
            var game = await LockAsync(s, gameid, c.Now);
            if (game.Host != me) throw new ApiRefusal("Only the host can start this game.");
            var seats = await SeatsAsync(s, game.Id);
            if (game.Status == "started")
            {
                // A resent start with the same seats gets the same answer.
                var playing = seats.Where(x => x.PlayOrder >= 0).OrderBy(x => x.PlayOrder).Select(x => x.PlayerId);
                // The comparison includes the order: a game started with 7,-2,-3,12 refuses a
                // resend of 7,-3,-2,12. The resend path also returns before anything is written,
                // so it neither redraws personas nor creates the state again.
                if (!playing.SequenceEqual(order)) throw new ApiRefusal("This game has already started with other players.");
                return Rows(game, seats);
            }
            // Invitees must have a seat and have accepted. The host is exempt, and so are negative
            // ids, since computer seats may first appear here.
            foreach (var id in order.Where(id => id > 0 && id != me))
            {
                var seat = seats.FirstOrDefault(x => x.PlayerId == id && !x.Ai);
                if (seat is null) throw new ApiRefusal("One of the players was not invited to this game.");
                if (seat.InviteState != 1) throw new ApiRefusal($"{FullName(seat.First, seat.Last)} has not accepted the invitation.");
            }
            // Clears every seat first, so lobby seats missing from the host's list, people and
            // computers alike, stay out of the game.
            await s.ExecuteAsync("UPDATE game_seats SET play_order = -1 WHERE game_id = @g", new DbArg("g", game.Id));
            // The computer seats get the personas the host's picker showed; any it did not name are drawn.
            var drawn = Personas.Draw(order.Count(id => id < 0));
            var personas = new int[drawn.Length];
            // Position k belongs to the k-th computer seat. With shown 5, 0, 3 and four computer
            // seats the result is 5, drawn[1], 3, drawn[3]: out-of-range and missing entries fall
            // back to the draw.
            for (var k = 0; k < drawn.Length; k++) personas[k] = k < shown.Count && shown[k] is >= 1 and <= 14 ? shown[k] : drawn[k];
            // Counts computer seats only, while i counts all seats. For 7,-2,-3,12, seat -2 takes
            // personas[0] at play order 1 and seat -3 takes personas[1] at play order 2.
            var next = 0;
            for (var i = 0; i < order.Count; i++)
            {
                var id = order[i];
                if (id < 0)
                {
                    // A computer seat may already be there from the lobby, hence the update on
                    // conflict, which keeps its lobby_index. A new one uses its play position for
                    // both.
                    await s.ExecuteAsync("""
                        INSERT INTO game_seats (game_id, player_id, lobby_index, ai, invite_state, play_order, persona_no)
                        VALUES (@g, @p, @i, 1, 1, @i, @persona)
                        ON CONFLICT (game_id, player_id) DO UPDATE SET ai = 1, invite_state = 1, play_order = excluded.play_order, persona_no = excluded.persona_no
                        """, new DbArg("g", game.Id), new DbArg("p", id), new DbArg("i", i), new DbArg("persona", personas[next++]));
                }
                else
                {
                    // Relies on the row being there: invitees were checked above, and
                    // ParseLobbySeats demands a seat for the host whenever seats are stored.
                    await s.ExecuteAsync("UPDATE game_seats SET play_order = @i WHERE game_id = @g AND player_id = @p",
                        new DbArg("i", i), new DbArg("g", game.Id), new DbArg("p", id));
                }
            }
            await s.ExecuteAsync("UPDATE games SET status = 'started', started_at = @n, max_depth = 0, computers = @c WHERE id = @g",
                new DbArg("n", c.Now), new DbArg("c", computers), new DbArg("g", game.Id));
            await MarkUnansweredMissedAsync(s, game.Id, c.Now);
            // Depth 0 is the table's first game, matching the max_depth just written.
            await GameStateService.CreateGameAsync(s, game.Id, 0, order, c.Now);
            logger.LogInformation("Game {Game} started with {Count} seats", GameIds.Root(game.Id), order.Count);
            // The game record was read before the updates, so the new values are copied into it;
            // the seats are read again for their play order and personas.
            return Rows(game with { Status = "started", StartedAt = c.Now, Computers = computers }, await SeatsAsync(s, game.Id));
        });
        // Runs after the write unit has ended, for a resent start as well. The table number is
        // parsed back from the first reply row, since the unit returns only rows.
        tables.Forget(rows.Count > 0 && GameIds.TryParse(rows[0].gameid, out var t, out _) ? t : 0);
        return new setupContainer("true", new newGameData2("true", new gameRows("true", rows)), "");
    }

    // ---- shared with accounts and game state ----

    /// <summary>Every invitee who has not accepted misses the game (when it starts or is cancelled).</summary>
    public static async ValueTask MarkUnansweredMissedAsync(DbSession s, int table, long now)
    {
        // "<> 1" takes in both the unanswered (0) and those who rejected (−1). The host and the
        // computer seats are excluded. The caller's session is used, so this belongs to the same
        // unit as the status change.
        var unanswered = await s.QueryAsync("""
            SELECT gs.player_id FROM game_seats gs JOIN games g ON g.id = gs.game_id
            WHERE gs.game_id = @g AND gs.ai = 0 AND gs.player_id <> g.host_id AND gs.invite_state <> 1
            """, r => r.Int(0), new DbArg("g", table));
        foreach (var user in unanswered) await NotificationService.MissAsync(s, user, table, now);
    }

    // ---- helpers ----

    private async ValueTask SyncSeatsAsync(DbSession s, int table, int host, List<oPlayer> wanted, long now)
    {
        // Matched seats are removed from this dictionary as the loop goes, so what remains at the
        // end is exactly what the host took away.
        var existing = (await SeatsAsync(s, table)).ToDictionary(x => x.PlayerId);
        for (var i = 0; i < wanted.Count; i++)
        {
            var seat = wanted[i];
            var ai = seat.id < 0;
            if (existing.Remove(seat.id))
            {
                // Only the position changes. The stored answer stays, whatever "accepted" value
                // the host's list carries for that seat, and no second invitation goes out.
                await s.ExecuteAsync("UPDATE game_seats SET lobby_index = @i WHERE game_id = @g AND player_id = @p",
                    new DbArg("i", i), new DbArg("g", table), new DbArg("p", seat.id));
                continue;
            }
            if (!ai && seat.id != host)
            {
                if (!await FriendService.AreFriendsAsync(s, host, seat.id)) throw new ApiRefusal("You can only invite your friends.");
                await NotificationService.InviteAsync(s, seat.id, table, host, now);
            }
            // The host and computer seats count as accepted from the outset (1); an invited friend
            // begins at 0.
            await s.ExecuteAsync("""
                INSERT INTO game_seats (game_id, player_id, lobby_index, ai, invite_state) VALUES (@g, @p, @i, @ai, @state)
                """, new DbArg("g", table), new DbArg("p", seat.id), new DbArg("i", i), new DbArg("ai", ai ? 1 : 0),
                new DbArg("state", ai || seat.id == host ? 1 : 0));
        }
        // Seats the host took away: the invitation is over for those people.
        foreach (var gone in existing.Values)
        {
            // The host is never among these, because a list without the host is refused during
            // parsing. Computer seats are deleted without a notification.
            await s.ExecuteAsync("DELETE FROM game_seats WHERE game_id = @g AND player_id = @p", new DbArg("g", table), new DbArg("p", gone.PlayerId));
            if (!gone.Ai) await NotificationService.MissAsync(s, gone.PlayerId, table, now);
        }
    }

    /// <summary>
    /// Checks the whole list before any database work, so SyncSeatsAsync can rely on distinct,
    /// non-zero ids, on negative ids meaning computers, and on the host being present.
    /// </summary>
    private static List<oPlayer> ParseLobbySeats(string json, int host)
    {
        oPlayers? parsed;
        try { parsed = JsonSerializer.Deserialize(json, ServerJson.Default.oPlayers); }
        catch (JsonException) { throw new ApiRefusal("The seat list is not valid JSON."); }
        // Covers both the JSON text null and an object without "data".
        var seats = parsed?.data ?? throw new ApiRefusal("The seat list is missing.");
        if (seats.Count is < 1 or > MaxLobbySeats) throw new ApiRefusal($"A game has between 1 and {MaxLobbySeats} seats.");
        if (seats.Select(x => x.id).Distinct().Count() != seats.Count) throw new ApiRefusal("A player appears twice in the seat list.");
        foreach (var seat in seats)
        {
            if (seat.id == 0) throw new ApiRefusal("The seat list names an unknown player.");
            // Refuses a mismatch either way: id -2 with AI 0, or id 12 with AI 1.
            if ((seat.id < 0) != (seat.AI == 1)) throw new ApiRefusal("Computer seats must have negative ids and people positive ones.");
        }
        if (!seats.Any(x => x.id == host)) throw new ApiRefusal("The host must have a seat in the game.");
        return seats;
    }

    /// <summary>Reads ",5,12,3": the persona numbers of the computer seats in start order (anything unreadable counts as none).</summary>
    private static List<int> ParsePersonas(string text)
    {
        var list = new List<int>();
        // Unreadable parts become 0 to hold their place, so ",5,x,3" gives 5, 0, 3. Empty parts
        // are dropped instead, so ",5,,3" gives 5, 3. No sign is allowed, which makes "-3" a 0
        // too.
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(MaxPlayingSeats))
            list.Add(int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0);
        return list;
    }

    /// <summary>Reads ",7,-2,-3,12": the playing seats in the host's order.</summary>
    private static List<int> ParsePlayingSeats(string text, int host)
    {
        var ids = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Stricter than ParsePersonas: one unreadable part or a 0 refuses the whole list,
            // since a skipped seat would change who plays and in which order.
            if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) || id == 0)
                throw new ApiRefusal("The player list must be seat ids separated by commas.");
            ids.Add(id);
        }
        if (ids.Count is < MinPlayingSeats or > MaxPlayingSeats) throw new ApiRefusal($"A game needs between {MinPlayingSeats} and {MaxPlayingSeats} players.");
        if (ids.Distinct().Count() != ids.Count) throw new ApiRefusal("A player appears twice in the player list.");
        if (!ids.Contains(host)) throw new ApiRefusal("The host must play in the game.");
        return ids;
    }

    /// <summary>
    /// Takes no lock, so it suits reads only. Null stands alike for an unreadable id, an id with a
    /// depth other than 0, and a game that does not exist.
    /// </summary>
    private static async ValueTask<Game?> FindAsync(DbSession s, string gameid)
    {
        if (!GameIds.TryParse(gameid, out var table, out var depth) || depth != 0) return null;
        return await s.QueryFirstAsync("SELECT id, host_id, status, started_at, computers FROM games WHERE id = @g",
            r => new Game(r.Int(0), r.Int(1), r.Str(2), r.Long(3), r.Int(4)), new DbArg("g", table));
    }

    /// <summary>Finds the game and locks its row for the rest of the unit of work.</summary>
    private static async ValueTask<Game> LockAsync(DbSession s, string gameid, long now)
    {
        if (!GameIds.TryParse(gameid, out var table, out var depth) || depth != 0) throw new ApiRefusal("There is no such game.");
        // Updating and returning in one statement means the status read here is the one that holds
        // under the lock. Call it before any check that a write depends on.
        return await s.QueryFirstAsync("UPDATE games SET updated_at = @n WHERE id = @g RETURNING id, host_id, status, started_at, computers",
                   r => new Game(r.Int(0), r.Int(1), r.Str(2), r.Long(3), r.Int(4)), new DbArg("n", now), new DbArg("g", table))
               ?? throw new ApiRefusal("There is no such game.");
    }

    /// <summary>
    /// The left join keeps computer seats, which match no user; their names and pictures come from
    /// Personas. The result is in lobby order, so callers that need the playing order must sort by
    /// PlayOrder.
    /// </summary>
    private static ValueTask<List<Seat>> SeatsAsync(DbSession s, int table) => s.QueryAsync("""
        SELECT gs.player_id, gs.lobby_index, gs.ai, gs.invite_state, gs.play_order, gs.persona_no,
               u.first_name, u.last_name, u.picture, u.score
        FROM game_seats gs LEFT JOIN users u ON u.id = gs.player_id AND gs.ai = 0
        WHERE gs.game_id = @g
        ORDER BY gs.lobby_index, gs.player_id
        """, r =>
    {
        // Persona number 0 means none was assigned, as for computer seats still in the lobby; they
        // are shown as persona 1 until the start gives them one.
        var ai = r.Int(2) == 1;
        var persona = r.Int(5);
        var (first, last) = ai ? Personas.NameOf(persona == 0 ? 1 : persona) : (r.Str(6), r.Str(7));
        return new Seat(r.Int(0), r.Int(1), ai, r.Int(3), r.Int(4), persona, first, last, ai ? Personas.PictureOf(persona == 0 ? 1 : persona) : r.Str(8), r.Int(9));
    }, new DbArg("g", table));

    /// <summary>
    /// Reads the game afresh because a newly created one is known to the caller only by its id.
    /// </summary>
    private async ValueTask<newGameData> BuildGameDataAsync(DbSession s, int table, int me)
    {
        var game = await s.QueryFirstAsync("SELECT id, host_id, status, started_at, computers FROM games WHERE id = @g",
            r => new Game(r.Int(0), r.Int(1), r.Str(2), r.Long(3), r.Int(4)), new DbArg("g", table)) ?? throw new ApiRefusal("There is no such game.");
        return Describe(game, await SeatsAsync(s, table));
    }

    /// <summary>
    /// Lists people only, so computer seats count in neither total. The host counts in both: with a
    /// host, three friends of whom two accepted, and one computer, the reply says invited 4 and
    /// accepted 3.
    /// </summary>
    private static newGameData Describe(Game game, List<Seat> seats)
    {
        var people = seats.Where(x => !x.Ai).ToList();
        var answers = people.Select(x => new p(x.PlayerId, x.InviteState, 0, x.First, x.Last, x.Picture)).ToList();
        var started = game.Status == "started";
        return new newGameData("true", GameIds.Root(game.Id), answers, started ? 1 : 0,
            people.Count(x => x.InviteState == 1), people.Count, started ? 1 : 0,
            new gameRows("true", started ? Rows(game, seats) : []));
    }

    /// <summary>
    /// Builds one row per playing seat, sorted by play order; seats below 0 are dropped. Each row
    /// repeats the table's id, host and seat count.
    /// </summary>
    private static List<GamePlay> Rows(Game game, List<Seat> seats)
    {
        var playing = seats.Where(x => x.PlayOrder >= 0).OrderBy(x => x.PlayOrder).ToList();
        // Whole seconds, with the rest cut off: 5999 milliseconds become "5".
        var stamp = (game.StartedAt / 1000).ToString(CultureInfo.InvariantCulture);
        return playing.Select((x, i) => new GamePlay(GameIds.Root(game.Id), stamp, x.First, x.Last, x.Picture,
            x.PlayerId, game.Host, 0, x.Ai ? 0 : x.Score, 0, playing.Count, 0, 0, -1, -1, 0, 0, 0, x.PlayerId, game.Computers)).ToList();
    }

    /// <summary>
    /// The trim removes the blank left over when either name is empty.
    /// </summary>
    private static string FullName(string first, string last) => (first + " " + last).Trim();
}
