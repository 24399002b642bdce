/*
 * Checks where elements end up once anchors, pivots, layout groups, canvas scale and parent
 * transforms are applied. The interface tests read the result back with Ui.ScreenBox in window
 * pixels or with GetWorldCorners in world units, and the last test uses plain scene objects.
 * Positions are read straight after each change without ticking the engine, so layout has to be up
 * to date whenever it is asked for.
 */
using System.Numerics;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class LayoutTests
{
    // A 400×300 panel in the middle of a 1280×800 window (canvas scale 1): it spans x 440..840, y 250..550.
    static (Engine engine, Element panel) Panel()
    {
        var (engine, canvas) = Ui.Canvas();
        var panel = canvas.Add("Panel", UiRect.At(0, 0, 400, 300));
        return (engine, panel);
    }

    /// <summary>
    /// Each row holds a case name, the rect and the expected left, bottom, right and top in window
    /// pixels, with y upwards. The panel's centre is (640, 400), so a centred 100 by 50 child gives
    /// 590..690 and 375..425. On a stretched axis SizeDelta is added to the parent's size: -20
    /// across the top gives a width of 400 - 20 = 380, from 450 to 830.
    /// </summary>
    public static TheoryData<string, UiRect, (float, float, float, float)> Rects => new()
    {
        { "centred", UiRect.At(0, 0, 100, 50), (590, 375, 690, 425) },
        { "offset from the centre", UiRect.At(30, -20, 100, 50), (620, 355, 720, 405) },
        { "top-left anchor, top-left pivot",
            new UiRect { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), AnchoredPosition = new(10, -20), SizeDelta = new(100, 50) },
            (450, 480, 550, 530) },
        { "bottom-right anchor, centred pivot",
            new UiRect { AnchorMin = new(1, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0.5f), AnchoredPosition = new(-50, 25), SizeDelta = new(100, 50) },
            (740, 250, 840, 300) },
        { "pivot at the right bottom", new UiRect { Pivot = new(1, 0), SizeDelta = new(100, 50) }, (540, 400, 640, 450) },
        { "stretched with margins", UiRect.Stretch(left: 10, bottom: 20, right: 30, top: 40), (450, 270, 810, 510) },
        { "stretched across the top",
            new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(-20, 60) },
            (450, 490, 830, 550) },
    };

    /// <summary>
    /// The first argument only names the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rects))]
    public void Anchors_pivot_and_stretch_place_a_rect_in_its_parent(string _, UiRect rect, (float, float, float, float) expected)
    {
        var (engine, panel) = Panel();
        var child = panel.Add("Child", rect);

        Assert.Equal(expected, Ui.ScreenBox(engine, child));
    }

    [Fact]
    public void Moving_a_ui_element_by_its_local_position_keeps_its_anchors()
    {
        var (engine, panel) = Panel();
        // Anchor and pivot are both at the top left, so the child starts with its top-left corner
        // on the panel's, at (440, 550).
        var child = panel.Add("Child", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), SizeDelta = new(100, 50) });

        // The move must go into AnchoredPosition, which puts the top-left corner at (455, 545).
        child.LocalPosition += new Vector3(15, -5, 0);

        Assert.Equal(new Vector2(15, -5), child.Rect!.AnchoredPosition);
        Assert.Equal((455, 495, 555, 545), Ui.ScreenBox(engine, child));
        // Resizing works around the pivot: the top-left corner stays put, and only the right and
        // bottom edges move.
        child.Size = new Vector2(120, 40);
        Assert.Equal((455, 505, 575, 545), Ui.ScreenBox(engine, child));
    }

    [Fact]
    public void A_vertical_layout_stacks_children_from_the_top_at_the_content_width()
    {
        var (engine, panel) = Panel();
        // Rows get the content width, 400 - 2 × 20 = 360, and their own 999 is ignored. With
        // FitHeight off, the panel keeps its height of 300.
        panel.Layout = new LayoutGroup { Spacing = 5, PaddingTop = 10, PaddingSide = 20, FitHeight = false };
        // Select is lazy, so ToArray is what actually adds the rows, once and in order.
        var rows = new[] { 50f, 30f, 20f }.Select((h, i) => panel.Add($"Row{i}", new UiRect { SizeDelta = new(999, h) })).ToArray();

        // The first row starts at 550 - 10 = 540 and ends at 490. After a gap of 5 the next one
        // starts at 485.
        Assert.Equal((460, 490, 820, 540), Ui.ScreenBox(engine, rows[0]));
        Assert.Equal((460, 455, 820, 485), Ui.ScreenBox(engine, rows[1]));
        Assert.Equal((460, 430, 820, 450), Ui.ScreenBox(engine, rows[2]));

        // The remaining rows close up: the second row takes the top place at 540 and keeps its
        // height of 30.
        engine.Destroy(rows[0]);
        Assert.Equal((460, 510, 820, 540), Ui.ScreenBox(engine, rows[1]));
    }

    [Fact]
    public void A_fitting_layout_grows_downwards_to_hold_its_rows()
    {
        var (engine, panel) = Panel();
        var content = panel.Add("FriendsContent",
            new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 0) },
            e => e.Layout = new LayoutGroup { Spacing = 4, PaddingTop = 4 });
        for (var i = 0; i < 5; i++) content.Add($"Friend{i}", new UiRect { SizeDelta = new(0, 100) });

        // The padding of 4 plus five times a row and its spacing, 5 × 104, makes 524.
        Assert.Equal(new Vector2(400, 4 + 5 * 104), content.Size);
        // The pivot is on the top edge, so the top stays at 550 and the content grows down to 26,
        // well below the panel's own bottom at 250.
        Assert.Equal((440, 550 - 524, 840, 550), Ui.ScreenBox(engine, content));
        // Four rows with spacing lie above the last one, so it runs from 130 down to 30.
        Assert.Equal((440, 550 - 4 - 5 * 104 + 4, 840, 550 - 4 - 4 * 104), Ui.ScreenBox(engine, content.Child("Friend4")!));
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(2560, 1600)]
    [InlineData(1600, 800)]
    [InlineData(800, 1000)]
    public void A_stretched_canvas_element_covers_the_window_whatever_its_size(float width, float height)
    {
        var (engine, canvas) = Ui.Canvas(width, height);
        var full = canvas.Add("Background", UiRect.Stretch());

        // The corners come in the order bottom left, top left, top right, bottom right.
        var corners = full.GetWorldCorners();
        var bottomLeft = engine.Camera.ScreenToWorldPoint(0, 0);
        var topRight = engine.Camera.ScreenToWorldPoint(width, height);
        Assert.Equal(bottomLeft.X, corners[0].X, 4);
        Assert.Equal(bottomLeft.Y, corners[0].Y, 4);
        Assert.Equal(topRight.X, corners[2].X, 4);
        Assert.Equal(topRight.Y, corners[2].Y, 4);
        // The orthographic size is half the height of the view, so with the view centred on y = 0
        // it equals the y of the top edge.
        Assert.Equal(engine.Camera.OrthographicSize, corners[1].Y, 4);
    }

    /// <summary>
    /// The scale is the geometric mean of the width and height ratios to 1280 by 800. For 1600 by
    /// 800 that is the square root of 1.25 × 1, about 1.118.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 1.0)]
    [InlineData(2560, 1600, 2.0)]
    [InlineData(1600, 800, 1.118034)] // half way (geometrically) between matching width (1.25) and height (1)
    public void World_corners_of_a_fixed_rect_scale_with_the_canvas(float width, float height, double scale)
    {
        var (engine, canvas) = Ui.Canvas(width, height);
        var button = canvas.Add("Play", UiRect.At(100, 50, 200, 80));

        var c = button.GetWorldCorners();
        var unitsPerPixel = engine.Camera.WorldUnitsPerPixel;
        // A length in canvas units becomes window pixels through the scale, and world units
        // through WorldUnitsPerPixel.
        Assert.Equal(200 * scale * unitsPerPixel, c[2].X - c[0].X, 4);
        Assert.Equal(80 * scale * unitsPerPixel, c[1].Y - c[0].Y, 4);
        Assert.Equal(100 * scale * unitsPerPixel, button.WorldPosition.X, 4);
        Assert.Equal(100f, button.WorldPosition.Z); // the canvas's depth
        // The two patterns together show that the corners form an upright rectangle in the stated
        // order.
        Assert.Equal([c[0].Y, c[1].Y, c[1].Y, c[0].Y], c.Select(p => p.Y));
        Assert.Equal([c[0].X, c[0].X, c[2].X, c[2].X], c.Select(p => p.X));
    }

    [Fact]
    public void World_objects_compose_position_and_scale_through_their_parents()
    {
        var engine = new Engine();
        Element? seat = null, card = null;
        engine.LoadScene("GameScene", s =>
        {
            seat = s.CreateRoot("Seat");
            seat.LocalPosition = new Vector3(2, -1, 5);
            seat.LocalScale = new Vector3(0.5f, 0.5f, 1);
            card = seat.Add(new Element("Card"));
            card.LocalPosition = new Vector3(2, 4, -1);
        });

        // The parent's scale applies to the local position before its own position is added: 2 +
        // 0.5 × 2 = 3, -1 + 0.5 × 4 = 1 and 5 - 1 = 4.
        Assert.Equal(new Vector3(3, 1, 4), card!.WorldPosition);
        // Setting the world position runs the same sum backwards: (0 - 2) / 0.5 = -4, (0 + 1) /
        // 0.5 = 2 and (0 - 5) / 1 = -5.
        card.WorldPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Vector3(-4, 2, -5), card.LocalPosition);

        var table = engine.Find("Seat")!.Scene!.CreateRoot("Table");
        // The new parent has neither the seat's offset nor its scale, so the card must take over
        // both to look unchanged.
        card.SetParent(table, keepWorldPosition: true);
        Assert.Equal(Vector3.Zero, card.WorldPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), card.WorldScale);
    }
}
