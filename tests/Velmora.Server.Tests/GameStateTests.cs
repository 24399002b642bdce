/*
 * Drives whole online games over the API and checks what the server accepts, refuses, stores and
 * shows to each player. A test starts a table for two users and four computer seats, sends a
 * seeded `Deal`, then bids, chooses and plays through `Play`, and reads the rows back with
 * `GamesAsync`. A local rules table made from the same deal serves as the reference where cards
 * are played. Order matters throughout: an opening bid may precede the deal, the choice follows
 * the bidding, and a follow-on game needs the earlier result. The derived classes run the tests on
 * SQLite and PostgreSQL.
 */
using System.Text.Json;
using Velmora.Server.Hosting;

namespace Velmora.Server.Tests;

public abstract class GameStateTests(ServerFixture fx)
{
    private Api Api => fx.Api;
    private Play Play => new(fx.Api);

    /// <summary>
    /// Turns a reply into accepted or refused, but fails the test itself when `success` is not a
    /// JSON boolean or a refusal gives no error text. An `Assert.False(Ok(...))` therefore also
    /// proves that the refusal was well formed.
    /// </summary>
    private static bool Ok(JsonElement reply)
    {
        // Game-state replies carry `success` as a JSON boolean, refusals too.
        var kind = reply.GetProperty("success").ValueKind;
        Assert.True(kind is JsonValueKind.True or JsonValueKind.False, $"success is {kind}");
        if (kind == JsonValueKind.False) Assert.NotEmpty(reply.Str("error"));
        return kind == JsonValueKind.True;
    }

    /// <summary>
    /// Reads the account totals back from the server, so a test sees what was really credited and
    /// not what a reply claimed.
    /// </summary>
    private async Task<(int Score, int Played)> RecordAsync(User u)
    {
        var d = (await Api.PostAsync(u.Ident("scoreUpdate"))).GetProperty("data");
        return (d.Int("score"), d.Int("gamesPlayed"));
    }

    /// <summary>
    /// A set, because the order of a hand does not matter. Cards the reader may not see leave it
    /// empty, which is how the tests recognise a hidden hand.
    /// </summary>
    private static HashSet<(int, int)> CardsOf(JsonElement row) =>
        row.GetProperty("cards").EnumerateArray().Select(c => (c.Int("suit"), c.Int("value"))).ToHashSet();

    /// <summary>
    /// `Single` throws on no row or on two, so this also checks that a player has exactly one row.
    /// The rows are not in fixed seat order: the latest actor's row comes last, which is why other
    /// checks read `rows[^1]`.
    /// </summary>
    private static JsonElement RowOf(List<JsonElement> rows, int id) => rows.Single(r => r.Int("player_id") == id);

    [Fact]
    public async Task An_honest_game_counts_when_its_last_card_decides_it_and_each_device_sees_only_its_own_hands()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var gameid = await Play.StartedTableAsync(host, guest);
        // The position in this list is the seat: host 0, guest 1, and -1 to -4 at seats 2 to 5.
        // The negative ids are computer players, for whom the host's device acts. The second
        // argument of `Deal.Of` is the dealer's seat.
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
        var deal = Deal.Of(ids, 0, seed: 7);

        // The host's device sends the dealer's opening bid as it deals, often before its upload arrives.
        Assert.True(Ok(await Play.BidAsync(host, gameid, host.Id, 150)));
        Assert.True(Ok(await Play.DealAsync(host, gameid, deal)));
        var seen = Play.Rows(await Api.GamesAsync(gameid, guest));
        Assert.Equal(deal.Hands[1].ToHashSet(), CardsOf(RowOf(seen, guest.Id)));
        Assert.All(seen.Where(r => r.Int("player_id") != guest.Id), r => Assert.Empty(CardsOf(r)));
        // The number of cards in hand is public even where the cards are not: 13 for each of the
        // six seats.
        Assert.All(seen, r => Assert.Equal(13, r.Int("inHand")));
        var hostSees = Play.Rows(await Api.GamesAsync(gameid, host));
        Assert.Empty(CardsOf(RowOf(hostSees, guest.Id)));
        // The host must see the computer hands to play them. The guest's hand is the one kept from
        // it.
        foreach (var id in ids.Where(id => id != guest.Id)) Assert.Equal(deal.Hands[deal.SeatOf(id)].ToHashSet(), CardsOf(RowOf(hostSees, id)));

