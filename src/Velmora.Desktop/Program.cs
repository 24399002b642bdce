using Velmora.Game.AI.Expert;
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
        var taken = ProfileLock.Take(profileDirectory);
        using var profileLock = taken.Lock;
        if (taken.CannotWrite is { } reason)
        {
            Console.Error.WriteLine(ProfileLock.CannotWriteMessage(profileDirectory, reason));
            return 4;
        }
        if (profileLock == null)
        {
            var refusal = $"The profile \"{options.Profile}\" is in use by another Ultimate Velmora window. Close that window, or start this one with --profile NAME.";
            Console.Error.WriteLine(refusal);
            GameWindow.ShowNotice(refusal, options.FontPath);
            return 3;
        }
        // Diagnostics go to the profile's log; the terminal shows where it is, and errors.
        using var log = Log.ForProfile(profileDirectory, console: false);
        log.AddSink(options.Verbose || options.Preview ? new ConsoleLogSink() : new ErrorConsoleSink());
        Console.WriteLine($"Ultimate Velmora: log in {Path.Combine(profileDirectory, Log.LogFileName)}");
        JsonLinesAnalytics? analytics = null;
        try
        {
            log.Info($"Ultimate Velmora: profile \"{options.Profile}\" in {profileDirectory}");
            // While the window and its audio open, other threads make what the first frame needs: every
            // generated picture (several at a time, the table's own pictures before the cards) and the
            // preferences with their protected storage, whose key ring takes a while to set up.
            var resources = new Resources();
            var preload = Task.Run(() => Preload(resources, log));
            var preferences = Task.Run(() => new FilePreferences(profileDirectory, log));
            using var window = GameWindow.Open(options, log, SoundClip);
            if (window == null) return 1;

            analytics = new JsonLinesAnalytics(profileDirectory, log);
            var events = new Velmora.Game.Ads.AnalyticsService(analytics, Velmora.Game.Ads.InstallId.ForProfile(profileDirectory, log));
            var services = new Services
            {
                Preferences = preferences.GetAwaiter().GetResult(),
                Http = new HttpTransport(),
                Sound = window.Sound,
                Vibration = window.Shake,
                Analytics = events,
                Ads = new Velmora.Game.Ads.HouseAds(),
                Resources = resources,
                Settings = SettingsFile.Load(profileDirectory, options.ServerUrl, options.SiteUrl, log: log),
                PicturePicker = new DesktopPicturePicker(log),
                Browser = new DesktopBrowser(log),
                ShareSheet = new DesktopShareSheet(log),
                Push = new DesktopPushMessaging(profileDirectory, log),
            };
            services.Settings.ExpertBudgetMs = options.ExpertBudgetMs;
            services.Settings.ServerStartSeconds = options.AwaitServerSeconds;
            log.Info($"Game server {services.Settings.ServerBaseUrl}, web site {services.Settings.SiteBaseUrl}");
            _ = preload;
            var engine = new Engine(services, new RealClock(options.Speed), log: log);
            GameWindow.UpdateScreen(engine);
            LoadFirstScene(engine, options);
            events.Attach(engine);
            events.CheckDependencies(engine, analytics);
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

    /// <summary>Makes every generated picture, a few at a time, then gives back the memory their making used.</summary>
    static void Preload(Resources resources, Log log)
    {
        // The art cache in the user's cache folder has every picture when it is warm; otherwise they are
        // drawn here and the cache is written for the next start.
        var folder = Velmora.Game.Assets.ArtCache.DefaultFolder();
        var warm = Velmora.Game.Assets.ArtCache.TryLoad(resources, folder, log);
        var paths = Velmora.Game.Assets.GeneratedArt.Paths().ToArray();
        var workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = workers }, path =>
        {
            if (resources.Load(path) is { } picture) TextureCache.PrepareInPlace(picture);
        });
        if (!warm) Velmora.Game.Assets.ArtCache.MakeAndSave(resources, folder, log);
        // Drawing the pictures left large scratch buffers behind; compact them away once, so the
        // window does not carry that peak for the rest of the run.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    // ---- the first scene ----------------------------------------------------------------------

    /// <summary>
    /// The one place the first scene is loaded: the menu, or with --table the offline table of the
    /// user and five computer players straight away, or the deck preview. The computer players of a
    /// table are the command line's choice, else the profile's remembered one.
    /// </summary>
    static void LoadFirstScene(Engine engine, DesktopOptions options)
    {
        if (options.Preview) DeckPreview.Load(engine);
        else if (options.ReplayPath != null) Velmora.Game.Assets.ReplaySceneLayout.OpenFile(engine, options.ReplayPath);
        else if (options.Table)
        {
            var level = options.ComputerPlayers ?? ComputerLevels.stored(engine.Services.Preferences);
            Velmora.Game.Lobby.TableLauncher.startOfflineGame(engine, options.Seats, level);
        }
        else
        {
            if (options.ComputerPlayers is { } level) ComputerLevels.store(engine.Services.Preferences, level);
            engine.LoadScene(Velmora.Game.Assets.MenuSceneLayout.SceneName, Velmora.Game.Assets.MenuSceneLayout.Build);
            // Online play's own elements of the menu: the waiting screen (the banner and list are the menu's).
            Velmora.Game.Assets.OnlineLobbyLayout.Ensure(engine);
        }
    }

    /// <summary>The terminal's share of the log: errors only, on standard error.</summary>
    sealed class ErrorConsoleSink : ILogSink
    {
        public void Write(string line)
        {
            if (line.StartsWith("ERROR ", StringComparison.Ordinal)) Console.Error.WriteLine(line);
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
