using System.Text.Json;

namespace Brakkon;

/// <summary>
/// Reads the ids of the player's Facebook friends for the plugin layer's leaderboard client: one
/// object per request, asking the account's graph straight (no blocker, no graph event) and
/// answering its callback with the ids once each, in the order the graph listed them; without a
/// Facebook login there is nothing to ask, and the callback hears null at once.
/// </summary>
public sealed class FBLeaderboardManager
{
    /// <summary>The most ids one reply gives: a graph that lists more is cut there.</summary>
    public const int MaxFriends = 5000;

    /// <summary>The longest id kept; longer ones, and ids with control characters, are dropped.</summary>
    public const int MaxIdLength = 64;

    private Action<List<string>?>? _callback;

    /// <summary>Keeps the callback and asks the graph for "/me/friends"; without a login, null to the callback.</summary>
    public void GetFacebookFriendsData(Action<List<string>?>? callback)
    {
        _callback = callback;
        if (!FacebookSDKManager.isValidLogin)
        {
            Answer(null);
            return;
        }
        FacebookSDKManager.GraphRequest("/me/friends", Brakkon.KTPlugins.Utilities.HTTPMethod.GET, new Dictionary<string, string>(), HandleGraphRequest);
    }

    /// <summary>The graph's raw result: the friends' ids to the callback; an empty list for a reply without a "data" list or one that does not read.</summary>
    public void HandleGraphRequest(string? result) => Answer(FriendIds(result));

    private void Answer(List<string>? ids)
    {
        if (_callback is not { } callback) return;
        try { callback(ids); }
        catch (Exception e) { Debug.LogError("FBLeaderboardManager.HandleGraphRequest()->>the callback failed: " + e.Message); }
    }

    /// <summary>The ids of a "/me/friends" reply, once each, first-seen order.</summary>
    public static List<string> FriendIds(string? result)
    {
        var ids = new List<string>();
        JsonDocument doc;
        try { doc = StrictJson.Parse(result); }
        catch (JsonException e)
        {
            Debug.LogWarning("FBLeaderboardManager.HandleGraphRequest()->>the reply does not read: " + e.Message);
            return ids;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("data", out JsonElement data) || data.ValueKind != JsonValueKind.Array)
                return ids;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonElement friend in data.EnumerateArray())
            {
                if (ids.Count >= MaxFriends)
                {
                    Debug.LogWarning("FBLeaderboardManager.HandleGraphRequest()->>the reply lists more than " + MaxFriends + " friends; the rest are left out");
                    break;
                }
                if (friend.ValueKind != JsonValueKind.Object || !friend.TryGetProperty("id", out JsonElement id) || id.ValueKind != JsonValueKind.String) continue;
                string text = id.GetString() ?? "";
                if (text.Length is 0 or > MaxIdLength || text.Any(char.IsControl)) continue;
                if (seen.Add(text)) ids.Add(text);
            }
        }
        return ids;
    }
}
