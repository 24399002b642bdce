/*
 * Runs the server DLL from the test output folder in a child dotnet process and gives tests an
 * HTTP client for it. StartAsync picks a free loopback port, launches the process, gathers both
 * output streams in one locked buffer and returns only once the health address answers ok. Kill
 * ends the process abruptly, and disposal goes through Kill as well, so the process has exited
 * when either returns.
 */
using System.Diagnostics;
using System.Text;

namespace Velmora.Server.Tests;

/// <summary>The server as its own operating-system process, started the way an operator starts it.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    public string BaseUrl { get; }
    public HttpClient Http { get; }
    public Api Api => new(Http);
    public string Output { get { lock (output) return output.ToString(); } }

    private ServerProcess(Process process, string baseUrl)
    {
        this.process = process;
        BaseUrl = baseUrl;
        Http = new HttpClient { BaseAddress = new Uri(baseUrl) };
    }

    public static async Task<ServerProcess> StartAsync(string dataDir, string? postgres = null, params string[] extra)
    {
        var port = TestPostgres.FreePort();
        var dll = Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "exec", dll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir }) info.ArgumentList.Add(arg);
        foreach (var arg in extra) info.ArgumentList.Add(arg);
        if (postgres is not null) info.Environment["VELMORA_POSTGRES"] = postgres;
        var p = Process.Start(info)!;
        var server = new ServerProcess(p, $"http://127.0.0.1:{port}/");
        // The two streams raise their events on other threads, so both handlers take the lock that
        // Output takes.
        p.OutputDataReceived += (_, e) => { lock (server.output) server.output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (server.output) server.output.AppendLine(e.Data); };
        // The redirected pipes must be drained, or a talkative server would block once a pipe is
        // full.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // An early exit fails at once with the collected output instead of using up the 60
            // seconds.
            if (p.HasExited) throw new InvalidOperationException("The server process ended: " + server.Output);
            try
            {
                if (await server.Http.GetStringAsync("health") == "ok") return server;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        // The output buffer outlives the process, so the message below can still quote it.
        await server.DisposeAsync();
        throw new TimeoutException("The server process did not start: " + server.Output);
    }

    /// <summary>Ends the process at once, as a crash or a power cut would (no orderly shutdown).</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        Http.Dispose();
        process.Dispose();
        await Task.CompletedTask;
    }
}
