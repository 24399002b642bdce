/*
 * Models two separate reply families: stored notifications, returned as a flat list of
 * notificationData, and polled push messages, where each pushMessage may nest a pushData. The
 * types only hold values; constructors copy their arguments unchecked, and the setters leave
 * instances mutable afterwards. Text and lists start empty and numbers at 0, so an instance made
 * without arguments can be read at once, except for the nullable members.
 */
namespace Velmora.Protocol;

// Notifications and push messages. `success` is the text "true".

/// <summary>The reply to "notificationSearch".</summary>
public sealed record notificationResponse
{
    public notificationResponse() { }

    public notificationResponse(string? success, List<notificationData> data, string error)
    {
        this.success = success;
        this.data = data;
        this.error = error;
    }

    public string? success { get; set; }
    /// <summary>
    /// The initializer covers only a reply whose list is never set; assigning null later would
    /// replace the empty list.
    /// </summary>
    public List<notificationData> data { get; set; } = [];
    public string error { get; set; } = "";
}

/// <summary>One notification.</summary>
public sealed record notificationData
{
    public notificationData() { }

    /// <summary>
    /// Runs of neighbouring parameters share a type, so swapped arguments, such as active and
    /// received, compile without complaint; keep call sites in this order or name the arguments.
    /// </summary>
    public notificationData(string message, string fullname, int active, int received, string gameid, string notificationType, int timestamp, int t1, int t2, int t3)
    {
        this.message = message;
        this.fullname = fullname;
        this.active = active;
        this.received = received;
        this.gameid = gameid;
        this.notificationType = notificationType;
        this.timestamp = timestamp;
        this.t1 = t1;
        this.t2 = t2;
        this.t3 = t3;
    }

    public string message { get; set; } = "";
    public string fullname { get; set; } = "";
    public int active { get; set; }
    public int received { get; set; }
    public string gameid { get; set; } = "";
    public string notificationType { get; set; } = "";
    public int timestamp { get; set; }
    public int t1 { get; set; }
    public int t2 { get; set; }
    public int t3 { get; set; }
}

/// <summary>The reply to the push poll: the messages that arrived since the last one.</summary>
public sealed record pushPollReply
{
    public pushPollReply() { }

    public pushPollReply(string? success, List<pushMessage> messages, string error)
    {
        this.success = success;
        this.messages = messages;
        this.error = error;
    }

    public string? success { get; set; }
    public List<pushMessage> messages { get; set; } = [];
    public string error { get; set; } = "";
}

/// <summary>One push message.</summary>
public sealed record pushMessage
{
    public pushMessage() { }

    public pushMessage(string id, string sender, string title, string body, pushData? data)
    {
        this.id = id;
        this.sender = sender;
        this.title = title;
        this.body = body;
        this.data = data;
    }

    public string id { get; set; } = "";
    public string sender { get; set; } = "";
    public string title { get; set; } = "";
    public string body { get; set; } = "";
    /// <summary>
    /// Null unless supplied, unlike the text members, so check it before reading type, gameid or
    /// from.
    /// </summary>
    public pushData? data { get; set; }
}

/// <summary>What a push message is about.</summary>
public sealed record pushData
{
    public pushData() { }

    public pushData(string type, string gameid, string from)
    {
        this.type = type;
        this.gameid = gameid;
        this.from = from;
    }

    /// <summary>
    /// Empty text, not null, marks a member that was never set, so an absent gameid reads as "".
    /// </summary>
    public string type { get; set; } = "";
    public string gameid { get; set; } = "";
    public string from { get; set; } = "";
}
