using System.Reflection;
using System.Text.Json.Nodes;
using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Enemies;

/// <summary>
/// The main scene on the level design's own track, with its boss attack graph and the special
/// projectile pool. <see cref="OpenPortalSoon"/> makes the next node end lead into the portal.
/// </summary>
internal sealed class BossFixture : IDisposable
{
    public readonly RunFixture Run;
    public readonly AutoPlayer? Player;

    /// <param name="beforeScene">the rest of the launch's state (after the level design's delivery)</param>
    public BossFixture(bool autoplay, Action? beforeScene = null)
    {
        // The shipped level design with its portal window at 1: the first node end of a run leads
        // into the portal, on the straight warm-up streets before any junction or bend.
        Run = new RunFixture(track: _ => MainScene.LayTrack(),
            beforeScene: () =>
            {
                PluginsManager.FileDataSource = (name, _) => name == LevelDesignHelper.FileName ? EarlyPortalDesign.Value : Utility.GetPackagedFileData(name);
                beforeScene?.Invoke();
            });
        if (autoplay) Player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        new GameObject("BattleStandIn").AddComponent<BattleStandIn>();
    }

    public GameManager Game => Run.Game;
    public HeadlessHost Host => Run.Host;
    public AIBrain Brain => Game.enemy!;
    public InfiniteObjectGenerator Generator => InfiniteObjectGenerator.instance!;
    public LevelDesign Design => LevelDesignHelper.instance!.levelDesign;

    private static readonly Lazy<string> EarlyPortalDesign = new(() =>
    {
        JsonNode design = JsonNode.Parse(Utility.GetPackagedFileData(LevelDesignHelper.FileName)!)!;
        foreach (JsonNode? window in design["rangedSpawnDatas"]!.AsArray())
            if ((string?)window!["name"] == "Portal") { window["min"] = 1; window["max"] = 1; }
        return design.ToJsonString();
    });

    /// <summary>The portal window fires at the next node end.</summary>
    public void OpenPortalSoon()
    {
        RangedSpawnData w = Generator.portalRange;
        w.min = w.max = 1;
        w.target = -1f;
    }

    /// <summary>Into a run until the hero is through the entry portal.</summary>
    public void ToFight(float seconds = 240f)
    {
        Run.ToRun();
        Assert.True(Host.RunUntil(() => Game.isBossFightActive, seconds), "the hero never reached a portal");
    }

    /// <summary>The villain has run through an entry portal the hero has still to reach.</summary>
    public static bool VillainThroughEntry() =>
        EngineObject.FindObjectsOfType<PortalObject>().Any(p => p.portalType == StartNodeType.PortalEntry && p.morgraveEntered && !p.playerEntered);

    /// <summary>A pick-up of the track's own template at the hero's chest, where he takes it.</summary>
    public PowerUpObject LayPickupOnTheHero(string folderAndName)
    {
        GameObject copy = EngineObject.Instantiate(Resources.Load<GameObject>("Track/" + folderAndName)!);
        copy.Transform.Position = Run.Hero.Transform.Position + new Vector3(0f, 0.7f, 0f);
        return copy.GetComponent<PowerUpObject>()!;
    }

    /// <summary>The live projectiles of the boss.</summary>
    public List<EnemyProjectile> Projectiles() =>
        EngineObject.FindObjectsOfType<EnemyProjectile>().Where(p => p.GameObject.ActiveInHierarchy).ToList();

    public void Dispose() => Run.Dispose();
}

/// <summary>
/// Plays the villain brain's part of a fight (arriving at the battle point, the attack step while
/// the run is live, the controls given back when the finishing blow lands) for as long as the
/// brain has no after-frame step of its own; once it does, this stays out of the way.
/// </summary>
internal sealed class BattleStandIn : Behaviour
{
    public static bool BrainHasOwnStep =>
        typeof(AIBrain).GetMethod("LateUpdate", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is not null;

    private bool _blowComing;

    protected override void LateUpdate()
    {
        if (BrainHasOwnStep) { Enabled = false; return; }
        GameManager? gm = GameManager.instance;
        AIBrain? brain = gm?.enemy;
        PlayerController? hero = PlayerController.instance;
        if (gm is null || brain is null || hero is null || gm._gamePaused) return;
        if (hero.panjaAttackMode) _blowComing = true;
        else if (_blowComing)
        {
            _blowComing = false;
            gm.bDisableControlsAfterCollision = false;
            brain.activeState = AIStates.FlyAway;
        }
        switch (brain.activeState)
        {
            case AIStates.RunMidway:
                brain.activeState = AIStates.Battle;
                brain.patternDuration = brain.enemyType == EnemyAIType.Morgrave ? 6f : 2.5f;
                TopLeftPanel.instance?.UpdatePanjaFill();
                break;
            case AIStates.Battle:
                brain.Transform.Position = BossFrame.ToWorld(new Vector3(0f, -0.84f, 24f));
                if (gm.gameActive && brain.currentHealth > 0) brain.Attack();
                break;
        }
    }
}
