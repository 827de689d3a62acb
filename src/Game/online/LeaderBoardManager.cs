namespace Brakkon;

// Stand-in: the friends' scores as the results screen reads them. The social issue fetches them
// (and replaces this file); until then the list stays empty unless something fills it.

/// <summary>One player on a leaderboard.</summary>
public sealed class FBUserData
{
    public string id = "";
    public string name = "";
    /// <summary>-1 when the board gave none.</summary>
    public int rank = -1;
    public long score;
    public string picUrl = "";
    /// <summary>The downloaded profile picture (an engine texture), or null.</summary>
    public object? profile_pic;

    public bool IsMinor => name == "Me";
}

public static class LeaderBoardManager
{
    /// <summary>The Facebook friends' scores, the player among them, sorted by rank when fetched.</summary>
    public static List<FBUserData> FacebookFriendDataList = new();
}
