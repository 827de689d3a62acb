namespace Brakkon.Driver;

public static partial class Drive
{
    /// <summary>What a screenshot or a test of a later screen needs the player to have.</summary>
    public static class Seed
    {
        /// <summary>Adds to the coin balance.</summary>
        public static void Coins(int coins) => DataManager.instance?.adjustTotalCoins(coins, "Script");

        /// <summary>The token balance becomes <paramref name="tokens"/>.</summary>
        public static void Tokens(int tokens)
        {
            if (DataManager.instance is { } d) d.UpdateReviveCount(tokens - d.GetReviveCount(), "Script");
        }

        /// <summary>Coins as picked up in the run, banked at its end.</summary>
        public static void RunCoins(int coins) => DataManager.instance?.addToCoins(coins);

        /// <summary>A finished set: three missions done and the level's stars in hand.</summary>
        public static void LevelUp()
        {
            if (DataManager.instance is not { } d) return;
            d.IncrementCurrentMissionsCompleted(3);
            d.UpdateStarCount(LevelUpManager.instance?.GetNumberOfStarsRequiredforCurrenLevel() ?? 3);
        }

        /// <summary>In a run: the active set finished as the missions' own evaluation finishes them, with the level's stars in hand, so the run's end shows the mission screen.</summary>
        public static void Missions()
        {
            if (MissionManager.instance is not { } mm || DataManager.instance is not { } d) return;
            if (GameManager.instance is not { gameActive: true }) { Debug.LogWarning("seed missions: no run is going on"); return; }
            d.UpdateStarCount(LevelUpManager.instance?.GetNumberOfStarsRequiredforCurrenLevel() ?? 3);
            Mission?[] set = (Mission?[])mm.activeMissions.Clone();
            foreach (Mission? m in set) mm.MissionComplete(m);
        }
    }
}
