using System.Runtime.CompilerServices;
using Velmora.Game.Platform;

namespace Velmora.Game.Account;

/// <summary>
/// What every account controller of one app shares (the Part's "shared by all instances"), kept per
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

    /// <summary>A sign-in request is on its way: a second one is not sent.</summary>
    public bool signInPending;

    /// <summary>The server has accepted a sign-in during this run (the stored login alone is not enough).</summary>
    public bool signedInThisRun;

    /// <summary>Push messaging has been started for this run.</summary>
    public bool messagingStarted;
}
