using Velmora.Game.Assets;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Lobby;

/// <summary>Navigation: the game screen's score sheet here; the way between the scenes and the menu actions in
/// UIManager.Scenes; friend search, verification and the settings page's pages in UIManager.Social.</summary>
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

        gm.setText("LastResultText", gm.lastResult?.summary() ?? "");
        names.Add(GameSceneLayout.ScoreCell("Player", true));
        scores.Add(GameSceneLayout.ScoreCell("Points / Partner", true));
        foreach (var seat in order)
        {
            names.Add(GameSceneLayout.ScoreCell(seat.fullName, false));
            scores.Add(GameSceneLayout.ScoreCell(seat.score + " / " + seat.partnerGames, false));
        }
        openDialog("ScoreUI");
    }

    public void closeScoresUI() => closeDialog("ScoreUI");

    // ---- one dialog at a time ----------------------------------------------------------------

    /// <summary>The dialogs a newer one covers, newest last; each comes back when the one over it closes.</summary>
    readonly List<Element> covered = [];

    /// <summary>Shows a dialog and hides whichever other dialog is showing until this one closes.</summary>
    public void openDialog(string name)
    {
        var dialog = Find(name);
        if (dialog == null) return;
        foreach (var other in GameSceneLayout.Dialogs)
        {
            if (other == name) continue;
            var e = Find(other);
            if (e == null || e.Opacity <= 0) continue;
            e.Hide();
            if (!covered.Contains(e)) covered.Add(e);
        }
        dialog.Show();
    }

    /// <summary>Hides a dialog and brings back the one it covered, if that is still wanted.</summary>
    public void closeDialog(string name)
    {
        Find(name)?.Hide();
        for (var i = covered.Count - 1; i >= 0; i--)
        {
            var e = covered[i];
            covered.RemoveAt(i);
            if (e.IsDestroyed || !stillWanted(e.Name)) continue;
            e.Show();
            break;
        }
    }

    /// <summary>A covered choice screen comes back only while its choice is still open.</summary>
    bool stillWanted(string name)
    {
        var gm = Find("GameManager")?.Get<GameManager>();
        if (gm == null) return false;
        return name switch
        {
            "PowerSuitSelectorUI" => gm.powerSuit < 0 && !gm.playingInProgress && gm.winningBidder == 0,
            "PartnerSelectorUI" => !gm.playingInProgress && gm.winningBidder == 0 && gm.powerSuit >= 0,
            "ResultPanel" => gm.currentRound < 0,
            _ => false,
        };
    }

    // ---- leaving ------------------------------------------------------------------------------

    /// <summary>The Quit button and Escape: ask first, since leaving loses the game in progress.</summary>
    public void askQuit() => openDialog("QuitConfirmUI");

    public void stayAtTable() => closeDialog("QuitConfirmUI");

    /// <summary>Escape goes to whatever is on top: an advertisement over the table closes (once its close
    /// button shows) and nothing behind it opens; otherwise it closes the question when it is open, or asks it.</summary>
    public void escapePressed()
    {
        if (Engine.FindBehaviour<Ads.InterstitialAdOverlay>() is { IsShowing: true } ad)
        {
            ad.closeAd();
            return;
        }
        if (Find("QuitConfirmUI") is { } q && q.Opacity > 0) stayAtTable();
        else askQuit();
    }

    // Escape belongs to the table's own navigation, not to the menu scene's.
    protected internal override void Awake()
    {
        if (Element.Scene?.Name == GameSceneLayout.SceneName) Engine.Input.OnBack = escapePressed;
    }

    protected internal override void OnDestroy()
    {
        if (Engine.Input.OnBack == escapePressed) Engine.Input.OnBack = null;
    }
}
