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
                Settings = SettingsFile.Load(profileDirectory, options.ServerUrl, options.SiteUrl, log: log),
                PicturePicker = new DesktopPicturePicker(log),
                Browser = new DesktopBrowser(log),
                ShareSheet = new DesktopShareSheet(log),
                Push = new DesktopPushMessaging(profileDirectory, log),
            };
            log.Info($"Game server {services.Settings.ServerBaseUrl}, web site {services.Settings.SiteBaseUrl}");
            // Make every generated picture on a worker thread while the window starts, so the first
            // deal does not wait for 52 faces to be drawn.
            _ = Task.Run(() =>
            {
                foreach (var path in Velmora.Game.Assets.GeneratedArt.Paths()) services.Resources.Load(path);
            });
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
    /// The one place the first scene is loaded: the menu, or with --table the offline table of the
    /// user and five computer players straight away, or the deck preview.
    /// </summary>
    static void LoadFirstScene(Engine engine, DesktopOptions options)
    {
        if (options.Preview) DeckPreview.Load(engine);
        else if (options.Table) Velmora.Game.Lobby.TableLauncher.startOfflineGame(engine);
        else
        {
            engine.LoadScene(Velmora.Game.Assets.MenuSceneLayout.SceneName, Velmora.Game.Assets.MenuSceneLayout.Build);
            // Online play's own elements of the menu: the waiting screen and the invitation banners.
            Velmora.Game.Assets.OnlineLobbyLayout.Ensure(engine);
        }
    }

    // ---- sound ----------------------------------------------------------------------------------

    /// <summary>
    /// The sound hook: WAV bytes for a clip name ("button", "card", …), or none when there is no such
    /// clip. The window loads each clip once on first play (LoadWaveFromMemory / LoadSoundFromWave).
    /// The game's generated clips (SoundClips in Velmora.Game's assets) plug in here.
    /// </summary>
    static byte[]? SoundClip(string clip) => Velmora.Game.Assets.SoundClips.Wav(clip);
}
