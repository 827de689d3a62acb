namespace Brakkon;

/// <summary>The run director's view of the player's Facebook account.</summary>
public sealed partial class GameManager
{
    /// <summary>The player's Facebook id (empty until a login gave it; "Me" on the boards while a minor).</summary>
    public static string m_userID = "";

    /// <summary>The player's Facebook display name (empty until the profile arrives).</summary>
    public static string m_username = "";

    /// <summary>Where the last Facebook login was started (1 the leaderboard, 3 the results screen).</summary>
    public static int FBLoginSource;

    /// <summary>
    /// At a run's end with a valid Facebook login: the best score not yet accepted goes to the
    /// leaderboard service, and an accepted one brings the friends board up to date.
    /// </summary>
    public void SubmitRunToLeaderboard()
    {
        if (!FacebookSDKManager.IsSessionValid() || !FacebookSDKManager.isValidLogin) return;
        LeaderBoardManager? board = LeaderBoardManager.instance;
        if (board is null || !IsActiveAndEnabled) return;
        StartCoroutine(board.SetFacebookData(() => board.StartCoroutine(board.GetFBFriendsScoreData())));
    }
}
