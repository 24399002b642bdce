using System.Net.Http.Headers;

namespace Velmora.Game.Platform;

public enum RequestResult { InProgress, Success, ConnectionError, ProtocolError }

/// <summary>A file part of a multipart form post.</summary>
public sealed record FilePart(string FieldName, byte[] Bytes, string FileName = "imageFileName", string ContentType = "image/png");

/// <summary>
/// One HTTP exchange. It finishes on the main thread (the reply is handed over through the engine's
/// queue), so a routine can wait for it and read it without locks.
/// </summary>
public sealed class WebRequest : IWait
{
    public WebRequest(string url, IReadOnlyList<KeyValuePair<string, string>>? fields = null, FilePart? file = null, bool isGet = false)
    {
        Url = url;
        Fields = fields ?? [];
        File = file;
        IsGet = isGet;
    }

    /// <summary>A reply longer than this counts as failed; it is not read past the limit.</summary>
    public long MaxReplyBytes { get; init; } = Net.ServerClient.ApiReplyLimit;

    public string Url { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }
    public FilePart? File { get; }
    public bool IsGet { get; }

    public bool IsDone { get; private set; }
    public RequestResult Result { get; private set; } = RequestResult.InProgress;
    public long ResponseCode { get; private set; }
    public string Text { get; private set; } = "";
    public byte[] Bytes { get; private set; } = [];
    public string Error { get; private set; } = "";
    public bool Released { get; private set; }

    /// <summary>A picture reply decoded, or none.</summary>
    public Picture? Picture => Result == RequestResult.Success && Bytes.Length > 0 ? Picture.DecodePng(Bytes) : null;

    public bool Failed => Result is RequestResult.ConnectionError or RequestResult.ProtocolError;

    public bool KeepWaiting => !IsDone;

    /// <summary>The start of the reply (or the error), scrubbed of secrets and cut short: what a log line may carry.</summary>
    public string Excerpt => Net.ServerClient.Excerpt(this);

    public void Complete(RequestResult result, long code, byte[] body, string error)
    {
        Result = result;
        ResponseCode = code;
        Bytes = body;
        Text = body.Length == 0 ? "" : System.Text.Encoding.UTF8.GetString(body);
        Error = error;
        IsDone = true;
        Finished?.Invoke(this);
        Completed?.Invoke(this);
    }

    /// <summary>Called on the main thread once the request has finished, first for the server client that sent it.</summary>
    internal Action<WebRequest>? Finished { get; set; }

    /// <summary>Called on the main thread once the request has finished (for owners that do not wait in a routine).</summary>
    public Action<WebRequest>? Completed { get; init; }

    /// <summary>Gives the reply up; nothing more is read from it.</summary>
    public void Release() => Released = true;
}

public interface IHttpTransport
{
    /// <summary>Starts the exchange; the request completes later on <paramref name="engine"/>'s main thread.</summary>
    void Send(Engine engine, WebRequest request);
}

/// <summary>HttpClient transport: form posts (URL-encoded or multipart) and GETs.</summary>
public sealed class HttpTransport : IHttpTransport
{
    /// <summary>A request that has not finished after this long counts as a connection failure.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    static readonly HttpClient sharedClient = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    readonly HttpClient client;

    public HttpTransport(HttpClient? client = null) => this.client = client ?? sharedClient;

    /// <summary>How long one exchange (reply body included) may take.</summary>
    public TimeSpan Timeout { get; init; } = RequestTimeout;

    public void Send(Engine engine, WebRequest request)
    {
        engine.BeginRequest();
        _ = Run(engine, request);
    }

    async Task Run(Engine engine, WebRequest request)
    {
        RequestResult result;
        long code = 0;
        var body = Array.Empty<byte>();
        var error = "";
        using var deadline = new CancellationTokenSource(Timeout);
        try
        {
            using var message = new HttpRequestMessage(request.IsGet ? HttpMethod.Get : HttpMethod.Post, request.Url);
            if (!request.IsGet) message.Content = BuildContent(request);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            if (await ReadCapped(response.Content, request.MaxReplyBytes, deadline.Token).ConfigureAwait(false) is not { } read)
            {
                result = RequestResult.ProtocolError;
                error = $"Reply larger than {request.MaxReplyBytes} bytes";
            }
            else if (response.IsSuccessStatusCode)
            {
                body = read;
                result = RequestResult.Success;
            }
            else
            {
                body = read;
                result = RequestResult.ProtocolError;
                error = $"HTTP/1.1 {code} {response.ReasonPhrase}";
            }
        }
        catch (Exception ex)
        {
            // Whatever went wrong (refused, timed out, bad address, unsupported scheme, broken body),
            // the request must still finish, or the engine would count it in flight for ever.
            result = RequestResult.ConnectionError;
            code = 0;
            body = [];
            error = ex is OperationCanceledException ? "Request timeout" : ex.Message;
        }
        engine.Post(() =>
        {
            engine.EndRequest();
            request.Complete(result, code, body, error);
        });
    }

    /// <summary>The body, or none when it is longer than <paramref name="limit"/>: the announced length is
    /// checked first, and reading stops one byte past the limit whatever the server announced.</summary>
    internal static async Task<byte[]?> ReadCapped(HttpContent content, long limit, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is { } announced && announced > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream(content.Headers.ContentLength is { } n ? (int)Math.Min(n, limit) : 16 * 1024);
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var got = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (got == 0) return buffer.ToArray();
            if (buffer.Length + got > limit) return null;
            buffer.Write(chunk, 0, got);
        }
    }

    internal static HttpContent BuildContent(WebRequest request)
    {
        if (request.File == null) return new FormUrlEncodedContent(request.Fields);
        // Each field written as an HTML form writes it: quoted names, a plain file name (no "filename*"),
        // and no content type on the text fields.
        var multipart = new MultipartFormDataContent();
        foreach (var (key, value) in request.Fields)
        {
            var field = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(value ?? ""));
            field.Headers.ContentDisposition = Disposition(key, null);
            multipart.Add(field);
        }
        var file = new ByteArrayContent(request.File.Bytes);
        file.Headers.ContentDisposition = Disposition(request.File.FieldName, request.File.FileName);
        file.Headers.ContentType = new MediaTypeHeaderValue(request.File.ContentType);
        multipart.Add(file);
        return multipart;
    }

    static ContentDispositionHeaderValue Disposition(string name, string? fileName)
    {
        var header = new ContentDispositionHeaderValue("form-data") { Name = Quote(name) };
        if (fileName != null) header.FileName = Quote(fileName);
        return header;
    }

    static string Quote(string s) => "\"" + s.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A") + "\"";
}
