namespace Brakkon;

// The run director's names for the player's Facebook account (src/Game/online/FacebookProfile.cs).
public sealed partial class GameManager
{
    /// <summary>The player's Facebook id (empty until a login gave it; "Me" on the boards while a minor).</summary>
    public static string m_userID { get => FacebookProfile.m_userID; set => FacebookProfile.m_userID = value; }

    /// <summary>The player's Facebook display name (empty until the profile arrives).</summary>
    public static string m_username { get => FacebookProfile.m_username; set => FacebookProfile.m_username = value; }

    /// <summary>Where the last Facebook login was started (1 the leaderboard, 3 the results screen).</summary>
    public static int FBLoginSource { get => FacebookProfile.FBLoginSource; set => FacebookProfile.FBLoginSource = value; }

    /// <summary>At a run's end with a valid Facebook login the run's best goes to the leaderboard.</summary>
    public void SubmitRunToLeaderboard() => FacebookProfile.SubmitRunToLeaderboard(this);
}
