using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// The composition root: reads the command line, opens the window, builds the platform services,
/// makes the engine with the real clock and loads the first scene. Everything the game needs from the
/// desktop is chosen here and nowhere else.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (OptionsException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        var profileDirectory = ProfileFolders.For(options.Profile);
        var log = CreateLog(profileDirectory, out var fileLog);
        try
        {
            log.Info($"Ultimate Velmora: profile \"{options.Profile}\" in {profileDirectory}");
            using var window = GameWindow.Open(options, log, SoundClip);
            if (window == null) return 1;

            var services = new Services
            {
                Preferences = CreatePreferences(profileDirectory),
                Http = new HttpTransport(),
                Sound = window.Sound,
                Vibration = window.Shake,
                Analytics = CreateAnalytics(profileDirectory),
                Resources = new Resources(),
                Settings = new GameSettings { ProfileDirectory = profileDirectory },
            };
            var engine = new Engine(services, new RealClock(options.Speed), log: log);
            GameWindow.UpdateScreen(engine);
            LoadFirstScene(engine, options);
            return window.Run(engine);
        }
        catch (Exception ex)
        {
            log.Error($"The game stopped: {ex}");
            return 1;
        }
        finally
        {
            fileLog?.Dispose();
        }
    }

    // ---- the first scene ----------------------------------------------------------------------

    /// <summary>
    /// The one place the first scene is loaded. Until the game's own start-up exists this is the deck
    /// preview; the game's boot (for example <c>GameBoot.Start(engine, …)</c>) replaces this call.
    /// </summary>
    static void LoadFirstScene(Engine engine, DesktopOptions options) => DeckPreview.Load(engine);

    // ---- services chosen for the desktop ------------------------------------------------------

    /// <summary>
    /// The stored preferences of a profile. For now they live in memory only (nothing survives a
    /// restart); the file-backed preferences of the platform layer replace this line.
    /// </summary>
    static IPreferences CreatePreferences(string profileDirectory) => new MemoryPreferences();

    /// <summary>Analytics events. Kept nowhere for now; the profile's JSON-lines writer replaces this line.</summary>
    static IAnalytics CreateAnalytics(string profileDirectory) => new MemoryAnalytics { Record = false };

    /// <summary>
    /// The sound hook: WAV bytes for a clip name ("button", "card", …), or none when there is no such
    /// clip. The window loads each clip once on first play (LoadWaveFromMemory / LoadSoundFromWave).
    /// The game's generated clips (SoundClips in Velmora.Game's assets) plug in here.
    /// </summary>
    static byte[]? SoundClip(string clip) => null;

    /// <summary>The log: the console, plus a file in the profile's folder when it can be written.</summary>
    static Log CreateLog(string profileDirectory, out FileLogSink? fileLog)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        fileLog = null;
        try
        {
            fileLog = new FileLogSink(Path.Combine(profileDirectory, "velmora.log"));
            log.AddSink(fileLog);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The log file in {profileDirectory} cannot be written ({ex.Message}); logging to the console only.");
        }
        return log;
    }
}

/// <summary>Where each profile keeps its files.</summary>
public static class ProfileFolders
{
    /// <summary>Names a folder to keep every profile in (tests point it at a temporary folder).</summary>
    public const string DataDirVariable = "VELMORA_DATA_DIR";

    /// <summary>$VELMORA_DATA_DIR, else $XDG_DATA_HOME/ultimate-velmora, else ~/.local/share/ultimate-velmora.</summary>
    public static string Root()
    {
        var set = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrEmpty(set)) return Path.GetFullPath(set);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ultimate-velmora");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share", "ultimate-velmora");
    }

    /// <summary>The folder of one profile; the name is checked so it can never reach outside the profiles folder.</summary>
    public static string For(string profile)
    {
        if (!DesktopOptions.IsValidProfileName(profile)) throw new ArgumentException($"\"{profile}\" is not a usable profile name.", nameof(profile));
        return Path.Combine(Root(), "profiles", profile);
    }
}
