using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>
/// One seat row of the lobby: a person or a computer persona. It also carries a seat into the table,
/// which reads `id`, `fullname`, `picture`, `picture_link` and `AI`.
/// </summary>
public sealed class InviteFriendCell : Behaviour
{
    public bool invited;
    public int id;
    public string fullname = "";
    public Picture? picture;
    public string picture_link = "";
    public bool AI;
    public bool accepted;

    /// <summary>A copy of every field, on an element of its own (the table keeps only copies).</summary>
    public InviteFriendCell CopyTo(Element holder)
    {
        var copy = holder.AddBehaviour(new InviteFriendCell());
        copy.invited = invited;
        copy.id = id;
        copy.fullname = fullname;
        copy.picture = picture;
        copy.picture_link = picture_link;
        copy.AI = AI;
        copy.accepted = accepted;
        return copy;
    }

    public override string ToString() => $"{fullname} (id {id}{(AI ? ", computer" : "")})";
}
