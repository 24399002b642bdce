/*
 * Runs a real HTTP server inside the test process, so a client's requests can be checked after
 * passing through a socket. StartAsync returns once the server listens and BaseUrl holds its
 * address; from then on each request is queued before the handler chooses the reply. The owner
 * must dispose the recorder to stop the server.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Velmora.Game.Tests.Net;

/// <summary>A Kestrel server on 127.0.0.1 that records each request exactly as it arrived (raw target, body)
/// and answers with what the test's handler says.</summary>
sealed class KestrelRecorder : IAsyncDisposable
{
    public sealed record Received(string Method, string RawTarget, string ContentType, byte[] Body);
    public sealed record Reply(int Status, string Body, TimeSpan Delay = default);

    readonly WebApplication app;
    /// <summary>
    /// Requests can be handled on several threads at once, hence the concurrent queue.
    /// </summary>
    public ConcurrentQueue<Received> Requests { get; } = new();

    KestrelRecorder(WebApplication app) => this.app = app;

    public string BaseUrl { get; private set; } = "";

    public static async Task<KestrelRecorder> StartAsync(Func<Received, Reply> handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var recorder = new KestrelRecorder(app);
        app.Run(async context =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            // The raw target keeps percent-encoding as sent, which the decoded path would lose.
            var raw = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
            var received = new Received(context.Request.Method, raw, context.Request.ContentType ?? "", body.ToArray());
            recorder.Requests.Enqueue(received);
            var reply = handler(received);
            if (reply.Delay > TimeSpan.Zero)
            {
                // A client that gives up during the delay gets no reply, but its request is
                // already recorded.
                try { await Task.Delay(reply.Delay, context.RequestAborted); }
                catch (OperationCanceledException) { return; }
            }
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(reply.Body);
        });
        await app.StartAsync();
        // The chosen port is known only after the start.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        recorder.BaseUrl = address.TrimEnd('/') + "/";
        return recorder;
    }

    public async ValueTask DisposeAsync()
    {
        // After 2 s the stop no longer waits for requests still running.
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await app.StopAsync(stop.Token);
        await app.DisposeAsync();
    }
}
