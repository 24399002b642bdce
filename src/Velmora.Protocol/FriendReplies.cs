/*
 * Holds the data of replies about finding, verifying and adding users, with no logic beyond
 * copying constructor arguments into settable properties. Two of the replies nest a list of
 * friendResult, while the add reply carries just an id. An instance can be built in one call or
 * created empty and filled property by property. Lists are stored by reference, so a caller that
 * later changes its list changes the reply too.
 */
namespace Velmora.Protocol;

// Friend search, friend requests and the verification request. `success` is the text "true".

/// <summary>The reply to "searchFriends".</summary>
public sealed record friendsSearchContainer
{
    public friendsSearchContainer() { }

    public friendsSearchContainer(string? success, List<friendResult> searchResults, string error)
    {
        this.success = success;
        this.searchResults = searchResults;
        this.error = error;
    }

    /// <summary>
    /// Has no default, so it stays null until set, which keeps a missing value distinct from the
    /// text "true".
    /// </summary>
    public string? success { get; set; }
    public List<friendResult> searchResults { get; set; } = [];
    public string error { get; set; } = "";
}

/// <summary>One user found by a search.</summary>
public sealed record friendResult
{
    public friendResult() { }

    public friendResult(string first_name, string last_name, string picture, string email, int id, bool existingFriend)
    {
        this.first_name = first_name;
        this.last_name = last_name;
        this.picture = picture;
        this.email = email;
        this.id = id;
        this.existingFriend = existingFriend;
    }

    public string first_name { get; set; } = "";
    public string last_name { get; set; } = "";
    public string picture { get; set; } = "";
    public string email { get; set; } = "";
    public int id { get; set; }
    public bool existingFriend { get; set; }
}

/// <summary>The reply to "verifyAccount".</summary>
public sealed record generalResponse
{
    public generalResponse() { }

    public generalResponse(string? success, List<friendResult> searchResults, string error)
    {
        this.success = success;
        this.searchResults = searchResults;
        this.error = error;
    }

    public string? success { get; set; }
    /// <summary>
    /// Starts as a new empty list per instance, but record equality compares lists by reference, so
    /// two replies with equal entries are still unequal.
    /// </summary>
    public List<friendResult> searchResults { get; set; } = [];
    public string error { get; set; } = "";
}

/// <summary>The reply to "addFriend": the id of the user just added, as decimal text.</summary>
public sealed record responseContainer
{
    public responseContainer() { }

    public responseContainer(string? success, string friendID, string error)
    {
        this.success = success;
        this.friendID = friendID;
        this.error = error;
    }

    public string? success { get; set; }
    /// <summary>
    /// Text here, whereas friendResult.id is an int: user 17 is "17", so matching the two needs a
    /// conversion.
    /// </summary>
    public string friendID { get; set; } = "";
    public string error { get; set; } = "";
}
