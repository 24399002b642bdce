/*
 * Polls a test server's outbox folder until a wanted e-mail is there, because a mail can reach the
 * disk later than the reply to the request that caused it. Both methods scan and parse the .eml
 * files afresh on up to 100 passes, 50 ms apart, so a miss takes at least five seconds and ends in
 * a TimeoutException.
 */
using MimeKit;

namespace Velmora.Server.Tests;

/// <summary>Reads the e-mails the server wrote into DATA/outbox.</summary>
public static class Outbox
{
    public static async Task<MimeMessage> WaitForAsync(string dataDir, Func<MimeMessage, bool> match)
    {
        var folder = Path.Combine(dataDir, "outbox");
        for (var i = 0; i < 100; i++)
        {
            // A folder that does not exist yet counts as no mail yet.
            if (Directory.Exists(folder))
                foreach (var file in Directory.GetFiles(folder, "*.eml"))
                {
                    var message = await MimeMessage.LoadAsync(file);
                    if (match(message)) return message;
                }
            await Task.Delay(50);
        }
        throw new TimeoutException("No matching e-mail in the outbox.");
    }

    /// <summary>The newest link containing <paramref name="marker"/> in a mail to <paramref name="to"/>.</summary>
    public static async Task<string> WaitForLinkAsync(string dataDir, string to, string marker, int skip = 0)
    {
        var folder = Path.Combine(dataDir, "outbox");
        for (var i = 0; i < 100; i++)
        {
            // Starts empty on each pass, so a mail seen twice is not counted twice against skip.
            var links = new List<(DateTimeOffset, string)>();
            if (Directory.Exists(folder))
                foreach (var file in Directory.GetFiles(folder, "*.eml"))
                {
                    var message = await MimeMessage.LoadAsync(file);
                    if (!message.To.ToString().Contains(to, StringComparison.OrdinalIgnoreCase)) continue;
                    var line = (message.TextBody ?? "").Split('\n').FirstOrDefault(l => l.Contains(marker));
                    if (line is not null) links.Add((message.Date, line.Trim()));
                }
            // With skip 1 and two matching mails this gives the older one; with only one it keeps
            // waiting.
            if (links.Count > skip) return links.OrderByDescending(l => l.Item1).Skip(skip).First().Item2;
            await Task.Delay(50);
        }
        throw new TimeoutException("No link in the outbox.");
    }
}