        // The guest wins the bidding and calls a card that only seat -2 holds: -2 is its hidden partner.
        var called = deal.Hands[3].First(c => deal.Hands.Count(h => h.Contains(c)) == 1);
        var t = await Play.BidAndChooseAsync(host, [guest], gameid, deal, raiser: 1, called: called);
        async Task<List<int>> partners(User u) => Play.Rows(await Api.GamesAsync(gameid, u)).Where(r => r.Int("partner") == 1).Select(r => r.Int("player_id")).Order().ToList();
        // The guest learns nothing yet about who holds its called card. The host sees -2 marked as
        // well, since it holds that hand. Ids are sorted, so -2 comes before the guest.
        Assert.Equal([guest.Id], await partners(guest));
        Assert.Equal([-2, guest.Id], await partners(host));
        // Half way, the guest knows only the cards played; the partner shows once it has played the called card.
        await Play.PlayCardsAsync(host, [guest], gameid, deal, t, 6 * 3);
        var mid = Play.Rows(await Api.GamesAsync(gameid, guest));
        Assert.All(mid.Where(r => r.Int("player_id") != guest.Id), r => Assert.Empty(CardsOf(r)));
        Assert.All(mid, r => Assert.Equal(13 - r.GetProperty("played").GetArrayLength(), r.Int("inHand")));
        Assert.Equal(t.declared[3], RowOf(mid, -2).Int("partner") == 1);
        // The trick number is given while cards are being played and is -1 otherwise. The
        // condition also covers a game decided within these 18 cards.
        Assert.Equal(t.phase == Velmora.Rules.Phase.Playing ? t.round : -1, mid[0].Int("trick"));

        // A forged result before the end moves nothing; the last card records the result without any report.
        Assert.False(Ok(await Play.EndAsync(host, gameid, $"{host.Id},{guest.Id},", 300)));
        await Play.PlayCardsAsync(host, [guest], gameid, deal, t);
        var (side, points) = Play.Report(deal, t);
        Assert.Contains(guest.Id.ToString(), side);
        // The guest's side takes the signed points of the bid. The host, on the other side, gets
        // no points but still has a game counted.
        Assert.Equal((points, 1), await RecordAsync(guest));
        Assert.Equal((0, 1), await RecordAsync(host));
        var over = Play.Rows(await Api.GamesAsync(gameid, guest));
        // Once the game is over the whole dealt hands are shown to the guest, played cards
        // included.
        Assert.All(over, r => Assert.Equal(deal.Hands[deal.SeatOf(r.Int("player_id"))].ToHashSet(), CardsOf(r)));
        Assert.All(over, r => Assert.Equal(-1, r.Int("trick")));

        // The host's report counts only when it says what the cards said, and never twice.
        foreach (var (forgedIds, forgedPoints) in new[] { (side, -points), ($"{host.Id},{guest.Id},-2,", points), (side, 300), ($"{guest.Id},", points) })
            Assert.False(Ok(await Play.EndAsync(host, gameid, forgedIds, forgedPoints)));
        Assert.True(Ok(await Play.EndAsync(host, gameid, side, points)));
        Assert.True(Ok(await Play.EndAsync(host, gameid, side, points)));
        Assert.Equal((points, 1), await RecordAsync(guest));
        Assert.Equal((0, 1), await RecordAsync(host));
        // Nothing more is played in a game the cards have decided.
        Assert.False(Ok(await Play.BidAsync(host, gameid, -1, 200)));

