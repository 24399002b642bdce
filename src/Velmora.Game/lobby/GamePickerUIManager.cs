using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>
/// The game picker's controller: the seat rows, the friends, and every start of a game. (The picker's
/// screen itself is built elsewhere; this holds what the starts and the online lobby share.)
/// </summary>
public sealed partial class GamePickerUIManager : Behaviour
{
    /// <summary>The seat rows, in seat order.</summary>
    public List<InviteFriendCell> selectedPlayers = [];

    /// <summary>The friend rows.</summary>
    public List<InviteFriendCell> friends = [];

    /// <summary>The server game being prepared or joined; "-1" = none.</summary>
    public string gameid = "-1";

    IPreferences Prefs => Engine.Services.Preferences;

    /// <summary>A seat row under the picker's seat list.</summary>
    public InviteFriendCell newSeatRow(string name, int id)
    {
        var holder = Engine.Find("InvitableFriendsList") ?? Element;
        var row = holder.Add(new Element("SeatRow")).AddBehaviour(new InviteFriendCell());
        row.fullname = name;
        row.id = id;
        return row;
    }

    /// <summary>Adds a computer persona with the next free negative id and returns its row.</summary>
    public InviteFriendCell addComputerPlayer()
    {
        var id = -1;
        while (selectedPlayers.Any(s => s.id == id)) id--;
        var used = selectedPlayers.Select(s => s.fullname).ToHashSet();
        var n = Enumerable.Range(1, Personas.Names.Length).FirstOrDefault(i => !used.Contains(Personas.name(i)), 1);
        var row = newSeatRow(Personas.name(n), id);
        row.AI = true;
        row.invited = true;
        row.accepted = true;
        row.picture = Engine.Services.Resources.Load(Personas.avatar(n));
        selectedPlayers.Add(row);
        return row;
    }

    /// <summary>Starts a game with the seat list: seats that can play, computer players up to <paramref name="numPlayers"/>.</summary>
    public void startGame(bool isHost, string gID, int numPlayers)
    {
        var log = Engine.Log;
        log.Info("Starting Game: selected players " + selectedPlayers.Count);
        var me = Prefs.GetInt("id");
        var playing = new List<InviteFriendCell>();
        foreach (var row in selectedPlayers)
        {
            var line = $"{row.id} {(row.accepted ? "True" : "False")} {me}";
            if ((row.id >= 1 && row.accepted) || row.id == me || row.id < 0)
            {
                log.Info("adding: " + line);
                playing.Add(row);
            }
            else log.Info("not adding: " + line);
        }
        while (playing.Count < numPlayers)
        {
            log.Info("filling gap: ");
            playing.Add(addComputerPlayer());
        }
        startingGame = gID;
        if (Prefs.GetInt("loggedIn") == 1)
        {
            closeInvitePage();
            CancelInvoke();
        }
        gameid = gID;
        var ui = Element.Get<UIManager>() ?? Element.AddBehaviour(new UIManager());
        ui.StartCoroutine(ui.loadGame(playing, isHost, gameid));
    }

    /// <summary>Closes the picker (its back button, and every start of a signed-in user).</summary>
    public void closeInvitePage()
    {
        Engine.Find("GamePickerUI")?.Hide();
        cancelPreparedGame();
        gameid = "-1";
        foreach (var name in new[] { "InvitedFriendsView", "InvitableFriendsList" })
            if (Engine.Find(name) is { } list)
                foreach (var child in list.Children.ToArray()) Engine.Destroy(child);
        Engine.Find("LoggedInCanvas")?.Show();
        CancelInvoke();
    }
}
