/*
 * Feeds pointer, key and wheel events straight into engine.Input and checks which button, slider,
 * field, card or list responds. Each test builds its own engine, usually with a canvas from
 * Ui.Canvas, lays elements over one another and then presses, releases, types or scrolls at chosen
 * points. Callbacks append to a list or counter, so one assertion shows both which gestures
 * counted and which were ignored. The engine is not ticked here, so every checked effect has to
 * come from the input call itself.
 */
using System.Numerics;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests.Platform;

public class InputRouterTests
{
    sealed class Tappable : Behaviour, ITapHandler
    {
        public int Taps;
        public void OnTap() => Taps++;
    }

    /// <summary>
    /// Takes the same centre-based coordinates as UiRect.At, so a test aims at an element by
    /// repeating the numbers of its rect. Ui.At turns them into the window position that the router
    /// expects.
    /// </summary>
    static void Press(Engine engine, float x, float y)
    {
        var p = Ui.At(engine, x, y);
        engine.Input.PointerDown(p.X, p.Y);
    }

    static void Release(Engine engine, float x, float y)
    {
        var p = Ui.At(engine, x, y);
        engine.Input.PointerUp(p.X, p.Y);
    }

    /// <summary>
    /// Presses and releases at one point. Gestures that start and end in different places call
    /// Press and Release themselves.
    /// </summary>
    static void Click(Engine engine, float x, float y)
    {
        Press(engine, x, y);
        Release(engine, x, y);
    }

    [Fact]
    public void A_button_clicks_on_press_and_release_over_it_and_not_otherwise()
    {
        var (engine, canvas) = Ui.Canvas();
        var clicks = new List<string>();
        var play = canvas.Button("PlayButton", UiRect.At(0, 0, 200, 80), () => clicks.Add("play"));
        canvas.Button("QuitButton", UiRect.At(0, -200, 200, 80), () => clicks.Add("quit"));
        // The label is stretched over the whole button, so the clicks below only reach the button
        // if a child with bare text lets them through.
        play.Add("Label", UiRect.Stretch(), e => e.Text = new TextPart { Content = "Play" });

        // The button is 200 by 80 around its centre, so it spans x -100..100 and y -40..40, and
        // (90, 30) still lies in it.
        Click(engine, 90, 30);                                 // inside, near the corner
        Press(engine, 0, 0); Release(engine, 400, 300);        // released off the button
        Press(engine, 400, 300); Release(engine, 0, 0);        // pressed elsewhere
        // Both ends of this gesture lie on a button, but not on the same one, so neither callback
        // may run.
        Press(engine, 0, 0); Release(engine, 0, -200);         // released on another button
        Click(engine, 0, -200);
        Click(engine, 101, 0);                                 // just outside

        // Six gestures give two entries: only the first and the fifth were pressed and released on
        // one and the same button.
        Assert.Equal(["play", "quit"], clicks);
        // The list must stay as it was, because a button that is not interactable ignores even a
        // full click at its centre.
        play.Button!.Interactable = false;
        Click(engine, 0, 0);
        Assert.Equal(["play", "quit"], clicks);
    }

    [Fact]
    public void A_click_that_changes_the_screen_does_not_click_through_to_the_next_one_at_once()
    {
        var (engine, canvas) = Ui.Canvas();
        var now = 0L;
        // The router reads its time from this delegate, in Stopwatch ticks. Time therefore moves
        // only when the test adds to now, and the clicks do not depend on how fast the test runs.
        engine.Input.Now = () => now;
        var clicks = new List<string>();
        Element? dialog = null, menu = null;
        dialog = canvas.Add("Dialog", UiRect.Stretch(), e => e.Image = new ImagePart());
        menu = canvas.Add("Menu", UiRect.Stretch(), e => e.Image = new ImagePart());
        menu.Hide();
        // The handler swaps the screens in the middle of the click, which puts SignInButton
        // exactly where LeaveButton was.
        dialog.Button("LeaveButton", UiRect.At(0, 0, 200, 80), () => { clicks.Add("leave"); dialog.Hide(); menu.Show(); });
        menu.Button("SignInButton", UiRect.At(0, 0, 200, 80), () => clicks.Add("sign in"));
        menu.Button("OtherButton", UiRect.At(0, -200, 200, 80), () => clicks.Add("other"));

        Click(engine, 0, 0);
        Click(engine, 0, 0);              // the double click's second half: ignored
        // A tenth of a second passes, which is too short to matter here: the click that follows is
        // aimed 200 units lower and must count anyway.
        now += System.Diagnostics.Stopwatch.Frequency / 10;
        Click(engine, 0, -200);           // a button elsewhere answers at once
        // Now 0.6 s have passed since the screen changed. The test fixes only that the same place
        // is ignored at 0 s and answers again by 0.6 s, not the exact limit between them.
        now += System.Diagnostics.Stopwatch.Frequency / 2;
        Click(engine, 0, 0);              // and a moment later the new screen answers at that place too
        Assert.Equal(["leave", "other", "sign in"], clicks);
    }

