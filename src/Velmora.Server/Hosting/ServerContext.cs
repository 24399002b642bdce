using Velmora.Server.Mail;
using Velmora.Server.Pictures;
using Velmora.Server.Storage;

namespace Velmora.Server.Hosting;

/// <summary>The shared pieces every service works with.</summary>
public sealed class ServerContext(ServerSettings settings, Database db, IMailer mailer, ILoggerFactory logs)
{
    public ServerSettings Settings { get; } = settings;
    public Database Db { get; } = db;
    public IMailer Mailer { get; } = mailer;
    public ILoggerFactory Logs { get; } = logs;
    public PictureStore Pictures { get; } = new(db, settings.DataDir);

    /// <summary>Reset links and contact messages per client address and hour (keys "reset|ADDR", "contact|ADDR").</summary>
    public UsageLimiter MailsByAddress { get; } = new(settings.MailsPerHour, TimeSpan.FromHours(1));

    /// <summary>The web site's address without a trailing slash; set once the server listens.</summary>
    public string SiteUrl { get; set; } = settings.EffectiveSiteUrl(null);

    /// <summary>Milliseconds since 1970 (UTC); the only clock the stored data uses.</summary>
    public long Now() => Settings.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Sends an e-mail in the background; a failure is logged and never reaches the caller.</summary>
    public void SendMailLater(string to, string subject, string body, ILogger logger)
    {
        _ = Task.Run(async () =>
        {
            try { await Mailer.SendAsync(to, subject, body); }
            catch (Exception e) { logger.LogError("Sending the e-mail \"{Subject}\" failed: {Error}", subject, e.Message); }
        });
    }
}
