using System.Diagnostics;
using Raylib_cs;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// Push messages on the desktop: the game server's feed for this install's token (kept in the
/// profile folder). While the window is not focused, an invitation also raises a desktop
/// notification through notify-send when the desktop has it.
/// </summary>
internal sealed class DesktopPushMessaging(string profileDirectory, Log log) : IPushMessaging
{
    readonly ServerPushMessaging feed = new(ServerPushMessaging.TokenIn(profileDirectory, log));

    public string Token => feed.Token;

    public void Start(Engine engine, Action<string> onToken, Action<PushMessage> onMessage) =>
        feed.Start(engine, onToken, message =>
        {
            if (!Raylib.IsWindowFocused() && message.Data.TryGetValue("type", out var type) && type == "activeGameInvite") notify(message);
            onMessage(message);
        });

    public void Listen(string serverBaseUrl, int userId, string accessToken) => feed.Listen(serverBaseUrl, userId, accessToken);

    public void Stop() => feed.Stop();

    void notify(PushMessage message)
    {
        var program = DesktopProcesses.Find("notify-send");
        if (program == null) return;
        try
        {
            using var p = Process.Start(DesktopProcesses.Info(program, ["--app-name=Ultimate Velmora", message.Title, message.Body], readOutput: false));
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Info("notify-send failed: " + ex.Message);
        }
    }
}
