using System.Collections;
using Velmora.Game.Platform;

namespace Velmora.Game.Core;

/// <summary>
/// Form posts to the game server as routines: the connection indicator "NoWifi", the 2 s and 5 s waits,
/// and the reply handed to the caller's handler on the main thread.
/// </summary>
public static partial class Template
{
    /// <summary>The game server's base address, ending with "/".</summary>
    public static string getUrl(Engine engine) => engine.Services.Settings.ServerBaseUrl;

    /// <summary>Posts to base + "api/" + url (+ ".php"); the handler gets the finished request at once.</summary>
    public static IEnumerator webRequest(Engine engine, List<KeyValuePair<string, string>> data, string url, Action<WebRequest>? callback, bool phpFlag)
    {
        foreach (var (key, value) in data)
            if (key == "rtype") engine.Log.Info(value);
        var request = new WebRequest(getUrl(engine) + "api/" + url + (phpFlag ? ".php" : ""), data.ToList());
        engine.Services.Http.Send(engine, request);
        yield return request;
        if (request.Failed)
        {
            showNoWifi(engine, true);
            engine.Log.Info(request.Error);
            foreach (var (key, value) in data)
                if (key == "rtype") engine.Log.Info(value);
        }
        else showNoWifi(engine, false);
        callback?.Invoke(request);
        request.Release();
    }

    /// <summary>Posts to base + "/api/" + url + ".php"; the handler gets the request and the same field list,
    /// 2 s after a failure or 5 s after a reply.</summary>
    public static IEnumerator webRequestData(Engine engine, List<KeyValuePair<string, string>> data, string url,
        Action<WebRequest, List<KeyValuePair<string, string>>>? callback, FilePart? file = null)
    {
        if (file != null) engine.Log.Info(file.FieldName);
        var request = new WebRequest(getUrl(engine) + "/api/" + url + ".php", data.ToList(), file);
        engine.Services.Http.Send(engine, request);
        yield return request;
        if (request.Failed)
        {
            showNoWifi(engine, true);
            logFailure(engine, data, request.Error);
            yield return new WaitForSeconds(2);
            callback?.Invoke(request, data);
        }
        else
        {
            showNoWifi(engine, false);
            yield return new WaitForSeconds(5);
            if (callback == null) engine.Log.Info("Action Null so not trying");
            else
            {
                try { callback(request, data); }
                catch (Exception ex) when (ex is NullReferenceException or InvalidOperationException or ArgumentException)
                {
                    engine.Log.Info("Null exception error caught");
                }
            }
        }
        if (callback == null) request.Release();
    }

    static readonly HashSet<string> SecretKeys = new(StringComparer.Ordinal)
        { "password", "current_password", "new_password", "access_token", "accesstoken", "notificationToken" };

    /// <summary>One line per field; passwords and tokens are masked.</summary>
    public static void logFailure(Engine engine, IEnumerable<KeyValuePair<string, string>> data, string error)
    {
        foreach (var (key, value) in data)
            engine.Log.Info(key + " : " + (SecretKeys.Contains(key) ? "********" : value) + "; " + error);
    }

    public static void showNoWifi(Engine engine, bool shown)
    {
        var indicator = engine.Find("NoWifi");
        if (indicator == null) return;
        if (shown) indicator.Show();
        else indicator.Hide();
    }
}
