using System.Text.Json.Serialization;
using Velmora.Server.Accounts;
using Velmora.Server.Friends;
using Velmora.Server.GameState;
using Velmora.Server.Lobby;
using Velmora.Server.Notifications;

namespace Velmora.Server.Api;

/// <summary>Compile-time JSON for every record the server reads or writes; names stay exactly as declared.</summary>
[JsonSourceGenerationOptions(WriteIndented = false, DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(TextRefusal))]
[JsonSerializable(typeof(GameRefusal))]
[JsonSerializable(typeof(SimpleReply))]
[JsonSerializable(typeof(StdResponse))]
[JsonSerializable(typeof(friendsSearchContainer))]
[JsonSerializable(typeof(generalResponse))]
[JsonSerializable(typeof(responseContainer))]
[JsonSerializable(typeof(notificationResponse))]
[JsonSerializable(typeof(newGameDataContainer))]
[JsonSerializable(typeof(activeGameReply))]
[JsonSerializable(typeof(setupContainer))]
[JsonSerializable(typeof(gameResponseData))]
[JsonSerializable(typeof(oPlayers))]
[JsonSerializable(typeof(gameStatusContainer))]
[JsonSerializable(typeof(gameStatusContainer2))]
[JsonSerializable(typeof(gameReplayReply))]
[JsonSerializable(typeof(playerInfoCollection))]
[JsonSerializable(typeof(pushPollReply))]
[JsonSerializable(typeof(pushPayload))]
[JsonSerializable(typeof(interstitialReply))]
[JsonSerializable(typeof(analyticsReply))]
[JsonSerializable(typeof(analyticsSummary))]
internal sealed partial class ServerJson : JsonSerializerContext
{
    /// <summary>The options replies are written with: quotes and non-ASCII letters stay readable.</summary>
    // Made on first use: the generated defaults are static fields too, and must exist first.
    public static System.Text.Json.JsonSerializerOptions Replies => replies ??= new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = Default,
    };

    private static System.Text.Json.JsonSerializerOptions? replies;
}
