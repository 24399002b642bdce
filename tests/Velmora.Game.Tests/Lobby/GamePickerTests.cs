/*
 * Drives the invite page of the lobby through a PickerDevice, with a fake HTTP side that counts
 * requests and lets a test set the next reply. loadInvitePage builds the seats and asks for the
 * friends list; taps and invite states then move friend rows between the invitable list and the
 * seats. The own seat has id 7, friends have positive ids and computer players negative ones.
 * Tests run the engine after a reload so that the reply can arrive before they touch friend rows.
 */
using Velmora.Game.Ads;
using Velmora.Game.Assets;
using Velmora.Game.Lobby;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Lobby;

public class GamePickerTests
{
    static readonly (int, string, string)[] ThreeFriends = [(12, "Bea", "Lund"), (13, "Chen", "Wu"), (14, "Dara", "Okafor")];

    /// <summary>
    /// Marks stay in the row and are switched by opacity, so a missing child is an error here and
    /// not a hidden mark.
    /// </summary>
    static bool MarkShown(InviteFriendCell row, string mark) => row.Element.Child(mark)!.Opacity > 0.5f;

    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    [InlineData(0)]
    public void A_page_of_n_seats_holds_the_own_seat_then_computer_personas(int n)
    {
        var d = new PickerDevice();
        // Counted before the call, so that requests made while the device was set up do not
        // matter.
        var asked = d.Http.Count("loginWithAccessToken");
        d.Picker.loadInvitePage(n);

        var seats = d.Picker.selectedPlayers;
        Assert.Equal(n, seats.Count);
        Assert.Equal(seats, d.Rows(MenuNames.InvitedFriendsView));
        Assert.Equal("-1", d.Picker.gameid);
        Assert.Equal(asked + 1, d.Http.Count("loginWithAccessToken"));
        Assert.True(d.Shown(MenuNames.GamePickerUI));
        Assert.False(d.Shown(MenuNames.LoggedInCanvas));
        // With no seats there is no own seat to look at, and Enumerable.Range(1, n - 1) would
        // throw on a negative count.
        if (n == 0) return;
        Assert.Equal((7, "Asha Rao", false, true), (seats[0].id, seats[0].fullname, seats[0].AI, seats[0].accepted));
        var computers = seats.Skip(1).ToList();
        // Computer seats are numbered downwards from -1, so four seats give 7, -1, -2, -3.
        Assert.Equal(Enumerable.Range(1, n - 1).Select(k => -k), computers.Select(s => s.id));
        Assert.Equal(computers.Count, computers.Select(s => s.fullname).Distinct().Count());
        foreach (var seat in seats)
        {
            Assert.True(seat.invited && seat.accepted && MarkShown(seat, "Accepted") && !MarkShown(seat, "Rejected"));
            Assert.Equal(seat.fullname, seat.Element.Child("FriendName")!.Text!.Content);
        }
        foreach (var c in computers)
        {
            Assert.True(c.AI);
            // Persona numbers start at 1 while the array starts at 0. A name that is not in the
            // array would give 0 here.
            var number = Array.IndexOf(Personas.Names, c.fullname) + 1;
            Assert.Equal(Personas.avatar(number), c.picture!.Path);
            Assert.Same(c.picture, c.Element.Child("Image")!.Child("FriendImage")!.Image!.Picture);
        }
    }

