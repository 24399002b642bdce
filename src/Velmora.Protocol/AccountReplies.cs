namespace Velmora.Protocol;

// Account replies: sign-in, registration, the score poll, the picture and password changes.
// `success` is the text "true" (null when the reply did not carry it); `Data.success` is a JSON boolean.

/// <summary>The reply to sign-in, registration, the score poll and the picture and password changes.</summary>
public sealed record StdResponse
{
    public StdResponse() { }

    public StdResponse(string? success, string request, string error, string picture, Data? data)
    {
        this.success = success;
        this.request = request;
        this.error = error;
        this.picture = picture;
        this.data = data;
    }

    public string? success { get; set; }
    public string request { get; set; } = "";
    public string error { get; set; } = "";
    /// <summary>The new picture's path (the picture change only).</summary>
    public string picture { get; set; } = "";
    public Data? data { get; set; }
}

/// <summary>The signed-in user, with the friends and their scores.</summary>
public sealed record Data
{
    public Data() { }

    public Data(string first_name, string last_name, string picture, string access_token, string email, int id, long score, long gamesPlayed, int verified, bool success, List<Friend> friends)
    {
        this.first_name = first_name;
        this.last_name = last_name;
        this.picture = picture;
        this.access_token = access_token;
        this.email = email;
        this.id = id;
        this.score = score;
        this.gamesPlayed = gamesPlayed;
        this.verified = verified;
        this.success = success;
        this.friends = friends;
    }

    public string first_name { get; set; } = "";
    public string last_name { get; set; } = "";
    /// <summary>A path relative to the server's base address; empty when the user has no picture.</summary>
    public string picture { get; set; } = "";
    public string access_token { get; set; } = "";
    public string email { get; set; } = "";
    public int id { get; set; }
    /// <summary>Scores and counts are 64-bit: a large total must not make the whole reply unreadable.</summary>
    public long score { get; set; }
    public long gamesPlayed { get; set; }
    public int verified { get; set; }
    public bool success { get; set; }
    public List<Friend> friends { get; set; } = [];
}

/// <summary>One friend of the signed-in user.</summary>
public sealed record Friend
{
    public Friend() { }

    public Friend(int id, long score, long gamesPlayed, string first_name, string last_name, string picture)
    {
        this.id = id;
        this.score = score;
        this.gamesPlayed = gamesPlayed;
        this.first_name = first_name;
        this.last_name = last_name;
        this.picture = picture;
    }

    public int id { get; set; }
    public long score { get; set; }
    public long gamesPlayed { get; set; }
    public string first_name { get; set; } = "";
    public string last_name { get; set; } = "";
    public string picture { get; set; } = "";
}
