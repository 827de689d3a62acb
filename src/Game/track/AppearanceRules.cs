/*
 * Holds the placement data attached to track-object templates and turns its references to other
 * templates into indexes. Set-up has two phases: init hands the shared object history to the rule
 * maps and resets their indexes, then assignIndexToObject is called with a template and its index,
 * and the entries that refer to that template store the number. Init has to come first, because
 * running it later would wipe the indexes already assigned to the rule maps. The subclasses extend
 * both phases through base calls and add platform lists or cached components. The code here stores
 * and links the rules but does not evaluate distances or probabilities.
 */
namespace Brakkon;

/// <summary>
/// Design data on a track-object template saying where it may appear: objects to keep away from
/// and probability adjustments near them. Prepared once when the pools are set up.
/// </summary>
public class AppearanceRules : Behaviour
{
    public List<ObjectRuleMap> avoidObjectRuleMaps = new();
    public List<ObjectRuleMap> probabilityAdjustmentMaps = new();

    [NonSerialized] public InfiniteObjectHistory? infiniteObjectHistory;
    [NonSerialized] public InfiniteObject? thisInfiniteObject;

    public virtual void init()
    {
        infiniteObjectHistory = InfiniteObjectHistory.instance;
        thisInfiniteObject = GameObject.GetComponent<InfiniteObject>();
        // A GameObject without an InfiniteObject gets ObjectType.Last, so the maps below still
        // receive a value.
        ObjectType own = thisInfiniteObject?.getObjectType() ?? ObjectType.Last;
        for (int i = 0; i < avoidObjectRuleMaps.Count; i++) avoidObjectRuleMaps[i].init(infiniteObjectHistory, own);
        for (int i = 0; i < probabilityAdjustmentMaps.Count; i++) probabilityAdjustmentMaps[i].init(infiniteObjectHistory, own);
    }

    /// <summary>
    /// Offers the template to every map without stopping at a match, since several maps in either
    /// list may target the same template and each needs the index.
    /// </summary>
    public virtual void assignIndexToObject(InfiniteObject template, int index)
    {
        for (int i = 0; i < avoidObjectRuleMaps.Count; i++) avoidObjectRuleMaps[i].assignIndexToObject(template, index);
        for (int i = 0; i < probabilityAdjustmentMaps.Count; i++) probabilityAdjustmentMaps[i].assignIndexToObject(template, index);
    }
}

/// <summary>Rules of a collidable: also the platforms it may or may not stand on.</summary>
public class CollidableAppearanceRules : AppearanceRules
{
    public List<PlatformPlacementRule> avoidPlatforms = new();

    public override void assignIndexToObject(InfiniteObject template, int index)
    {
        base.assignIndexToObject(template, index);
        // Stops at the first match: if two entries name the same platform, only the earlier one
        // gets the index and the later keeps its old value.
        for (int i = 0; i < avoidPlatforms.Count; i++)
            if (avoidPlatforms[i].assignIndexToObject(template, index)) break;
    }
}

/// <summary>Rules of a power-up pick-up: the power-up it carries and the player's data.</summary>
public class PowerUpAppearanceRules : CollidableAppearanceRules
{
    /// <summary>
    /// Stays None when the object has no PowerUpObject.
    /// </summary>
    [NonSerialized] public PowerUpTypes powerUpType = PowerUpTypes.None;
    [NonSerialized] public DataManager? dataManager;

    public override void init()
    {
        base.init();
        dataManager = DataManager.instance;
        if (GameObject.GetComponent<PowerUpObject>() is { } pickup) powerUpType = pickup.powerUpType;
    }
}

/// <summary>Rules of a platform template.</summary>
public class PlatformAppearanceRules : AppearanceRules
{
    [NonSerialized] public PlatformObject? platformObject;

    public override void init()
    {
        base.init();
        platformObject = GameObject.GetComponent<PlatformObject>();
    }
}

/// <summary>Rules of a scenery template: the platforms it belongs beside.</summary>
public class SceneAppearanceRules : AppearanceRules
{
    public List<PlatformPlacementRule> linkedPlatforms = new();
    [NonSerialized] public InfiniteObjectManager? infiniteObjectManager;
    [NonSerialized] public float widthBuffer, zSize;

    /// <summary>
    /// An overload, not an override: it fills only the scenery fields and does not run the
    /// parameterless init, which passes the history to the rule maps.
    /// </summary>
    public void init(float buffer, float size)
    {
        infiniteObjectManager = InfiniteObjectManager.instance;
        widthBuffer = buffer;
        zSize = size;
    }

