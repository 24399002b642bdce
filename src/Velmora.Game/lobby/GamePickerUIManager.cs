using Velmora.Game.Account;
using Velmora.Game.Assets;
using Velmora.Game.Core;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>
/// The game picker's controller, on "GamePickerUI": the seat list for the number of seats on the
/// slider (the user's own seat, then computer personas), the friends that can be invited, the starts
/// (the picker's start button, and the signed-out offline and computer-only starts), and closing the
/// picker. The online side (creating and refreshing the game on the server, the invitee's wait) is
/// the other part of this class; this part calls into it only through the hooks declared below.
/// </summary>
public sealed partial class GamePickerUIManager : Behaviour
{
    /// <summary>The table seats 4 to 12; the seat list never grows past this.</summary>
    public const int MaxSeats = 12;

    public const string TableFullMessage = "All 12 seats are taken: take someone off a seat first.";
    public const string FriendsRefusedMessage = "Whoops. We were unable to login. Try again?";

    /// <summary>Friend rows made from the friends reply, in reply order.</summary>
    public List<InviteFriendCell> friends = [];

    /// <summary>True while two or more people are on the seats.</summary>
    public bool networkPlayerInList;

    /// <summary>The seat rows in seat order; index 0 is the user's own seat after a build.</summary>
    public List<InviteFriendCell> selectedPlayers = [];

    /// <summary>The server game being prepared or joined; "-1" = none.</summary>
    public string gameid = "-1";

    IPreferences Prefs => Engine.Services.Preferences;

    // ---- hooks filled by the online part ----------------------------------------------------------

    /// <summary>Two or more people are on the seats: the online game is created and refreshed every 5 s.</summary>
    partial void startOnlineRefresh();

    /// <summary>The picker closes with a prepared online game (<see cref="gameid"/> is not "-1"): the server is told.</summary>
    partial void cancelPreparedGame();

    protected internal override void Awake() => networkPlayerInList = false;

    // ---- building the page --------------------------------------------------------------------

    /// <summary>(Re)builds the picker for <paramref name="numPlayers"/> seats and asks the server for the friends.</summary>
    public void loadInvitePage(int numPlayers)
    {
        // The old seat list's refresh must not run against the new one.
        CancelInvoke();
        // The computer players are drawn once per opening of the page: a slider step keeps those
        // already seated and adds or takes away at the end.
        if (Find(MenuNames.GamePickerUI) is not { Opacity: > 0 }) pagePersonas = null;
        Find(MenuNames.LoggedInCanvas)?.Hide();
        clearRows(MenuNames.InvitedFriendsView);
        selectedPlayers = [];
        Find(MenuNames.GamePickerUI)?.Show();
        setMessage("");
        syncSlider(numPlayers);

        if (pagePersonas == null)
        {
            var pool = newPool();
            pagePersonas = [];
            while (pool.Count > 0) pagePersonas.Add(drawPersona(pool));
        }
        for (var k = 0; k < numPlayers; k++)
        {
            var row = newRow(MenuNames.InvitedFriendsView, seat: true);
            if (k == 0)
            {
                row.setName(Prefs.GetString("fullname"));
                StartCoroutine(row.setPlayerImage(Prefs.GetString("image")));
                row.invited = true;
                row.id = Prefs.GetInt("id");
                row.setAcceptInvite();
            }
            else
            {
                var n = pagePersonas[(k - 1) % pagePersonas.Count];
                row.setLocalPlayerImage(Engine.Services.Resources.Load(Personas.avatar(n)));
                row.setName(Personas.name(n));
                row.AI = true;
                row.id = -k;
                row.invited = true;
                row.setAcceptInvite();
            }
            selectedPlayers.Add(row);
        }
        gameid = "-1";
        // While the friends are on their way the list says so, not that there are none.
        setFriendsNote(LoadingFriends, true);
        StartCoroutine(Template.webRequestData(this, MenuManager.requestUserDataFromServer(Engine), "api", friendRequestCallBack));
    }