    [Fact]
    public void Select_all_then_typing_replaces_everything_also_in_an_empty_field()
    {
        var (engine, canvas) = Ui.Canvas();
        var field = canvas.Add("NameField", UiRect.At(0, 0, 300, 50), e => e.Field = new TextFieldPart());
        engine.Input.Focus(field);
        // There is nothing to select yet, and the command must not linger. If it still held after
        // "a", then "bc" would replace that letter and the text would end as "bc" instead of
        // "abc".
        engine.Input.Key(EditKey.SelectAll);
        engine.Input.TypeText("a");
        engine.Input.TypeText("bc");
        Assert.Equal("abc", field.Field!.Text);
        // This time there is text, so "x" replaces all of "abc". The selection is then used up and
        // "y" is appended.
        engine.Input.Key(EditKey.SelectAll);
        engine.Input.TypeText("x");
        engine.Input.TypeText("y");
        Assert.Equal("xy", field.Field.Text);
    }

    [Fact]
    public void A_slider_follows_the_pointer_from_press_to_release()
    {
        var (engine, canvas) = Ui.Canvas();
        var values = new List<float>();
        // The slider is 200 wide and centred, so x runs from -100 to 100 and the value is (x +
        // 100) / 200.
        var slider = canvas.Add("BidSlider", UiRect.At(0, 0, 200, 20), e => e.Slider = new SliderPart { OnChanged = values.Add });

        // The press alone already sets a value: (-50 + 100) / 200 = 0.25.
        Press(engine, -50, 0);
        // Only x counts during a drag: 60 gives 0.8 although y is far above the slider.
        var p = Ui.At(engine, 60, 300);                          // dragging may leave the slider
        engine.Input.PointerMove(p.X, p.Y);
        // Far past the right end the value is held at 1.
        p = Ui.At(engine, 500, 0);
        engine.Input.PointerMove(p.X, p.Y);
        // The release reports a value too, 0.5 at the centre, which makes it the last entry in the
        // list.
        Release(engine, 0, 0);

        Assert.Equal([0.25, 0.8, 1, 0.5], values.Select(v => Math.Round(v, 4)));
        Assert.Equal(0.5f, slider.Slider!.Value);
        p = Ui.At(engine, -80, 0);
        // At x = -80 a drag that was still running would give 0.1, so an unchanged 0.5 shows that
        // the release ended it.
        engine.Input.PointerMove(p.X, p.Y);                      // no drag once released
        Assert.Equal(0.5f, slider.Slider.Value);
    }

