namespace Brakkon.Driver;

public static partial class Drive
{
    /// <summary>The running run: its end, its power-ups, its portal and its villain runner.</summary>
    public static class Run
    {
        /// <summary>Ends the run as a crash does: the run director's game over with the revive offer, which then runs out.</summary>
        public static void Die()
        {
            GameManager? gm = GameManager.instance;
            if (gm is not { gameActive: true }) { Debug.LogWarning("die: no run is going on"); return; }
            // a paused run meets nothing: a crash under the pause screen or the start's offer would end
            // a run the popup then resumes, a state no player reaches
            if (gm._gamePaused) { Debug.LogWarning("die: the run is paused; nothing hits a paused run"); return; }
            gm.gameOver(GameOverType.Pit, true, null, true);
        }

        /// <summary>Starts a power-up in the running run, as its HUD button would; a jet pack or sleigh lays its sky coins as a picked-up one does.</summary>
        public static void PowerUp(PowerUpTypes type)
        {
            GameManager? gm = GameManager.instance;
            if (gm is null || !gm.gameActive)
            {
                Debug.LogWarning("power-up: no run is going; " + type + " is not started");
                return;
            }
            if (type is PowerUpTypes.JetPack or PowerUpTypes.Sleigh && FlyCoinsManager.instance is { } sky)
            {
                float speed = PlayerController.instance?.flyingSpeed ?? 13.8f;
                sky.SetTotalCoinGroupsToSpawn(speed * (PowerUpManager.instance?.UpgradeDuration(UpgradeData.JetPack) ?? 8f));
                sky.SpawnSkyCoins();
            }
            gm.activatePowerUp(type, true);
        }

        /// <summary>The portal window fires at the next node end of the running run, so its boss fight comes within a minute.</summary>
        public static void Portal()
        {
            InfiniteObjectGenerator? g = InfiniteObjectGenerator.instance;
            if (g is null || GameManager.instance is not { gameActive: true })
            {
                Debug.LogWarning("portal: no run is going on");
                return;
            }
            if (g.portalOpen)
            {
                Debug.LogWarning("portal: a portal sequence is already under way");
                return;
            }
            g.portalRange.target = g.CurrentMovingDistance;
        }

        /// <summary>The festival-item window fires now, so the level design lays the next festival item (the sponsor's packet while a campaign runs) a platform or two ahead.</summary>
        public static void FestivalItem()
        {
            InfiniteObjectGenerator? g = InfiniteObjectGenerator.instance;
            if (g is null || GameManager.instance is not { gameActive: true })
            {
                Debug.LogWarning("festival-item: no run is going on");
                return;
            }
            g.festivalItemRange.target = g.CurrentMovingDistance;
        }

        /// <summary>The main scene's villain runner starts its taunt now, as its stage does every so often.</summary>
        public static void VillainTaunt()
        {
            if (EngineObject.FindObjectOfType<VillainRunnerStage>()?.villain is not { gameActive: true } v)
            {
                Debug.LogWarning("villain-taunt: no villain runner is running");
                return;
            }
            v.StartInGameWickedAnimation();
        }
    }
}
