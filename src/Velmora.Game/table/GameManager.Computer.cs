using Velmora.Game.AI.Expert;
using Velmora.Game.Core;

namespace Velmora.Game.Table;

/// <summary>Which computer player decides for each of this table's computer seats.</summary>
public sealed partial class GameManager
{
    /// <summary>The table's choice of computer players, given when the table is opened; Standard unless asked.</summary>
    public ComputerLevel computerLevel { get; private set; } = ComputerLevel.Standard;

    /// <summary>
    /// With an Expert table, the seats the Expert plays (the simulator's mixed tables); none means
    /// every computer seat.
    /// </summary>
    public IReadOnlyCollection<int>? expertSeats;

    /// <summary>How the Expert seats decide (time budget or fixed samples, threads, seed).</summary>
    public ExpertSettings expertSettings = ExpertSettings.Default;

    /// <summary>Sets the table's computer players and says so on the table ("ComputerLevelText").</summary>
    public void setComputerLevel(ComputerLevel level)
    {
        computerLevel = level;
        setText("ComputerLevelText", ComputerLevels.label(level));
    }

    /// <summary>Whether this device asks the Expert, rather than the standard rules, for the seat's decisions.</summary>
    public bool isExpertSeat(Player seat) =>
        seat.AI && computerLevel == ComputerLevel.Expert && (expertSeats == null || expertSeats.Contains(seat.id));

    /// <summary>The computer winner's power suit and partner card; false while it is still deciding.</summary>
    bool askComputerChoice(Player winner)
    {
        if (isExpertSeat(winner)) return winner.ExpertChoiceAI();
        winner.PowerSuitSelectorAI();
        winner.PartnerSelectorAI();
        return true;
    }
}