    /// <summary>The slider shows the number of seats just built, so that it does not ask for a rebuild of its own.</summary>
    void syncSlider(int numPlayers)
    {
        var slider = Find(MenuNames.numPlayersSlider);
        if (slider?.Slider == null) return;
        var seats = Math.Clamp(numPlayers, numPlayerSelection.MinSeats, numPlayerSelection.MaxSeats);
        slider.Slider.Value = numPlayerSelection.fraction(seats);
        if (slider.Get<numPlayerSelection>() is { } selection) selection.value = numPlayerSelection.seats(slider.Slider.Value);
    }

    static List<int> newPool() => Enumerable.Range(1, Personas.Names.Length).ToList();

    /// <summary>The computer players of the page now open, in seat order (none until it opens).</summary>
    List<int>? pagePersonas;

    /// <summary>One persona number drawn uniformly from the pool and taken out of it.</summary>
    int drawPersona(List<int> pool)
    {
        if (pool.Count == 0) pool.AddRange(newPool());
        var at = Engine.Random.Range(0, pool.Count);
        var n = pool[at];
        pool.RemoveAt(at);
        return n;
    }

    /// <summary>A new row from the seat row template at the end of a list.</summary>
    InviteFriendCell newRow(string list, bool seat)
    {
        var element = GamePickerLayout.SeatRowTemplate(Engine.Services.Resources);
        var cell = element.AddBehaviour(new InviteFriendCell());
        element.Button!.OnClick = cell.friendCellClicked;
        var parent = Find(list);
        if (parent != null) cell.moveTo(parent, seat);
        else (Element.Scene ?? throw new InvalidOperationException("The picker is not in a scene.")).AddRoot(element);
        return cell;
    }

    /// <summary>A row from the template under the friends list, for a player of a game started elsewhere (the invitee's start).</summary>
    internal InviteFriendCell newSeatRow(string name, int id)
    {
        var row = newRow(MenuNames.InvitableFriendsList, seat: false);
        row.setName(name);
        row.id = id;
        return row;
    }

