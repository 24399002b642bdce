namespace Velmora.Game.Net;

/// <summary>How the table reads one player's row of an online game's state.</summary>
public static class gameStatusReading
{
    extension(gameStatus row)
    {
        /// <summary>A row of the game that counts the seat's hand without showing it.</summary>
        public bool hidesHand => row.cards.Count == 0 && row.inHand + row.played.Count == 13;

        /// <summary>The card this row records for trick <paramref name="trick"/>: the latest card, or one from the history.</summary>
        public bool cardFor(int trick, out int suit, out int value)
        {
            if (row.round == trick && row.round > 0)
            {
                (suit, value) = (row.card_suit, row.card_rank);
                return true;
            }
            for (var i = row.played.Count - 1; i >= 0; i--)
                if (row.played[i].round == trick)
                {
                    (suit, value) = (row.played[i].suit, row.played[i].value);
                    return true;
                }
            (suit, value) = (-1, -1);
            return false;
        }
    }
}
