/*
 * Drives the menu scene through the switch to a game table and back again, headless on the
 * engine's virtual clock. Each test builds its own PickerDevice, whose constructor has already run
 * the engine for 6 s, then clicks buttons or calls the picker directly and checks seats, scenes,
 * log lines and requests. The table's seats can arrive later than its scene, so tests wait with
 * RunUntil for the player count before they read them. The tests share only the friends array,
 * which they never change.
 */
using Velmora.Game.Assets;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Lobby;

public class SceneSwitchTests
{
    /// <summary>
    /// Ids 12 and 13 differ from user 7 and from the negative computer ids, so an id list shows at
    /// once which kind of seat it holds.
    /// </summary>
    static readonly (int, string, string)[] Friends = [(12, "Bea", "Lund"), (13, "Chen", "Wu")];

    [Fact]
    public void A_start_keeps_the_seats_that_can_play_and_fills_computer_seats_up_to_six()
    {
        var d = new PickerDevice(friends: Friends);
        d.OpenPicker();
        d.Picker.loadInvitePage(3);
        d.Engine.RunFor(6);
        var friend = d.Friend(12);
        friend.friendCellClicked();
        // A seat still waiting for its answer is dropped at the start: 12 goes, 7 and -2 stay, and
        // four computer seats make six.
        friend.setWaitingInvite();
        Assert.Equal([7, -2, 12], d.Picker.selectedPlayers.Select(s => s.id));

        d.Click(MenuNames.StartGameButton);
        Assert.Equal(1, d.Count("not adding: 12 False 7"));
        Assert.Equal(4, d.Count("filling gap: "));
        // The added seats count down from -1 and skip -2, which is already seated, so no id occurs
        // twice.
        Assert.Equal([7, -2, -1, -3, -4, -5], d.Lobby.players.Select(s => s.id));
        Assert.Equal(5, d.Lobby.players.Select(s => s.fullname).Skip(1).Distinct().Count());

        // The copies are the game's own: the picker's rows are gone once the step is over.
        d.Engine.Step();
        Assert.Empty(d.Engine.Find(MenuNames.InvitedFriendsView)!.Children);
        Assert.All(d.Lobby.players, s => Assert.False(s.IsDestroyed));
        Assert.True(d.Engine.RunUntil(() => d.Table?.players.Count == 6, 5));
        Assert.Equal("Asha Rao", d.Table!.players[0].fullName);
    }

    [Fact]
    public void An_invitees_start_opens_the_online_table_at_once_with_the_hosts_players_and_two_computer_seats()
    {
        var d = new PickerDevice();
        d.OpenPicker();
        // This device's user 7 stands second here. The two added seats give 12, 7, 13, 14, -1, -2,
        // and the table turns that order until 7 sits first: 7, 13, 14, -1, -2, 12.
        d.Picker.selectedPlayers = [.. new[] { 12, 7, 13, 14 }.Select(id => { var s = InviteFriendCell.Seat("P" + id, id, false); s.invited = false; return s; })];
        d.Picker.startGame(false, "G9", 6);
        Assert.Equal(2, d.Count("filling gap: "));
        Assert.True(d.Engine.RunUntil(() => d.Table?.players.Count == 6, 2));
        var table = d.Table!;
        Assert.Equal((false, true, "G9"), (table.isHost, table.networkGame, table.gameID));
        Assert.Equal([7, 13, 14, -1, -2, 12], table.players.Select(p => p.serverId));
        Assert.False(d.Shown(MenuNames.MenuContainer));
    }

    [Fact]
    public void The_back_button_closes_the_picker_to_the_home_screen_with_its_polls()
    {
        var d = new PickerDevice(friends: Friends);
        d.OpenPicker();
        // The polls rest while the picker is open, so finding them running after the close shows
        // that closing restarted them.
        Assert.False(d.Polls.IsInvoking());
        d.Click(MenuNames.ClosePickerButton);
        // Destroyed rows leave their lists only when a step ends, so the empty lists below need
        // this step.
        d.Engine.Step();
        Assert.False(d.Shown(MenuNames.GamePickerUI));
        Assert.True(d.Shown(MenuNames.LoggedInCanvas));
        Assert.Empty(d.Engine.Find(MenuNames.InvitedFriendsView)!.Children);
        Assert.Empty(d.Engine.Find(MenuNames.InvitableFriendsList)!.Children);
        Assert.True(d.Polls.IsInvoking("notificationSearch") && d.Polls.IsInvoking("scoreUpdate"));
        Assert.Equal(0, d.Http.Count("cancelGameInvite"));
    }

