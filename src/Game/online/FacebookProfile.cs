namespace Brakkon;

/// <summary>The player's Facebook account as the game keeps it, and the run's score sent to the leaderboard with it.</summary>
public static class FacebookProfile
{
    static FacebookProfile() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        m_userID = "";
        m_username = "";
        FBLoginSource = 0;
    }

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
    public static void SubmitRunToLeaderboard(GameManager gm)
    {
        if (!FacebookSDKManager.IsSessionValid() || !FacebookSDKManager.isValidLogin) return;
        LeaderBoardManager? board = LeaderBoardManager.instance;
        if (board is null || !gm.IsActiveAndEnabled) return;
        gm.StartCoroutine(board.SetFacebookData(() => board.StartCoroutine(board.GetFBFriendsScoreData())));
    }
}
