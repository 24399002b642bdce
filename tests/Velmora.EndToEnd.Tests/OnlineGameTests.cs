/*
 * Plays undisturbed online games at several table sizes and on both databases, and leaves the
 * comparison of the devices to Checks.SameGameEverywhereAsync. The tests then check the seating
 * reported in the game-started milestone.
 */
namespace Velmora.EndToEnd.Tests;

/// <summary>A host and invitees on headless devices create, invite, accept, start and finish online games.</summary>
public class OnlineGameTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Six_seats_with_three_computer_seats_end_alike_on_every_device(bool postgres)
    {
        await using var server = await GameServer.StartAsync(postgres);
        await using var table = await OnlineTable.CreateAsync(server, seats: 6, guests: 2);
        table.Start();
        await Checks.SameGameEverywhereAsync(table);
        var seats = table.Host.Seats;
        Assert.Equal(6, seats.Length);
        // Six seats less the host and two guests leave three computer players, which have negative
        // ids.
        Assert.Equal(3, seats.Count(id => id < 0));
        // Every device sits itself at seat 0, in the same circular order.
        foreach (var d in table.Guests)
        {
            Assert.Equal(d.User.Id, d.Seats[0]);
            // Turns the host's order to start at the guest: with host seats [10, 11, -1, 12, -2,
            // -3], guest 12 is at 3 and must see [12, -2, -3, 10, 11, -1].
            var at = Array.IndexOf(seats, d.User.Id);
            Assert.Equal(seats.Skip(at).Concat(seats.Take(at)), d.Seats);
        }
    }

    [Theory]
    [InlineData(4, 2, 2)]
    [InlineData(12, 5, 1)]
    public async Task Small_and_full_tables_play_alike_game_after_game(int seats, int guests, int games)
    {
        await using var server = await GameServer.StartAsync(false);
        await using var table = await OnlineTable.CreateAsync(server, seats, guests, games);
        table.Start();
        await Checks.SameGameEverywhereAsync(table, games);
        Assert.Equal(seats, table.Host.Seats.Length);
    }
}
