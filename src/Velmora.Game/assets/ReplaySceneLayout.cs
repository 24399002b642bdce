using System.Numerics;
using Velmora.Game.Platform;
using Velmora.Game.Replay;

namespace Velmora.Game.Assets;

/// <summary>
/// "ReplayScene": a finished game shown again. The felt, a top line (title, what was bid and called,
/// the game list, whose hands show, close), the seats and the trick (placed by <see cref="ReplayManager"/>),
/// a lower bar of controls with a slider over the whole game, the result panel, the game list and
/// the notice for a trace that cannot be shown.
/// </summary>
public static class ReplaySceneLayout
{
    public const string SceneName = "ReplayScene";

    /// <summary>Loads the replay on top of what is loaded (the menu stays underneath) and returns its controller.</summary>
    public static ReplayManager Open(Engine engine)
    {
        var scene = engine.GetScene(SceneName) ?? engine.LoadScene(SceneName, Build);
        engine.SetActiveScene(scene);
        return scene.Find("ReplayManager")!.Get<ReplayManager>()!;
    }

    public static void Close(Engine engine)
    {
        var menu = engine.GetScene(MenuSceneLayout.SceneName);
        if (menu == null)
        {
            engine.RequestQuit();
            return;
        }
        engine.SetActiveScene(menu);
        engine.UnloadScene(SceneName);
    }

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var res = engine.Services.Resources;
        var root = scene.CreateRoot("ReplayRoot");

        var background = root.Add(Ui.Canvas("ReplayBackground", 1000));
        var felt = Ui.Rect(background, "ReplayFelt", UiRect.Stretch());
        felt.Image = new ImagePart { Picture = res.Load("Images/UI/felt"), Color = Rgba.White };

        var ui = root.Add(Ui.Canvas("ReplayUI", 100));
        // The controller is found by name like every screen's; its element draws nothing.
        var manager = Ui.Rect(ui, "ReplayManager", UiRect.Stretch()).AddBehaviour(new ReplayManager());
        manager.onClose = () => Close(engine);

        Ui.Rect(ui, "ReplaySeats", UiRect.Stretch());
        Ui.Rect(ui, "ReplayTrick", UiRect.Stretch());
        var trickText = Ui.Label(ui, "ReplayTrickText", Ui.Anchored(0.5f, 0.5f, 0, -120, 720, 30), "", 22, new Rgba(1f, 0.9f, 0.55f));
        trickText.Text!.Wrap = false;

