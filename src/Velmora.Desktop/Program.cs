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

        string profileDirectory;
        try
        {
            profileDirectory = Profiles.Open(options.Profile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"ERROR the profile folder for \"{options.Profile}\" cannot be made: {ex.Message}");
            return 1;
        }
        using var log = Log.ForProfile(profileDirectory);
        JsonLinesAnalytics? analytics = null;
        try
        {
            log.Info($"Ultimate Velmora: profile \"{options.Profile}\" in {profileDirectory}");
            using var window = GameWindow.Open(options, log, SoundClip);
            if (window == null) return 1;

            analytics = new JsonLinesAnalytics(profileDirectory, log);
            var services = new Services
            {
                Preferences = new FilePreferences(profileDirectory, log),
                Http = new HttpTransport(),
                Sound = window.Sound,
                Vibration = window.Shake,
                Analytics = analytics,
                Resources = new Resources(),
                Settings = new GameSettings { ProfileDirectory = profileDirectory, ServerBaseUrl = options.ServerUrl, SiteBaseUrl = options.ServerUrl },
            };
            // Every generated picture from the art cache when it is warm; otherwise drawn on a worker
            // thread while the window starts (and saved for the next start).
            Velmora.Game.Assets.ArtCache.Warm(services.Resources, Velmora.Game.Assets.ArtCache.DefaultFolder(), log);
            var engine = new Engine(services, new RealClock(options.Speed), log: log);
            GameWindow.UpdateScreen(engine);
            LoadFirstScene(engine, options);
            var code = window.Run(engine);
            services.Preferences.Save();
            return code;
        }
        catch (Exception ex)
        {
            log.Error($"The game stopped: {ex}");
            return 1;
        }
        finally
        {
            analytics?.Dispose();
        }
    }

    // ---- the first scene ----------------------------------------------------------------------

    /// <summary>
    /// The one place the first scene is loaded: the offline table of the user and five computer
    /// players (the menu is not part of this build), or the deck preview.
    /// </summary>
    static void LoadFirstScene(Engine engine, DesktopOptions options)
    {
        if (options.Preview) DeckPreview.Load(engine);
        else Velmora.Game.Lobby.TableLauncher.startOfflineGame(engine);
    }

    // ---- sound ----------------------------------------------------------------------------------

    /// <summary>
    /// The sound hook: WAV bytes for a clip name ("button", "card", …), or none when there is no such
    /// clip. The window loads each clip once on first play (LoadWaveFromMemory / LoadSoundFromWave).
    /// The game's generated clips (SoundClips in Velmora.Game's assets) plug in here.
    /// </summary>
    static byte[]? SoundClip(string clip) => Velmora.Game.Assets.SoundClips.Wav(clip);
}
