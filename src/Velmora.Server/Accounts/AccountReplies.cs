namespace Velmora.Server.Accounts;

// The reply records of sign-in, registration, the score poll and the picture and password changes.
// Property names are the JSON keys the app reads.

public sealed record StdResponse(string success, string request, string error, string picture, Data? data);

public sealed record Data(
    string first_name, string last_name, string picture, string access_token, string email,
    int id, int score, int gamesPlayed, int verified, bool success, List<Friend> friends);

public sealed record Friend(int id, int score, int gamesPlayed, string first_name, string last_name, string picture);
