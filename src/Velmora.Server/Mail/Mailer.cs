/*
 * Turns a recipient, subject and text into a plain-text message and delivers it by one of two
 * routes. Mailers.Create picks the route once from the settings, and callers then hold only an
 * IMailer. Both routes build the message through Mailers.Build, so headers are the same whether it
 * becomes a file or goes over SMTP. Failures reach the caller as exceptions, and the log line is
 * written only after delivery succeeded.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Velmora.Server.Hosting;

namespace Velmora.Server.Mail;

/// <summary>Sends the server's e-mails. Links inside them are secrets: they are never logged.</summary>
public interface IMailer
{
    Task SendAsync(string to, string subject, string body, CancellationToken cancel = default);
}

public static class Mailers
{
    public static IMailer Create(ServerSettings settings, ILogger logger) =>
        string.IsNullOrWhiteSpace(settings.SmtpHost)
            ? new OutboxMailer(Path.Combine(settings.DataDir, "outbox"), settings.MailFrom, logger)
            : new SmtpMailer(settings, logger);

    internal static MimeMessage Build(string from, string to, string subject, string body)
    {
        var message = new MimeMessage();
        // Parse throws on a malformed address, so a bad sender or recipient stops the send before
        // a file is written or a connection opened.
        message.From.Add(MailboxAddress.Parse(from));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Date = DateTimeOffset.UtcNow;
        message.MessageId = MimeKit.Utils.MimeUtils.GenerateMessageId();
        message.Body = new TextPart("plain") { Text = body };
        return message;
    }
}

/// <summary>Writes every e-mail as an .eml file into the outbox folder (no mail server needed).</summary>
public sealed class OutboxMailer(string folder, string from, ILogger logger) : IMailer
{
    public string Folder { get; } = folder;

    public async Task SendAsync(string to, string subject, string body, CancellationToken cancel = default)
    {
        Hosting.PrivateFiles.CreateFolder(Folder);
        var message = Mailers.Build(from, to, subject, body);
        // The UTC time makes names sort by age; the GUID separates messages of the same
        // millisecond.
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmssfff}-{Guid.NewGuid():N}.eml";
        var temp = Path.Combine(Folder, name + ".tmp");
        // Written under a temporary name and renamed, so a reader never sees half a message.
        await using (var file = Hosting.PrivateFiles.Create(temp)) await message.WriteToAsync(file, cancel);
        // The stream is closed by now, and a cancelled or failed write throws before this rename,
        // so no .eml appears.
        File.Move(temp, Path.Combine(Folder, name));
        logger.LogInformation("E-mail \"{Subject}\" written to the outbox as {File}", subject, name);
    }
}

public sealed class SmtpMailer(ServerSettings settings, ILogger logger) : IMailer
{
    public async Task SendAsync(string to, string subject, string body, CancellationToken cancel = default)
    {
        var message = Mailers.Build(settings.MailFrom, to, subject, body);
        using var client = new SmtpClient();
        // Matching is exact: null, "SSL" or an unknown word means StartTls, which fails if the
        // server does not offer it.
        var security = settings.SmtpSecurity switch
        {
            "ssl" => SecureSocketOptions.SslOnConnect,
            "none" => SecureSocketOptions.None,
            _ => SecureSocketOptions.StartTls,
        };
        await client.ConnectAsync(settings.SmtpHost!, settings.SmtpPort, security, cancel);
        // Without a user name the session stays unauthenticated.
        if (!string.IsNullOrEmpty(settings.SmtpUser))
            await client.AuthenticateAsync(settings.SmtpUser, settings.SmtpPassword ?? "", cancel);
        await client.SendAsync(message, cancel);
        await client.DisconnectAsync(true, cancel);
        logger.LogInformation("E-mail \"{Subject}\" sent through {Host}", subject, settings.SmtpHost);
    }
}
