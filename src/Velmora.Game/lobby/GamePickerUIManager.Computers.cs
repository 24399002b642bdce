using Velmora.Game.AI.Expert;
using Velmora.Game.Assets;
using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>Which computer players a table started here gets: Standard or Expert, remembered in the profile.
/// Online, the host's choice holds, since the host plays every computer seat.</summary>
public sealed partial class GamePickerUIManager
{
    /// <summary>The choice the toggles show and a start hands to the table.</summary>
    public ComputerLevel computerLevel => ComputerLevels.stored(Engine.Services.Preferences);

    /// <summary>The toggle on the picker and on the start screen: Standard and Expert in turn.</summary>
    public void toggleComputerLevel() =>
        ComputerLevels.store(Engine.Services.Preferences, computerLevel == ComputerLevel.Expert ? ComputerLevel.Standard : ComputerLevel.Expert);

    public static string computerLevelText(ComputerLevel level) =>
        level == ComputerLevel.Expert ? "Computer players: Expert" : "Computer players: Standard";
}

/// <summary>Keeps a toggle's label on the stored choice (which a sign-out resets with every other preference).</summary>
public sealed class ComputerLevelLabel : Behaviour
{
    protected internal override void Update(float dt)
    {
        if (Element.Child(Element.Name + "Label")?.Text is not { } label) return;
        var text = GamePickerUIManager.computerLevelText(ComputerLevels.stored(Engine.Services.Preferences));
        if (label.Content != text) label.Content = text;
    }
}
