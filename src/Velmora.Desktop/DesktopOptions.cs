using System.Globalization;
using Velmora.Game.AI.Expert;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>A command line the window cannot run with; the message says what is wrong.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>The window's command line.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        """
        Usage: Velmora.Desktop [options]
          --profile NAME       preferences folder to use (letters, digits, '-', '_'); default "default"
          --screenshot FILE    render the frames given by --frames, save a PNG of the window and exit
          --screenshot-on-signal FILE
                               save a PNG of the window to FILE each time the process gets SIGUSR1
          --frames N           number of frames to render before exiting (default 5 with --screenshot)
          --speed X            game clock speed multiplier (default 1)
          --width W            window width in pixels at start (default 1280, at least 900)
          --height H           window height in pixels at start (default 800, at least 700)
          --font PATH          TrueType font to draw text with (default DejaVu Sans)
          --locate NAME        print "locate NAME X Y W H" (window pixels, top-left origin) whenever the
                               named element moves on screen; may be given more than once
          --server URL         the game server's base address (default $VELMORA_SERVER_URL, else
                               "server" in the profile's settings.json, else http://127.0.0.1:5080/)
          --await-server S     the game server is starting beside the window (./scripts/run does this): the
                               menu says that it is connecting until the server answers, at most S seconds
          --site URL           the web site's address (default $VELMORA_SITE_URL, else "site" in
                               settings.json, else the server's address)
          --table              open straight onto an offline table instead of the menu
          --preview            show the deck preview instead of the table
          --replay FILE        watch the games of a trace again (a simulator's or headless device's
                               --trace file, any table size) instead of the menu
          --report-table       print "table {json}" whenever the table's state or layout on screen
                               changes (turns, seats, played cards, seat 0's hand and the buttons in
                               window pixels)
          --report-ui          print "ui {json}" whenever the shown screen changes (every named
                               button, field, text and picture with its rectangle in window pixels)
          --stdin-commands     read commands from standard input, one a line: "screenshot FILE" saves a
                               PNG of the next frame and prints "screenshot FILE saved" (or "failed")
          --expert             Expert computer players at the offline table (default: the profile's choice,
                               else Standard)
          --standard           Standard computer players at the offline table
          --expert-budget-ms MS  thinking time of an Expert decision in milliseconds (default 200)
          --shots DIR          save a PNG into DIR the first time the table shows each of these: the
                               user's turn (turn.png), a whole trick with its winner marked
                               (trick.png) and a game's result (result.png); prints "shot NAME FILE"
          --seats N            seats at the offline table, 4 to 12 (default 6)
          --frame-times FILE   write how long each frame took (milliseconds, one a line) to FILE
          --slow-draw-ms MS    (for tests) every frame is drawn, and each element drawn takes MS
                               milliseconds longer, as on a very slow, busy machine
          --verbose            also print the log's diagnostic lines in the terminal
          --help               show this text
        """;

    /// <summary>Profile name: selects the preferences folder, so two windows on one machine are two users.</summary>
    public string Profile { get; init; } = Profiles.DefaultName;

    /// <summary>Where to save a PNG of the window after <see cref="Frames"/> frames, if anywhere.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where to save a PNG of the window whenever SIGUSR1 arrives (for tests driving the window).</summary>
    public string? SignalScreenshotPath { get; init; }

    /// <summary>Frames to render before the window closes by itself; 0 runs until it is closed.</summary>
    public int Frames { get; init; }

    /// <summary>Game clock speed multiplier.</summary>
    public float Speed { get; init; } = 1f;

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 800;

    /// <summary>A TrueType font named on the command line (otherwise DejaVu Sans is looked up).</summary>
    public string? FontPath { get; init; }

    /// <summary>Elements whose on-screen rectangles are printed as they change (for tests and tools).</summary>
    public IReadOnlyList<string> Locate { get; init; } = [];

    public bool ShowHelp { get; init; }

    /// <summary>The game server's base address given by --server, ending with "/" (none: the settings decide).</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The web site's address given by --site, ending with "/" (none: the settings decide).</summary>
    public string? SiteUrl { get; init; }

    /// <summary>Open the offline table directly rather than the menu.</summary>
    public bool Table { get; init; }

    /// <summary>Print the shown screen's named elements as they change (for tests and tools driving the window).</summary>
    public bool ReportUi { get; init; }

    /// <summary>A game trace to watch again rather than the menu, if any.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Open the deck preview rather than the table.</summary>
    public bool Preview { get; init; }

    /// <summary>Print the table's state as it changes (for tests and tools driving the window).</summary>
    public bool ReportTable { get; init; }

    /// <summary>Take commands (screenshots) from standard input while running (for tests and tools).</summary>
    public bool StdinCommands { get; init; }
    /// <summary>The computer players asked for on the command line; none: the profile's stored choice.</summary>
    public ComputerLevel? ComputerPlayers { get; init; }

    /// <summary>Thinking time of one Expert decision.</summary>
    public int ExpertBudgetMs { get; init; } = ExpertSettings.Default.BudgetMs;

    /// <summary>Folder for the table's moment screenshots, if any.</summary>
    public string? ShotsDirectory { get; init; }

    /// <summary>Where to write each frame's duration in milliseconds (for benchmarks), if anywhere.</summary>
    public string? FrameTimesPath { get; init; }

    /// <summary>Seconds the game server starting beside the window may take to answer; 0 when it is not starting.</summary>
    public int AwaitServerSeconds { get; init; }

    /// <summary>Milliseconds each drawn element takes longer (tests of a slow machine); 0 for none.</summary>
    public int SlowDrawMs { get; init; }

    /// <summary>Print every log line in the terminal, not only errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Seats at the offline table (4 to 12).</summary>
    public int Seats { get; init; } = 6;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var locate = new List<string>();
        var framesGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new OptionsException($"{arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                case "--help" or "-h":
                    o = o with { ShowHelp = true };
                    break;
                case "--profile":
                    var profile = Value();
                    if (!Profiles.IsValidName(profile))
                        throw new OptionsException($"--profile \"{profile}\" is not a usable profile name: use 1 to {Profiles.MaxNameLength} letters, digits, '-' or '_'.");
                    o = o with { Profile = profile };
                    break;
                case "--screenshot":
                    var path = Value();
                    if (path.Length == 0) throw new OptionsException("--screenshot needs a file name.");
                    o = o with { ScreenshotPath = path };
                    break;
                case "--screenshot-on-signal":
                    var signalPath = Value();
                    if (signalPath.Length == 0) throw new OptionsException("--screenshot-on-signal needs a file name.");
                    o = o with { SignalScreenshotPath = signalPath };
                    break;
                case "--frames":
                    o = o with { Frames = PositiveInt(arg, Value(), 1, 1_000_000) };
                    framesGiven = true;
                    break;
                case "--speed":
                    var text = Value();
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) || !float.IsFinite(speed) || speed <= 0 || speed > 1000)
                        throw new OptionsException($"--speed \"{text}\" is not a speed: give a number above 0 and at most 1000.");
                    o = o with { Speed = speed };
                    break;
                case "--width":
                    o = o with { Width = PositiveInt(arg, Value(), GameWindow.MinWidth, 16384) };
                    break;
                case "--height":
                    o = o with { Height = PositiveInt(arg, Value(), GameWindow.MinHeight, 16384) };
                    break;
                case "--font":
                    var font = Value();
                    if (font.Length == 0) throw new OptionsException("--font needs a file name.");
                    o = o with { FontPath = font };
                    break;
                case "--server":
                    var url = Value();
                    o = o with { ServerUrl = NormaliseServer(url) ?? throw new OptionsException($"--server \"{url}\" is not an http or https address.") };
                    break;
                case "--site":
                    var site = Value();
                    o = o with { SiteUrl = NormaliseServer(site) ?? throw new OptionsException($"--site \"{site}\" is not an http or https address.") };
                    break;
                case "--table":
                    o = o with { Table = true };
                    break;
                case "--report-ui":
                    o = o with { ReportUi = true };
                    break;
                case "--replay":
                    var trace = Value();
                    if (trace.Length == 0) throw new OptionsException("--replay needs a trace file.");
                    o = o with { ReplayPath = trace };
                    break;
                case "--preview":
                    o = o with { Preview = true };
                    break;
                case "--expert":
                    o = o with { ComputerPlayers = ComputerLevel.Expert };
                    break;
                case "--standard":
                    o = o with { ComputerPlayers = ComputerLevel.Standard };
                    break;
                case "--expert-budget-ms":
                    o = o with { ExpertBudgetMs = PositiveInt(arg, Value(), 10, 60_000) };
                    break;
                case "--report-table":
                    o = o with { ReportTable = true };
                    break;
                case "--stdin-commands":
                    o = o with { StdinCommands = true };
                    break;
                case "--shots":
                    var dir = Value();
                    if (dir.Length == 0) throw new OptionsException("--shots needs a folder.");
                    o = o with { ShotsDirectory = dir };
                    break;
                case "--frame-times":
                    o = o with { FrameTimesPath = Value() };
                    break;
                case "--await-server":
                    o = o with { AwaitServerSeconds = PositiveInt(arg, Value(), 1, 3600) };
                    break;
                case "--slow-draw-ms":
                    o = o with { SlowDrawMs = PositiveInt(arg, Value(), 1, 1000) };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--seats":
                    o = o with { Seats = PositiveInt(arg, Value(), 4, 12) };
                    break;
                case "--locate":
                    var name = Value();
                    if (name.Length == 0) throw new OptionsException("--locate needs an element name.");
                    locate.Add(name);
                    break;
                default:
                    throw new OptionsException($"Unknown option \"{args[i]}\".");
            }
        }
        if (o.ScreenshotPath != null && !framesGiven) o = o with { Frames = 5 };
        return o with { Locate = locate };
    }

    /// <summary>An absolute http(s) address with a trailing "/", or none when the text is not one.</summary>
    static string? NormaliseServer(string? url) => SettingsFile.Normalise(url);

    static int PositiveInt(string option, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new OptionsException($"{option} \"{text}\" is not a whole number from {min} to {max}.");
        return n;
    }
}
