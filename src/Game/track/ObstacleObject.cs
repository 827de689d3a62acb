namespace Brakkon;

/// <summary>
/// Something the hero must jump, slide under or dodge. A touch is handed to the run director,
/// unless the hero slides under a slide obstacle, the hover board takes it, it is a breakable box,
/// or it is a letter of the daily word (picked up instead).
/// </summary>
public partial class ObstacleObject : CollidableObject
{
    /// <summary>How the hero or an enemy gets past the obstacle; stored as a number.</summary>
    public enum ObstacleType { NONE = 0, MUST_AVOID = 1, JUMP_ONLY = 2, SLIDE_ONLY = 3, JUMP_SLIDE = 4 }

    public ObstacleType m_obstacletype;
    public bool isJump;
    public bool isDestructible;
    public Animation? destructionAnimation;
    public GameObject? destructionParticles;
    public string destructionAnimationName = "Destruction";
    public Vector3 stumbleBoundCenter, stumbleBoundSize;
    public GameObject? HoliColorsForVehicles;
    /// <summary>The obstacle's cell 1 to 9 of the three-lane by three-row grid.</summary>
    public int PositionIndex = 5;

    // Class-wide steps of the first-run tutorial.
    public static bool Up_Complete, Down_Complete, Left_Complete, Right_Complete;

