namespace Brakkon;

// The boss fight's side of the brain: the attack walk, the patterns and the hits.
public partial class AIBrain
{
    public int activeNodeIndex = -1;
    public int internalIndex = -1;
    public string activeNodeName = "";
    public MorgraveAttackPattern? activePattern;
    public float attackTimer;
    public float patternDuration = 2f;
    public float dishesHeight = 0.5f;
    public float projectileBattlePointOffset = 1f;

    public void Attack() { }

    public void BattleModeOn() { }

    public void TakeDamage() { }

    public void SpawnPattern(MorgraveAttackPattern pattern) { }
}

/// <summary>One throw of the boss: a projectile kind per lane, their fall distances, the wait to the next.</summary>
[Serializable]
public class MorgraveAttackPattern
{
    public EnemyAttackTypes left, mid, right;
    public float[] distance = { 4f, 4f, 4f };
    public float duration = 4f;
}
