using System.Globalization;

namespace Velmora.Server.Hosting;

/// <summary>Everything the server is started with. Secrets in here are never logged.</summary>
public sealed class ServerSettings
{
    public string Urls { get; set; } = "http://127.0.0.1:5080";
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>PostgreSQL connection string; SQLite in <see cref="DataDir"/> when empty.</summary>
    public string? Postgres { get; set; }
    /// <summary>The web site's address used in e-mails; the server's own address when empty.</summary>
    public string? SiteUrl { get; set; }
    public string? SmtpHost { get; set; }
    public int SmtpPort { get; set; } = 587;
    public string? SmtpUser { get; set; }
    public string? SmtpPassword { get; set; }
    /// <summary>"starttls" (default), "ssl" or "none".</summary>
    public string SmtpSecurity { get; set; } = "starttls";
    public string MailFrom { get; set; } = "Ultimate Velmora <no-reply@velmora.invalid>";
    /// <summary>Where messages sent from the app's contact form go.</summary>
    public string OperatorEmail { get; set; } = "support@velmora.invalid";
    /// <summary>Sign-in, registration and web-form attempts allowed per address and minute; 0 turns the limit off.</summary>
    public int AuthAttemptsPerMinute { get; set; } = 10;
    /// <summary>Take the client address from X-Forwarded-For (only behind a trusted proxy).</summary>
    public bool TrustForwardedHeaders { get; set; }
    /// <summary>Proxies whose X-Forwarded-For is believed, besides loopback: single addresses and networks ("10.0.0.0/8").</summary>
    public List<string> KnownProxies { get; } = [];
    /// <summary>Results of offline games: at most one per interval per user.</summary>
    public TimeSpan OfflineResultInterval { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>Points that offline results may add to one user's score in one day (UTC).</summary>
    public int OfflinePointsPerDay { get; set; } = 3000;
    /// <summary>Results of online games: at most one counted per interval for the games one user hosts.</summary>
    public TimeSpan OnlineResultInterval { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Points that the games one user hosts may credit in one day (UTC), counted once per game.</summary>
    public int OnlinePointsPerDay { get; set; } = 20000;
    /// <summary>How long a started table stays open once no person's device is at it (at least 10 s).</summary>
    public TimeSpan AbandonAfter { get; set; } = TimeSpan.FromMinutes(2);
    /// <summary>Friend searches per user and minute; 0 turns the limit off.</summary>
    public int SearchesPerMinute { get; set; } = 20;
    /// <summary>Reset links and contact messages per hour, counted per account and per client address; 0 turns the limit off.</summary>
    public int MailsPerHour { get; set; } = 5;
    /// <summary>Push tokens (devices) kept per user; a newer one replaces the oldest.</summary>
    public int PushTokensPerUser { get; set; } = 5;
    /// <summary>Push long polls one user may hold open at a time.</summary>
    public int PollsPerUser { get; set; } = 2;
    /// <summary>Profile picture changes per user and hour; 0 turns the limit off.</summary>
    public int PicturesPerHour { get; set; } = 10;
    /// <summary>Analytics events stored per user and day (UTC); 0 turns the quota off.</summary>
    public int AnalyticsEventsPerDay { get; set; } = 5000;
    /// <summary>Days analytics events (and the ad counts' hourly de-duplication) are kept.</summary>
    public int AnalyticsRetentionDays { get; set; } = 90;
    /// <summary>Days contact messages, notifications and the outbox's e-mails are kept.</summary>
    public int MessageRetentionDays { get; set; } = 90;
    /// <summary>Days a table is kept once nothing has happened at it (no action, no lobby change): lobbies, closed tables and idle games with their logs.</summary>
    public int GameRetentionDays { get; set; } = 30;
    /// <summary>Ad picture downloads per client address and minute; 0 turns the limit off.</summary>
    public int AdPicturesPerMinute { get; set; } = 30;
    /// <summary>Wrong operator keys allowed per client address within 15 minutes before the key is locked for it.</summary>
    public int OperatorKeyFailures { get; set; } = 5;
    /// <summary>Where the request log is written (one JSON line per request); "off" for none; the data folder's logs/ when empty.</summary>
    public string? RequestLog { get; set; }

    /// <summary>Connections each server process may hold open to PostgreSQL.</summary>
    public int PostgresPoolSize { get; set; } = 100;
    public TimeProvider Time { get; set; } = TimeProvider.System;
    /// <summary>The application key the app's ad requests must carry (nine hexadecimal digits; not a secret).</summary>
    public string AdAppKey { get; set; } = "5e1f0a7c3";
    /// <summary>The key that opens the analytics summary; the summary is off when none is set.</summary>
    public string? OperatorKey { get; set; }

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Velmora", "server");

    public string EffectiveSiteUrl(string? listeningAddress) =>
        (string.IsNullOrWhiteSpace(SiteUrl) ? listeningAddress ?? Urls.Split(';')[0] : SiteUrl).TrimEnd('/');

    /// <summary>Secrets given on the command line (visible to every user of the machine in the process list).</summary>
    public List<string> SecretsOnCommandLine { get; } = [];

    /// <summary>
    /// Reads the command line (--name value). Secrets come from the environment
    /// (VELMORA_POSTGRES, VELMORA_SMTP_PASSWORD, VELMORA_OPERATOR_KEY) or from a file named by
    /// --postgres-file, --smtp-password-file or --operator-key-file (or the same variables ending in
    /// _FILE). The options --postgres, --smtp-password and --operator-key still work but are
    /// insecure: the process list shows them; the server says so when it starts.
    /// </summary>
    public static ServerSettings Parse(IReadOnlyList<string> args)
    {
        var s = new ServerSettings
        {
            Postgres = FromEnvironment("VELMORA_POSTGRES"),
            SmtpPassword = FromEnvironment("VELMORA_SMTP_PASSWORD"),
            OperatorKey = FromEnvironment("VELMORA_OPERATOR_KEY"),
        };
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value");
            string Secret()
            {
                s.SecretsOnCommandLine.Add(name);
                return Value();
            }
            switch (name)
            {
                case "--urls": s.Urls = Value(); break;
                case "--data-dir": s.DataDir = Path.GetFullPath(Value()); break;
                case "--postgres": s.Postgres = Secret(); break;
                case "--postgres-file": s.Postgres = ReadSecretFile(name, Value()); break;
                case "--site-url": s.SiteUrl = Value(); break;
                case "--smtp-host": s.SmtpHost = Value(); break;
                case "--smtp-port": s.SmtpPort = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--smtp-user": s.SmtpUser = Value(); break;
                case "--smtp-password": s.SmtpPassword = Secret(); break;
                case "--smtp-password-file": s.SmtpPassword = ReadSecretFile(name, Value()); break;
                case "--smtp-security": s.SmtpSecurity = Value().ToLowerInvariant(); break;
                case "--mail-from": s.MailFrom = Value(); break;
                case "--operator-email": s.OperatorEmail = Value(); break;
                case "--auth-rate-limit": s.AuthAttemptsPerMinute = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--forwarded-headers": s.TrustForwardedHeaders = true; break;
                case "--ad-app-key": s.AdAppKey = Value(); break;
                case "--operator-key": s.OperatorKey = Secret(); break;
                case "--operator-key-file": s.OperatorKey = ReadSecretFile(name, Value()); break;
                case "--known-proxy": s.KnownProxies.Add(Hosting.Proxies.Check(Value())); s.TrustForwardedHeaders = true; break;
                case "--offline-result-interval": s.OfflineResultInterval = TimeSpan.FromSeconds(NonNegative(name, Value())); break;
                case "--offline-points-per-day": s.OfflinePointsPerDay = NonNegative(name, Value()); break;
                case "--online-result-interval": s.OnlineResultInterval = TimeSpan.FromSeconds(NonNegative(name, Value())); break;
                case "--online-points-per-day": s.OnlinePointsPerDay = NonNegative(name, Value()); break;
                case "--abandon-after": s.AbandonAfter = TimeSpan.FromSeconds(Math.Max(MinAbandonSeconds, NonNegative(name, Value()))); break;
                case "--search-rate-limit": s.SearchesPerMinute = NonNegative(name, Value()); break;
                case "--mail-rate-limit": s.MailsPerHour = NonNegative(name, Value()); break;
                case "--postgres-pool": s.PostgresPoolSize = Math.Max(1, NonNegative(name, Value())); break;
                case "--push-tokens-per-user": s.PushTokensPerUser = Math.Max(1, NonNegative(name, Value())); break;
                case "--polls-per-user": s.PollsPerUser = Math.Max(1, NonNegative(name, Value())); break;
                case "--picture-rate-limit": s.PicturesPerHour = NonNegative(name, Value()); break;
                case "--analytics-events-per-day": s.AnalyticsEventsPerDay = NonNegative(name, Value()); break;
                case "--analytics-retention-days": s.AnalyticsRetentionDays = Math.Max(1, NonNegative(name, Value())); break;
                case "--message-retention-days": s.MessageRetentionDays = Math.Max(1, NonNegative(name, Value())); break;
                case "--game-retention-days": s.GameRetentionDays = Math.Max(1, NonNegative(name, Value())); break;
                case "--ad-picture-rate-limit": s.AdPicturesPerMinute = NonNegative(name, Value()); break;
                case "--request-log": s.RequestLog = Value(); break;
                default: throw new ArgumentException($"Unknown option {name}. Options: {string.Join(", ", Options)}");
            }
        }
        if (string.IsNullOrWhiteSpace(s.Postgres)) s.Postgres = null;
        if (string.IsNullOrWhiteSpace(s.OperatorKey)) s.OperatorKey = null;
        return s;
    }

    private static readonly string[] Options =
    [
        "--urls", "--data-dir", "--postgres-file", "--postgres (insecure)", "--postgres-pool", "--site-url", "--smtp-host", "--smtp-port", "--smtp-user",
        "--smtp-password-file", "--smtp-password (insecure)", "--smtp-security", "--mail-from", "--operator-email", "--auth-rate-limit",
        "--search-rate-limit", "--mail-rate-limit", "--picture-rate-limit", "--push-tokens-per-user", "--polls-per-user",
        "--analytics-events-per-day", "--analytics-retention-days", "--message-retention-days", "--game-retention-days", "--ad-picture-rate-limit",
        "--offline-result-interval", "--offline-points-per-day", "--online-result-interval", "--online-points-per-day", "--abandon-after", "--forwarded-headers", "--known-proxy", "--ad-app-key",
        "--operator-key-file", "--operator-key (insecure)", "--request-log",
    ];

    /// <summary>A secret from the variable NAME, or from the file that NAME_FILE names.</summary>
    private static string? FromEnvironment(string name)
    {
        var file = Environment.GetEnvironmentVariable(name + "_FILE");
        return string.IsNullOrWhiteSpace(file) ? Environment.GetEnvironmentVariable(name) : ReadSecretFile(name + "_FILE", file);
    }

    private static string ReadSecretFile(string option, string path)
    {
        try { return File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{option}: the file {path} cannot be read ({e.Message})");
        }
    }

    /// <summary>The shortest AbandonAfter: well above the few seconds one process may wait before it stores that a device is there.</summary>
    public const int MinAbandonSeconds = 10;

    private static int NonNegative(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{name} needs a whole number of 0 or more");
}
