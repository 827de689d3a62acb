namespace Brakkon;

/// <summary>How the hero reaches forward when he attacks.</summary>
public enum AttackType { None = 0, Fixed = 1, Projectile = 2 }

// The hero's attack: a short ray that breaks a breakable obstacle ahead, or a shot of his
// projectile manager. Only on the ground and not while sliding.
public partial class PlayerController
{
    public AttackType attackType = AttackType.None;
    /// <summary>The reach of the ray attack: hits nearer than the first are ignored.</summary>
    public float closeAttackDistance = 1f, farAttackDistance = 8f;
    [NonSerialized] public ProjectileManager? projectileManager;

    public void attack()
    {
        if (attackType == AttackType.None || !onGround || isSliding) return;
        if (attackType == AttackType.Fixed)
        {
            int layer = LayerMask.NameToLayer("Obstacle");
            if (layer < 0) return;
            Vector3 from = Transform.Position + new Vector3(0f, 0.5f, 0f);
            if (Physics.Raycast(from, Transform.Forward, out RaycastHit hit, farAttackDistance, 1 << layer)
                && hit.Distance > closeAttackDistance
                && hit.Collider?.GameObject.GetComponent<ObstacleObject>() is { isDestructible: true } obstacle)
                obstacle.obstacleAttacked();
            return;
        }
        projectileManager ??= GameObject.GetComponent<ProjectileManager>();
        if (projectileManager is { } shots && shots.canFire()) shots.fire();
    }
}
