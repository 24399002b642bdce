namespace Velmora.Protocol;

// Replies shared by every kind of request.

/// <summary>A refusal of an account, friend, notification or lobby request: `success` as text.</summary>
public sealed record TextRefusal
{
    public TextRefusal() { }

    public TextRefusal(string? success, string request, string error)
    {
        this.success = success;
        this.request = request;
        this.error = error;
    }

    public string? success { get; set; }
    public string request { get; set; } = "";
    public string error { get; set; } = "";
}

/// <summary>A refusal of a game-state request: `success` as a JSON boolean.</summary>
public sealed record GameRefusal
{
    public GameRefusal() { }

    public GameRefusal(bool success, string error)
    {
        this.success = success;
        this.error = error;
    }

    public bool success { get; set; }
    public string error { get; set; } = "";
}

/// <summary>A plain acknowledgement for requests whose reply carries nothing else.</summary>
public sealed record SimpleReply
{
    public SimpleReply() { }

    public SimpleReply(string? success, string request, string error)
    {
        this.success = success;
        this.request = request;
        this.error = error;
    }

    public string? success { get; set; }
    public string request { get; set; } = "";
    public string error { get; set; } = "";
}
