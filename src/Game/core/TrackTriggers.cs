namespace Brakkon;

/// <summary>
/// The game's physics layers: the run's table plus the villain's, the moving vehicles' and the
/// coin magnet's. Layer 9 is the obstacle layer: whatever is on it clears the
/// collidables it carries when it enters an obstacles-clear volume.
/// </summary>
public static class TrackLayers
{
    public const int Platform = GameLayers.Platform, Obstacle = GameLayers.Obstacle, PlatformJump = GameLayers.PlatformJump, Floor = GameLayers.Floor,
        Player = GameLayers.Player, Coin = GameLayers.Coin, PowerUp = GameLayers.PowerUp, AI = 15, MovingObstacle = 16, CoinMagnet = 17;

    private static readonly (int Layer, string Name)[] Table =
    {
        (Platform, "Platform"), (Obstacle, "Obstacle"), (PlatformJump, "PlatformJump"), (Floor, "Floor"), (Player, "Player"),
        (Coin, "Coin"), (PowerUp, "PowerUp"), (AI, "AI"), (MovingObstacle, "MovingObstacle"), (CoinMagnet, "CoinMagnet"),
    };

    /// <summary>Names the layers once; a slot another part of the game already named keeps its name.</summary>
    public static void Define()
    {
        for (int i = 0; i < Table.Length; i++)
        {
            (int layer, string name) = Table[i];
            string current = LayerMask.LayerToName(layer);
            if (current.Length == 0) LayerMask.Define(layer, name);
            else if (current != name) Debug.LogWarning("Layer " + layer + " is '" + current + "', the track expects '" + name + "'");
        }
    }
}

/// <summary>A junction's volume: turns the hero towards the way the junction goes, once per pass.</summary>
public class TurnTrigger : Behaviour
{
    [NonSerialized] public PlatformObject? platform;
    [NonSerialized] public bool hasTurned;
    private int _playerLayer = -1;

    protected override void Start()
    {
        platform = Transform.Parent?.GameObject.GetComponentInParent<PlatformObject>();
        _playerLayer = LayerMask.NameToLayer("Player");
    }

    protected override void OnEnable() => hasTurned = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (hasTurned || other.GameObject.Layer != PlayerLayer || PlayerController.instance is not { } hero) return;
        // without its platform (never the case on the track) the coin toss decides alone
        bool right = platform is not null ? platform.PickTurnRight() : Random.Value <= 0.5f;
        hero.turn(right, false);
        hasTurned = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer == PlayerLayer && hasTurned) hasTurned = false;
    }

    private int PlayerLayer => _playerLayer >= 0 ? _playerLayer : (_playerLayer = LayerMask.NameToLayer("Player"));
}

/// <summary>Makes the hero jump.</summary>
public class JumpTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer == LayerMask.NameToLayer("Player")) PlayerController.instance?.jump(true);
    }
}

/// <summary>A trampoline or skate ramp: throws the hero up; the villain jumps on a trampoline too.</summary>
public class AutoJumpTrigger : Behaviour
{
    public AutoJumperType jumperType = AutoJumperType.None;
    public float jumpVelocity = 12f;
    public float jumpHeight, minDistance, midDistance, maxDistance;
    public bool draw;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) PlayerController.instance?.AutoJump(false, jumpVelocity, jumperType);
        if (other.GameObject.CompareTag("AI") && jumperType == AutoJumperType.Trampoline) GameManager.instance?.enemy?.ForcedJump();
    }
}

/// <summary>Over a pit, or past a junction's end: the run ends with a fall and the revive offer.</summary>
public class DeathTrigger : Behaviour
{
    /// <summary>The volume stands past a junction's end: whoever enters it did not turn.</summary>
    public bool missedTurn;
    /// <summary>The volume stands behind a wall (its near face is the wall's face): whoever enters it crashed into the wall.</summary>
    public bool wall;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != LayerMask.NameToLayer("Player") || GameManager.instance is not { } gm) return;
        // a hero already down (the offer open, the results up) does not die a second time
        if (!gm.gameActive) return;
        if (wall && GameObject.GetComponent<BoxCollider>() is { } box)
        {
            Vector3 facing = Transform.Forward;
            Vector3 face = Transform.TransformPoint(box.Center - new Vector3(0f, 0f, box.Size.Z * 0.5f));
            gm.CrashIntoWall(Transform.Parent?.GameObject.GetComponentInParent<PlatformObject>(), face, facing);
        }
        gm.pitCause = missedTurn ? RunEndCause.MissedTurn : RunEndCause.Fall;
        gm.gameOver(GameOverType.Pit, true, null, true);
    }
}

/// <summary>Plays the villain's taunt as he runs through.</summary>
public class TauntTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != LayerMask.NameToLayer("AI")) return;
        if (DataManager.instance?.getSFXState() ?? true) AudioManager.instance?.playSoundEffect(SoundEffects.Taunt);
    }
}

/// <summary>Plays the checkpoint sound as the hero passes.</summary>
public class CheckPointTrigger : Behaviour
{
    [KeptByDesign("the checkpoint has nothing to set up")]
    protected override void Start() { }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != LayerMask.NameToLayer("Player")) return;
        if (DataManager.instance?.getSFXState() ?? true) AudioManager.instance?.playSoundEffect(SoundEffects.CheckPointSFX);
    }
}

/// <summary>Whatever on layer 9 enters the volume sheds every collidable it carries, each back to its pool.</summary>
public class ObstaclesClearTrigger : Behaviour
{
    public const int ClearLayer = TrackLayers.Obstacle;
    private readonly List<CollidableObject> _found = new(16);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != ClearLayer) return;
        other.GameObject.GetComponentsInChildren(false, _found);
        for (int i = 0; i < _found.Count; i++)
            if (_found[i].isActive()) _found[i].collidableDeactivation();
        _found.Clear();
    }
}
