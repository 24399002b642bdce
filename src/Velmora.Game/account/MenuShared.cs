using System.Runtime.CompilerServices;
using Velmora.Game.Platform;

namespace Velmora.Game.Account;

/// <summary>
/// What every account controller of one app shares (one copy for all its instances), kept per
/// engine so that several headless devices in one process do not share it.
/// </summary>
public sealed class MenuShared
{
    static readonly ConditionalWeakTable<Engine, MenuShared> all = new();

    public static MenuShared For(Engine engine) => all.GetValue(engine, _ => new MenuShared());

    /// <summary>Path of the last picture loaded from the gallery; none until one is chosen.</summary>
    public string? imageSelected;

    /// <summary>Whether a refused sign-in shows the server's text (false while the automatic sign-in runs).</summary>
    public bool showErrorText = true;

    /// <summary>The game server started beside the window has not answered yet (the menu says it is connecting).</summary>
    public bool awaitingServer;

    /// <summary>The wait for the server started beside the window has begun (it is made once a run).</summary>
    public bool serverWaitBegun;

    /// <summary>A sign-in request is on its way: a second one is not sent.</summary>
    public bool signInPending;

    /// <summary>The server has accepted a sign-in during this run (the stored login alone is not enough).</summary>
    public bool signedInThisRun;

    /// <summary>Push messaging has been started for this run.</summary>
    public bool messagingStarted;

    /// <summary>A notification fetch made for push messages is on its way, and whether more messages came meanwhile.</summary>
    public bool pushFetchInFlight, pushFetchAgain;

    /// <summary>The last list of notifications received (the notifications screen is built from it).</summary>
    public readonly List<notificationData> notifications = [];

    /// <summary>The picture picker is open for the picture form rather than for registration.</summary>
    public bool pickingForChange;

    /// <summary>A password change is on its way (its button waits for the answer).</summary>
    public bool passwordChangePending;

    /// <summary>Notification requests numbered in the order they were sent, and the number of the newest
    /// reply shown, so that an older reply arriving later is not shown over it.</summary>
    public readonly ConditionalWeakTable<Net.FieldList, object> notificationOrder = new();
    public int notificationsAsked;
    public int notificationsShown;

    /// <summary>What keeps the loading overlay up: it goes only when the last of them has been answered.</summary>
    public readonly HashSet<string> loadingReasons = [];
}
