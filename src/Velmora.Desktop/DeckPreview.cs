using System.Globalization;
using System.Numerics;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// What the window shows until the table exists: the sorted 4-player deck face up (spades, diamonds,
/// clubs, hearts; ace to king in each), four seats, and a bar with a slider, a text field and a button.
/// Cards lift when tapped; the button sets off fireworks.
/// </summary>
public static class DeckPreview
{
    public const string SceneName = "DeckPreview";
    /// <summary>
    /// The three control names serve both as element names in the canvas and as the text that
    /// PreviewController logs, so renaming one changes both.
    /// </summary>
    public const string ButtonName = "PreviewButton";
    public const string SliderName = "PreviewSlider";
    public const string FieldName = "PreviewField";
    public const float CardWidth = 0.85f;
    public const float CardHeight = 1.19f;

    /// <summary>
    /// Suits and Values form the picture names and set the row and column order. SuitSymbols and
    /// Ranks are read with the same indices, so all four must keep matching order and length.
    /// </summary>
    public static readonly string[] Suits = ["spades", "diamonds", "clubs", "hearts"];
    public static readonly string[] Values = ["ace", "2", "3", "4", "5", "6", "7", "8", "9", "10", "jack", "queen", "king"];
    static readonly string[] SuitSymbols = ["\u2660", "\u2666", "\u2663", "\u2665"];
    static readonly string[] Ranks = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];
    static readonly string[] SeatNames = ["You", "Mira", "Theo", "Lena"];

    static readonly Rgba Ink = Rgba.FromBytes(28, 28, 34);
    static readonly Rgba Red = Rgba.FromBytes(200, 30, 40);
    static readonly Rgba Gold = Rgba.FromBytes(236, 180, 62);

    /// <summary>
    /// Build is passed as a callback, so the engine decides when it runs.
    /// </summary>
    public static Scene Load(Engine engine) => engine.LoadScene(SceneName, Build);

    static void Build(Scene scene)
    {
        var resources = scene.Engine.Services.Resources;
        BuildDeck(scene, resources);
        BuildSeats(scene, resources);
        BuildCanvas(scene);
    }

    static void BuildDeck(Scene scene, Resources resources)
    {
        // The cards are placed relative to this root, so moving it shifts the whole grid.
        var deck = scene.CreateRoot("Deck");
        deck.LocalPosition = new Vector3(0, -0.35f, 0);
        for (var s = 0; s < Suits.Length; s++)
        for (var v = 0; v < Values.Length; v++)
        {
            // For example "ace_of_spades". The same string names the element, completes the
            // picture path and appears in the log when the card is tapped.
            var name = $"{Values[v]}_of_{Suits[s]}";
            var card = deck.Add(new Element(name, "card") { Size = new Vector2(CardWidth, CardHeight) });
            // Centres the grid on the root: 6 is the middle of 13 columns and 1.5 the middle of 4
            // rows. Columns lie 0.98 apart, so x runs from -5.88 to 5.88; rows lie 1.36 apart,
            // with spades at y 2.04 and hearts at -2.04. Another number of suits or values needs
            // new midpoints.
            card.LocalPosition = new Vector3((v - 6) * (CardWidth + 0.13f), (1.5f - s) * (CardHeight + 0.17f), 0);
            card.Collider = new BoxCollider { Size = card.Size };

            var shadow = card.Add(new Element("Shadow") { Size = card.Size });
            shadow.LocalPosition = new Vector3(0.03f, -0.04f, 0.01f);
            shadow.Image = new ImagePart { Color = new Rgba(0, 0, 0, 0.3f), CornerRadius = 0.07f };

            var face = resources.Load("Images/Playing Cards/" + name);
            // The pattern fails for null as well as for a picture narrower than 32 pixels, so a
            // missing face and a tiny placeholder both get the drawn one. Suit indices 1 and 3 are
            // diamonds and hearts.
            if (face is { Width: >= 32 }) card.Image = new ImagePart { Picture = face, PreserveAspect = true };
            else AddStandInFace(card, Ranks[v], SuitSymbols[s], s is 1 or 3 ? Red : Ink);
            card.AddBehaviour(new PreviewCardTap());
        }
    }

    /// <summary>While the generated faces are placeholders: a white card with its rank and suit drawn as text.</summary>
    static void AddStandInFace(Element card, string rank, string suit, Rgba ink)
    {
        // Sets the card's own image, so the caller must not have given it a picture; the texts are
        // children placed just off the card's plane.
        card.Image = new ImagePart { Color = Rgba.FromBytes(250, 250, 246), CornerRadius = 0.07f };
        var corner = card.Add(new Element("Corner") { Size = new Vector2(0.3f, 0.46f) });
        corner.LocalPosition = new Vector3(-CardWidth / 2 + 0.17f, CardHeight / 2 - 0.26f, -0.01f);
        corner.Text = new TextPart { Content = $"<b>{rank}</b>\n{suit}", Size = 0.19f, Color = ink, Wrap = false };
        var pip = card.Add(new Element("Pip") { Size = new Vector2(0.7f, 0.7f) });
        pip.LocalPosition = new Vector3(0.04f, -0.12f, -0.01f);
        pip.Text = new TextPart { Content = suit, Size = 0.52f, Color = ink, Wrap = false, Rich = false };
    }

    static void BuildSeats(Scene scene, Resources resources)
    {
        var seats = scene.CreateRoot("Seats");
        // Seats stand 3.3 apart to leave room for their text. Centred 1.55 to the right and 1.9
        // wide, a name spans 0.6 to 2.5 from its seat, while the next portrait begins at about
        // 2.83.
        float[] xs = [-5.75f, -2.45f, 0.85f, 4.15f];
        for (var i = 0; i < SeatNames.Length; i++)
        {
            var seat = seats.Add(new Element($"Seat{i}", "seat") { Size = new Vector2(0.95f, 0.95f) });
            seat.LocalPosition = new Vector3(xs[i], 3.4f, 0);
            // Picture files count from 1, but MakeAvatar takes the index from 0, where it picks
            // the disc colour.
            var avatar = resources.Load($"Images/UserImage/avatar{i + 1}") ?? MakeAvatar(i);
            seat.Image = new ImagePart { Picture = avatar, PreserveAspect = true };
            var name = seat.Add(new Element("Name") { Size = new Vector2(1.9f, 0.36f) });
            name.LocalPosition = new Vector3(1.55f, 0.15f, -0.01f);
            name.Text = new TextPart { Content = $"<b>{SeatNames[i]}</b>", Size = 0.28f, Align = TextAlign.Left, Wrap = false };
            var line = seat.Add(new Element("Info") { Size = new Vector2(1.9f, 0.3f) });
            line.LocalPosition = new Vector3(1.55f, -0.2f, -0.01f);
            line.Text = new TextPart { Content = $"Seat {i + 1} \u2022 0 points", Size = 0.2f, Align = TextAlign.Left, Wrap = false, Color = new Rgba(1, 1, 1, 0.75f) };
        }
    }

    static void BuildCanvas(Scene scene)
    {
        var canvas = scene.CreateRoot("PreviewCanvas");
        canvas.Canvas = new CanvasPart { Depth = -50 };

        var title = canvas.Add(new Element("Title") { Rect = UiRect.At(0, -24, 1100, 34, 0.5f, 1f) });
        title.Text = new TextPart
        {
            Content = "<b>Ultimate Velmora</b> \u2014 the sorted 4-player deck: \u2660 \u2666 \u2663 \u2665, ace to king",
            Size = 22,
            Color = new Rgba(1, 1, 1, 0.92f),
        };

        // Anchored to both bottom corners, so the bar follows the window's width while its height
        // stays 76.
        var bar = canvas.Add(new Element("BottomBar")
        {
            Rect = new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), SizeDelta = new(0, 76) },
        });
        bar.Image = new ImagePart { Color = new Rgba(0, 0, 0, 0.35f) };

        var label = bar.Add(new Element("SliderLabel") { Rect = UiRect.At(95, 0, 150, 36, 0, 0.5f) });
        // Must agree with the slider's starting value of 0.5 below, because the controller
        // rewrites this text only when the slider changes.
        label.Text = new TextPart { Content = "Value <b>50%</b>", Size = 22, Align = TextAlign.Left };

        var slider = bar.Add(new Element(SliderName) { Rect = UiRect.At(330, 0, 280, 26, 0, 0.5f) });
        slider.Slider = new SliderPart { Value = 0.5f };

        var field = bar.Add(new Element(FieldName) { Rect = UiRect.At(0, 0, 340, 46, 0.5f, 0.5f) });
        field.Field = new TextFieldPart { Placeholder = "Type a name\u2026", FontSize = 22, CharacterLimit = 40 };

        var button = bar.Add(new Element(ButtonName) { Rect = UiRect.At(-135, 0, 210, 50, 1, 0.5f) });
        button.Image = new ImagePart { Color = Gold, CornerRadius = 12 };
        button.Button = new ButtonPart();
        var caption = button.Add(new Element("Label") { Rect = UiRect.Stretch() });
        caption.Text = new TextPart { Content = "<b>Fireworks!</b>", Size = 24, Color = Ink };

        var fireworks = canvas.Add(new Element("fireworks") { Rect = UiRect.Stretch(0, 80, 0, 0), Input = false });
        fireworks.Particles = new ParticlePart();

        // Added last because the controller's Awake dereferences the button, slider and field
        // parts without null checks.
        canvas.AddBehaviour(new PreviewController(button, slider, label, field, fireworks));
    }

    /// <summary>A round portrait: a coloured disc with a head and shoulders, transparent outside.</summary>
    internal static Picture MakeAvatar(int index)
    {
        const int n = 128;
        Rgba[] backs = [Rgba.FromBytes(66, 133, 214), Rgba.FromBytes(214, 96, 66), Rgba.FromBytes(120, 84, 190), Rgba.FromBytes(46, 160, 120)];
        var back = backs[index % backs.Length];
        var figure = new Rgba(1, 1, 1, 0.9f);
        // Four bytes a pixel in the order red, green, blue, alpha. The array starts as zeros, so
        // pixels skipped outside the disc stay fully transparent.
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            // Measures from the pixel's centre to the middle of the picture, which keeps the disc
            // symmetrical.
            float fx = x + 0.5f - n / 2f, fy = y + 0.5f - n / 2f;
            var disc = Coverage(n / 2f - 1 - MathF.Sqrt(fx * fx + fy * fy));
            if (disc <= 0) continue;
            // The disc has radius 63 and the ring begins at 57, leaving a white rim about 6 pixels
            // wide.
            var ring = Coverage(MathF.Sqrt(fx * fx + fy * fy) - (n / 2f - 7));
            var head = Coverage(21 - MathF.Sqrt(fx * fx + (fy + 14) * (fy + 14)));
            // The first factor works in ellipse radii, not pixels, so it reaches zero only at 1.5
            // radii. Multiplying by 30 below then makes nearly all of that solid, and the
            // shoulders come out about 60 by 45 rather than 40 by 30. The second factor cuts them
            // off near radius 55, inside the ring.
            var body = Coverage(1 - MathF.Sqrt(fx * fx / (40f * 40f) + (fy - 46) * (fy - 46) / (30f * 30f))) * Coverage(n / 2f - 9 - MathF.Sqrt(fx * fx + fy * fy));
            var f = MathF.Max(head, Math.Clamp(body * 30, 0, 1));
            var c = Blend(back, figure, f * figure.a);
            c = Blend(c, Rgba.White, ring);
            var o = (y * n + x) * 4;
            var (r, g, b, _) = c.ToBytes();
            px[o] = r; px[o + 1] = g; px[o + 2] = b; px[o + 3] = (byte)Math.Round(255 * disc);
        }
        return new Picture(n, n, px) { Path = $"preview/avatar{index}" };
    }

    /// <summary>
    /// Turns a distance inside an edge, in pixels, into an opacity that ramps over one pixel: -0.5
    /// gives 0, 0 gives 0.5, and 0.5 or more gives 1.
    /// </summary>
    static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0, 1);

    /// <summary>
    /// Linear mix where k = 0 gives a and k = 1 gives b. The result is always opaque; MakeAvatar
    /// writes the disc's coverage as alpha separately.
    /// </summary>
    static Rgba Blend(Rgba a, Rgba b, float k) => new(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, 1);
}

