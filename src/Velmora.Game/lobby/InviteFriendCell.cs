using System.Collections;
using Velmora.Game.Assets;
using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>
/// One seat row of the lobby: a person or a computer persona. The same row is a friend row in the
/// friends list, and a copy of it carries a seat into the table, which reads `id`, `fullname`,
/// `picture`, `picture_link` and `AI`. The row's children: "FriendName", "Image"/"FriendImage",
/// "Accepted" and "Rejected".
/// </summary>
public sealed class InviteFriendCell : Behaviour
{
    public const string WaitingText = "Waiting...";

    public bool invited;
    public int id;
    public string fullname = "";
    public Picture? picture;
    public string picture_link = "";
    public bool AI;
    public bool accepted;

    /// <summary>A copy of every field, on no element: the table keeps only such copies, so nothing of the
    /// lobby (no row, no scene) has to stay alive for a game.</summary>
    public InviteFriendCell Copy() => new()
    {
        invited = invited,
        id = id,
        fullname = fullname,
        picture = picture,
        picture_link = picture_link,
        AI = AI,
        accepted = accepted,
    };

    /// <summary>A seat that is no row on screen (the direct table, the simulator, tests).</summary>
    public static InviteFriendCell Seat(string name, int id, bool ai, Picture? picture = null) =>
        new() { fullname = name, id = id, AI = ai, invited = true, accepted = true, picture = picture };

    bool onElement => element != null && !IsDestroyed;

    // ---- what the row shows ------------------------------------------------------------------

    /// <summary>Shows <paramref name="name"/>; stores it as the name unless it is the waiting placeholder.</summary>
    public void setName(string name)
    {
        if (name != WaitingText) fullname = name;
        if (onElement && Element.Child("FriendName")?.Text is { } text)
        {
            text.Rich = false;
            text.Content = name;
        }
    }

    /// <summary>The name as the row shows it ("Waiting..." while an invitee has not answered).</summary>
    public string shownName => onElement ? Element.Child("FriendName")?.Text?.Content ?? fullname : fullname;

    /// <summary>Shows a picture in the row at once and keeps it as the seat's picture.</summary>
    public void setLocalPlayerImage(Picture? s)
    {
        if (onElement && Element.Child("Image")?.Child("FriendImage")?.Image is { } image) image.Picture = s;
        picture = s;
    }

    /// <summary>Downloads the picture at <paramref name="s"/> into the row; the caller runs it on a controller of its choice.
    /// A download that completes after the row is gone changes nothing.</summary>
    public IEnumerator setPlayerImage(string s)
    {
        if (string.IsNullOrEmpty(s)) yield break;
        picture_link = s;
        var engine = Element.Engine!;
        var load = PictureStore.For(engine).Load(s, PictureStore.RowSide);
        yield return load;
        if (IsDestroyed) yield break;
        var downloaded = load.Picture;
        if (downloaded == null)
        {
            engine.Log.Info(load.Error);
            engine.Log.Info("No texture so skipping");
            yield break;
        }
        setLocalPlayerImage(downloaded);
    }

    // ---- the three seat states ----------------------------------------------------------------

    public void setAcceptInvite()
    {
        mark("Accepted", true);
        mark("Rejected", false);
        setName(fullname);
        accepted = true;
    }

    public void setWaitingInvite()
    {
        mark("Accepted", false);
        mark("Rejected", false);
        accepted = false;
        setName(WaitingText);
    }

    public void setRejectedInvite()
    {
        mark("Accepted", false);
        mark("Rejected", true);
        friendCellClicked();
        accepted = false;
        setName(fullname);
    }

    void mark(string name, bool shown)
    {
        if (!onElement || Element.Child(name) is not { } m) return;
        m.Opacity = shown ? 1 : 0;
        m.Input = false;
    }

    // ---- taps ---------------------------------------------------------------------------------

    /// <summary>The tap: invites a friend row, takes an invited friend who has not accepted off the seats,
    /// and changes nothing for the own seat, a computer seat or an accepted friend.</summary>
    public void friendCellClicked() => picker(Engine)?.friendCellClicked(this);

    /// <summary>Appends a new computer seat to the picker's seat list (first free negative id, a persona
    /// no seat carries); none when there is no picker.</summary>
    public static InviteFriendCell? addComputerPlayer(Engine engine) => picker(engine)?.addComputerPlayer();

    static GamePickerUIManager? picker(Engine engine) => engine.Find(MenuNames.GamePickerUI)?.Get<GamePickerUIManager>();

    /// <summary>Moves the row to the end of a list (seats or friends), named for the list it is in.</summary>
    internal void moveTo(Element list, bool seat)
    {
        Element.SetParent(list);
        Element.Name = seat ? MenuNames.SeatRow : MenuNames.FriendRowCell;
    }

    public override string ToString() => $"{fullname} (id {id}{(AI ? ", computer" : "")})";
}
