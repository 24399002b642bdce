using System.Numerics;
using Velmora.Game.Assets;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Core;

/// <summary>One card object on the table: identity, points, the seat it was dealt to, and its glide.</summary>
public sealed class Card : Behaviour, ITapHandler
{
    public int suit;
    public int value;
    public int points;
    public Player? owner;
    /// <summary>
    /// Stands for a card of its owner's hand that this device may not see (another seat's, online):
    /// its face is a placeholder until the seat plays the card or the game's end shows the hands.
    /// </summary>
    public bool hidden;

    // Glide across the table.
    public float t;
    public Vector3 startPosition;
    public Vector3 endPosition;
    public float timeToReachTarget;
    public bool animatingInProgress
    {
        get => animating;
        set
        {
            if (value && !animating) Interlocked.Increment(ref motionsStarted);
            animating = value;
        }
    }

    bool animating;
    static int motionsStarted;

    /// <summary>
    /// Bumped every time any card starts moving. Whoever has looked at a set of cards and found none
    /// moving need not look again while this number stays the same (a table of computer players that
    /// never animates checks its deck once a game instead of before every card).
    /// </summary>
    public static int MotionsStarted => Volatile.Read(ref motionsStarted);

    GameManager? table;

    /// <summary>Scratch mark of the computer players' outstanding-card list (see OutstandingCards).</summary>
    internal int aiMark;

    /// <summary>Scratch mark of one layout pass of the table (cards of the hand and the trick).</summary>
    internal int layoutMark;

    static readonly string[] SuitWords = ["_spades", "_diamonds", "_clubs", "_hearts"];

    /// <summary>
    /// A new card for suit <paramref name="s"/> and value <paramref name="v"/>, or none when the pair is
    /// not a card (value outside 1..13, suit outside 0..3).
    /// </summary>
    public static Card? getCard(Engine engine, int s, int v, Scene? scene = null) => make(engine, s, v, scene, null);

    /// <summary>A new card made straight under <paramref name="parent"/> (the deck's "GameCards"), at the same world position.</summary>
    internal static Card? getCardUnder(Engine engine, int s, int v, Element parent) => make(engine, s, v, parent.Scene, parent);

    static Card? make(Engine engine, int s, int v, Scene? scene, Element? parent)
    {
        if (v < 1 || v > 13 || (uint)s > 3) return null;
        scene ??= engine.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
        var element = parent == null ? CardTemplate.Instantiate(scene) : CardTemplate.Instantiate(parent);
        element.WorldPosition = new Vector3(-10, -10, 500 - v - 13 * s);
        var card = element.Get<Card>()!;
        card.resizeCard();
        card.suit = s;
        card.value = v;
        card.points = 0;
        if (v == 1) card.points = 15;
        else if (v == 10) card.points = 10;
        else if (v == 5) card.points = 5;
        else if (v == 12 && s == 0) card.points = 30;
        card.setImage();
        card.owner = null;
        return card;
    }

    /// <summary>Face picture name: "ace_of_spades", "10_of_hearts", "queen_of_diamonds"…</summary>
    public static string pictureName(int suit, int value)
    {
        var prefix = value switch
        {
            1 => "ace_",
            11 => "jack_",
            12 => "queen_",
            13 => "king_",
            _ => value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_",
        };
        return prefix + "of" + ((uint)suit > 3 ? "" : SuitWords[suit]);
    }

    public void setImage()
    {
        var image = Element.Child("cardImage");
        if (image?.Image == null) return;
        image.Image.Picture = Engine.Services.Resources.Load(picturePath(suit, value));
    }

    // "Images/Playing Cards/" + the face name, made once for each card identity.
    static readonly string[] PicturePaths = Enumerable.Range(0, 52).Select(i => "Images/Playing Cards/" + pictureName(i / 13, i % 13 + 1)).ToArray();

    static string picturePath(int s, int v) =>
        (uint)s <= 3 && v >= 1 && v <= 13 ? PicturePaths[s * 13 + v - 1] : "Images/Playing Cards/" + pictureName(s, v);

    /// <summary>Same suit and value: copies from different packs are equal in every rule.</summary>
    public bool sameAs(Card other) => suit == other.suit && value == other.value;

    public bool isCard(int s, int v) => suit == s && value == v;

    // ---- layout and motion ---------------------------------------------------------------------

    /// <summary>Scales the card to the screen: between 0.1 and 0.15 of its rectangle.</summary>
    public void resizeCard()
    {
        var w = Element.Size.X;
        if (w <= 0) return;
        var s = scaleFor(Engine.Screen.Width, w);
        Element.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>A card's scale for a screen <paramref name="screenWidth"/> pixels wide: between 0.1 and 0.15.</summary>
    public static float scaleFor(float screenWidth, float w = 100) => Math.Max(Math.Min(Math.Min(w, 0.015f * screenWidth) / w, 0.15f), 0.1f);

    /// <summary>Starts a glide to (x, y, z) over <paramref name="time"/> seconds; with animations off nothing moves.</summary>
    public void animateCardPositionTo(float x, float y, float z, float time)
    {
        startPosition = Element.WorldPosition;
        endPosition = new Vector3(x, y, z);
        if (Table?.animationSwitch == true)
        {
            timeToReachTarget = time;
            animatingInProgress = true;
        }
        else
        {
            timeToReachTarget = 0;
        }
    }

    protected internal override void Update(float dt)
    {
        if (!animatingInProgress) return;
        t += timeToReachTarget > 0 ? dt / timeToReachTarget : 1f;
        var position = startPosition + (endPosition - startPosition) * Math.Clamp(t, 0f, 1f);
        Element.WorldPosition = position;
        if (Vector3.DistanceSquared(position, endPosition) < 1e-10f)
        {
            Element.WorldPosition = new Vector3(-50, -50, position.Z);
            animatingInProgress = false;
            t = 0;
        }
    }

    /// <summary>A press and release on this card: play it if it is the local user's turn and card.</summary>
    public void OnTap()
    {
        var gm = Table;
        if (gm == null) return;
        if (gm.nextPlayer == 0 && owner != null && owner.id == 0 && gm.playingInProgress)
            gm.playCard(this, 1);
    }

    GameManager? Table
    {
        get
        {
            if (table == null || table.IsDestroyed) table = Find("GameManager")?.Get<GameManager>();
            return table;
        }
    }

    public override string ToString() => Template.getValue(value) + Template.getSuit(suit);
}
