using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Game.Tests.Platform;

/// <summary>
/// A hostile HTTP server on 127.0.0.1 that writes whatever bytes a test wants after the request's
/// headers: a lying Content-Length, an endless chunked body, a reply cut short. It counts the body
/// bytes it managed to write, so a test can see that the client stopped reading. It stops by itself
/// after a minute.
/// </summary>
sealed class RawHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new(TimeSpan.FromMinutes(1));
    readonly Func<NetworkStream, CancellationToken, Task> reply;
    long written;

    public RawHttpServer(Func<NetworkStream, CancellationToken, Task> reply)
    {
        this.reply = reply;
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = Task.Run(serve);
    }

    public string BaseUrl { get; }

    /// <summary>Body bytes written so far (counted by <see cref="Stream(long, string, long?)"/>).</summary>
    public long Written => Interlocked.Read(ref written);

    /// <summary>A 200 reply of <paramref name="length"/> bytes of <paramref name="fill"/>, announced with
    /// <paramref name="announced"/> as its Content-Length, or chunked when that is none.</summary>
    public static RawHttpServer Stream(long length, string fill = " ", long? announced = null)
    {
        RawHttpServer? self = null;
        self = new RawHttpServer(async (s, cancel) =>
        {
            var head = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n" +
                (announced is { } n ? $"Content-Length: {n}\r\n" : "Transfer-Encoding: chunked\r\n") + "\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head), cancel);
            var block = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(fill, 64 * 1024 / fill.Length)));
            for (long sent = 0; sent < length; sent += block.Length)
            {
                var piece = (int)Math.Min(block.Length, length - sent);
                if (announced == null) await s.WriteAsync(Encoding.ASCII.GetBytes($"{piece:x}\r\n"), cancel);
                await s.WriteAsync(block.AsMemory(0, piece), cancel);
                if (announced == null) await s.WriteAsync("\r\n"u8.ToArray(), cancel);
                Interlocked.Add(ref self!.written, piece);
            }
            if (announced == null) await s.WriteAsync("0\r\n\r\n"u8.ToArray(), cancel);
        });
        return self;
    }

    async Task serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var s = client.GetStream();
                        await readRequest(s);
                        await reply(s, stop.Token);
                    }
                    catch (Exception) { } // the client hung up: that is what a test may want
                }
            });
        }
    }

    static async Task readRequest(NetworkStream s)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 64 * 1024 && await s.ReadAsync(one) == 1)
        {
            seen.Add(one[0]);
            if (seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n') break;
        }
        var head = Encoding.ASCII.GetString(seen.ToArray());
        var length = head.Split("\r\n").Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
        var body = new byte[length];
        for (var at = 0; at < length;)
        {
            var got = await s.ReadAsync(body.AsMemory(at));
            if (got == 0) break;
            at += got;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
