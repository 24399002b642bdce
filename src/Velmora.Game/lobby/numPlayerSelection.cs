using System.Globalization;
using Velmora.Game.Assets;
using Velmora.Game.Platform;

namespace Velmora.Game.Lobby;

/// <summary>
/// The number-of-players slider ("numPlayersSlider", 4 to 12 in steps of one): every frame it shows the
/// number under the slider and rebuilds the picker when the number has changed.
/// </summary>
public sealed class numPlayerSelection : Behaviour
{
    public const int MinSeats = 4;
    public const int MaxSeats = 12;

    /// <summary>The slider value (a number of seats) last acted on.</summary>
    public float value;

    /// <summary>The seats a slider position stands for: the nearest whole step.</summary>
    public static float seats(float fraction) => MinSeats + MathF.Round(Math.Clamp(fraction, 0, 1) * (MaxSeats - MinSeats));

    /// <summary>The slider position of a number of seats.</summary>
    public static float fraction(int seats) => (Math.Clamp(seats, MinSeats, MaxSeats) - MinSeats) / (float)(MaxSeats - MinSeats);

    float sliderValue => Element.Slider is { } s ? seats(s.Value) : value;

    protected internal override void Awake() => value = sliderValue;

    protected internal override void Update(float dt)
    {
        var v = sliderValue;
        // The handle snaps to the step it stands for.
        if (Element.Slider is { } slider) slider.Value = fraction((int)v);
        if (Find(MenuNames.numPlayersText)?.Text is { } text)
            text.Content = v.ToString(CultureInfo.InvariantCulture) + " Players";
        if (v == value) return;
        value = v;
        Find(MenuNames.GamePickerUI)?.Get<GamePickerUIManager>()?.loadInvitePage((int)v);
    }
}
