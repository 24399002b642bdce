using System.Numerics;
using Velmora.Game.AI;
using Velmora.Game.Core;
using Velmora.Game.Platform;

namespace Velmora.Game.Assets;

/// <summary>The card template: a layout rectangle holding the face picture and the tap box.</summary>
public static class CardTemplate
{
    /// <summary>Size of the face in the card's local units (drawn at the card's scale of 0.1 to 0.15).</summary>
    public static readonly Vector2 FaceSize = new(6.4f, 9.0f);

    /// <summary>The card's layout rectangle: the table spaces the hand and seat 0's played card by its height.</summary>
    public static readonly Vector2 LayoutSize = new(100, 130);

    public static Element Instantiate(Scene scene)
    {
        var card = Make();
        scene.AddRoot(card);
        card.AddBehaviour(new Card());
        return card;
    }

    /// <summary>A card made straight under <paramref name="parent"/> (no trip through the scene's roots).</summary>
    public static Element Instantiate(Element parent)
    {
        var card = Make();
        parent.Add(card);
        card.AddBehaviour(new Card());
        return card;
    }

    static Element Make()
    {
        var card = new Element("Card") { Size = LayoutSize };
        card.Collider = new BoxCollider { Size = FaceSize };
        var face = new Element("cardImage") { Size = FaceSize };
        face.Image = new ImagePart { CornerRadius = 0.35f };
        card.Add(face);
        return card;
    }
}

/// <summary>The seat template: picture, name, score text, partner and dealer coins, turn bar, fireworks.</summary>
public static class PlayerTemplate
{
    public const float ImageSize = 2.15f;

    public static Element Instantiate(Scene scene)
    {
        var seat = new Element("Player");
        seat.Particles = new ParticlePart();

        // Lit behind the picture while the seat collects the trick it has won.
        var ring = new Element("winnerRing") { Size = new Vector2(ImageSize + 0.5f, ImageSize + 0.5f), LocalPosition = new Vector3(0, 0, 0.02f) };
        ring.Image = new ImagePart { Color = new Rgba(1f, 0.84f, 0.25f, 1f), CornerRadius = 0.5f };
        ring.Hide();
        seat.Add(ring);

        var image = new Element("PlayerImage") { Size = new Vector2(ImageSize, ImageSize) };
        image.Image = new ImagePart { Picture = scene.Engine.Services.Resources.Load("Images/profile_image"), Mode = ImageMode.Sliced, CornerRadius = 0.3f };
        image.Collider = new BoxCollider { Size = new Vector2(ImageSize, ImageSize) };
        seat.Add(image);

        var bar = new Element("loadingBar") { Size = new Vector2(ImageSize, 0.22f), LocalPosition = new Vector3(0, -ImageSize / 2 - 0.2f, -0.01f) };
        bar.Image = new ImagePart { Color = Template.blackColor(), CornerRadius = 0.1f };
        seat.Add(bar);

        // The name stands above the picture, so a card played in front of the seat never hides it.
        var name = new Element("PlayerNameText") { Size = new Vector2(3f, 1.3f), LocalPosition = new Vector3(0, ImageSize / 2 + 0.72f, -0.01f) };
        // Two lines at most (a long name ends in an ellipsis), and never too small to read on a crowded table.
        name.Text = new TextPart { Size = 0.42f, Color = Template.whiteColor(), Align = TextAlign.Center, MaxLines = 2, MinPixelSize = 12 };
        seat.Add(name);

        var scoreText = new Element("PlayerScore") { Size = new Vector2(3f, 0.6f), LocalPosition = new Vector3(0, -ImageSize / 2 - 0.65f, -0.01f) };
        scoreText.Text = new TextPart { Size = 0.4f, Color = Template.whiteColor() };
        seat.Add(scoreText);

        seat.Add(Coin("partnercoin", "Images/UI/partnercoin", new Vector3(ImageSize / 2, ImageSize / 2, -0.02f), scene));
        seat.Add(Coin("dealercoin", "Images/UI/dealercoin", new Vector3(-ImageSize / 2, ImageSize / 2, -0.02f), scene));

        scene.AddRoot(seat);
        seat.AddBehaviour(new playerAI());
        seat.AddBehaviour(new Player());
        return seat;
    }

    static Element Coin(string name, string picture, Vector3 at, Scene scene)
    {
        var coin = new Element(name) { Size = new Vector2(0.8f, 0.8f), LocalPosition = at };
        coin.Image = new ImagePart { Picture = scene.Engine.Services.Resources.Load(picture), CornerRadius = 0.4f, Color = Rgba.White };
        coin.Hide();
        return coin;
    }
}