    [Fact]
    public void A_page_of_eight_ready_seats_plays_all_eight()
    {
        var d = new PickerDevice();
        d.OpenPicker();
        // Eight ready seats exceed the six that a smaller page is filled up to; the start must
        // neither add a seat nor cut the list.
        d.Picker.loadInvitePage(8);
        d.Click(MenuNames.StartGameButton);
        Assert.Equal(0, d.Count("filling gap: "));
        Assert.True(d.Engine.RunUntil(() => d.Table?.players.Count == 8, 5));
        Assert.Equal(8, d.Table!.nPlayers);
    }

    [Fact]
    public void An_offline_start_loads_the_game_scene_on_top_and_quitting_unloads_it()
    {
        var d = new PickerDevice(signedIn: false);
        Assert.Single(d.Engine.Scenes);
        d.Click(MenuNames.OfflineButton);

        // The switch keeps the loading overlay over the table until the table has its seats.
        Assert.Equal(2, d.Engine.Scenes.Count);
        Assert.Equal(GameSceneLayout.SceneName, d.Engine.ActiveScene!.Name);
        Assert.False(d.Shown(MenuNames.MenuContainer));
        Assert.True(d.Shown(MenuNames.LoadingCanvas));
        Assert.True(d.Engine.RunUntil(() => !d.Shown(MenuNames.LoadingCanvas), 2));
        // Kept in a local because d.Table is null once the scene is unloaded, and the destroyed
        // table is still checked after quitting.
        var table = d.Table!;
        Assert.Equal((6, true, false, "-1"), (table.players.Count, table.isHost, table.networkGame, table.gameID));
        // Signed out, the person's own seat has id -1 and is the one seat here checked not to be
        // AI.
        Assert.Equal([-1, -2, -3, -4, -5, -6], table.players.Select(p => p.serverId));
        Assert.False(table.players[0].AI);
        Assert.Empty(d.Http.Sent);

        d.Engine.Find("QuitButton")!.Button!.OnClick!();
        d.Engine.Step();
        Assert.Null(d.Engine.GetScene(GameSceneLayout.SceneName));
        Assert.True(table.IsDestroyed);
        Assert.Equal(MenuSceneLayout.SceneName, d.Engine.ActiveScene!.Name);
        Assert.True(d.Shown(MenuNames.MenuContainer) && d.Shown(MenuNames.LoginCanvas));
        Assert.False(d.Shown(MenuNames.LoggedInCanvas));

        d.Click(MenuNames.WatchButton);
        Assert.True(d.Engine.RunUntil(() => d.Table?.players.Count == 6, 2));
        Assert.All(d.Table!.players, p => Assert.True(p.AI));
        // With nobody playing, -1 is left out and the six computer seats run from -2 to -7.
        Assert.Equal([-2, -3, -4, -5, -6, -7], d.Table.players.Select(p => p.serverId));
    }