    void clearRows(string list)
    {
        var parent = Find(list);
        if (parent == null) return;
        foreach (var row in parent.Children.ToArray()) Engine.Destroy(row);
        if (parent.Rect != null) parent.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    void setMessage(string text)
    {
        if (Find(MenuNames.PickerMessageText)?.Text is { } t) t.Content = text;
    }

    // ---- seats --------------------------------------------------------------------------------

    /// <summary>Appends a computer seat: a persona no seat carries as its name, the first negative id no seat uses.</summary>
    public InviteFriendCell addComputerPlayer()
    {
        var row = newRow(MenuNames.InvitedFriendsView, seat: true);
        var used = selectedPlayers.Select(s => s.fullname).ToHashSet(StringComparer.Ordinal);
        var free = Enumerable.Range(1, Personas.Names.Length).Where(n => !used.Contains(Personas.name(n))).ToList();
        if (free.Count == 0) free = newPool();
        var persona = free[Engine.Random.Range(0, free.Count)];
        row.setLocalPlayerImage(Engine.Services.Resources.Load(Personas.avatar(persona)));
        row.setName(Personas.name(persona));
        row.AI = true;
        row.accepted = true;
        row.id = -1;
        row.setAcceptInvite();
        while (selectedPlayers.Any(s => s.id == row.id)) row.id--;
        row.invited = true;
        selectedPlayers.Add(row);
        return row;
    }

    /// <summary>The tap on a row (see <see cref="InviteFriendCell.friendCellClicked"/>).</summary>
    public void friendCellClicked(InviteFriendCell row)
    {
        if (!row.invited)
        {
            var firstComputer = selectedPlayers.FindIndex(s => s.AI);
            if (firstComputer < 0 && selectedPlayers.Count >= MaxSeats)
            {
                setMessage(TableFullMessage);
                return;
            }
            setMessage("");
            selectedPlayers.Add(row);
            row.invited = true;
            if (Find(MenuNames.InvitedFriendsView) is { } seats) row.moveTo(seats, seat: true);
            networkPlayerInList = true;
            if (firstComputer >= 0)
            {
                var computer = selectedPlayers[firstComputer];
                selectedPlayers.RemoveAt(firstComputer);
                if (computer.element != null) Engine.Destroy(computer.Element);
            }
        }
        else if (row.id != Prefs.GetInt("id") && !row.AI && !row.accepted)
        {
            foreach (var seat in selectedPlayers.Where(s => s.id == row.id).ToArray())
            {
                if (seat.shownName == InviteFriendCell.WaitingText) seat.setName(seat.fullname);
                selectedPlayers.Remove(seat);
            }
            row.invited = false;
            if (Find(MenuNames.InvitableFriendsList) is { } list) row.moveTo(list, seat: false);
            setMessage("");
            if (selectedPlayers.Count <= 3) addComputerPlayer();
        }

        var people = selectedPlayers.Count(s => !s.AI);
        if (people >= 2)
        {
            networkPlayerInList = true;
            CancelInvoke();
            startOnlineRefresh();
        }
        else if (people == 1)
        {
            networkPlayerInList = false;
            CancelInvoke();
        }
    }

    // ---- the friends ----------------------------------------------------------------------------

    public const string LoadingFriends = "Loading friends\u2026";
    public const string NoFriendsToInvite = "No friends to invite yet. Offline seats are played by the computer.";
    public const string FriendsNotLoaded = "Your friends could not be loaded. Offline seats are played by the computer.";

    /// <summary>The line in the empty friends list: loading, none, or not loaded.</summary>
    void setFriendsNote(string text, bool shown)
    {
        if (Find(MenuNames.NoInvitableFriendsText) is not { } note) return;
        if (note.Text != null) note.Text.Content = text;
        note.Opacity = shown ? 1 : 0;
    }

    /// <summary>The friends reply: stores the user's record and fills the friends list again.</summary>
    public void friendRequestCallBack(WebRequest request, FieldList data)
    {
        try
        {
            var reply = request.Failed ? null : GameJson.Read<StdResponse>(request.Text);
            if (reply == null)
            {
                setFriendsNote(FriendsNotLoaded, true);
                Engine.Log.Info("Called login call back");
                Engine.Log.Info(Log.Scrub(request.Failed ? request.Error : request.Text));
                return;
            }
            if (reply.success != "true" || reply.data == null)
            {
                setFriendsNote(FriendsNotLoaded, true);
                Engine.Log.Info("Not a successful log in");
                Engine.Log.Info(Log.Scrub(request.Text));
                if (Find(MenuNames.ErrorText)?.Text is { } error) error.Content = FriendsRefusedMessage;
                return;
            }
            var d = reply.data;
            Prefs.SetInt("loggedIn", 1);
            Prefs.SetString("fullname", d.first_name + " " + d.last_name);
            Prefs.SetString("image", string.IsNullOrEmpty(d.picture) ? "" : Template.getUrl(Engine) + d.picture);
            Prefs.SetString("access_token", d.access_token);
            Prefs.SetInt("id", d.id);
            Prefs.SetString("email", d.email);

            clearRows(MenuNames.InvitableFriendsList);
            friends = [];
            var me = Prefs.GetInt("id");
            foreach (var f in d.friends)
            {
                // A friend already moved onto a seat (tapped before this reply came) is not listed twice.
                if (f.id == me || selectedPlayers.Any(s => s.id == f.id)) continue;
                var row = newRow(MenuNames.InvitableFriendsList, seat: false);
                row.setName(f.first_name + " " + f.last_name);
                row.invited = false;
                row.id = f.id;
                friends.Add(row);
                StartCoroutine(row.setPlayerImage(string.IsNullOrEmpty(f.picture) ? "" : Template.getUrl(Engine) + f.picture));
            }
            setFriendsNote(NoFriendsToInvite, friends.Count == 0);
        }
        finally
        {
            request.Release();
        }
    }

    // ---- starts ---------------------------------------------------------------------------------

    /// <summary>The picker's start button.</summary>
    public void startGameButton()
    {
        // Invitees who have not answered yet would miss the game: the host confirms first.
        var waiting = unansweredInvitees();
        if (gameid != "-1" && waiting.Count > 0)
        {
            if (Find(MenuNames.StartWithoutText)?.Text is { } text)
            {
                text.Rich = false;
                text.Content = notAnsweredQuestion(waiting);
            }
            Find(MenuNames.StartWithoutPanel)?.Show();
            return;
        }
        startGame(true, gameid, 6);
    }

    /// <summary>The host confirmed: the game starts as it stands.</summary>
    public void startWithoutUnanswered()
    {
        Find(MenuNames.StartWithoutPanel)?.Hide();
        startGame(true, gameid, 6);
    }

    public void keepWaiting() => Find(MenuNames.StartWithoutPanel)?.Hide();

    /// <summary>The first names of the invitees on the seats who have not answered yet.</summary>
    public List<string> unansweredInvitees()
    {
        var me = Prefs.GetInt("id");
        return selectedPlayers.Where(s => s.id > 0 && s.id != me && !s.accepted)
            .Select(s => s.fullname.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? s.fullname).ToList();
    }

    /// <summary>"Bob and Carol have not answered yet: start without them?"</summary>
    public static string notAnsweredQuestion(IReadOnlyList<string> names)
    {
        var list = names.Count <= 1 ? string.Concat(names) : string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1];
        return list + (names.Count == 1 ? " has" : " have") + " not answered yet: start without them?";
    }

