namespace Brakkon;

public partial class GameManager
{
    /// <summary>Runs started in this launch (Play and Restart each add 1); kept in the world's <see cref="PlayCounters"/>, so a new launch starts at 0.</summary>
    public static int TotalGamesPlayed { get => PlayCounters.Current.GamesPlayed; set => PlayCounters.Current.GamesPlayed = value; }
}
