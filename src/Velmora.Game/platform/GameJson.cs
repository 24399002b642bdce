using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Game.Platform;

/// <summary>
/// The JSON reader for server replies: public fields mapped by their exact names. Text fields also
/// take a JSON boolean or number (a reply's `success` may be "true" or true), and number fields
/// take their decimal text.
/// </summary>
public static class GameJson
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new LooseText() },
    };

    /// <summary>The reply read as <typeparamref name="T"/>, or none when it is not readable JSON of that shape.</summary>
    public static T? Read<T>(string text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonSerializer.Deserialize<T>(text, options); }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, options);

    sealed class LooseText : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray()),
            JsonTokenType.Null => null,
            _ => throw new JsonException("Not a text value."),
        };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