    /// <summary>An offline game of the device's user (a persona, id −1) and five computer players.</summary>
    public void startOfflineGame() => startPersonaGame(-1, userSeat: true);

    /// <summary>A game of six computer players (ids −2 … −7).</summary>
    public void startAIGame() => startPersonaGame(-2, userSeat: false);

    void startPersonaGame(int firstId, bool userSeat)
    {
        if (UIManager.isSwitching(Engine)) return;
        selectedPlayers = [];
        var pool = newPool();
        for (var n = firstId; n > firstId - 6; n--)
        {
            var row = newRow(MenuNames.InvitedFriendsView, seat: true);
            var persona = drawPersona(pool);
            row.setLocalPlayerImage(Engine.Services.Resources.Load(Personas.avatar(persona)));
            row.setName(Personas.name(persona));
            row.invited = true;
            row.id = n;
            row.AI = !(userSeat && n == firstId);
            row.setAcceptInvite();
            selectedPlayers.Add(row);
        }
        gameid = "-1";
        startGame(true, "-1", 6);
    }

    /// <summary>Starts a game with the seat list: the seats that can play, computer players up to
    /// <paramref name="numPlayers"/>, the picker closed, the scene switch started.</summary>
    public void startGame(bool isHost, string gID, int numPlayers)
    {
        var log = Engine.Log;
        if (UIManager.isSwitching(Engine))
        {
            log.Info("A game is already starting: this start is ignored");
            return;
        }
        log.Info("Starting Game: selected players " + selectedPlayers.Count);
        var me = Prefs.GetInt("id");
        var playing = new List<InviteFriendCell>();
        foreach (var row in selectedPlayers.ToArray())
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

        MenuManager.showLoadingScreen(Engine);
        Find(MenuNames.UserInfoPanel)?.Get<MenuManager>()?.stopMenuPolls();
        Find(MenuNames.LoginPanel)?.Get<MenuManager>()?.stopMenuPolls();
        startingGame = gID; // the close below must not cancel the game this start plays
        if (Prefs.GetInt("loggedIn") == 1)
        {
            closeInvitePage();
            CancelInvoke();
        }
        gameid = gID;

        var ui = Element.Get<UIManager>() ?? Element.AddBehaviour(new UIManager());
        ui.StartCoroutine(ui.loadGame(playing, isHost, gameid));

        // Signed out, the picker is never shown and its rows are never closed away: once the switch has
        // its copies they go, so that game after game leaves nothing behind.
        if (Prefs.GetInt("loggedIn") != 1)
        {
            clearRows(MenuNames.InvitedFriendsView);
            clearRows(MenuNames.InvitableFriendsList);
            selectedPlayers = [];
            friends = [];
        }
    }

    /// <summary>Closes the picker: its back button, and every start of a signed-in user.</summary>
    public void closeInvitePage()
    {
        Find(MenuNames.GamePickerUI)?.Hide();
        if (gameid != "-1") cancelPreparedGame();
        gameid = "-1";
        clearRows(MenuNames.InvitedFriendsView);
        clearRows(MenuNames.InvitableFriendsList);
        Find(MenuNames.LoggedInCanvas)?.Show();
        CancelInvoke();
        if (Find(MenuNames.UserInfoPanel)?.Get<MenuManager>() is { } account)
        {
            account.CancelInvoke();
            account.startMenuPolls(1, 10);
        }
    }

    // ---- the friends reply ----------------------------------------------------------------------

}