/// <summary>The preview's bar: the slider's label, the field's submit, and the button's fireworks.</summary>
internal sealed class PreviewController(Element button, Element slider, Element label, Element field, Element fireworks) : Behaviour
{
    const float FireworksSeconds = 2.5f;
    /// <summary>
    /// No slider position rounds to -1, so the first change is logged even if it stays at the
    /// starting tenth.
    /// </summary>
    int lastTenth = -1;

    protected override void Awake()
    {
        button.Button!.OnClick = OnButton;
        slider.Slider!.OnChanged = OnSlider;
        field.Field!.OnSubmit = text => Engine.Log.Info($"{DeckPreview.FieldName} submitted: {text}");
    }

    void OnButton()
    {
        Engine.Log.Info($"{DeckPreview.ButtonName} clicked");
        fireworks.Particles!.Play();
        // Drops the stop still pending from an earlier click. With clicks at 0 s and 2 s the
        // fireworks end at 4.5 s; without this, the first timer would end them at 2.5 s. Both
        // calls must use the same key.
        CancelInvoke("stopFireworks");
        Invoke("stopFireworks", () => fireworks.Particles!.Stop(), FireworksSeconds);
        Engine.Services.Vibration.Vibrate();
        Engine.Services.Sound.Play("button");
    }

    void OnSlider(float value)
    {
        label.Text!.Content = $"Value <b>{Math.Round(value * 100).ToString(CultureInfo.InvariantCulture)}%</b>";
        // The label follows each change, but the log gets a line only when the nearest tenth
        // differs from the last: moving from 0.52 to 0.54 stays at 5 and logs nothing.
        var tenth = (int)MathF.Round(value * 10);
        if (tenth == lastTenth) return;
        lastTenth = tenth;
        Engine.Log.Info(FormattableString.Invariant($"{DeckPreview.SliderName} {tenth / 10.0:0.0}"));
    }
}

/// <summary>A tap on a preview card lifts it, a second tap puts it back.</summary>
internal sealed class PreviewCardTap : Behaviour, ITapHandler
{
    /// <summary>
    /// Slightly more than the 0.17 gap between rows, so a lifted card overlaps the one above by
    /// 0.03.
    /// </summary>
    const float Lift = 0.2f;
    bool lifted;

    public void OnTap()
    {
        lifted = !lifted;
        // Moves relative to the current position, so the card needs no stored home; the flag keeps
        // lifts and drops strictly alternating.
        Element.LocalPosition += new Vector3(0, lifted ? Lift : -Lift, 0);
        Engine.Log.Info($"Card tapped: {Element.Name}");
        Engine.Services.Sound.Play("card");
    }
}
