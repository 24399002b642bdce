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
    /// <summary>Friend searches per user and minute; 0 turns the limit off.</summary>
    public int SearchesPerMinute { get; set; } = 20;
    /// <summary>Reset links and contact messages per hour, counted per account and per client address; 0 turns the limit off.</summary>
    public int MailsPerHour { get; set; } = 5;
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

    /// <summary>
    /// Reads the command line (--name value). The SMTP password may also come from the
    /// VELMORA_SMTP_PASSWORD variable and the PostgreSQL string from VELMORA_POSTGRES, so that
    /// neither needs to appear in a process list; the operator key likewise from VELMORA_OPERATOR_KEY.
    /// </summary>
    public static ServerSettings Parse(IReadOnlyList<string> args)
    {
        var s = new ServerSettings
        {
            Postgres = Environment.GetEnvironmentVariable("VELMORA_POSTGRES"),
            SmtpPassword = Environment.GetEnvironmentVariable("VELMORA_SMTP_PASSWORD"),
            OperatorKey = Environment.GetEnvironmentVariable("VELMORA_OPERATOR_KEY"),
        };
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value");
            switch (name)
            {
                case "--urls": s.Urls = Value(); break;
                case "--data-dir": s.DataDir = Path.GetFullPath(Value()); break;
                case "--postgres": s.Postgres = Value(); break;
                case "--site-url": s.SiteUrl = Value(); break;
                case "--smtp-host": s.SmtpHost = Value(); break;
                case "--smtp-port": s.SmtpPort = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--smtp-user": s.SmtpUser = Value(); break;
                case "--smtp-password": s.SmtpPassword = Value(); break;
                case "--smtp-security": s.SmtpSecurity = Value().ToLowerInvariant(); break;
                case "--mail-from": s.MailFrom = Value(); break;
                case "--operator-email": s.OperatorEmail = Value(); break;
                case "--auth-rate-limit": s.AuthAttemptsPerMinute = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--forwarded-headers": s.TrustForwardedHeaders = true; break;
                case "--ad-app-key": s.AdAppKey = Value(); break;
                case "--operator-key": s.OperatorKey = Value(); break;
                case "--known-proxy": s.KnownProxies.Add(Hosting.Proxies.Check(Value())); s.TrustForwardedHeaders = true; break;
                case "--offline-result-interval": s.OfflineResultInterval = TimeSpan.FromSeconds(NonNegative(name, Value())); break;
                case "--offline-points-per-day": s.OfflinePointsPerDay = NonNegative(name, Value()); break;
                case "--online-result-interval": s.OnlineResultInterval = TimeSpan.FromSeconds(NonNegative(name, Value())); break;
                case "--online-points-per-day": s.OnlinePointsPerDay = NonNegative(name, Value()); break;
                case "--search-rate-limit": s.SearchesPerMinute = NonNegative(name, Value()); break;
                case "--mail-rate-limit": s.MailsPerHour = NonNegative(name, Value()); break;
                case "--postgres-pool": s.PostgresPoolSize = Math.Max(1, NonNegative(name, Value())); break;
                default: throw new ArgumentException($"Unknown option {name}. Options: --urls, --data-dir, --postgres, --postgres-pool, --site-url, --smtp-host, --smtp-port, --smtp-user, --smtp-password, --smtp-security, --mail-from, --operator-email, --auth-rate-limit, --search-rate-limit, --mail-rate-limit, --offline-result-interval, --offline-points-per-day, --online-result-interval, --online-points-per-day, --forwarded-headers, --known-proxy, --ad-app-key, --operator-key");
            }
        }
        if (string.IsNullOrWhiteSpace(s.Postgres)) s.Postgres = null;
        if (string.IsNullOrWhiteSpace(s.OperatorKey)) s.OperatorKey = null;
        return s;
    }

    private static int NonNegative(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{name} needs a whole number of 0 or more");
}
