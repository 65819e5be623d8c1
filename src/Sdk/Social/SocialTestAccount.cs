namespace Sdk.Social;

/// <summary>A friend of the test account: a display name and a social id.</summary>
public sealed record SocialFriend(string Name, string Id);

/// <summary>
/// The one account the desktop stand-in plays: its social id, its access token (a setting; the local
/// server accepts any non-empty token), its display name and its friends.
/// </summary>
public sealed record SocialTestAccount(string UserId, string Token, string Name, IReadOnlyList<SocialFriend> Friends)
{
    /// <summary>Reads "Id|Name" pairs joined by ","; entries without both parts are skipped.</summary>
    public static IReadOnlyList<SocialFriend> ParseFriends(string? text)
    {
        var list = new List<SocialFriend>();
        foreach (var entry in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = entry.Split('|', 2, StringSplitOptions.TrimEntries);
            if (parts.Length == 2 && parts[0].Length > 0 && parts[1].Length > 0) list.Add(new SocialFriend(parts[1], parts[0]));
        }
        return list;
    }
}
