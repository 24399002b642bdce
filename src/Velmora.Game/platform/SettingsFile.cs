using System.Text.Json;

namespace Velmora.Game.Platform;

/// <summary>
/// Where the game server's and the web site's addresses come from: "settings.json" in the profile
/// folder ({"server": URL, "site": URL}), overridden by $VELMORA_SERVER_URL / $VELMORA_SITE_URL,
/// overridden by the command line. A missing trailing "/" is added; the site defaults to the server.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";
    public const string ServerVariable = "VELMORA_SERVER_URL";
    public const string SiteVariable = "VELMORA_SITE_URL";
    public const string DefaultServer = "http://127.0.0.1:5080/";

    public static GameSettings Load(string? profileDirectory, string? serverOption = null, string? siteOption = null,
        Func<string, string?>? environment = null, Log? log = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? fileServer = null, fileSite = null;
        if (profileDirectory != null)
        {
            var path = Path.Combine(profileDirectory, FileName);
            try
            {
                if (File.Exists(path))
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(path));
                    fileServer = Text(doc.RootElement, "server");
                    fileSite = Text(doc.RootElement, "site");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                log?.Error($"The settings file {path} cannot be read ({ex.Message}); the defaults are used.");
            }
        }
        var server = Pick(log, "server", serverOption, environment(ServerVariable), fileServer) ?? DefaultServer;
        var site = Pick(log, "site", siteOption, environment(SiteVariable), fileSite) ?? server;
        return new GameSettings { ServerBaseUrl = server, SiteBaseUrl = site, ProfileDirectory = profileDirectory };
    }

    /// <summary>An absolute http(s) address ending with "/", or none when the text is not one.</summary>
    public static string? Normalise(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        var text = uri.ToString();
        return text.EndsWith('/') ? text : text + "/";
    }

    static string? Pick(Log? log, string what, params string?[] candidates)
    {
        foreach (var c in candidates)
        {
            if (string.IsNullOrWhiteSpace(c)) continue;
            if (Normalise(c) is { } url) return url;
            log?.Error($"The {what} address \"{c}\" is not an http or https address; it is ignored.");
        }
        return null;
    }

    static string? Text(JsonElement root, string key) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
