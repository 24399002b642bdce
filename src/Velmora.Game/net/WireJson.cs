using System.Text.Json;

namespace Velmora.Game.Net;

/// <summary>The JSON reader and writer of the server's records: public fields by their exact names.</summary>
public static class WireJson
{
    static readonly JsonSerializerOptions options = new() { IncludeFields = true };

    /// <summary>The reply read as <typeparamref name="T"/>, or none when it is not that JSON.</summary>
    public static T? TryRead<T>(string text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonSerializer.Deserialize<T>(text, options); }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
    }

    /// <summary>Compact JSON, fields in declaration order.</summary>
    public static string Write<T>(T value) => JsonSerializer.Serialize(value, options);
}
