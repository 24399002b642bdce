namespace Velmora.Server.Friends;

// Reply records of friend search, friend requests and the verification request (JSON keys as named).

public sealed record friendsSearchContainer(string success, List<friendResult> searchResults, string error);

public sealed record friendResult(string first_name, string last_name, string picture, string email, int id, bool existingFriend);

public sealed record generalResponse(string success, List<friendResult> searchResults, string error);

public sealed record responseContainer(string success, string friendID, string error);