    [Fact]
    public void Quitting_when_signed_in_shows_the_home_screen_with_the_polls_running_again()
    {
        var d = new PickerDevice();
        d.OpenPicker();
        d.Click(MenuNames.StartGameButton);
        Assert.True(d.Engine.RunUntil(() => d.Table?.players.Count == 6, 2));
        Assert.False(d.Polls.IsInvoking());
        d.Engine.RunFor(3);

        d.Table!.Find("QuitButton")!.Button!.OnClick!();
        // 61 s covers the poll made at the restart and the one 60 s later, but not a third at 120
        // s. A leftover second timer would raise the count checked below.
        d.Engine.RunFor(61);
        Assert.True(d.Shown(MenuNames.LoggedInCanvas));
        Assert.False(d.Shown(MenuNames.GamePickerUI));
        Assert.True(d.Polls.IsInvoking("scoreUpdate") && d.Polls.IsInvoking("notificationSearch"));
        // Once at the restart and once 60 s later.
        Assert.Equal(2, d.Log.Lines.SkipWhile(l => !l.Contains("ActiveScene: MenuScene", StringComparison.Ordinal)).Count(l => l.Contains("scoreUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_start_while_the_switch_runs_is_ignored()
    {
        var d = new PickerDevice(signedIn: false);
        d.Click(MenuNames.OfflineButton);
        // Both calls come before the engine runs again, so the first switch is still under way. If
        // either got through, a second LOAD GAME line would appear.
        d.Engine.Find(MenuNames.GamePickerUI)!.Get<GamePickerUIManager>()!.startOfflineGame();
        d.Engine.Find(MenuNames.GamePickerUI)!.Get<GamePickerUIManager>()!.startGame(true, "-1", 6);
        d.Engine.RunFor(1);
        Assert.Equal(1, d.Count("LOAD GAME: "));
        Assert.Equal(6, d.Table!.players.Count);
    }

    [Fact]
    public void A_switch_with_fewer_than_two_seats_opens_no_table_and_brings_the_menu_back()
    {
        var d = new PickerDevice();
        d.OpenPicker();
        // The overlay is put up by hand because loadGame is called directly; otherwise its absence
        // at the end would prove nothing.
        Velmora.Game.Account.MenuManager.showLoadingScreen(d.Engine);
        var lonely = new List<InviteFriendCell> { InviteFriendCell.Seat("Asha Rao", 7, false) };
        // Starting the coroutine directly passes by the filling of empty seats, so a list with a
        // single seat really reaches the switch.
        d.Lobby.StartCoroutine(d.Lobby.loadGame(lonely, true, "-1"));
        d.Engine.RunFor(1);
        Assert.Equal(1, d.Count(UIManager.SetUpFailed));
        Assert.Null(d.Engine.GetScene(GameSceneLayout.SceneName));
        Assert.True(d.Shown(MenuNames.MenuContainer));
        Assert.False(d.Shown(MenuNames.LoadingCanvas));
        // A flag left set would make the next start count as a second one and be ignored.
        Assert.False(UIManager.isSwitching(d.Engine));

        // The picker this test left open starts the next game normally.
        d.Click(MenuNames.StartGameButton);
        Assert.True(d.Engine.RunUntil(() => d.Table?.players.Count == 6, 2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_hundred_games_started_and_quit_through_the_menu_leave_nothing_behind(bool signedIn)
    {
        var d = new PickerDevice(signedIn, friends: Friends);
        (int elements, int behaviours, int timers, int routines) Count() =>
            (d.Engine.Scenes.Sum(s => s.AllElements().Count()), d.Engine.BehaviourCount, d.Engine.TimerCount, d.Engine.RoutineCount);

        void OneGame(int i)
        {
            if (signedIn)
            {
                d.Click(MenuNames.PlayButton);
                // The rows need 5 s after the friends reply, and Friend(12) throws if its row is
                // not there yet.
                d.Engine.RunFor(5.5);
                if (i % 2 == 0) d.Friend(12).friendCellClicked();
                d.Click(MenuNames.StartGameButton);
            }
            else d.Click(i % 2 == 0 ? MenuNames.OfflineButton : MenuNames.WatchButton);
            // Waiting for the overlay to go as well means that the switch is over before the game
            // is quit.
            Assert.True(d.Engine.RunUntil(() => d.Table?.players.Count == 6 && !d.Shown(MenuNames.LoadingCanvas), 3), "game " + i);
            d.Engine.RunFor(0.5);
            d.Table!.Find("QuitButton")!.Button!.OnClick!();
            d.Engine.RunFor(0.5);
        }

        // One whole game before the first count keeps things built once and then kept from looking
        // like a leak. In C# -1 % 2 is -1, so this round takes the odd branch: no friend clicked,
        // or the watch button.
        OneGame(-1);
        var before = Count();
        for (var i = 0; i < 200; i++) OneGame(i);
        var after = Count();
        // The four counts must match exactly, so even one timer left by each game would show as a
        // difference of 200.
        Assert.Equal(before, after);
        Assert.Single(d.Engine.Scenes);
    }
}
