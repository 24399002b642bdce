namespace Velmora.Game.Platform;

/// <summary>A push message: its title, body and data fields.</summary>
public sealed record PushMessage(string Title, string Body, IReadOnlyDictionary<string, string> Data);

/// <summary>
/// The push-messaging service: once started it reports this device's registration token and every
/// message that arrives, both on the main thread.
/// </summary>
public interface IPushMessaging
{
    void Start(Engine engine, Action<string> onToken, Action<PushMessage> onMessage);
    void Stop();
}

/// <summary>The headless push service: a fixed token, and messages a test delivers.</summary>
public sealed class HeadlessPushMessaging(string token = "headless-device") : IPushMessaging
{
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
