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
        PlatformObject? road = gen.turnPlatform[0] ?? hero.platformObject;
        if (road is null || !road.IsAlive || !road.GameObject.ActiveInHierarchy)
        {
            Debug.LogWarning("GameManager: a revive after a fall found no road to return the hero to");
            return;
        }
        float past = Vector3.Dot(hero.Transform.Position - road.Transform.Position, gen.moveDirection);
        if (past > 0f) gen.rollBack(past);
        hero.ReturnToRoad(road);
    }
}
