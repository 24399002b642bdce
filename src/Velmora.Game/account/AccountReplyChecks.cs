namespace Velmora.Game.Account;

/// <summary>
/// The range checks of the account replies as read: a reply that passes them can be shown and stored.
/// </summary>
public static class AccountReplyChecks
{
    extension(Data data)
    {
        /// <summary>
        /// Makes a reply as read usable: texts that came as JSON null become empty, friends that are
        /// missing or have no valid id are left out. Returns why the signed-in user itself cannot be
        /// used (an id that is not positive, no token), or none when it can.
        /// </summary>
        public string? Check()
        {
            data.first_name ??= "";
            data.last_name ??= "";
            data.picture ??= "";
            data.access_token ??= "";
            data.email ??= "";
            data.friends = Friend.Clean(data.friends);
            if (data.id <= 0) return "the user id " + data.id + " is not positive";
            if (data.access_token.Length == 0) return "no access token";
            return null;
        }
    }

    extension(Friend)
    {
        /// <summary>The friends of a reply that can be shown: each with a positive id, once, texts never null.</summary>
        public static List<Friend> Clean(List<Friend>? friends)
        {
            var kept = new List<Friend>(friends?.Count ?? 0);
            var seen = new HashSet<int>();
            foreach (var f in friends ?? [])
            {
                if (f == null || f.id <= 0 || !seen.Add(f.id)) continue;
                f.first_name ??= "";
                f.last_name ??= "";
                f.picture ??= "";
                kept.Add(f);
            }
            return kept;
        }
    }
}
