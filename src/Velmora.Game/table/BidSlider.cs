using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Table;

/// <summary>The bid slider: offers the standing bid + 5 at its left end up to all the points at its right end.</summary>
public sealed class BidSlider : Behaviour
{
    public int bidValue;
    public int minBid;
    public int maxBid;

    GameManager? table;

    protected internal override void Update(float dt)
    {
        if (table == null || table.IsDestroyed) table = Find("GameManager")?.Get<GameManager>();
        if (table == null || Element.Slider == null) return;
        refresh(table.currentPoints, table.totalPoints, Element.Slider.Value);
    }

    /// <summary>Works out the offered bid and paints the bid button's label.</summary>
    public void refresh(int currentPoints, int totalPoints, float v)
    {
        minBid = currentPoints + 5;
        maxBid = totalPoints;
        var steps = (maxBid - minBid) / 5f;
        var k = (int)Math.Round(v * steps, MidpointRounding.ToEven);
        bidValue = minBid + 5 * k;
        var label = Find("BidButton")?.Children.FirstOrDefault()?.Text;
        if (label == null) return;
        label.Content = "BID " + bidValue;
        var low = Template.lightGreenColor();
        var high = Template.redColor();
        label.Color = low + (high - low) * Math.Clamp(v, 0f, 1f);
    }
}