    public override void assignIndexToObject(InfiniteObject template, int index)
    {
        base.assignIndexToObject(template, index);
        for (int i = 0; i < linkedPlatforms.Count; i++)
        {
            if (!linkedPlatforms[i].assignIndexToObject(template, index)) continue;
            if (template is PlatformObject platform)
            {
                platform.enableLinkedSceneObjectRequired();
                // Matching also writes to this scenery's own SceneObject. If linkedPlatforms holds
                // A and B, the calls for A and then B each copy a sectionTransition, so B's value
                // remains.
                if (GameObject.GetComponent<SceneObject>() is { } scene) scene.sectionTransition = platform.sectionTransition;
            }
            break;
        }
    }
}

/// <summary>Rules about one other template.</summary>
[Serializable]
public class ObjectRuleMap
{
    public InfiniteObject? targetObject;
    public List<ScoreObjectCountRule> rules = new();

    /// <summary>
    /// Stays -1 until the target template has been given its index; targetObjectIsScene has meaning
    /// only after that.
    /// </summary>
    [NonSerialized] public int targetObjectIndex = -1;
    [NonSerialized] public bool targetObjectIsScene;
    [NonSerialized] public ObjectType thisObjectType;

    public ObjectRuleMap() { }

    public ObjectRuleMap(InfiniteObject target, ScoreObjectCountRule rule)
    {
        targetObject = target;
        rules = new List<ScoreObjectCountRule> { rule };
    }

    public void init(InfiniteObjectHistory? history, ObjectType objectType)
    {
        targetObjectIndex = -1;
        thisObjectType = objectType;
        for (int i = 0; i < rules.Count; i++) rules[i].init(history);
    }

    public bool assignIndexToObject(InfiniteObject template, int index)
    {
        // Matches by identity, so another instance with equal contents does not count. The null
        // test comes first because two nulls would compare as the same reference.
        if (targetObject is null || !ReferenceEquals(targetObject, template)) return false;
        targetObjectIndex = index;
        targetObjectIsScene = template.getObjectType() == ObjectType.Scene;
        return true;
    }
}

/// <summary>A distance and object-count rule with a probability curve.</summary>
[Serializable]
public class ScoreObjectCountRule
{
    public bool minDistanceSameObjectType;
    public int minDistance;
    public int minObjectSeparation;
    /// <summary>
    /// May be null, as a rule can be built without a curve.
    /// </summary>
    public DistanceValueList? probability;
    [NonSerialized] public InfiniteObjectHistory? infiniteObjectHistory;

    public ScoreObjectCountRule() { }

    public ScoreObjectCountRule(int minDistance, bool minDistanceSameObjectType, int minObjectSeparation, DistanceValueList? probability)
    {
        this.minDistance = minDistance;
        this.minDistanceSameObjectType = minDistanceSameObjectType;
        this.minObjectSeparation = minObjectSeparation;
        this.probability = probability;
    }

    public void init(InfiniteObjectHistory? history) => infiniteObjectHistory = history;
}

/// <summary>A platform template an object may (or may not) stand on or beside.</summary>
[Serializable]
public class PlatformPlacementRule
{
    public InfiniteObject? platform;
    public bool canSpawn;
    /// <summary>
    /// Stays -1 until the platform is matched. Unlike ObjectRuleMap, this class has no init that
    /// resets it.
    /// </summary>
    [NonSerialized] public int platformIndex = -1;

    public PlatformPlacementRule() { }

    public PlatformPlacementRule(InfiniteObject platform, bool canSpawn)
    {
        this.platform = platform;
        this.canSpawn = canSpawn;
    }

    /// <summary>
    /// The result tells the calling loop to stop: for the named platform with index 4 it stores 4
    /// and returns true, for any other template it changes nothing and returns false.
    /// </summary>
    public bool assignIndexToObject(InfiniteObject template, int index)
    {
        if (platform is null || !ReferenceEquals(platform, template)) return false;
        platformIndex = index;
        return true;
    }
}

/// <summary>Chances of a template appearing, and of it not appearing, by distance.</summary>
public class AppearanceProbability : Behaviour
{
    public DistanceValueList occurProbabilities = new();
    public DistanceValueList noOccurProbabilities = new();

    /// <summary>
    /// AppearanceRules.init does not reach these two lists, so this has to be called separately.
    /// </summary>
    public void init()
    {
        occurProbabilities.init();
        noOccurProbabilities.init();
    }
}
