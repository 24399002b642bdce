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
    private static readonly System.Text.Json.JsonWriterOptions ReplyWriting = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    [ThreadStatic] private static System.Buffers.ArrayBufferWriter<byte>? replyBuffer;
    [ThreadStatic] private static System.Text.Json.Utf8JsonWriter? replyWriter;

    /// <summary>
    /// A reply as JSON, with quotes and non-ASCII letters left readable. The writer carries that
    /// escaping, so the generated writing code serves (options with an encoder of their own would
    /// fall back to the slower general one).
    /// </summary>
    public static byte[] Reply(object reply)
    {
        var buffer = replyBuffer ??= new System.Buffers.ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var writer = replyWriter ??= new System.Text.Json.Utf8JsonWriter(buffer, ReplyWriting);
        writer.Reset(buffer);
        System.Text.Json.JsonSerializer.Serialize(writer, reply, Default.GetTypeInfo(reply.GetType())
            ?? throw new InvalidOperationException("No JSON contract for " + reply.GetType().Name));
        writer.Flush();
        var body = buffer.WrittenSpan.ToArray();
        // A large reply's buffer is not kept.
        if (buffer.Capacity > 1 << 20) replyBuffer = null;
        return body;
    }
}
