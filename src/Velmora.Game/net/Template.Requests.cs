using System.Collections;
using Velmora.Game.Net;
using Velmora.Game.Platform;

namespace Velmora.Game.Core;

/// <summary>
/// The request operations of the menus and the table: each builds a server request, sends it through
/// the device's <see cref="ServerClient"/> (which caps the reply and keeps the connection indicator
/// "NoWifi") without blocking the frame, and hands the finished request back. Each operation returns
/// a step-wise routine that the caller starts on one of its own behaviours: when that behaviour is
/// destroyed, the routine ends and its callback is never called.
/// </summary>
public static partial class Template
{
    /// <summary>Seconds between a failed request and its callback.</summary>
    public const float FailureWait = ServerClient.FailureWait;

    /// <summary>Seconds between a reply and its callback (this paces resends).</summary>
    public const float ReplyWait = ServerClient.ReplyWait;

    /// <summary>The game server's base address, ending with "/".</summary>
    public static string getUrl(Engine engine) => engine.Services.Settings.ServerBaseUrl;

    /// <summary>Posts <paramref name="data"/> to base + "api/" + <paramref name="url"/> (".php" appended when
    /// <paramref name="phpFlag"/> is set) and calls back with the finished request at once.</summary>
    public static IEnumerator webRequest(Behaviour owner, FieldList data, string url, Action<WebRequest>? callback, bool phpFlag)
    {
        var engine = owner.Engine;
        foreach (var (key, value) in data)
            if (key == Field.rtype) engine.Log.Info(value);
        var request = ServerClient.For(engine).Post(getUrl(engine) + "api/" + url + (phpFlag ? ".php" : ""), data.ToArray(), owner);
        yield return request;

        if (request.Failed)
        {
            engine.Log.Info(request.Error);
            engine.Log.Info(data[Field.rtype]);
        }
        if (callback != null)
        {
            // A failing handler must not take the request (and the routine) down with it.
            try { callback(request); }
            catch (Exception ex) { engine.Log.Error("Null exception error caught: " + ex.Message); }
        }
        request.Release();
    }

    /// <summary>
    /// Posts <paramref name="data"/> (with an optional file part) to base + "/api/" + <paramref name="url"/> + ".php"
    /// and calls back with the request and the same field list: 2 s after a failure, 5 s after a reply.
    /// </summary>
    public static IEnumerator webRequestData(Behaviour owner, FieldList data, string url, Action<WebRequest, FieldList>? callback, FilePart? file = null)
    {
        var engine = owner.Engine;
        if (file != null) engine.Log.Info(file.FieldName);
        var client = ServerClient.For(engine);
        var request = client.Post(getUrl(engine) + "/api/" + url + ".php", data.ToArray(), owner, file: file);
        yield return request;

        if (request.Failed) client.LogFailure(request, data);
        yield return new WaitForSeconds(ServerClient.WaitAfter(request));
        if (callback != null) call(engine, callback, request, data);
        else if (!request.Failed) engine.Log.Info("Action Null so not trying");
        if (callback == null) request.Release();
    }

    /// <summary>Posts like <see cref="webRequestData"/> and carries four values through to the callback unchanged.
    /// The connection indicator is not touched.</summary>
    public static IEnumerator webRequestPassThrough(Behaviour owner, FieldList data, string url,
        Action<WebRequest, string, bool, List<Player>, bool> callback, string gameid, bool isHost, List<Player> players, bool networkGame)
    {
        var engine = owner.Engine;
        // Sent without an owner: this operation leaves the connection indicator alone.
        var request = ServerClient.For(engine).Post(getUrl(engine) + "/api/" + url + ".php", data.ToArray());
        yield return request;
        if (request.Failed)
        {
            engine.Log.Info(request.Error);
            yield return new WaitForSeconds(FailureWait);
        }
        try { callback(request, gameid, isHost, players, networkGame); }
        catch (Exception ex) { engine.Log.Error("Null exception error caught: " + ex.Message); }
    }

    static void call(Engine engine, Action<WebRequest, FieldList> callback, WebRequest request, FieldList data)
    {
        try { callback(request, data); }
        catch (Exception ex) { engine.Log.Error("Null exception error caught: " + ex.Message); }
    }
}
