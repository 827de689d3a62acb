namespace Brakkon.Driver;

/// <summary>The leaderboard screen's tabs.</summary>
public enum LeaderboardTab { Friends, Global, Weekly, Promo }

public static partial class Drive
{
    /// <summary>The leaderboard screen.</summary>
    public static class Leaderboard
    {
        /// <summary>The stand-in Facebook account's id (its friends are players the local leaderboard service knows).</summary>
        public const string PlayerId = "100000000000999";

        /// <summary>The leaderboard screen, as the main menu's button opens it.</summary>
        public static void Open() => LeaderboardClickActions.Open();

        /// <summary>A Facebook login of the stand-in account.</summary>
        public static void Login() => FacebookSDKManager.CompleteLogin(PlayerId, "script", "Tiny Runner");

        /// <summary>A tab of the open leaderboard screen pressed.</summary>
        public static void Tab(LeaderboardTab tab)
        {
            if (!LeaderBoardPanel.IsOpen) { Debug.LogWarning("leaderboard tab: the leaderboard screen is not open"); return; }
            LeaderBoardPanel p = LeaderBoardPanel.instance!;
            switch (tab)
            {
                case LeaderboardTab.Friends: p.FacebookLeaderboardTab(); break;
                case LeaderboardTab.Global: p.GlobalLeaderboardTab(); break;
                case LeaderboardTab.Weekly: p.WeeklyLeaderboardTab(); break;
                default: p.PromoLeaderboardTab(); break;
            }
        }
    }
}
