using System.Numerics;
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Table;

/// <summary>
/// What the table shows beside its rules so a player can follow it: the card now winning the trick,
/// the seat that takes a finished trick, and the user's turn (the hand lifts, a hint line, a sound).
/// All of it is read from the table's state each frame and changes nothing in the game.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>How far the hand rises while the user must act (world units).</summary>
    public const float HandLift = 0.32f;

    /// <summary>The lift now applied to the hand; it moves towards its target over a few frames.</summary>
    public float handLift;

    /// <summary>The seat that took the trick now being collected, or −1.</summary>
    public int trickWinner = -1;

    string turnCue = "";

    /// <summary>The hint beside the hand: what the user must do now, or empty when it is not the user's turn.</summary>
    public string userTurnCue()
    {
        if (players.Count == 0 || players[0].AI || resync) return "";
        if (!biddingInProgress && !playingInProgress && winningBidder == 0 && nextPlayer == 0 && currentRound >= 1)
            return Engine.Find("PartnerSelectorUI") is { Opacity: > 0 } ? "Your turn: call your partner's card" : "Your turn: choose the power suit";
        if (biddingInProgress && nextBidder == 0 && players[0].stillBidding && players[0].cards.Count > 0) return "Your turn: bid or pass";
        if (playingInProgress && nextPlayer == 0) return "Your turn: play a card";
        return "";
    }

    /// <summary>Shows one of the table's dialogs, hiding any other until it closes.</summary>
    internal void showDialog(string name)
    {
        if (Engine.Find("GameUI")?.Get<Lobby.UIManager>() is { } ui) ui.openDialog(name);
        else Engine.Find(name)?.Show();
    }

    /// <summary>A hand card's height at rest, whatever lift is applied now.</summary>
    internal float handRestY(Card card) => card.Element.WorldPosition.Y - handLift;

    /// <summary>One frame of the cues.</summary>
    void updateCues(float dt)
    {
        var cue = userTurnCue();
        if (cue != turnCue)
        {
            if (cue.Length > 0 && turnCue.Length == 0 && animationSwitch) play("turnAudio");
            turnCue = cue;
            setText("TurnHint", cue.Replace("Your turn: ", "<b>Your turn</b>\n", StringComparison.Ordinal));
        }

        // The hand rises on the user's turn and settles as soon as the user has acted.
        var target = cue.Length > 0 ? HandLift : 0f;
        if (handLift != target)
        {
            var step = dt <= 0 ? MathF.Abs(target - handLift) : HandLift * dt / 0.15f;
            var next = handLift < target ? MathF.Min(target, handLift + step) : MathF.Max(target, handLift - step);
            var delta = next - handLift;
            handLift = next;
            foreach (var card in players[0].cards)
            {
                if (card.animatingInProgress || playedCards.Contains(card)) continue;
                var p = card.Element.WorldPosition;
                card.Element.WorldPosition = new Vector3(p.X, p.Y + delta, p.Z);
            }
        }

        // The card now winning the trick glows; the seat that took a finished trick is lit.
        var glow = Engine.Find("WinnerGlow");
        if (glow != null)
        {
            if (winningCard is { } w && playedCards.Contains(w) && !w.animatingInProgress)
            {
                var p = w.Element.WorldPosition;
                glow.WorldPosition = new Vector3(p.X, p.Y, p.Z + 0.05f);
                var s = w.Element.LocalScale.X;
                glow.LocalScale = new Vector3(s, s, 1);
                if (glow.Opacity < 1) glow.Show();
            }
            else if (glow.Opacity > 0) glow.Hide();
        }
        for (var i = 0; i < players.Count; i++)
        {
            var ring = players[i].Element.Child("winnerRing");
            if (ring == null) continue;
            var lit = i == trickWinner;
            if (lit && ring.Opacity < 1) ring.Show();
            else if (!lit && ring.Opacity > 0) ring.Hide();
        }
    }
}