        // The next game is dealt by the seat after the dealer, and starts afresh.
        var next = gameid + "1";
        Assert.False(Ok(await Play.DealAsync(host, next, Deal.Of(ids, 0, seed: 8))));
        Assert.False(Ok(await Play.BidAsync(host, next, host.Id, 150)));
        var second = Deal.Of(ids, 1, seed: 8);
        Assert.True(Ok(await Play.DealAsync(host, next, second)));
        // Here the guest deals, so the opening 150 is its own to send; seat 2, player -1, is next
        // and raises to 155.
        Assert.True(Ok(await Play.BidAsync(guest, next, guest.Id, 150)));
        Assert.True(Ok(await Play.BidAsync(host, next, -1, 155)));
        Assert.Equal((-1, 155), (Play.Rows(await Api.GamesAsync(next, host))[^1].Int("player_id"), Play.Rows(await Api.GamesAsync(next, host))[^1].Int("bid")));
        // The earlier game answers resends of what it recorded, and takes nothing new.
        Assert.True(Ok(await Play.BidAsync(guest, gameid, guest.Id, 155)));
        // 155 is the bid the guest made in that game, so it counts as a resend. 160 was never bid
        // there and is refused.
        Assert.True(Ok(await Play.EndAsync(host, gameid, side, points)));
        Assert.False(Ok(await Play.BidAsync(guest, gameid, guest.Id, 160)));
    }

    [Fact]
    public async Task A_forged_deal_is_refused_and_the_first_accepted_deal_stays()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var gameid = await Play.StartedTableAsync(host, guest);
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
        var deal = Deal.Of(ids, 2, seed: 3);
        // Each hand is thirteen copies of one card: the right number of cards, but no possible
        // deck.
        var queens = ids.Select(_ => (IReadOnlyList<(int, int)>)Enumerable.Repeat((0, 12), 13).ToList()).ToList();
        // The hands are copied into new lists first, so that overwriting seat 0's first card with
        // seat 1's leaves `deal` itself untouched for the honest upload below.
        var doubled = deal.Hands.Select(h => (IReadOnlyList<(int, int)>)h.ToList()).ToList();
        ((List<(int, int)>)doubled[0])[0] = deal.Hands[1][0];
        var short12 = deal.Hands.Select((h, i) => (IReadOnlyList<(int, int)>)(i == 0 ? h.Take(12).ToList() : h.ToList())).ToList();
        foreach (var forged in new[] { Play.Hands(ids), Play.Upload(ids, queens), Play.Upload(ids, doubled), Play.Upload(ids, short12) })
            Assert.False(Ok(await Play.UploadAsync(host, gameid, 1, deal.DealerId, -1, forged)));
        // A refused upload must leave no cards behind, not even the hands that were valid in it.
        Assert.All(Play.Rows(await Api.GamesAsync(gameid, host)), r => Assert.Empty(CardsOf(r)));

        Assert.True(Ok(await Play.DealAsync(host, gameid, deal)));
        // The same cards with the hands of seats 0 and 1 exchanged. This would be a proper deal by
        // itself; it is refused because another one already stands. The upload after it keeps the
        // hands but names another dealer.
        var swapped = deal.Hands.Select((h, i) => (IReadOnlyList<(int, int)>)deal.Hands[i switch { 0 => 1, 1 => 0, _ => i }]).ToList();
        Assert.False(Ok(await Play.UploadAsync(host, gameid, 1, deal.DealerId, -1, Play.Upload(ids, swapped))));
        Assert.False(Ok(await Play.UploadAsync(host, gameid, 1, host.Id, -1, deal.Upload())));
        // Sending the accepted deal again is answered as done, so a device that lost the reply can
        // simply repeat it.
        Assert.True(Ok(await Play.DealAsync(host, gameid, deal)));
        Assert.Equal(deal.Hands[1].ToHashSet(), CardsOf(RowOf(Play.Rows(await Api.GamesAsync(gameid, guest)), guest.Id)));
        // -1 is the computer player at seat 2, the dealer of this deal. It does not mean that
        // there is no dealer.
        Assert.All(Play.Rows(await Api.GamesAsync(gameid, guest)), r => Assert.Equal(-1, r.Int("dealer_id")));

        // Before a deal, only the dealer's opening bid is taken, and the deal must then agree with it.
        var other = await Play.StartedTableAsync(host, guest);
        Assert.False(Ok(await Play.BidAsync(host, other, -3, 155)));
        Assert.True(Ok(await Play.BidAsync(host, other, -3, 150)));
        Assert.False(Ok(await Play.BidAsync(host, other, -4, -1)));
        Assert.False(Ok(await Play.DealAsync(host, other, Deal.Of(ids, 0, seed: 4))));
        Assert.True(Ok(await Play.DealAsync(host, other, Deal.Of(ids, 4, seed: 4))));
        Assert.True(Ok(await Play.BidAsync(host, other, -4, -1)));
    }

    [Fact]
    public async Task Every_bid_pass_choice_and_card_is_checked_against_the_rules()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var gameid = await Play.StartedTableAsync(host, guest);
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
        var deal = Deal.Of(ids, 0, seed: 11);
        Assert.True(Ok(await Play.DealAsync(host, gameid, deal)));
        Assert.True(Ok(await Play.BidAsync(host, gameid, host.Id, 150)));
        // Expects a refusal whose error contains the given word. Checking the reason matters,
        // since a request refused for some other rule would otherwise pass the test.
        var refused = async (Task<JsonElement> request, string reason) =>
        {
            var reply = await request;
            Assert.False(Ok(reply));
            Assert.Contains(reason, reply.Str("error"));
        };

        // The bidding: the seat after the dealer is to bid; a bid raises by steps of 5, up to all the points.
        await refused(Play.BidAsync(host, gameid, -1, 155), "turn");
        await refused(Play.BidAsync(guest, gameid, guest.Id, 150), "raise");
        await refused(Play.BidAsync(guest, gameid, guest.Id, 152), "raise");
        await refused(Play.BidAsync(guest, gameid, guest.Id, 305), "raise");
        await refused(Play.ChoiceAsync(host, gameid, 1, 1, 1), "bidding");
        await refused(Play.CardAsync(host, gameid, host.Id, deal.Hands[0][0].Suit, deal.Hands[0][0].Value, 1), "bidding");
        Assert.True(Ok(await Play.BidAsync(guest, gameid, guest.Id, 160)));
        Assert.True(Ok(await Play.BidAsync(guest, gameid, guest.Id, 160)));   // a resend
        // A bid of -1 is a pass. After seats 2 to 5 have passed, the turn is back at the host, so
        // a new bid from -1 is out of turn. The host's own pass ends the bidding at the guest's
        // 160.
        foreach (var id in new[] { -1, -2, -3, -4 }) Assert.True(Ok(await Play.BidAsync(host, gameid, id, -1)));
        await refused(Play.BidAsync(host, gameid, -1, 165), "turn");
        Assert.True(Ok(await Play.BidAsync(host, gameid, host.Id, -1)));
        await refused(Play.BidAsync(guest, gameid, guest.Id, 165), "over");

        // The choice is the winning bidder's.
        await refused(Play.ChoiceAsync(host, gameid, 1, 1, 1), "winning bidder");
        // The values are power suit, then the suit and value of the called card. Repeating them is
        // a resend; a different power suit is a second choice and is refused.
        Assert.True(Ok(await Play.ChoiceAsync(guest, gameid, 2, 3, 1)));
        Assert.True(Ok(await Play.ChoiceAsync(guest, gameid, 2, 3, 1)));
        await refused(Play.ChoiceAsync(guest, gameid, 1, 3, 1), "already chosen");

        // The cards: the bidder leads; a seat plays a card it was dealt and still holds, in its turn, following suit.
        var t = deal.Mirror();
        Assert.True(t.bid(1, 160).accepted);
        foreach (var seat in new[] { 2, 3, 4, 5, 0 }) Assert.True(t.pass(seat).accepted);
        Assert.True(t.choose(1, 2, 3, 1).accepted);
        // Picks the first card of the six-player deck that is missing from the guest's hand, so
        // the refusal can only concern a card not dealt.
        var notDealt = Velmora.Rules.TableRules.deck(6).Select(c => (Velmora.Rules.Cards.suit(c), Velmora.Rules.Cards.value(c)))
            .First(c => !deal.Hands[1].Contains(c));
        await refused(Play.CardAsync(guest, gameid, guest.Id, notDealt.Item1, notDealt.Item2, 1), "not dealt");
        await refused(Play.CardAsync(host, gameid, -1, deal.Hands[2][0].Suit, deal.Hands[2][0].Value, 1), "turn");
        // The card and the turn are right, but the request names trick 2 while trick 1 is open.
        await refused(Play.CardAsync(guest, gameid, guest.Id, deal.Hands[1][0].Suit, deal.Hands[1][0].Value, 2), "trick 2");
        // The lead needs a suit that seat 2 holds together with some other suit. Only then can
        // seat 2 both break the rule of following suit and keep it afterwards.
        var lead = deal.Hands[1].First(c => deal.Hands[2].Any(x => x.Suit == c.Suit) && deal.Hands[2].Any(x => x.Suit != c.Suit));
        Assert.True(Ok(await Play.CardAsync(guest, gameid, guest.Id, lead.Suit, lead.Value, 1)));
        Assert.True(t.play(1, Velmora.Rules.Cards.of(lead.Suit, lead.Value)).accepted);
        var offSuit = deal.Hands[2].First(c => c.Suit != lead.Suit);
        await refused(Play.CardAsync(host, gameid, -1, offSuit.Suit, offSuit.Value, 1), "follow");
        // A resend of a card is done; another card for the same trick is not.
        Assert.True(Ok(await Play.CardAsync(guest, gameid, guest.Id, lead.Suit, lead.Value, 1)));
        var another = deal.Hands[1].First(c => c != lead);
        await refused(Play.CardAsync(guest, gameid, guest.Id, another.Suit, another.Value, 1), "already played");
        var follow = deal.Hands[2].First(c => c.Suit == lead.Suit);
        Assert.True(Ok(await Play.CardAsync(host, gameid, -1, follow.Suit, follow.Value, 1)));

        var rows = Play.Rows(await Api.GamesAsync(gameid, host));
        // Playing a card moves the player's row to the end, with the trick number in `round`. The
        // guest's earlier bid must still be there, and no game has been counted yet.
        Assert.Equal((-1, 1, follow.Suit, follow.Value), (rows[^1].Int("player_id"), rows[^1].Int("round"), rows[^1].Int("card_suit"), rows[^1].Int("card_rank")));
        Assert.Equal((guest.Id, 160), (RowOf(rows, guest.Id).Int("player_id"), RowOf(rows, guest.Id).Int("bid")));
        Assert.Equal((0, 0), await RecordAsync(guest));
    }

    [Fact]
    public async Task A_seated_guest_cannot_open_or_wipe_games_of_the_table()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var gameid = await Play.StartedTableAsync(host, guest);
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
        Assert.True(Ok(await Play.DealAsync(host, gameid, Deal.Of(ids, 0, seed: 5))));
        Assert.True(Ok(await Play.BidAsync(host, gameid, host.Id, 150)));

        // The guest's actions on the next games are refused and open nothing.
        Assert.False(Ok(await Play.BidAsync(guest, gameid + "1", guest.Id, 155)));
        Assert.False(Ok(await Play.BidAsync(guest, gameid + "11", guest.Id, 155)));
        // Nor does the host open the next game before this one's result is in.
        Assert.False(Ok(await Play.DealAsync(host, gameid + "1", Deal.Of(ids, 1, seed: 6))));
        Assert.False(Ok(await Play.BidAsync(host, gameid + "1", guest.Id, 150)));

        // Six rows and the host's 150 show that the refused requests changed nothing. The guest's
        // 155 then shows that the current game goes on.
        var rows = Play.Rows(await Api.GamesAsync(gameid, host));
        Assert.Equal(6, rows.Count);
        Assert.Equal(150, RowOf(rows, host.Id).Int("bid"));
        Assert.True(Ok(await Play.BidAsync(guest, gameid, guest.Id, 155)));
        Assert.Equal(155, Play.Rows(await Api.GamesAsync(gameid, host))[^1].Int("bid"));
        Assert.Empty(Play.Rows(await Api.GamesAsync(gameid + "1", host)));
    }

    [Fact]
    public async Task For_a_computer_winning_bidder_the_host_chooses_by_request_or_in_its_upload()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };
        // Both ways to choose are run from the same deal, each at a new table, and must end in the
        // same stored choice.
        foreach (var byUpload in new[] { false, true })
        {
            var gameid = await Play.StartedTableAsync(host, guest);
            var deal = Deal.Of(ids, 3, seed: 9);
            Assert.True(Ok(await Play.DealAsync(host, gameid, deal)));
            // An upload that carries a choice before the bidding is over records nothing.
            Assert.True(Ok(await Play.UploadAsync(host, gameid, 1, -2, 3, deal.Upload(), power: 2, pSuit: 0, pValue: 12)));
            Assert.True(Ok(await Play.BidAsync(host, gameid, -2, 150)));
            foreach (var id in new[] { -3, -4, host.Id }) Assert.True(Ok(await Play.BidAsync(host, gameid, id, -1)));
            Assert.True(Ok(await Play.BidAsync(guest, gameid, guest.Id, -1)));
            Assert.All(Play.Rows(await Api.GamesAsync(gameid, guest)), r => Assert.Equal(-1, r.Int("powerSuit")));
            // Seat 2 is the last to pass, which leaves the bid of 150 with player -2 at seat 3.
            // The guest may not choose for a computer seat.
            Assert.True(Ok(await Play.BidAsync(host, gameid, -1, -1)));
            Assert.False(Ok(await Play.ChoiceAsync(guest, gameid, 1, 1, 1)));
            // The same upload again, now that the computer seat has won: not taken for an unchanged upload.
            Assert.True(Ok(byUpload
                ? await Play.UploadAsync(host, gameid, 1, -2, 3, deal.Upload(), power: 2, pSuit: 0, pValue: 12)
                : await Play.ChoiceAsync(host, gameid, 2, 0, 12)));
            Assert.All(Play.Rows(await Api.GamesAsync(gameid, guest)), r => Assert.Equal((2, 0, 12), (r.Int("powerSuit"), r.Int("partnerSuit"), r.Int("partnerValue"))));
        }
    }

    [Fact]
    public async Task Devices_act_only_for_their_own_seats_and_only_players_read()
    {
        var host = await fx.NewUserAsync();
        var guest = await fx.NewUserAsync();
        var outsider = await fx.NewUserAsync();
        var gameid = await Play.StartedTableAsync(host, guest);
        var ids = new[] { host.Id, guest.Id, -1, -2, -3, -4 };

        // The guest tries the host's seat and two computer seats; the host tries the guest's seat
        // and an id that is not at the table. The host's right to act for others covers the
        // computer seats alone.
        Assert.False(Ok(await Play.BidAsync(guest, gameid, host.Id, 160)));
        Assert.False(Ok(await Play.BidAsync(guest, gameid, -1, 160)));
        Assert.False(Ok(await Play.CardAsync(guest, gameid, -2, 0, 1, 1)));
        Assert.False(Ok(await Play.BidAsync(host, gameid, guest.Id, 160)));
        Assert.False(Ok(await Play.BidAsync(host, gameid, -9, 160)));
        Assert.False(Ok(await Play.UploadAsync(guest, gameid, 1, -2, 0, Play.Hands(ids))));
        Assert.False(Ok(await Play.EndAsync(guest, gameid, $"{guest.Id},", 150)));
        Assert.False(Ok(await Api.GamesAsync(gameid, outsider)));
        Assert.False(Ok(await Play.BidAsync(outsider, gameid, outsider.Id, 160)));
        Assert.False(Ok(await Play.ChoiceAsync(outsider, gameid, 1, 1, 1)));
        // An upload must name exactly the seats of the game.
        Assert.False(Ok(await Play.UploadAsync(host, gameid, 1, -2, 0, Play.Hands([host.Id, guest.Id, -1, -2, -3, outsider.Id]))));
        Assert.False(Ok(await Play.UploadAsync(host, gameid, 1, -2, 0, Play.Hands([host.Id, guest.Id]))));
        Assert.All(Play.Rows(await Api.GamesAsync(gameid, host)), r => Assert.Empty(r.GetProperty("cards").EnumerateArray()));
        // A game that has not started cannot be played.
        var friend = await fx.NewUserAsync();
        await Play.MakeFriendsAsync(outsider, friend);
        // This table is created but not started, so even its own creator can neither read the game
        // nor bid in it.
        var open = (await Play.CreateAsync(outsider, "-1", Play.Seats((outsider.Id, false), (friend.Id, false)))).GetProperty("data").Str("gameid");
        Assert.False(Ok(await Api.GamesAsync(open, outsider)));
        Assert.False(Ok(await Play.BidAsync(outsider, open, outsider.Id, 150)));
    }

    [Fact]
    public async Task A_deleted_accounts_id_is_never_given_again_and_its_seats_pass_to_the_computer()
    {
        var host = await fx.NewUserAsync();
        var leaver = await fx.NewUserAsync();
        // The leaver is a guest at one table and the host of the other, because deletion treats
        // the two differently: the first goes on and the second closes.
        var atTable = await Play.StartedTableAsync(host, leaver);
        var hosted = await Play.StartedTableAsync(leaver, host);
        var deleted = await fx.Http.PostAsync("DeleteAccount/index.php", new FormUrlEncodedContent(new Dictionary<string, string>
            { ["email"] = leaver.Email, ["password"] = leaver.Password, ["confirm"] = "yes" }));
        Assert.Equal(System.Net.HttpStatusCode.OK, deleted.StatusCode);

        // The newest id was deleted; the next registrant gets a new one, and nothing of the old account.
        var next = await fx.NewUserAsync();
        // A new id equal to the deleted one would hand the newcomer the seat at the old table. A
        // greater id and the refused read rule that out.
        Assert.True(next.Id > leaver.Id);
        Assert.False(Ok(await Api.GamesAsync(atTable, next)));
        // The host now plays the seat; the table the leaver hosted is closed.
        Assert.True(Ok(await Play.BidAsync(host, atTable, leaver.Id, 150)));
        Assert.Equal((leaver.Id, 150), (Play.Rows(await Api.GamesAsync(atTable, host))[^1].Int("player_id"), Play.Rows(await Api.GamesAsync(atTable, host))[^1].Int("bid")));
        Assert.False(Ok(await Api.GamesAsync(hosted, host)));
    }
}

/// <summary>
/// The fixture is created once and shared by the tests of this class, so they use new users and
/// tables instead of relying on an empty database.
/// </summary>
public sealed class SqliteGameStateTests(SqliteServer fx) : GameStateTests(fx), IClassFixture<SqliteServer>;

public sealed class PostgresGameStateTests(PostgresServer fx) : GameStateTests(fx), IClassFixture<PostgresServer>;
