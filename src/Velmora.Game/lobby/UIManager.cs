using Velmora.Game.Assets;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Lobby;

/// <summary>Navigation: the game screen's score sheet here; the way between the scenes and the menu actions in UIManager.Scenes.</summary>
public sealed partial class UIManager : Behaviour
{
    /// <summary>Opens the score sheet: every seat by score, highest first, with its partner games.</summary>
    public void showScoresUI()
    {
        var gm = Find("GameManager")?.Get<GameManager>();
        var names = Find("NamePanel");
        var scores = Find("ScorePanel");
        if (gm == null || names == null || scores == null) return;
        foreach (var c in names.Children.ToArray()) Engine.Destroy(c);
        foreach (var c in scores.Children.ToArray()) Engine.Destroy(c);

        var order = gm.players.ToList();
        bool swapped;
        do
        {
            swapped = false;
            for (var i = 0; i + 1 < order.Count; i++)
            {
                if (order[i].score >= order[i + 1].score) continue;
                (order[i], order[i + 1]) = (order[i + 1], order[i]);
                swapped = true;
            }
        } while (swapped);

        names.Add(GameSceneLayout.ScoreCell("Player", true));
        scores.Add(GameSceneLayout.ScoreCell("Points / Partner", true));
        foreach (var seat in order)
        {
            names.Add(GameSceneLayout.ScoreCell(seat.fullName, false));
            scores.Add(GameSceneLayout.ScoreCell(seat.score + " / " + seat.partnerGames, false));
        }
        Find("ScoreUI")?.Show();
    }

    public void closeScoresUI() => Find("ScoreUI")?.Hide();
}
