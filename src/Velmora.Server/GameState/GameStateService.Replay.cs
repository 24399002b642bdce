using Velmora.Server.Accounts;
using Velmora.Server.Api;
using Velmora.Server.Lobby;
using Velmora.Server.Storage;

namespace Velmora.Server.GameState;

public sealed partial class GameStateService
{
    /// <summary>
    /// "gameReplay": a finished game as the referee kept it, for one of its players to watch again.
    /// Nothing is told of a game before its end (its rows already show each device what it may see),
    /// nor to anyone who did not play at it. A game is kept until the table's game after next begins.
    /// </summary>
    public async Task<object> gameReplay(ApiCall c)
    {
        var claim = Tokens.ReadClaim(c.Form);
        var key = c.Form.Text("gameid", GameIds.MaxDepth + 16).Trim();
        var table = GameIds.TryParse(key, out var tableId, out var depth) ? await tables.GetAsync(tableId) : null;
        var me = claim.UserId;
        return await Db.ReadAsync(async s =>
        {
            await Tokens.CheckAsync(s, claim, c.Now);
            if (table is null) throw new ApiRefusal("There is no such game.");
            RequirePlayer(table, me);
            var progress = await s.QueryFirstAsync($"SELECT {ProgressColumns} FROM game_progress WHERE game_key = @k", ReadProgress, new DbArg("k", key))
                ?? throw new ApiRefusal("This game is no longer kept.");
            var game = await GameAsync(s, table, key, depth, progress);
            if (!game.Over || game.Hands is null) throw new ApiRefusal("This game has not ended yet.");
            var names = new string[table.Order.Count];
            for (var i = 0; i < names.Length; i++)
            {
                var id = table.Order[i];
                if (table.Seats.TryGetValue(id, out var seat) && seat.Ai)
                {
                    var (first, last) = Personas.NameOf(seat.PersonaNo);
                    names[i] = $"{first} {last}".Trim();
                }
                else
                    names[i] = await s.QueryFirstAsync("SELECT first_name, last_name FROM users WHERE id = @u", r => $"{r.Str(0)} {r.Str(1)}".Trim(), new DbArg("u", id)) ?? "";
            }
            var hands = game.Hands.Select(h => h.Select(k => new[] { k.suit, k.value }).ToArray()).ToArray();
            var actions = game.Actions.Select(a => new[] { game.SeatOf(a.PlayerId), a.Kind, a.A, a.B, a.C }).ToArray();
            return new gameReplayReply(true, "", names.Length, game.SeatOf(me), game.SeatOf(game.DealerId), names, hands, actions);
        });
    }
}
