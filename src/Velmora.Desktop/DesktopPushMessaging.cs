using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// Push messages on the desktop: the device's token is made once per profile and kept in its folder.
/// Messages are fed by the game server's notification poll; this service only reports the token.
/// </summary>
internal sealed class DesktopPushMessaging(string profileDirectory, Log log) : IPushMessaging
{
    const string TokenFile = "push-token";
    Action<PushMessage>? onMessage;
    Engine? engine;

    public void Start(Engine engine, Action<string> onToken, Action<PushMessage> onMessage)
    {
        this.engine = engine;
        this.onMessage = onMessage;
        var token = ReadOrMakeToken();
        engine.Post(() => onToken(token));
    }

    public void Stop()
    {
        engine = null;
        onMessage = null;
    }

    /// <summary>Hands a message to the game (on the main thread).</summary>
    public void Deliver(PushMessage message)
    {
        if (engine is { } e && onMessage is { } handler) e.Post(() => handler(message));
    }

    string ReadOrMakeToken()
    {
        var path = Path.Combine(profileDirectory, TokenFile);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } known) return known;
            var token = "desktop-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            File.WriteAllText(path, token);
            return token;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The push token cannot be kept in {path}: {ex.Message}");
            return "desktop-unsaved";
        }
    }
}
