namespace Brakkon;

/// <summary>The run director's view of the player's Facebook account.</summary>
public sealed partial class GameManager
{
    /// <summary>The player's Facebook id (empty until a login gave it).</summary>
    public static string m_userID = "";

    /// <summary>Where the last Facebook login was started (1 the leaderboard, 3 the results screen).</summary>
    public static int FBLoginSource;
}