    [Fact]
    public void A_text_field_takes_typing_caret_moves_backspace_and_paste_and_masks_a_password()
    {
        var (engine, canvas) = Ui.Canvas();
        var submitted = "";
        var field = canvas.Add("PasswordInputField", UiRect.At(0, 0, 300, 40),
            e => e.Field = new TextFieldPart { Password = true, CharacterLimit = 16, OnSubmit = t => submitted = t });
        var email = canvas.Add("EmailField", UiRect.At(0, 100, 300, 40), e => e.Field = new TextFieldPart());
        var f = field.Field!;
        var input = engine.Input;

        input.TypeText("ignored");                               // nothing focused yet
        Click(engine, 0, 0);
        input.TypeText("pasword");
        // Four steps left take the caret from 7 to 3, just after "pas", so the typed "s" lands
        // inside the word and makes "password".
        for (var i = 0; i < 4; i++) input.Key(EditKey.Left);
        input.TypeText("s");
        Assert.Equal("password", f.Text);
        // End and Backspace remove the final "d", then Home and Delete remove the leading "p". The
        // caret is left at 0, which is where the paste below goes in.
        input.Key(EditKey.End);
        input.Key(EditKey.Backspace);
        input.Key(EditKey.Home);
        input.Key(EditKey.Delete);
        Assert.Equal("asswor", f.Text);
        input.Paste("1\r\n2\t3");                                 // line breaks become a space, tabs are dropped
        Assert.Equal("1 23asswor", f.Text);
        // The pasted text shrinks to "1 23", so the caret moves from 0 to 4, the length actually
        // inserted and not the length of the pasted string.
        Assert.Equal(4, f.Caret);
        // The field holds 10 characters and may hold 16, so only 6 of the 20 pasted ones fit.
        input.Paste(new string('x', 20));                         // cut at the character limit
        Assert.Equal(16, f.Text.Length);
        // Shown has one bullet per character, while Text keeps the real content.
        Assert.Equal(new string('\u2022', 16), f.Shown);
        Assert.DoesNotContain("x", f.Shown);
        // Submitting hands over the real text and not the bullets.
        input.Key(EditKey.Enter);
        Assert.Equal(f.Text, submitted);

        Click(engine, 0, 100);                                    // focus moves to the other field
        input.TypeText("a@b.c");
        Assert.Equal("a@b.c", email.Field!.Shown);
        // The first field must be untouched by what was typed after the focus moved.
        Assert.Equal(16, f.Text.Length);
        Click(engine, 500, 0);                                    // clicking elsewhere drops the focus
        input.TypeText("zzz");
        Assert.Equal("a@b.c", email.Field.Text);
        Click(engine, 0, 100);
        // The test keeps its reference to the destroyed element, so the field's text can still be
        // read afterwards to show that neither typing nor Backspace reached it.
        engine.Destroy(email);                                    // a focused field that is gone takes nothing
        input.TypeText("zzz");
        input.Key(EditKey.Backspace);
        Assert.Equal("a@b.c", email.Field.Text);
    }

    [Fact]
    public void A_card_is_tapped_by_press_and_release_on_it_and_the_front_card_takes_the_tap()
    {
        var engine = new Engine();
        Tappable? back = null, front = null;
        engine.LoadScene("GameScene", s =>
        {
            // The collider is 1 wide and 1.5 high around the card's position. The back card at x =
            // 0 covers x -0.5..0.5 and the front one at x = 0.6 covers 0.1..1.1, so they overlap
            // from 0.1 to 0.5.
            Element Card(string name, float x, float z)
            {
                var card = s.CreateRoot(name);
                card.LocalPosition = new Vector3(x, 0, z);
                card.Collider = new BoxCollider { Size = new Vector2(1, 1.5f) };
                card.Add(new Element("cardImage"));
                return card;
            }
            back = Card("two_of_clubs", 0, 10).AddBehaviour(new Tappable());
            front = Card("ace_of_spades", 0.6f, -5).AddBehaviour(new Tappable());
        });
        var cam = engine.Camera;
        // Presses at (wx, wy) and releases at (rx, ry), both in world units, and lets the camera
        // convert them to the screen points the router takes.
        void Tap(float wx, float wy, float rx, float ry)
        {
            var down = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
            var up = cam.WorldToScreenPoint(new Vector3(rx, ry, 0));
            engine.Input.PointerDown(down.X, down.Y);
            engine.Input.PointerUp(up.X, up.Y);
        }

        Tap(-0.3f, 0.5f, -0.3f, 0.5f);   // only the back card is there
        Tap(0.3f, 0, 0.3f, 0);           // both overlap: the front one (smaller z)
        Tap(0.3f, 0, 3, 3);              // released off the card
        // x = -0.3 lies only on the back card and x = 0.9 only on the front one, so neither of
        // them is tapped.
        Tap(-0.3f, 0, 0.9f, 0);          // pressed on one card, released on the other

        // Four gestures leave one tap each: the first went to the back card and the second to the
        // front one.
        Assert.Equal(1, back!.Taps);
        Assert.Equal(1, front!.Taps);
    }