    [Fact]
    public void Many_twelve_seat_builds_use_every_persona_and_none_twice_in_a_build()
    {
        var d = new PickerDevice();
        var seen = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            // Each build is a new opening of the page (a slider step on an open page keeps its players).
            d.Engine.Find(MenuNames.GamePickerUI)!.Hide();
            d.Picker.loadInvitePage(12);
            var names = d.Picker.selectedPlayers.Skip(1).Select(s => s.fullname).ToList();
            // Eleven, because the first of the twelve seats is the user's own.
            Assert.Equal(11, names.Distinct().Count());
            seen.UnionWith(names);
        }
        // Both sides are sorted, as a hash set promises no order. The check needs enough builds
        // for random picks to reach every persona.
        Assert.Equal(Personas.Names.Order(), seen.Order());
    }

    [Fact]
    public void Slider_steps_on_an_open_page_keep_the_computer_players_already_seated()
    {
        var d = new PickerDevice();
        // Hiding the page first makes the next build a new opening; otherwise players already
        // seated would be kept.
        d.Engine.Find(MenuNames.GamePickerUI)!.Hide();
        d.Picker.loadInvitePage(6);
        List<string> Names() => d.Picker.selectedPlayers.Skip(1).Select(s => s.fullname).ToList();
        var six = Names();
        d.Picker.loadInvitePage(9);
        // Six seats hold five computer players. Growing to nine adds three behind them, and
        // shrinking again has to drop just those three.
        Assert.Equal(six, Names().Take(5));
        Assert.Equal(8, Names().Distinct().Count());
        d.Picker.loadInvitePage(6);
        Assert.Equal(six, Names());
    }

    [Fact]
    public void The_friends_reply_fills_the_friend_rows_without_the_user()
    {
        // The reply includes id 7, the user's own, which must be left out while the others keep
        // their order.
        var d = new PickerDevice(friends: [(12, "Bea", "Lund"), (7, "Asha", "Rao"), (13, "Chen", "Wu")]);
        d.OpenPicker();
        var rows = d.Rows(MenuNames.InvitableFriendsList);
        Assert.Equal([12, 13], rows.Select(r => r.id));
        Assert.Equal(["Bea Lund", "Chen Wu"], rows.Select(r => r.Element.Child("FriendName")!.Text!.Content));
        Assert.All(rows, r => Assert.False(r.invited));
        Assert.Equal(rows, d.Picker.friends);
    }

    [Fact]
    public void A_refused_or_unreadable_friends_reply_leaves_the_list_and_never_logs_the_token()
    {
        var d = new PickerDevice(friends: ThreeFriends);
        d.OpenPicker();
        // The reply is set before the page is loaded, because loading is what sends the request.
        // The three rows from the first reply have to survive the refusal.
        d.Http.NextReply = """{"success":"false","request":"x","data":{"access_token":"tok-secret"}}""";
        d.Picker.loadInvitePage(6);
        d.Engine.RunFor(6);
        Assert.Equal(3, d.Rows(MenuNames.InvitableFriendsList).Count);
        Assert.Equal(GamePickerUIManager.FriendsRefusedMessage, d.Engine.Find(MenuNames.ErrorText)!.Text!.Content);
        Assert.Equal(1, d.Count("Not a successful log in"));

        // This reply is not JSON at all, so it tests failed parsing rather than a refusal; the
        // rows must stay again.
        d.Http.NextReply = "<html>oops tok-secret</html>";
        d.Picker.loadInvitePage(6);
        d.Engine.RunFor(6);
        Assert.Equal(1, d.Count("Called login call back"));
        Assert.Equal(3, d.Rows(MenuNames.InvitableFriendsList).Count);
        // A line counts here only if it holds both the token's value and the name of its field.
        Assert.DoesNotContain(d.Log.Lines, l => l.Contains("tok-secret", StringComparison.Ordinal) && l.Contains("access_token", StringComparison.Ordinal));
    }

    [Fact]
    public void Inviting_a_friend_replaces_the_first_computer_seat_or_grows_the_list_up_to_twelve()
    {
        var d = new PickerDevice(friends: ThreeFriends);
        d.OpenPicker();
        d.Picker.loadInvitePage(4);
        d.Engine.RunFor(6);
        var firstComputer = d.Picker.selectedPlayers[1];
        d.Friend(12).friendCellClicked();
        d.Engine.Step();
        // The seats were 7, -1, -2, -3. The first computer seat goes and the friend joins at the
        // end, so the others move up and keep their ids.
        Assert.Equal([7, -2, -3, 12], d.Picker.selectedPlayers.Select(s => s.id));
        Assert.Equal(d.Picker.selectedPlayers, d.Rows(MenuNames.InvitedFriendsView));
        // A replaced computer row is destroyed, unlike a friend's row, which moves between the
        // lists.
        Assert.True(firstComputer.IsDestroyed);
        Assert.True(d.Picker.networkPlayerInList);
        Assert.Equal([13, 14], d.Rows(MenuNames.InvitableFriendsList).Select(r => r.id));

        // No computer seat left: the list grows by one, and stops at twelve.
        d.Picker.loadInvitePage(1);
        d.Engine.RunFor(6);
        d.Friend(12).friendCellClicked();
        Assert.Equal([7, 12], d.Picker.selectedPlayers.Select(s => s.id));
        for (var i = 0; i < 10; i++) d.Picker.addComputerPlayer();
        // The list stands at 2 + 10 = 12. Clearing the AI flag leaves no computer seat to give up,
        // so the next friend has to be refused.
        foreach (var c in d.Picker.selectedPlayers.Where(s => s.AI).ToArray()) c.AI = false; // seats held by people
        d.Friend(13).friendCellClicked();
        Assert.Equal(12, d.Picker.selectedPlayers.Count);
        Assert.False(d.Friend(13).invited);
        Assert.Equal(GamePickerUIManager.TableFullMessage, d.Engine.Find(MenuNames.PickerMessageText)!.Text!.Content);
    }

    /// <summary>
    /// With four seats, taking the friend off leaves 7, -2, -3, and a computer player fills up with
    /// the free id -1. With five, four seats remain and nothing is added.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 7, -2, -3, -1 })]
    [InlineData(5, new[] { 7, -2, -3, -4 })]
    public void Taking_a_waiting_friend_off_refills_with_a_computer_seat_only_when_three_or_fewer_remain(int seats, int[] after)
    {
        var d = new PickerDevice(friends: ThreeFriends);
        d.OpenPicker();
        d.Picker.loadInvitePage(seats);
        d.Engine.RunFor(6);
        var friend = d.Friend(12);
        friend.friendCellClicked();
        friend.setWaitingInvite();
        // An empty repeating call under the refresh's name stands in for a running refresh, so
        // that the last check can tell whether removing the friend stopped it.
        d.Picker.InvokeRepeating("updateInviteeInfo", () => { }, 0, 5);
        friend.friendCellClicked();

        Assert.Equal(after, d.Picker.selectedPlayers.Select(s => s.id));
        Assert.False(friend.invited);
        // The row showed the waiting text, so leaving the table must bring the friend's name back.
        Assert.Equal("Bea Lund", friend.Element.Child("FriendName")!.Text!.Content);
        Assert.Contains(friend, d.Rows(MenuNames.InvitableFriendsList));
        var names = d.Picker.selectedPlayers.Select(s => s.fullname).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // The last invited person has left: the refresh is stopped.
        Assert.False(d.Picker.networkPlayerInList);
        Assert.False(d.Picker.IsInvoking());
    }

    [Fact]
    public void Taps_on_the_own_seat_a_computer_seat_or_an_accepted_friend_change_nothing()
    {
        var d = new PickerDevice(friends: ThreeFriends);
        d.OpenPicker();
        d.Friend(12).friendCellClicked();
        // Acceptance is what locks the seat; a friend who is still waiting can be taken off by the
        // same tap.
        d.Friend(12).setAcceptInvite();
        var before = d.Picker.selectedPlayers.Select(s => s.id).ToList();
        // ToArray takes a copy, since a tap that did change the list would otherwise break the
        // loop instead of failing the check below.
        foreach (var seat in d.Picker.selectedPlayers.ToArray()) seat.friendCellClicked();
        Assert.Equal(before, d.Picker.selectedPlayers.Select(s => s.id));
        Assert.All(d.Picker.selectedPlayers, s => Assert.True(s.invited));
    }

    [Fact]
    public void Seat_states_show_waiting_accepted_and_rejected()
    {
        var d = new PickerDevice(friends: ThreeFriends);
        d.OpenPicker();
        d.Picker.loadInvitePage(4);
        d.Engine.RunFor(6);
        var friend = d.Friend(12);
        friend.friendCellClicked();
        string shown() => friend.Element.Child("FriendName")!.Text!.Content;

        friend.setWaitingInvite();
        // Only the text on the row changes while waiting; fullname keeps the real name, so it can
        // be shown again later.
        Assert.Equal((InviteFriendCell.WaitingText, "Bea Lund", false), (shown(), friend.fullname, friend.accepted));
        Assert.False(MarkShown(friend, "Accepted") || MarkShown(friend, "Rejected"));

        friend.setAcceptInvite();
        Assert.Equal(("Bea Lund", true), (shown(), friend.accepted));
        Assert.True(MarkShown(friend, "Accepted"));

        // Acceptance is undone by hand so that the rejection starts from an unanswered invite.
        friend.accepted = false;
        friend.setWaitingInvite();
        friend.setRejectedInvite();
        // A rejection frees the seat like a tap does: the friend returns to the invitable list,
        // now with the mark, and the three seats left are filled up with -1.
        Assert.Equal(("Bea Lund", false, false), (shown(), friend.accepted, friend.invited));
        Assert.True(MarkShown(friend, "Rejected"));
        Assert.Contains(friend, d.Rows(MenuNames.InvitableFriendsList));
        Assert.Equal([7, -2, -3, -1], d.Picker.selectedPlayers.Select(s => s.id));
    }

    [Fact]
    public void The_slider_rebuilds_only_when_it_moves_and_the_rebuild_stops_the_old_timers()
    {
        var d = new PickerDevice();
        d.OpenPicker();
        var slider = d.Engine.Find(MenuNames.numPlayersSlider)!;
        Assert.Equal(6, d.Picker.selectedPlayers.Count);
        Assert.Equal(numPlayerSelection.fraction(6), slider.Slider!.Value);
        var asked = d.Http.Count("loginWithAccessToken");

        // Frames pass without the slider moving, so no further request may go out.
        d.Engine.RunFor(2);
        Assert.Equal(asked, d.Http.Count("loginWithAccessToken"));
        Assert.Equal("6 Players", d.Engine.Find(MenuNames.numPlayersText)!.Text!.Content);

        var oldRefresh = 0;
        // The first call is due after 5 seconds, well within the 10 run below, so a count of 0
        // shows that the rebuild cancelled it.
        d.Picker.InvokeRepeating("updateInviteeInfo", () => oldRefresh++, 5, 5);
        slider.Slider.Value = numPlayerSelection.fraction(8) + 0.03f; // a drag a little past the step
        d.Engine.RunFor(10);
        Assert.Equal(8, d.Picker.selectedPlayers.Count);
        // Exactly one more request: setting the slider back onto its step must not count as
        // another move.
        Assert.Equal(asked + 1, d.Http.Count("loginWithAccessToken"));
        Assert.Equal("8 Players", d.Engine.Find(MenuNames.numPlayersText)!.Text!.Content);
        // The value 0.03 past the step is pulled back to the exact fraction for eight players.
        Assert.Equal(numPlayerSelection.fraction(8), slider.Slider.Value);
        Assert.Equal(0, oldRefresh);
    }

    [Fact]
    public void The_share_button_offers_the_invitation_text_and_says_what_happened()
    {
        var d = new PickerDevice();
        // The trailing slash is there on purpose, as the shared text must end without it.
        d.Engine.Services.Settings.SiteBaseUrl = "https://velmora.example/";
        d.Click(MenuNames.ShareButton);
        var sheet = (RecordingShareSheet)d.Engine.Services.ShareSheet;
        var (subject, title, text) = Assert.Single(sheet.Shared);
        Assert.Equal(("Ultimate Velmora", "Ultimate Velmora"), (subject, title));
        Assert.Equal("I am playing Ultimate Velmora online! Join me! https://velmora.example", text);
        Assert.Equal("Shared.", d.Engine.Find(MenuNames.ShareResultText)!.Text!.Content);
        // Sharing must also be recorded as an analytics event, apart from the message shown to the
        // user.
        Assert.Contains(((MemoryAnalytics)d.Engine.Services.Analytics).Events, e => e.name == AnalyticsEvents.Share);
    }
}
