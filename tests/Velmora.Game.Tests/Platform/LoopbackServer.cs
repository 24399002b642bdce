/*
 * Serves HTTP requests to a handler given by the test. The constructor binds a free port and
 * starts the accept loop, which hands each request to its own task. That task records the request,
 * awaits the handler and writes its reply. The stop token is shared by the loop, the answers and
 * Dispose, and tells an expected shutdown error from a real one.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Game.Tests.Platform;

/// <summary>A real HTTP server on 127.0.0.1 that records every request as it came over the wire.</summary>
sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string PathAndQuery, string ContentType, byte[] Body);
    public sealed record Reply(int Status, byte[] Body, string ContentType = "application/json");

    readonly HttpListener listener = new();
    readonly CancellationTokenSource stop = new();
    readonly Func<Received, Task<Reply>> handler;
    readonly Task loop;

    public LoopbackServer(Func<Received, Task<Reply>> handler)
    {
        this.handler = handler;
        // FreePort releases its port before the listener binds it, so another process can take it
        // in between. Five failed starts are retried with a new port; the sixth throws.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        loop = Task.Run(Serve);
    }

    public LoopbackServer(Func<Received, Reply> handler) : this(r => Task.FromResult(handler(r))) { }

    public string BaseUrl { get; } = "";

    public ConcurrentQueue<Received> Requests { get; } = new();

    public static int FreePort()
    {
        // Port 0 makes the system pick an unused port, which is read back after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes this pending call throw. Once stop is set that means a
            // normal end; before that the error ends the loop as a fault.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            // Not awaited, so a slow handler does not hold up the next request and tests can
            // observe overlapping downloads.
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        try
        {
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            var received = new Received(context.Request.HttpMethod, context.Request.Url!.PathAndQuery,
                context.Request.ContentType ?? "", body.ToArray());
            // Queued before the handler runs, so a test can see a request whose reply is late or
            // fails.
            Requests.Enqueue(received);
            // Waiting on the stop token releases a handler that would not finish by itself.
            var reply = await handler(received).WaitAsync(stop.Token);
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = reply.ContentType;
            context.Response.ContentLength64 = reply.Body.Length;
            await context.Response.OutputStream.WriteAsync(reply.Body);
            context.Response.Close();
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
            context.Response.Abort();
        }
    }

    public void Dispose()
    {
        // Cancel comes before Close, because the exception filters check the token when Close
        // breaks the pending calls.
        stop.Cancel();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
