using System.Collections;
using System.Numerics;
using Velmora.Game.AI;
using Velmora.Game.Assets;
using Velmora.Game.Platform;
using Velmora.Game.Table;

namespace Velmora.Game.Core;

/// <summary>One seat at the table: identity, cards of this game, bidding and turn flags, running score.</summary>
public sealed partial class Player : Behaviour
{
    public string fullName = "";
    public int score;
    public int id;
    public int serverId;
    public bool AI;
    public List<Card> cards = [];
    public List<Card> allCards = [];
    public bool stillBidding;
    public bool thinking;
    public List<Card> cardsWon = [];
    public int partnerGames;
    public playerAI? pAI;
    public bool isPartner;
    public int bid;

    GameManager? table;

    protected internal override void Awake()
    {
        stillBidding = true;
        thinking = false;
        pAI = Element.Get<playerAI>();
        isPartner = false;
    }

    /// <summary>Makes a seat object from the lobby's description of a player.</summary>
    public static Player getPlayer(Engine engine, string n, Picture? pic, string pic_link, int Id, int sId, bool computer, bool isPlayer, Scene? scene = null)
    {
        scene ??= engine.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
        var element = PlayerTemplate.Instantiate(scene);
        element.WorldPosition = new Vector3(-10, 0, 0);
        var player = element.Get<Player>()!;
        var w = player.imageBoxSize().X;
        if (w > 0)
        {
            var s = Math.Min(Math.Min(w, 0.07f * engine.Screen.Width) / w, 0.6f);
            element.LocalScale = new Vector3(s, s, s);
        }
        player.id = Id;
        player.serverId = sId;
        player.fullName = n;
        player.AI = computer;
        player.score = 0;
        if (pic != null) player.setImg(pic);
        else player.StartCoroutine(player.setPlayerImage(pic_link));
        if (isPlayer)
        {
            element.Child("PlayerNameText")!.Text = null;
            element.Child("PlayerScore")!.Text = null;
        }
        else player.setName(n);
        return player;
    }

    /// <summary>World size of the collision box of "PlayerImage": the seat's reference size.</summary>
    public Vector2 imageBoxSize() => Element.Child("PlayerImage")?.ColliderWorldSize ?? Vector2.Zero;

    public void setImg(Picture? pic)
    {
        if (pic == null)
        {
            Engine.Log.Info("Pic is null");
            return;
        }
        var image = Element.Child("PlayerImage")!;
        image.Image ??= new ImagePart();
        image.Image.Mode = ImageMode.Sliced;
        image.LocalScale = Vector3.One;
        image.Image.Picture = pic;
        image.Size = new Vector2(2.15f, 2.15f);
    }

    /// <summary>Downloads the picture at <paramref name="s"/> and shows it; a short address keeps the template picture.</summary>
    public IEnumerator setPlayerImage(string s)
    {
        if (s == null || s.Length < 2) yield break;
        var load = PictureStore.For(Engine).Load(s, PictureStore.SeatSide);
        yield return load;
        if (load.Picture == null)
        {
            Engine.Log.Info(load.Error);
            yield break;
        }
        setImg(load.Picture);
    }

    /// <summary>Writes the name under the seat picture, one word a line.</summary>
    public void setName(string n)
    {
        var text = Element.Child("PlayerNameText")?.Text;
        if (text == null) return;
        // A name is shown as the person typed it, never read as markup.
        text.Rich = false;
        text.Content = (n ?? "").Replace(" ", "\n");
    }

    public void setPartner() => Element.Child("partnercoin")?.Show();
    public void removePartner() => Element.Child("partnercoin")?.Hide();
    public void setDealer() => Element.Child("dealercoin")?.Show();
    public void removeDealer() => Element.Child("dealercoin")?.Hide();

    /// <summary>Colours the seat's turn bar.</summary>
    public void setBar(Rgba colour)
    {
        var bar = Element.Child("loadingBar")?.Image;
        if (bar != null) bar.Color = colour;
    }

    public Rgba barColour => Element.Child("loadingBar")?.Image?.Color ?? Rgba.Black;

    public const float MaxSeatScale = 0.7f;

    /// <summary>Scales the seat to the screen: at most 10 % of the screen width, at most 0.7.</summary>
    public void resizePlayer()
    {
        var w = imageBoxSize().X;
        if (w <= 0) return;
        var s = Math.Min(Math.Min(w, 0.1f * Engine.Screen.Width) / w, MaxSeatScale);
        Element.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Starts a new game for this seat: empty hands, still bidding, no bid, no partner, black bar.</summary>
    public void resetForGame()
    {
        removePartner();
        removeDealer();
        cardsWon = [];
        cards = [];
        allCards = [];
        thinking = false;
        stillBidding = true;
        bid = 0;
        isPartner = false;
        setBar(Template.blackColor());
    }

    /// <summary>Tells a seat made without a scene (a plain object, as in the rules-only reference loop) its table.</summary>
    public void seatAt(GameManager gm) => table = gm;

    internal GameManager? Table
    {
        get
        {
            if (table == null || table.IsDestroyed) table = Find("GameManager")?.Get<GameManager>();
            return table;
        }
    }

    public override string ToString() => $"seat {id} ({fullName})";
}