        // Top line.
        var top = Ui.Panel(ui, "ReplayTopBar", new UiRect
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1),
            AnchoredPosition = Vector2.Zero, SizeDelta = new Vector2(0, 60),
        }, new Rgba(0.05f, 0.09f, 0.08f, 0.85f), 0);
        Ui.Label(top, "ReplayTitleText", Ui.Anchored(0, 0.5f, 18, 0, 300, 40, 0, 0.5f), "Replay", 22, align: TextAlign.Left);
        var info = Ui.Label(top, "ReplayInfoText", Ui.Anchored(0.5f, 0.5f, -60, 0, 560, 40), "", 20);
        info.Text!.Rich = false;
        info.Text.Wrap = false;
        Ui.Button(top, "ReplayGamesButton", Ui.Anchored(1, 0.5f, -330, 0, 100, 42, 1, 0.5f), "Games", manager.toggleList, 19);
        Ui.Button(top, "ReplayHandsButton", Ui.Anchored(1, 0.5f, -120, 0, 200, 42, 1, 0.5f), "All hands", manager.toggleHands, 19);
        Ui.Button(top, "ReplayCloseButton", Ui.Anchored(1, 0.5f, -12, 0, 100, 42, 1, 0.5f), "Close", manager.close, 19);

        // Lower bar: the slider over the whole game, then the step buttons.
        var bar = Ui.Panel(ui, "ReplayLowerBar", new UiRect
        {
            AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(0.5f, 0),
            AnchoredPosition = Vector2.Zero, SizeDelta = new Vector2(0, 118),
        }, new Rgba(0.05f, 0.09f, 0.08f, 0.88f), 0);
        var slider = Ui.Rect(bar, "ReplaySlider", new UiRect
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1),
            AnchoredPosition = new Vector2(0, -12), SizeDelta = new Vector2(-48, 30),
        });
        slider.Slider = new SliderPart { OnChanged = manager.seekFraction };
        (string name, string label, Action click, float width)[] buttons =
        [
            ("ReplayStartButton", "|◀", manager.toStart, 70),
            ("ReplayPrevTrickButton", "◀◀", manager.previousTrick, 80),
            ("ReplayPrevStepButton", "◀", manager.previousStep, 70),
            ("ReplayPlayButton", "Play", manager.togglePlay, 110),
            ("ReplayNextStepButton", "▶", manager.nextStep, 70),
            ("ReplayNextTrickButton", "▶▶", manager.nextTrick, 80),
            ("ReplayEndButton", "▶|", manager.toEnd, 70),
            ("ReplaySpeedButton", "1×", manager.nextSpeed, 70),
        ];
        var total = buttons.Sum(b => b.width) + 10 * (buttons.Length - 1);
        var x = -total / 2;
        foreach (var (name, label, click, width) in buttons)
        {
            Ui.Button(bar, name, Ui.Anchored(0.5f, 0, x + width / 2 - 110, 34, width, 48), label, click, 22);
            x += width + 10;
        }
        Ui.Label(bar, "ReplayStepText", Ui.Anchored(1, 0, -18, 34, 250, 40, 1, 0.5f), "", 18, align: TextAlign.Right);

        // The result of the game, over the middle of the table at the last step.
        var result = Ui.Panel(ui, "ReplayResultPanel", Ui.Anchored(0.5f, 0.5f, 0, 30, 560, 190), new Rgba(0.1f, 0.14f, 0.18f, 0.96f));
        Ui.Label(result, "ReplayResultTitle", Ui.Anchored(0.5f, 1, 0, -18, 520, 36, 0.5f, 1), "", 26, new Rgba(1f, 0.86f, 0.35f)).Text!.Rich = false;
        Ui.Label(result, "ReplayResultSide", Ui.Anchored(0.5f, 1, 0, -64, 520, 50, 0.5f, 1), "", 19).Text!.Rich = false;
        Ui.Label(result, "ReplayResultPoints", Ui.Anchored(0.5f, 1, 0, -116, 520, 30, 0.5f, 1), "", 19);
        Ui.Label(result, "ReplayResultScores", Ui.Anchored(0.5f, 1, 0, -148, 520, 30, 0.5f, 1), "", 19);
        result.Hide();

        // The games of a trace of many, a page at a time.
        var list = Ui.Panel(ui, "ReplayGameList", Ui.Anchored(0.5f, 0.5f, 0, 0, 680, 600), new Rgba(0.1f, 0.14f, 0.18f, 0.98f));
        Ui.Label(list, "ReplayGameListTitle", Ui.Anchored(0.5f, 1, 0, -16, 600, 36, 0.5f, 1), "Games in this trace", 24);
        Ui.Rect(list, "ReplayGameListRows", Ui.Anchored(0.5f, 1, 0, -64, 620, 470, 0.5f, 1));
        Ui.Button(list, "ReplayListPrevButton", Ui.Anchored(0, 0, 20, 16, 120, 44, 0, 0), "Newer", () => manager.listPageBy(-1), 19);
        Ui.Label(list, "ReplayGameListPage", Ui.Anchored(0.5f, 0, 0, 38, 260, 30), "", 18);
        Ui.Button(list, "ReplayListNextButton", Ui.Anchored(1, 0, -20, 16, 120, 44, 1, 0), "Older", () => manager.listPageBy(1), 19);
        list.Hide();

        // A trace that cannot be shown says why, and opens nothing else.
        var error = Ui.Panel(root.Add(Ui.Canvas("ReplayPopup", -1000)), "ReplayErrorPanel", UiRect.Stretch(), new Rgba(0.06f, 0.08f, 0.1f, 1f), 0);
        var card = Ui.Panel(error, "ReplayErrorCard", Ui.Anchored(0.5f, 0.5f, 0, 0, 640, 260), new Rgba(0.1f, 0.14f, 0.18f, 1f));
        Ui.Label(card, "ReplayErrorTitle", Ui.Anchored(0.5f, 1, 0, -22, 580, 36, 0.5f, 1), "This replay cannot be shown", 26, new Rgba(1f, 0.6f, 0.5f));
        Ui.Label(card, "ReplayErrorText", Ui.Anchored(0.5f, 0.5f, 0, 4, 580, 100), "", 20).Text!.Rich = false;
        Ui.Button(card, "ReplayErrorCloseButton", Ui.Anchored(0.5f, 0, 0, 22, 160, 48, 0.5f, 0), "Close", manager.close, 22);
        error.Hide();
    }

    /// <summary>Opens the trace at <paramref name="path"/>, or shows why it cannot be opened.</summary>
    public static ReplayManager OpenFile(Engine engine, string path)
    {
        var manager = Open(engine);
        try
        {
            manager.open(ReplayTraceReader.ReadFile(path));
            engine.Log.Info($"Replay of {path}: {manager.Games.Count} games");
        }
        catch (ReplayTraceException ex)
        {
            engine.Log.Info($"Replay of {path} refused: {ex.Message}");
            showError(engine, ex.Message);
        }
        return manager;
    }

    public static void showError(Engine engine, string message, string title = "This replay cannot be shown")
    {
        var panel = engine.Find("ReplayErrorPanel");
        if (panel == null) return;
        if (engine.Find("ReplayErrorTitle")?.Text is { } heading) heading.Content = title;
        if (engine.Find("ReplayErrorText")?.Text is { } t) t.Content = message;
        panel.Show();
    }
}
