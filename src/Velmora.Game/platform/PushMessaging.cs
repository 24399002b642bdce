namespace Velmora.Game.Platform;

/// <summary>A push message: its title, body and data fields, with the sender and the message's id.</summary>
public sealed record PushMessage(string Title, string Body, IReadOnlyDictionary<string, string> Data, string From = "", string MessageId = "");

/// <summary>
/// The push-messaging service: once started it reports this device's registration token and every
/// message that arrives, both on the main thread.
/// </summary>
public interface IPushMessaging
{
    /// <summary>This device's registration token ("" until one is known).</summary>
    string Token { get; }

    /// <summary>Sets the two handlers (replacing any earlier ones) and reports the token.</summary>
    void Start(Engine engine, Action<string> onToken, Action<PushMessage> onMessage);

    /// <summary>Starts receiving messages for the signed-in user (a service fed by the game server needs the
    /// login); a later call replaces the earlier one.</summary>
    void Listen(string serverBaseUrl, int userId, string accessToken) { }

    /// <summary>Stops receiving and forgets the handlers.</summary>
    void Stop();
}

/// <summary>The headless push service: a fixed token, and messages a test delivers.</summary>
public sealed class HeadlessPushMessaging(string token = "headless-device") : IPushMessaging
{
    public string Token => token;

    Engine? engine;
    Action<PushMessage>? onMessage;

    public bool Started => engine != null;

    public void Start(Engine engine, Action<string> onToken, Action<PushMessage> onMessage)
    {
        this.engine = engine;
        this.onMessage = onMessage;
        engine.Post(() => onToken(token));
    }

    public void Stop()
    {
        engine = null;
        onMessage = null;
    }

    public void Deliver(PushMessage message)
    {
        if (engine is { } e && onMessage is { } handler) e.Post(() => handler(message));
    }
}