    /// <summary>
    /// Either condition is enough to hide the panel: zero opacity even while Input is true, or
    /// Input false even at full opacity.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void A_hidden_panel_takes_no_input_and_does_not_block(float opacity, bool input)
    {
        var (engine, canvas) = Ui.Canvas();
        var clicks = new List<string>();
        canvas.Button("PlayButton", UiRect.At(0, 0, 200, 80), () => clicks.Add("play"));
        var panel = canvas.Panel("SettingsPanel", UiRect.Stretch());
        panel.Button("CloseButton", UiRect.At(300, 0, 100, 50), () => clicks.Add("close"));
        var field = panel.Add("ContactField", UiRect.At(-300, 0, 100, 50), e => e.Field = new TextFieldPart());
        panel.Opacity = opacity;
        panel.Input = input;

        // The panel is stretched over the whole canvas and was added after PlayButton, so this
        // click arrives only if the hidden panel lets it through.
        Click(engine, 0, 0);
        Click(engine, 300, 0);
        Click(engine, -300, 0);
        engine.Input.TypeText("x");

        Assert.Equal(["play"], clicks);
        Assert.Null(engine.Input.Focused);
        Assert.Equal("", field.Field!.Text);
        // CloseButton's place gives no hit at all, so hiding the panel covers its children as
        // well.
        Assert.Null(engine.Input.HitTest(Ui.At(engine, 300, 0).X, Ui.At(engine, 300, 0).Y));

        // Show has to undo both ways of hiding. The visible panel then covers PlayButton, which is
        // why the next click adds no second "play", while CloseButton on the panel answers.
        panel.Show();
        Click(engine, 0, 0);
        Click(engine, 300, 0);
        Assert.Equal(["play", "close"], clicks);
    }

    [Fact]
    public void A_panel_in_front_blocks_what_is_behind_it_but_a_bare_text_does_not()
    {
        var (engine, canvas) = Ui.Canvas();
        var clicks = 0;
        canvas.Button("PlayButton", UiRect.At(0, 0, 200, 80), () => clicks++);
        canvas.Button("FriendsButton", UiRect.At(0, 200, 200, 80), () => clicks++);
        // The caption covers all of FriendsButton and is added after it, so it lies in front.
        canvas.Add("Caption", UiRect.At(0, 200, 400, 100), e => e.Text = new TextPart { Content = "Friends" });
        // The panel spans x -200..200 and y -100..100. It covers PlayButton completely but ends
        // below FriendsButton, which starts at y = 160.
        var loading = canvas.Panel("LoadingCanvas", UiRect.At(0, 0, 400, 200));

        Click(engine, 0, 0);
        Assert.Equal(0, clicks);
        Assert.Same(loading, engine.Input.HitTest(Ui.At(engine, 0, 0).X, Ui.At(engine, 0, 0).Y));
        Click(engine, 0, 200);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_canvas_in_front_of_the_table_blocks_taps_on_cards_and_one_behind_does_not()
    {
        // A smaller depth is nearer the viewer, so this canvas starts in front of the card.
        var (engine, canvas) = Ui.Canvas(depth: -100);
        var panel = canvas.Panel("PowerSuitPanel", UiRect.At(0, 0, 400, 400));
        var card = engine.ActiveScene!.CreateRoot("king_of_hearts");
        card.Collider = new BoxCollider { Size = new Vector2(1, 1.5f) };
        var tap = card.AddBehaviour(new Tappable());

        Click(engine, 0, 0);
        Assert.Equal(0, tap.Taps);

        // The panel is still visible, but its canvas now lies behind the card, so the card is hit
        // first.
        canvas.Canvas!.Depth = 100;
        Click(engine, 0, 0);
        Assert.Equal(1, tap.Taps);

        // With the canvas in front again but its panel hidden, nothing on it can stop the tap. A
        // canvas blocks only through what it shows.
        canvas.Canvas.Depth = -100;
        panel.Hide();
        Click(engine, 0, 0);
        Assert.Equal(2, tap.Taps);
    }

    [Fact]
    public void Rows_scrolled_out_of_a_clipped_list_take_no_clicks_until_scrolled_back_in()
    {
        var (engine, canvas) = Ui.Canvas();
        var clicked = new List<int>();
        var view = canvas.Panel("FriendsView", UiRect.At(0, 0, 300, 200));
        view.Clip = true;
        // The content hangs from the view's top edge at the view's width, and its layout sets the
        // height from the rows: five rows of 100 make 500.
        var content = view.Add("FriendsContent",
            new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 0) },
            e => e.Layout = new LayoutGroup { Spacing = 0, PaddingTop = 0 });
        for (var i = 0; i < 5; i++)
        {
            // Each row needs its own copy. A lambda that captured i would share the loop variable,
            // and every row would report 5 after the loop.
            var n = i;
            content.Button($"Friend{i}", new UiRect { SizeDelta = new(0, 100) }, () => clicked.Add(n));
        }

