namespace Brakkon;

/// <summary>
/// Anything laid on a platform that can touch the hero. It knows its lanes and its platform, and
/// goes back to its pool with that platform unless it leaves first (collected, destroyed).
/// </summary>
public class CollidableObject : InfiniteObject
{
    public bool canSpawnInLeftSlot = true, canSpawnInCenterSlot = true, canSpawnInRightSlot = true;

    [NonSerialized] public PlatformObject? platformParent;
    [NonSerialized] public List<int> slotPositions = new(3);
    [NonSerialized] public List<int> slotPositionsPow = new(3);
    [NonSerialized] public int slotPositionsMask;
    private PlatformObject.PlatformDeactivationHandler? _onPlatformGone;

    public override void init()
    {
        base.init();
        determineSlotPositions();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        determineSlotPositions();
        // Made with the copy, so the first laying of a warm copy during a run allocates nothing.
        _onPlatformGone = collidableDeactivation;
    }

    public void determineSlotPositions()
    {
        slotPositions.Clear();
        slotPositionsPow.Clear();
        slotPositionsMask = 0;
        if (canSpawnInLeftSlot) { slotPositions.Add(-1); slotPositionsPow.Add(0); slotPositionsMask |= 1; }
        if (canSpawnInCenterSlot) { slotPositions.Add(0); slotPositionsPow.Add(1); slotPositionsMask |= 2; }
        if (canSpawnInRightSlot) { slotPositions.Add(1); slotPositionsPow.Add(2); slotPositionsMask |= 4; }
    }

    public int getSlotPositionsMask() => slotPositionsMask;

    public bool CanSpawnInSlot(int slotMask) => (slotPositionsMask & slotMask) != 0;

    /// <summary>A lane bit of the allowed lanes that the platform still has free, or 0.</summary>
    public int getSpawnSlot(int platformSlotsAvailable)
    {
        int free = slotPositionsMask & platformSlotsAvailable;
        if (free == 0) return 0;
        int count = 0;
        for (int b = 0; b < 3; b++) if ((free & (1 << b)) != 0) count++;
        int pick = Random.Range(0, count);
        for (int b = 0; b < 3; b++)
            if ((free & (1 << b)) != 0 && pick-- == 0) return 1 << b;
        return 0;
    }

    public override void setParent(Transform? parent)
    {
        base.setParent(parent);
        Transform t = getTransform();
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<CollidableObject>() is { } child) child.setStartParent(t);
    }

    /// <summary>Laid on a platform: placed there and bound to it until one of them goes.</summary>
    public override void orient(InfiniteObject parent, Vector3 position, Quaternion rotation)
    {
        base.orient(parent, position, rotation);
        Unsubscribe();
        if (parent is PlatformObject platform)
        {
            platformParent = platform;
            _onPlatformGone ??= collidableDeactivation;
            platform.onPlatformDeactivation += _onPlatformGone;
        }
    }

    /// <summary>Leaves the track: unbinds from the platform (so it is not cleared twice), back to the pool.</summary>
    public virtual void collidableDeactivation()
    {
        Unsubscribe();
        deactivate();
    }

    private void Unsubscribe()
    {
        if (platformParent is not null && platformParent.IsAlive && _onPlatformGone is not null)
            platformParent.onPlatformDeactivation -= _onPlatformGone;
        platformParent = null;
    }

    public virtual ObstacleObject.ObstacleType GetObstacleType() => ObstacleObject.ObstacleType.NONE;
}
