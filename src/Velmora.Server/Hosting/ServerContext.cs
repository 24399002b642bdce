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

    /// <summary>Counters shared by every server process on the database.</summary>
    public SharedLimits Limits { get; } = new(db);

    /// <summary>The web site's address without a trailing slash; set once the server listens.</summary>
    public string SiteUrl { get; set; } = settings.EffectiveSiteUrl(null);

    /// <summary>Milliseconds since 1970 (UTC); the only clock the stored data uses.</summary>
    public long Now() => Settings.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Books one e-mail against the hourly mail limit (MailsPerHour) inside the caller's unit of work:
    /// every e-mail the server sends counts for its recipient (an address, or the account a contact
    /// message comes from) and for the client address that caused it. False when either is used up.
    /// </summary>
    public async ValueTask<bool> TryBookMailAsync(DbSession s, string recipient, System.Net.IPAddress? address, string kind, long now)
    {
        var limit = Settings.MailsPerHour;
        var from = address?.ToString() ?? "unknown";
        var key = recipient.Trim().ToLowerInvariant();
        if (limit > 0)
        {
            var since = now - 3_600_000;
            var toRecipient = await s.ScalarAsync<long?>("SELECT COUNT(*) FROM mail_log WHERE recipient = @r AND created_at > @since",
                new DbArg("r", key), new DbArg("since", since)) ?? 0;
            var fromAddress = await s.ScalarAsync<long?>("SELECT COUNT(*) FROM mail_log WHERE address = @a AND created_at > @since",
                new DbArg("a", from), new DbArg("since", since)) ?? 0;
            if (toRecipient >= limit || fromAddress >= limit) return false;
        }
        await s.ExecuteAsync("INSERT INTO mail_log (recipient, address, kind, created_at) VALUES (@r, @a, @k, @n)",
            new DbArg("r", key), new DbArg("a", from), new DbArg("k", kind), new DbArg("n", now));
        return true;
    }

    /// <summary>True when the client address has caused as many e-mails this hour as the mail limit allows.</summary>
    public Task<bool> MailsUsedUpAsync(System.Net.IPAddress? address, long now) => Settings.MailsPerHour <= 0 ? Task.FromResult(false)
        : Db.ReadAsync(async s => (await s.ScalarAsync<long?>("SELECT COUNT(*) FROM mail_log WHERE address = @a AND created_at > @since",
            new DbArg("a", address?.ToString() ?? "unknown"), new DbArg("since", now - 3_600_000)) ?? 0) >= Settings.MailsPerHour);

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
