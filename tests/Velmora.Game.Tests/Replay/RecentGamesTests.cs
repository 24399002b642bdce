/*
 * Plays a table of computer players until two games have been saved to a temporary profile, then
 * checks which files remain and what can be loaded from them. The folder is filled with older
 * files before the table starts, so that saving has something to prune.
 */
using Velmora.Game.Lobby;
using Velmora.Game.Platform;
using Velmora.Game.Replay;

namespace Velmora.Game.Tests.Replay;

public class RecentGamesTests
{
    [Fact]
    public void Finished_games_of_a_table_are_kept_in_the_profile_newest_twenty_and_read_back_with_their_names()
    {
        var profile = Directory.CreateTempSubdirectory("velmora-recent-");
        try
        {
            var folder = RecentGames.Folder(profile.FullName);
            Directory.CreateDirectory(folder);
            // Older games than the table's, all to be pruned but the newest 18 of them.
            for (var i = 0; i < 25; i++) File.WriteAllText(Path.Combine(folder, $"game-20000101-0000{i:00}-000.jsonl"), "old");
            var engine = new Engine(seed: 4);
            engine.Services.Settings.ProfileDirectory = profile.FullName;
            var table = TableLauncher.startAIGame(engine, 5);
            // The filter leaves out the planted files, whose names start with the year 2000, and
            // waits for two new ones.
            Assert.True(engine.RunUntil(() => Directory.GetFiles(folder, "game-2*.jsonl").Count(f => !f.Contains("game-2000")) >= 2, 3600, TimeSpan.FromSeconds(120)));

            var files = Directory.GetFiles(folder, "game-*.jsonl");
            // Of the 25 planted files and 2 new ones, 20 stay, so the 7 oldest planted files have
            // to go.
            Assert.Equal(RecentGames.Kept, files.Length);
            Assert.DoesNotContain(Path.Combine(folder, "game-20000101-000000-000.jsonl"), files);
            var games = RecentGames.Load(profile.FullName, engine.Log);
            Assert.Equal(2, games.Count); // the old placeholder files are not traces and are left out
            Assert.All(games, g => Assert.Equal(table.players.Select(p => p.fullName), g.names));
            Assert.True(games[0].number >= 1 && games[0].end != null);
        }
        finally
        {
            profile.Delete(true);
        }
    }
}
