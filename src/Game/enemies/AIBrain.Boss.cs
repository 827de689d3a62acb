using System.Collections;

namespace Brakkon;

// The boss fight's side of the brain: the start of the battle, the walk over the boss attack
// graph, the patterns thrown down the lanes and the hits the boss takes.
public partial class AIBrain
{
    public int activeNodeIndex = -1;
    public int internalIndex = -1;
    public string activeNodeName = "";
    [NonSerialized] public MorgraveAttackPattern? activePattern;
    [NonSerialized] public float attackTimer;
    public float patternDuration = 2f;
    public float dishesHeight = 0.5f;
    public float projectileBattlePointOffset = 1f;

    /// <summary>Patterns thrown since the brain was made, for the run's report.</summary>
    [NonSerialized] public int patternsThrown;
    /// <summary>Stab sounds played since the brain was made.</summary>
    [NonSerialized] public int stabsPlayed;

    private MorgraveCanvasData? AttackGraph => (levelDesignHelper ?? LevelDesignHelper.instance)?.levelDesign?.morgraveCanvasData;

    /// <summary>The hero passed the entry portal: the track goes bare and the villain grows and drops back to the battle point.</summary>
    public void BattleModeOn()
    {
        InfiniteObjectGenerator.instance?.EnableAllObstacles(false);
        activeState = AIStates.RunMidway;
        Transform.LocalScale = new Vector3(bossfightScale);
        if (enemyType is EnemyAIType.Bixby or EnemyAIType.Skelvin or EnemyAIType.Dorn) animationController?.TriggerBossFightInstance();
        ShowBossfightAttachments(true);
    }

    /// <summary>One step of the attack walk: after the pattern's wait, the next pattern of the node, then a linked node.</summary>
    public void Attack()
    {
        attackTimer += Time.DeltaTime;
        if (attackTimer < patternDuration) return;
        attackTimer = 0f;
        MorgraveCanvasData? graph = AttackGraph;
        if (graph is null) return;
        List<MorgraveAttackNodeData> nodes = graph.nodes;
        if (activeNodeIndex == -1)
        {
            activeNodeIndex = graph.GetStartNode();
            internalIndex = 0;
        }
        else
        {
            internalIndex++;
            if (activeNodeIndex >= 0 && activeNodeIndex < nodes.Count && internalIndex >= nodes[activeNodeIndex].patterns.Count)
            {
                internalIndex = 0;
                activeNodeIndex = graph.GetNextNode(activeNodeIndex);
            }
        }
        if (activeNodeIndex < 0 || activeNodeIndex >= nodes.Count)
        {
            Debug.LogError("ArgumentOutOfRangeException: the boss attack graph has " + nodes.Count + " nodes. Culprit is activeNodeIndex " + activeNodeIndex);
            ThrowAgain();
            return;
        }
        MorgraveAttackNodeData node = nodes[activeNodeIndex];
        activeNodeName = node.name;
        if (internalIndex < 0 || internalIndex >= node.patterns.Count || node.patterns[internalIndex] is null)
        {
            Debug.LogError("ArgumentOutOfRangeException: node '" + node.name + "' has " + node.patterns.Count + " patterns. Culprit is internalIndex " + internalIndex);
            ThrowAgain();
            return;
        }
        activePattern = node.patterns[internalIndex];
        patternDuration = activePattern.duration;
        animationController?.TriggerAttackAllLanes();
        SpawnPattern(activePattern);
    }

    // A broken graph: the last pattern once more, after the same wait; nothing before the first.
    private void ThrowAgain()
    {
        if (activePattern is null) return;
        animationController?.TriggerAttackAllLanes();
        SpawnPattern(activePattern);
    }

    /// <summary>Throws one projectile per lane of the pattern, with a stab sound for each red one.</summary>
    public void SpawnPattern(MorgraveAttackPattern pattern)
    {
        patternsThrown++;
        AudioManager.instance?.playSoundEffect(SoundEffects.MorgraveAttackSfx);
        int reds = SetUpProjectile(Spawn(pattern.left), -1);
        reds += SetUpProjectile(Spawn(pattern.mid), 0);
        reds += SetUpProjectile(Spawn(pattern.right), 1);
        if (enemyType == EnemyAIType.Bixby) reds = Math.Min(reds, 2);
        for (int i = 0; i < reds; i++) StartCoroutine(PlayStabingSFX());
    }

    /// <summary>A projectile of the kind from the special-obstacle pool, activated (which resets it); none for None or an empty pool.</summary>
    public EnemyProjectile? Spawn(EnemyAttackTypes kind)
    {
        int index = kind switch
        {
            EnemyAttackTypes.SmallRed => 0,
            EnemyAttackTypes.LargeRed => 1,
            EnemyAttackTypes.Green => (GameManager.instance?.activeFestival ?? Festival.None) == Festival.Holi ? 3 : 2,
            _ => -1,
        };
        if (index < 0) return null;
        if (InfiniteObjectGenerator.instance?.infiniteObjectManager is not { } manager) return null;
        if (manager.objectFromPool(index, ObjectType.specialObstacle) is not EnemyProjectile projectile) return null;
        InfiniteObject.ActiveRecursively(projectile.getTransform(), true);
        return projectile;
    }

    /// <summary>Readies a projectile's flight into its lane (-1, 0, 1); 1 for a red one.</summary>
    public int SetUpProjectile(EnemyProjectile? projectile, int lane)
    {
        if (projectile is null) return 0;
        float[]? distances = activePattern?.distance;
        // A pattern whose list is short falls the usual distance rather than failing the throw.
        projectile.fallDistance = distances is not null && lane + 1 < distances.Length ? distances[lane + 1] : 4f;
        float slot = InfiniteObjectGenerator.instance?.slotDistance ?? 2.5f;
        projectile.SetFallCurveX(enemyType == EnemyAIType.Dorn ? -1f : lane, lane, slot);
        float battlePoint = motor?.battlePoint ?? 24f;
        var start = new Vector3(-1f, dishesHeight, battlePoint - projectileBattlePointOffset);
        projectile.SetLocalPosition(start);
        projectile.startPositionZ = start.Z;
        vFXManager?.PlayProjectileSpawnEffect(lane + 1);
        return projectile.projectileType == EnemyAttackTypes.Green ? 0 : 1;
    }

    /// <summary>The stab of one red projectile, 0.9 s of live, unpaused play after the throw.</summary>
    public IEnumerator PlayStabingSFX()
    {
        float timer = 0f;
        while (timer < 0.9f)
        {
            yield return null;
            GameManager? gm = GameManager.instance;
            if (gm is not null && !gm._gamePaused && gm.gameActive) timer += Time.DeltaTime;
        }
        stabsPlayed++;
        AudioManager.instance?.playSoundEffect(SoundEffects.StabbingSFX);
    }

    /// <summary>A knocked-back green projectile reached the boss.</summary>
    public void TakeDamage()
    {
        vFXManager?.PlayHitEffect(true);
        AudioManager.instance?.playSoundEffect(SoundEffects.MorgraveHitSfx);
        currentHealth -= 1;
        if (currentHealth < 0)
        {
            currentHealth = 0;
            return;
        }
        onHealthChanged?.Invoke();
        animationController?.TriggerHitReaction();
        if (currentHealth == 0 && GameManager.instance is { } gm)
        {
            gm.bDisableControlsAfterCollision = true;
            (gm.playerController ?? PlayerController.instance)?.changeSlots(SlotPosition.Center, false);
        }
    }
}
