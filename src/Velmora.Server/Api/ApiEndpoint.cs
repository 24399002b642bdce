/*
 * Receives the app's POSTs, picks the handler named by the form's `rtype` and writes that
 * handler's answer back as JSON. The public entry methods differ only in their default operation
 * and in whether the game id is taken from the address; all of them go through Handle. Handle
 * reads the form under size limits, looks up the route, calls it with an ApiCall and turns
 * exceptions into refusals, so a handler refuses by throwing ApiRefusal. The route table is filled
 * in the constructor and only read afterwards, so concurrent requests can share it.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Velmora.Server.Accounts;
using Velmora.Server.Friends;
using Velmora.Server.GameState;
using Velmora.Server.Lobby;
using Velmora.Server.Notifications;
using Velmora.Server.Storage;

namespace Velmora.Server.Api;

/// <summary>
/// The two scripts the app posts to. Every answer is a JSON object in the shape the app reads, with
/// status 200: a refusal carries `success` other than "true" (false in game-state replies) and a
/// readable `error`. Nothing that goes wrong inside reaches the app as an error page.
/// </summary>
public sealed class ApiEndpoint
{
    /// <summary>
    /// Serves as the body limit of a plain form, as the limit of a single value and as the cap on
    /// all keys and values added together.
    /// </summary>
    public const int MaxFormBytes = 64 * 1024;
    /// <summary>
    /// Room for one picture of full size plus the text fields sent beside it.
    /// </summary>
    public const int MaxUploadBytes = Pictures.PictureStore.MaxBytes + MaxFormBytes;

    /// <summary>
    /// Selects the refusal record: Game gives `success` as a boolean, Text gives it as a string and
    /// repeats the request type.
    /// </summary>
    private enum Kind { Text, Game }

    /// <summary>
    /// Names must match in exact case. A new operation needs an entry here, or it is answered as an
    /// unknown type.
    /// </summary>
    private readonly Dictionary<string, Func<ApiCall, Task<object>>> routes;
    private readonly ILogger logger;
    private readonly Hosting.FaultLog faults;
    private readonly Func<long> now;

    public ApiEndpoint(AccountService accounts, FriendService friends, NotificationService notifications, LobbyService lobby,
        GameStateService games, PushFeed push, ILogger logger, Func<long> now)
    {
        this.logger = logger;
        this.now = now;
        faults = new Hosting.FaultLog(logger, "Requests", TimeSpan.FromSeconds(10));
        routes = new(StringComparer.Ordinal)
        {
            [Rtype.login] = accounts.login,
            [Rtype.register] = accounts.register,
            [Rtype.loginWithAccessToken] = accounts.loginWithAccessToken,
            [Rtype.logout] = accounts.logout,
            [Rtype.changePassword] = accounts.changePassword,
            [Rtype.changeProfilePic] = accounts.changeProfilePic,
            [Rtype.scoreUpdate] = accounts.scoreUpdate,
            [Rtype.verifyAccount] = accounts.verifyAccount,
            [Rtype.searchFriends] = friends.searchFriends,
            [Rtype.addFriend] = friends.addFriend,
            [Rtype.notificationSearch] = notifications.notificationSearch,
            [Rtype.readAllNotifications] = notifications.readAllNotifications,
            [Rtype.registrationToken] = notifications.registrationToken,
            [Rtype.sendMessageFromApp] = notifications.sendMessageFromApp,
            [Rtype.pushPoll] = push.pushPoll,
            [Rtype.createNetworkGame] = lobby.createNetworkGame,
            [Rtype.gameStartUpdate] = lobby.gameStartUpdate,
            [Rtype.activeGame] = lobby.activeGame,
            [Rtype.leaveGame] = games.leaveGame,
            [Rtype.cancelGameInvite] = lobby.cancelGameInvite,
            [Rtype.gameInviteResponse] = lobby.gameInviteResponse,
            [Rtype.startGameWithIDs] = lobby.startGameWithIDs,
            [Rtype.gameStatusUpload] = games.gameStatusUpload,
            [Rtype.getGameStatus] = games.getGameStatus,
            [Rtype.bidFromPlayer] = games.bidFromPlayer,
            [Rtype.partnernPowerSuitSelect] = games.partnernPowerSuitSelect,
            [Rtype.playCard] = games.playCard,
            [Rtype.gameEndScore] = games.gameEndScore,
            [Rtype.gameReplay] = games.gameReplay,
        };
    }

    /// <summary>POST api/api.php: every operation, chosen by `rtype`.</summary>
    public Task HandleApi(HttpContext http) => Handle(http, defaultRtype: null, forGames: false);

    /// <summary>POST api/gamesapi.php?gameid=G: the game-state download.</summary>
    /// <summary>The push long poll, "/push/poll" (the same form as "pushPoll" on the api script).</summary>
    public Task HandlePush(HttpContext http) => Handle(http, defaultRtype: Rtype.pushPoll, forGames: false);

    /// <summary>
    /// The default applies only when the form names no type; a form that does name one runs that
    /// operation, still with the game id of the address.
    /// </summary>
    public Task HandleGames(HttpContext http) => Handle(http, defaultRtype: Rtype.getGameStatus, forGames: true);

    private async Task Handle(HttpContext http, string? defaultRtype, bool forGames)
    {
        // The script's own kind stands until the type is known, so an unreadable form sent to the
        // games script is still refused with a boolean `success`.
        var kind = forGames ? Kind.Game : Kind.Text;
        // Declared outside the try so that the catch blocks can echo whichever type had been
        // reached, which is "" if the api script fails before reading one.
        var rtype = defaultRtype ?? "";
        var note = Hosting.RequestNote.Current;
        object reply;
        try
        {
            var form = await ReadFormAsync(http);
            var given = form.Optional("rtype", 64);
            // A type in the form beats the script's default, and an empty one counts as missing.
            // Without `rtype` the push script runs pushPoll, while the api script refuses.
            rtype = string.IsNullOrEmpty(given) ? defaultRtype ?? throw new ApiRefusal("The request type (rtype) is missing.") : given;
            // The lookup comes before the note is given the type, so this method records only
            // names found in the table.
            if (!routes.TryGetValue(rtype, out var route)) throw new ApiRefusal($"Unknown request type \"{Clip(rtype)}\".");
            // Game-state replies carry `success` as a JSON boolean, all others as text.
            kind = Rtype.GameState.Contains(rtype) ? Kind.Game : Kind.Text;
            if (note is not null) note.Rtype = rtype;
            if (forGames)
            {
                // The game id of the download travels in the address; a different one in the form is a mistake.
                var fromQuery = http.Request.Query["gameid"];
                // A repeated `gameid` fails here just like an absent one, so index 0 below is the
                // sole value.
                if (fromQuery.Count != 1) throw new ApiRefusal("The game id is missing from the address.");
                // The limit of 1016 characters leaves room for the longest id GameIds.TryParse
                // accepts, 1012. A form without the field passes.
                var inForm = form.Optional("gameid", GameIds.MaxDepth + 16);
                if (inForm is not null && inForm.Trim() != fromQuery[0]!.Trim()) throw new ApiRefusal("The game id of the address and of the form differ.");
                // Lays the address value over the same fields, so a handler asking for `gameid`
                // gets it whether or not the form had one. Trimming was only for the comparison;
                // the value is passed on as sent.
                form = new ApiForm(form.Raw, new Dictionary<string, string> { ["gameid"] = fromQuery[0] ?? "" });
            }
            // The clock is read once here, so the handler gets a single time for the whole
            // request.
            reply = await route(new ApiCall(rtype, form, http.Connection.RemoteIpAddress, now(), http.RequestAborted));
        }
        catch (ApiRefusal refusal)
        {
            // A refused game action is the referee's decision unless the sign-in itself failed.
            note?.Refuse(refusal.Kind == RefusalKind.RateLimit ? Hosting.RequestNote.Limited
                : kind == Kind.Game && note.UserId > 0 ? Hosting.RequestNote.Referee : Hosting.RequestNote.Refused, refusal.Message);
            reply = Refuse(kind, rtype, refusal.Message);
        }
        catch (UniqueViolationException)
        {
            note?.Refuse(Hosting.RequestNote.Refused, "unique key");
            reply = Refuse(kind, rtype, "Another request changed the same thing at the same moment. Please try again.");
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException && !http.RequestAborted.IsCancellationRequested)
        {
            note?.Refuse(Hosting.RequestNote.Refused, "unreadable form");
            reply = Refuse(kind, rtype, "The request is too large or not a valid form.");
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client has gone, so no reply is written. A cancellation while it is still
            // connected misses this filter and counts as a failure below.
            if (note is not null) note.Outcome = Hosting.RequestNote.Aborted;
            return;
        }
        catch (Exception e)
        {
            // Only the failure is logged, never the form: its values may hold passwords or tokens.
            faults.Failure(e);
            note?.Refuse(Hosting.RequestNote.Failed, e.GetType().Name);
            reply = Refuse(kind, rtype, "Something went wrong on the server. Please try again.");
        }
        http.Response.StatusCode = 200;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        // Written whole with its length: no chunked encoding, one write.
        var body = ServerJson.Reply(reply);
        http.Response.ContentLength = body.Length;
        // This runs outside the try, so a failed or aborted write surfaces to the caller instead
        // of becoming another reply.
        await http.Response.Body.WriteAsync(body, http.RequestAborted);
    }

    private static object Refuse(Kind kind, string rtype, string error) =>
        kind == Kind.Game ? new GameRefusal(false, error) : new TextRefusal("false", Clip(rtype), error);

    /// <summary>
    /// A type may be up to 64 characters long when read, so one of 50 is echoed as its first 40.
    /// </summary>
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40];

    /// <summary>
    /// Applies the limits in layers: the declared length, the server's body limit, the parser's
    /// limits and last the total of the parsed fields.
    /// </summary>
    private static async Task<ApiForm> ReadFormAsync(HttpContext http)
    {
        var request = http.Request;
        // Passing this check also means ContentType is present, which the next line relies on.
        if (!request.HasFormContentType) throw new ApiRefusal("The request must be sent as a form.");
        var multipart = request.ContentType!.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase);
        var limit = multipart ? MaxUploadBytes : MaxFormBytes;
        // A body sent without a declared length gives null here, which compares as false and
        // passes; the limits below have to catch it.
        if (request.ContentLength > limit)
            throw new ApiRefusal(multipart ? "The upload is too large (pictures may have at most 2 MB)." : "The form is too large (at most 64 KB).");
        var size = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Must happen before the body is read, because the feature turns read-only once reading
        // starts.
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = limit;
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(new FormOptions
            {
                BufferBody = false,
                ValueCountLimit = 64,
                KeyLengthLimit = 128,
                ValueLengthLimit = MaxFormBytes,
                MultipartBodyLengthLimit = MaxUploadBytes,
                MultipartHeadersLengthLimit = 8 * 1024,
                MultipartBoundaryLengthLimit = 128,
            }, http.RequestAborted);
        }
        // An unknown or unsupported charset (utf-7) is refused like any other form that cannot be read.
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or ArgumentException or InvalidOperationException or NotSupportedException or DecoderFallbackException)
        {
            throw new ApiRefusal(multipart ? "The upload is too large (pictures may have at most 2 MB) or not a valid form." : "The form is too large (at most 64 KB) or not valid.");
        }
        // The parser limits each value but not their sum. Two text fields of 40 KB in an upload
        // pass the parser, add up to 80 KB and are refused here. A key is counted once for each of
        // its values.
        long fields = 0;
        foreach (var pair in form) foreach (var value in pair.Value) fields += pair.Key.Length + (value?.Length ?? 0);
        if (fields > MaxFormBytes) throw new ApiRefusal("The form is too large (at most 64 KB).");
        if (form.Files.Count > 1) throw new ApiRefusal("Only one picture can be sent at a time.");
        return new ApiForm(form);
    }
}
