using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Velmora.Server.Hosting;

/// <summary>
/// The request log: one JSON line per request (time, client address, path, rtype, user id, outcome,
/// refusal text, duration), written by a thread of its own into a file per day under the data
/// folder's logs/ (or a folder of the operator's choice), readable by the server's user only.
/// Never a form value: no password, token or e-mail link can reach it. When the disk cannot keep
/// up, lines are dropped and their number written once it can.
/// </summary>
public sealed class RequestLog : IAsyncDisposable
{
    private const int MaxWaiting = 100_000;
    private readonly Channel<string> lines = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxWaiting)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });
    private readonly Thread writer;
    private readonly ILogger logger;
    private long dropped, given, written;

    public string Folder { get; }

    public RequestLog(string folder, ILogger logger)
    {
        Folder = folder;
        this.logger = logger;
        PrivateFiles.CreateFolder(folder);
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "request-log" };
        writer.Start();
    }

    /// <summary>The file of a day's lines.</summary>
    public string FileOf(DateTime day) => Path.Combine(Folder, $"requests-{day:yyyyMMdd}.log");

    public void Write(RequestNote note, int status, TimeSpan took, DateTimeOffset at)
    {
        // Each thread keeps its writer and buffer for the next line.
        var buffer = lineBuffer ??= new System.Buffers.ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var j = lineWriter ??= new Utf8JsonWriter(buffer);
        j.Reset(buffer);
        {
            j.WriteStartObject();
            j.WriteString("time", at.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            j.WriteString("address", note.Address);
            j.WriteString("path", note.Path);
            j.WriteString("rtype", note.Rtype);
            j.WriteNumber("user", note.UserId);
            j.WriteString("outcome", note.Outcome);
            if (note.Reason is not null) j.WriteString("reason", note.Reason);
            j.WriteNumber("status", status);
            j.WriteNumber("ms", Math.Round(took.TotalMilliseconds, 2));
            j.WriteEndObject();
            j.Flush();
        }
        if (lines.Writer.TryWrite(Encoding.UTF8.GetString(buffer.WrittenSpan))) Interlocked.Increment(ref given);
        else Interlocked.Increment(ref dropped);
    }

    [ThreadStatic] private static System.Buffers.ArrayBufferWriter<byte>? lineBuffer;
    [ThreadStatic] private static Utf8JsonWriter? lineWriter;

    /// <summary>How long the writer gathers lines before it writes them: one write a fifth of a second, not one a request.</summary>
    private static readonly TimeSpan Gather = TimeSpan.FromMilliseconds(200);

    private void WriteLoop()
    {
        FileStream? file = null;
        var day = DateTime.MinValue;
        var reader = lines.Reader;
        try
        {
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                if (!reader.Completion.IsCompleted) Thread.Sleep(Gather);
                var today = DateTime.UtcNow.Date;
                if (file is null || today != day)
                {
                    file?.Dispose();
                    file = Open(FileOf(today));
                    day = today;
                }
                var text = new StringBuilder();
                var lost = Interlocked.Exchange(ref dropped, 0);
                if (lost > 0) text.Append(CultureInfo.InvariantCulture, $"{{\"time\":\"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ}\",\"dropped\":{lost}}}\n");
                var count = 0;
                while (text.Length < 1 << 20 && reader.TryRead(out var line))
                {
                    text.Append(line).Append('\n');
                    count++;
                }
                try
                {
                    var bytes = Encoding.UTF8.GetBytes(text.ToString());
                    file.Write(bytes);
                    file.Flush();
                }
                catch (IOException e) { logger.LogError("The request log could not be written: {Message}", e.Message); }
                Interlocked.Add(ref written, count);
            }
        }
        finally { file?.Dispose(); }
    }

    private static FileStream Open(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.File;
        return new FileStream(path, options);
    }

    /// <summary>Waits until every line given so far is on disk (tests and shutdown).</summary>
    public async Task FlushAsync()
    {
        var target = Interlocked.Read(ref given);
        for (var i = 0; i < 500 && Interlocked.Read(ref written) < target; i++) await Task.Delay(10);
    }

    public async ValueTask DisposeAsync()
    {
        lines.Writer.TryComplete();
        await Task.Run(() => writer.Join(TimeSpan.FromSeconds(5)));
    }
}
