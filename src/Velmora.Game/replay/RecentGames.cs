using System.Globalization;
using Velmora.Game.Core;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Replay;

/// <summary>
/// The user's last games, offline and online, kept in the profile folder as traces (one file a game,
/// "recent-games/game-….jsonl", newest name last), so that the home screen can show them again.
/// </summary>
public static class RecentGames
{
    public const int Kept = 20;
    public const string FolderName = "recent-games";
    public const string NoneYet = "No recent games yet. Every game you finish is kept here, the last 20 of them.";

    public static string Folder(string profileDirectory) => Path.Combine(profileDirectory, FolderName);

    /// <summary>Watches the table and keeps each game it finishes (a table that already has an observer keeps it too).</summary>
    public static void Attach(GameManager table, string? profileDirectory, Log log)
    {
        if (profileDirectory == null) return;
        table.observer = new Recorder(Folder(profileDirectory), log, table.observer);
    }

    /// <summary>The kept games, newest first; a file that cannot be read is left out and logged.</summary>
    public static List<ReplayGame> Load(string profileDirectory, Log log)
    {
        var games = new List<ReplayGame>();
        var folder = Folder(profileDirectory);
        if (!Directory.Exists(folder)) return games;
        foreach (var file in Files(folder).Reverse())
        {
            try { games.AddRange(ReplayTraceReader.ReadFile(file)); }
            catch (ReplayTraceException ex) { log.Info($"Recent game {Path.GetFileName(file)} left out: {ex.Message}"); }
        }
        return games;
    }

    /// <summary>Opens the replay screen on the kept games, the list of them shown first.</summary>
    public static void Open(Engine engine)
    {
        var dir = engine.Services.Settings.ProfileDirectory;
        var games = dir == null ? [] : Load(dir, engine.Log);
        var replay = Assets.ReplaySceneLayout.Open(engine);
        if (games.Count == 0)
        {
            Assets.ReplaySceneLayout.showError(engine, NoneYet, "Recent games");
            return;
        }
        replay.open(games);
        replay.toggleList();
    }

    static string[] Files(string folder)
    {
        var files = Directory.GetFiles(folder, "game-*.jsonl");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>Writes each game the table finishes to a file of its own, then keeps only the newest <see cref="Kept"/>.</summary>
    sealed class Recorder(string folder, Log log, ITableObserver? inner) : ITableObserver
    {
        StringWriter? text;
        ITableObserver? trace;

        public void dealt(GameManager table)
        {
            inner?.dealt(table);
            // Every game opens a file of its own: a table line (the names) and the game.
            text = new StringWriter(CultureInfo.InvariantCulture);
            trace = new GameTrace(new TraceWriter(text, tables: true));
            trace.dealt(table);
        }

        public void bidAccepted(GameManager table, int seat, int level)
        {
            inner?.bidAccepted(table, seat, level);
            trace?.bidAccepted(table, seat, level);
        }

        public void passed(GameManager table, int seat)
        {
            inner?.passed(table, seat);
            trace?.passed(table, seat);
        }

        public void biddingClosed(GameManager table)
        {
            inner?.biddingClosed(table);
            trace?.biddingClosed(table);
        }

        public void playOpened(GameManager table)
        {
            inner?.playOpened(table);
            trace?.playOpened(table);
        }

        public void cardPlayed(GameManager table, int seat, Card c)
        {
            inner?.cardPlayed(table, seat, c);
            trace?.cardPlayed(table, seat, c);
        }

        public void trickSettled(GameManager table, int round, int winner)
        {
            inner?.trickSettled(table, round, winner);
            trace?.trickSettled(table, round, winner);
        }

        public void gameEnded(GameManager table, bool won, int partnersPoints, int otherPoints, int pointDelta)
        {
            inner?.gameEnded(table, won, partnersPoints, otherPoints, pointDelta);
            if (trace == null || text == null) return;
            trace.gameEnded(table, won, partnersPoints, otherPoints, pointDelta);
            var lines = text.ToString();
            trace = null;
            text = null;
            var path = Path.Combine(folder, $"game-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.jsonl");
            save(path, lines);
            // Online, this device may not have seen every hand: the server's own record of the game
            // takes the place of the table's, once it answers.
            if (table.networkGame && !table.IsDestroyed) table.StartCoroutine(fetch(table, table.gameID, path));
        }

        System.Collections.IEnumerator fetch(GameManager table, string gameid, string path)
        {
            var fields = ServerReplay.fields(table.Engine, gameid);
            return Core.Template.webRequest(table, fields, "api.php", request =>
            {
                if (request.Failed) return;
                try
                {
                    var reply = GameJson.Read<gameReplayReply>(request.Text);
                    if (reply == null) return;
                    save(path, ServerReplay.toTrace(ServerReplay.toGame(reply)));
                }
                catch (ReplayTraceException ex)
                {
                    log.Info($"The server's record of game {gameid} is not kept: {ex.Message}");
                }
            }, false);
        }

        void save(string path, string lines)
        {
            try
            {
                Directory.CreateDirectory(folder);
                var temporary = path + ".tmp";
                File.WriteAllText(temporary, lines);
                File.Move(temporary, path, overwrite: true);
                var files = Files(folder);
                for (var i = 0; i < files.Length - Kept; i++) File.Delete(files[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Info($"The finished game could not be kept for replay: {ex.Message}");
            }
        }
    }
}