    static ObstacleObject() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        Up_Complete = Down_Complete = Left_Complete = Right_Complete = false;
        ActivePowerUpIsShieldOrBoost = null;
        HoverboardTookHit = null;
    }

    [NonSerialized] public bool collideWithPlayer = true;
    [NonSerialized] public int playerLayer, platformLayer, layerAI, obstacleLayer, movingObstacleLayer;
    [NonSerialized] public int startLayer;
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public int destructionsPlayed;
    private bool _firstActive;
    private bool _hasDestructionDelay;

    public override void init()
    {
        ObjectType kind = objectType;
        base.init();
        // The day's letters are obstacles kept under their own kind.
        objectType = kind == ObjectType.Word ? ObjectType.Word : ObjectType.Obstacle;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        playerLayer = LayerMask.NameToLayer("Player");
        platformLayer = LayerMask.NameToLayer("Platform");
        layerAI = LayerMask.NameToLayer("AI");
        obstacleLayer = LayerMask.NameToLayer("Obstacle");
        movingObstacleLayer = LayerMask.NameToLayer("MovingObstacle");
    }

    protected override void Start() => OnFirstActive();

    /// <summary>When it first becomes active.</summary>
    protected virtual void OnFirstActive()
    {
        if (_firstActive) return;
        _firstActive = true;
        gameManager = GameManager.instance;
        startLayer = GameObject.Layer;
        _hasDestructionDelay = destructionAnimation is not null && isDestructible;
        collideWithPlayer = true;
        ShowHoliPaint();
    }

    protected override void OnShown()
    {
        ShowHoliPaint();
    }

    protected void ShowHoliPaint()
    {
        if (HoliColorsForVehicles is { } paint && paint.IsAlive)
            paint.SetActive((GameManager.instance?.activeFestival ?? Festival.None) == Festival.Holi);
    }

    public override ObstacleType GetObstacleType() => m_obstacletype;

    /// <summary>The obstacle's lane, for the villain and the other runners.</summary>
    public int currentslot => GameManager.instance is null ? 0 : GameManager.PositionIndexToSlot(PositionIndex);

    public bool CheckZBound(float z)
    {
        float c = getTransform().Position.Z + stumbleBoundCenter.Z, h = stumbleBoundSize.Z * 0.5f;
        return z >= c - h && z <= c + h;
    }

    public bool CheckXBound(float x)
    {
        float c = getTransform().Position.X + stumbleBoundCenter.X, h = stumbleBoundSize.X * 0.5f;
        return x >= c - h && x <= c + h;
    }

    /// <summary>The hero's attack or a thrown weapon hit it: it no longer reacts to him until recycled.</summary>
    public void obstacleAttacked()
    {
        collideWithPlayer = false;
        if (destructionAnimation is not null) StartCoroutine(playDestructionAnimation());
    }

    public override void collidableDeactivation()
    {
        base.collidableDeactivation();
        collideWithPlayer = true;
        if (destructionAnimation is { } anim)
        {
            anim.Rewind();
            anim.Play();
            anim.Sample();
            anim.Stop();
            if (destructionParticles is { } particles) particles.SetActive(false);
        }
    }

    private System.Collections.IEnumerator playDestructionAnimation()
    {
        destructionsPlayed++;
        destructionAnimation?.Play();
        destructionParticles?.SetActive(true);
        yield return null;
    }

    [KeptByDesign("a touch is judged on entering")]
    protected override void OnTriggerExit(Collider other) { }

    protected override void OnTriggerEnter(Collider other) => HandleTouch(other);

    /// <summary>Something entered the obstacle's volume.</summary>
    protected void HandleTouch(Collider other)
    {
        GameManager? gm = GameManager.instance;
        if (gm is null || !gm.gameActive) return;
        string name = Name;
        if (m_obstacletype == ObstacleType.NONE && !name.Contains("Letter", StringComparison.Ordinal)) return;
        if (other.GameObject.Layer != playerLayer || playerLayer < 0 || !collideWithPlayer) return;
        bool letter = IsLetter(name);
        // A letter is picked up, never a crash: the tutorial does not roll back for it.
        if (gm.showTutorial && !letter)
        {
            PlayCounters.Current.TutorialRollbacks++;
            StartCoroutine(GoBackInTutorial());
            return;
        }
        PlayerController? hero = PlayerController.instance;
        if (!letter && hero is not null && hero.isSlideGoingOn() && m_obstacletype is ObstacleType.SLIDE_ONLY or ObstacleType.JUMP_SLIDE) return;

        if (letter)
        {
            // The board and the shield keep the hero safe from obstacles, not from the day's word.
            PickUpLetter();
            return;
        }
        if (hero is not null && hero.IsHoverboardActive)
        {
            if (ActivePowerUpIsShieldOrBoost?.Invoke() == true || IsRampTruck(name)) return;
            hero.IsHoverboardActive = false;
            HoverboardTookHit?.Invoke();
            return;
        }
        if (IsRampTruck(name)) return;
        if (name.Contains("17_Box", StringComparison.Ordinal))
        {
            if (destructionAnimation is not null) StartCoroutine(playDestructionAnimation());
            return;
        }
        gm.obstacleCollision(this, other.Transform.Position);
    }

    /// <summary>The running power-up is the shield or the speed boost; the power-up manager answers when it is there.</summary>
    public static Func<bool>? ActivePowerUpIsShieldOrBoost;

    /// <summary>The board broke: its effect, the camera shake, the end of the special power-up and the panel's refresh.</summary>
    public static Action? HoverboardTookHit;

    /// <summary>The truck with a ramp is run over, never into; its copies carry the template's name and "(Clone)".</summary>
    public static bool IsRampTruck(string name) => name == "TruckSlantedPlatform" || name == "TruckSlantedPlatform(Clone)";

    private static readonly string[] LetterNames =
    {
        "21_Letter1(Clone)", "21_Letter2(Clone)", "21_Letter3(Clone)", "21_Letter4(Clone)", "21_Letter5(Clone)", "21_Letter6(Clone)",
    };

    public static bool IsLetter(string name)
    {
        for (int i = 0; i < LetterNames.Length; i++) if (name == LetterNames[i]) return true;
        return false;
    }

    /// <summary>A crash in the first-run tutorial: the world rolls back a little instead.</summary>
    private System.Collections.IEnumerator GoBackInTutorial()
    {
        if (GameManager.instance is { } gm) gm.goBackinTutorial = true;
        yield return new WaitForSeconds(InfiniteObjectGenerator.TutorialRollbackSeconds);
        if (GameManager.instance is { } after) after.goBackinTutorial = false;
        RepointTutorialArrow(TutorialTrigger.TriggerName, PlayerController.instance?.currentSlotPosition ?? SlotPosition.Center);
    }

    /// <summary>After a tutorial crash the arrow points again at the move the last tutorial trigger asked for, by the hero's lane.</summary>
    public static void RepointTutorialArrow(string lastTrigger, SlotPosition lane)
    {
        switch (lastTrigger)
        {
            case "TutorialTriggerUp(Clone)":
                TutorialTrigger.ShowArrow();
                TutorialTrigger.PointByLane(lane, 180f, TutorialTrigger.ArrowUp);
                break;
            case "TutorialTriggerDown(Clone)" when Up_Complete:
                TutorialTrigger.ShowArrow();
                TutorialTrigger.PointByLane(lane, 0f, TutorialTrigger.ArrowDown);
                break;
            case "TutorialTriggerLeft(Clone)" when Down_Complete:
                // the left step keeps the roll it set
                TutorialTrigger.ShowArrow();
                TutorialTrigger.PointArrow(null, TutorialTrigger.ArrowLeft);
                break;
            case "TutorialTriggerRight(Clone)" when Left_Complete:
                TutorialTrigger.ShowArrow();
                TutorialTrigger.PointByLane(lane, -90f, TutorialTrigger.ArrowLeft);
                break;
        }
    }
}
