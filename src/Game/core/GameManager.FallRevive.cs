namespace Brakkon;

public partial class GameManager
{
    /// <summary>
    /// A revive after a fall puts the hero back where the road is: the track runs back until the
    /// piece he left (the junction he ran past, else the piece last under him) lies under him, and
    /// a junction turns him onto a branch. Without it a revived hero would fall on for ever.
    /// </summary>
    private void ReturnFromFall(PlayerController hero)
    {
        if (deathCause is not (RunEndCause.MissedTurn or RunEndCause.Fall) || infiniteObjectGenerator is not { } gen) return;
        // the generator's junction is the next one of the branch he runs on: the one he ran past
        // after a missed turn, but still ahead of a hero who fell on the way to it
        PlatformObject? road = (deathCause == RunEndCause.MissedTurn ? gen.turnPlatform[0] : null) ?? hero.platformObject;
        if (road is null || !road.IsAlive || !road.GameObject.ActiveInHierarchy)
        {
            Debug.LogWarning("GameManager: a revive after a fall found no road to return the hero to");
            return;
        }
        float past = Vector3.Dot(hero.Transform.Position - road.Transform.Position, gen.moveDirection);
        if (past > 0f) gen.rollBack(past);
        hero.ReturnToRoad(road);
    }

    /// <summary>What stands between the hero's front and a wall he ran into.</summary>
    public const float WallGap = 0.02f;

    /// <summary>
    /// The hero ran on into the wall at a junction's far end (its volume's near face, facing the
    /// way he ran). The volume may notice him a step late, already in the wall and over the road's
    /// edge, so the track is run back until his front touches the face; he stays on the road and
    /// goes down there as a head-on crash goes down, in the camera's view, instead of dropping
    /// through the road out of sight. Only a live run crashes; the death itself follows.
    /// </summary>
    public void CrashIntoWall(PlatformObject? junction, Vector3 face, Vector3 facing)
    {
        PlayerController? hero = playerController ?? PlayerController.instance;
        if (!gameActive || hero is null) return;
        float radius = hero.capsuleCollider?.Radius ?? 0f;
        float past = Vector3.Dot(hero.Transform.Position - face, facing) + radius + WallGap;
        if (past > 0f && (infiniteObjectGenerator ?? InfiniteObjectGenerator.instance) is { } gen) gen.rollBack(past);
        if (junction is not null && hero.Transform.Position.Y < junction.Transform.Position.Y) hero.ReturnToRoad(junction, ontoBranch: false);
        hero.obstacleCollision(junction?.GameObject ?? hero.GameObject, hero.Transform.Position + facing * radius + Vector3.UnitY);
        bool magnet = powerUpManager?.Magnet ?? false;
        if (magnet) hero.playerAnimation?.PlayBackwardMagnetDeath(); else hero.playerAnimation?.PlayBackwardDeath();
        hero.bDeathAnimatPlaying = true;
        if (chaseController is not null)
        {
            chaseController.bGameOver = true;
            chaseController.gameOver((int)GameOverType.Pit, junction?.GameObject);
        }
        if (SfxOn) audioManager?.playSoundEffect(SoundEffects.BarrigadeCrash);
    }
}