        Click(engine, 0, 50);      // first row, inside the view
        Click(engine, 0, -150);    // third row lies below the view: the click is outside it
        engine.Input.Scroll(Ui.At(engine, 0, 0).X, Ui.At(engine, 0, 0).Y, -250); // scroll down 250 px
        Click(engine, 0, 90);      // now the third row (content y 200..300 shows at 150..50)
        engine.Input.Scroll(Ui.At(engine, 0, 0).X, Ui.At(engine, 0, 0).Y, -1000);
        // The content is 500 high and the view 200, so scrolling stops at 300 instead of 250 +
        // 1000.
        Assert.Equal(300, content.Rect!.AnchoredPosition.Y); // no further than the last row
        // At offset 300 the last row, content y 400..500, shows at y 0..-100.
        Click(engine, 0, -50);     // the last row

        Assert.Equal([0, 2, 4], clicked);
    }

    [Fact]
    public void The_wheel_scrolls_a_list_from_a_gap_between_its_rows_but_not_through_a_dialog_over_it()
    {
        var (engine, canvas) = Ui.Canvas();
        canvas.Panel("FriendsPanel", UiRect.At(0, 0, 400, 300));
        // The clipping area and its content draw nothing themselves: only the rows take input.
        var view = canvas.Add("FriendsScroll", UiRect.At(0, 0, 300, 200));
        view.Clip = true;
        var content = view.Add("FriendsContent",
            new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 0) },
            e => e.Layout = new LayoutGroup { Spacing = 40, PaddingTop = 0 });
        // The rows alone add up to 1200 in a view of 200, so the offsets up to 120 used below stay
        // clear of the scroll limit.
        for (var i = 0; i < 20; i++) content.Button($"Friend{i}", new UiRect { SizeDelta = new(0, 60) }, () => { });
        // The first gap lies 60..100 px below the view's top (y = 100 at its top, so 40..0 here).
        var gap = Ui.At(engine, 0, 20);
        // No row's button is under this point, so the wheel must find the list without one.
        Assert.Null(engine.Input.HitTest(gap.X, gap.Y)?.Button);
        engine.Input.Scroll(gap.X, gap.Y, -40);
        engine.Input.Scroll(gap.X, gap.Y, -40);
        Assert.Equal(80, content.Rect!.AnchoredPosition.Y);

        // The dialog covers the whole list and has nothing to scroll, so the wheel must stop there
        // and leave the offset at 80.
        var dialog = canvas.Panel("Dialog", UiRect.At(0, 0, 500, 400));
        engine.Input.Scroll(gap.X, gap.Y, -40);
        Assert.Equal(80, content.Rect.AnchoredPosition.Y);
        // Once hidden, the dialog no longer holds the wheel back and the next step of 40 counts.
        dialog.Hide();
        engine.Input.Scroll(gap.X, gap.Y, -40);
        Assert.Equal(120, content.Rect.AnchoredPosition.Y);
    }
}
