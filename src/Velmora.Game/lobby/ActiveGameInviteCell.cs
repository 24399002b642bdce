using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>An invitation row of the notifications list or the banner: the game it is about, and its
/// accept and reject buttons.</summary>
public sealed partial class ActiveGameInviteCell : Behaviour
{
    public string gameid = "";

    public void acceptInvite() => Engine.Log.Info("Accepting invitations to " + gameid + " comes with online play");

    public void rejectInvite() => Engine.Log.Info("Rejecting invitations to " + gameid + " comes with online play");
}
