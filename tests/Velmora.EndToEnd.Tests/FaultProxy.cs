using System.Net;
using System.Net.Sockets;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// A TCP proxy on 127.0.0.1 in front of the game server, for one device: the test can cut the device's
/// network (new connections are refused and open ones dropped), delay the server's replies, and delay
/// each reply by a random amount so that replies on different connections arrive out of order. It
/// forwards only to a loopback address and stops by itself after <see cref="Lifetime"/>.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly IPEndPoint target;
    readonly CancellationTokenSource stop;
    readonly List<TcpClient> open = [];
    readonly Random random = new(7);
    volatile bool cut;

    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    public FaultProxy(Uri server)
    {
        var address = IPAddress.Parse(server.Host);
        if (!IPAddress.IsLoopback(address)) throw new ArgumentException("The proxy forwards to loopback only.", nameof(server));
        target = new IPEndPoint(address, server.Port);
        stop = new CancellationTokenSource(Lifetime);
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = Task.Run(acceptLoop);
    }

    public string Url { get; }

    /// <summary>Milliseconds every reply is held back.</summary>
    public int DelayMs { get; set; }

    /// <summary>Up to this many more milliseconds, drawn per reply: replies overtake each other.</summary>
    public int JitterMs { get; set; }

    public int Connections { get; private set; }

    public bool IsCut => cut;

    public void Cut()
    {
        cut = true;
        lock (open)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
    }

    public void Restore() => cut = false;

    async Task acceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            if (cut)
            {
                client.Dispose();
                continue;
            }
            Connections++;
            _ = Task.Run(() => serve(client));
        }
    }

    async Task serve(TcpClient client)
    {
        using var upstream = new TcpClient();
        lock (open) open.Add(client);
        try
        {
            await upstream.ConnectAsync(target, stop.Token);
            var a = client.GetStream();
            var b = upstream.GetStream();
            var up = pump(a, b, false);
            var down = pump(b, a, true);
            await Task.WhenAny(up, down);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            lock (open) open.Remove(client);
            client.Dispose();
        }
    }

    async Task pump(NetworkStream from, NetworkStream to, bool replies)
    {
        var buffer = new byte[16384];
        while (!stop.IsCancellationRequested)
        {
            var n = await from.ReadAsync(buffer, stop.Token);
            if (n == 0 || cut) return;
            if (replies && (DelayMs > 0 || JitterMs > 0))
            {
                int extra;
                lock (random) extra = JitterMs > 0 ? random.Next(JitterMs) : 0;
                await Task.Delay(DelayMs + extra, stop.Token);
            }
            if (cut) return;
            await to.WriteAsync(buffer.AsMemory(0, n), stop.Token);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Cut();
        stop.Dispose();
    }
}
