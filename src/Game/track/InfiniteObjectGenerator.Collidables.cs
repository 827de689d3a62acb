namespace Brakkon;

public partial class InfiniteObjectGenerator
{
    /// <summary>How far along the run an obstacle's spot reaches either side of its middle when it has no stumble box.</summary>
    public const float DefaultObstacleReach = 1.5f;

    // What the platform being laid already carries, in its own space: lane and reach along the run.
    private readonly List<(int Lane, float Z, float Reach)> _takenSpots = new(8);
    private readonly List<int> _freeSpotScratch = new(8);
    private readonly List<int> _memberScratch = new(8);
    private PlatformObject? _spotsOf;

    /// <summary>
    /// The window test: a target is drawn between min and max beyond the distance run when none is
    /// pending; the window has fired once the run passes it. The caller consumes it.
    /// </summary>
    public bool CalculateDistanceLogic(RangedSpawnData data, Vector3 pos)
    {
        if (data.max < data.min) data.min = data.max;
        if (data.target == -1f) data.target = CurrentMovingDistance + Random.Range(data.min, data.max);
        return CurrentMovingDistance > data.target;
    }

    /// <summary>Lays the items of one kind on a platform: the design's obstacles and coins, or one free-spot item when its window has fired.</summary>
    public void SpawnCollidable(ObjectType objectType, Vector3 position, Vector3 direction, ObjectLocation location, PlatformObject platform, int platformLocalIndex, bool activateImmediately)
    {
        InfiniteObjectManager? manager = infiniteObjectManager;
        PlatformData? design = platform.platformData;
        if (manager is null || design is null) return;
        if (!ReferenceEquals(_spotsOf, platform) || objectType == ObjectType.Obstacle)
        {
            _spotsOf = platform;
            _takenSpots.Clear();
        }
        // A track without content of this kind is laid bare, without a word about it.
        if (TemplateCount(manager, objectType) == 0) return;
        int count = objectType switch
        {
            ObjectType.Obstacle => design.obstacles.Count,
            ObjectType.Coin => design.coinGroups.Count,
            ObjectType.PowerUp or ObjectType.Word or ObjectType.FestivalItem or ObjectType.Collectible => 1,
            _ => 0,
        };
        for (int i = 0; i < count; i++)
        {
            int spot = -1;
            Vector3 local;
            int index;
            switch (objectType)
            {
                case ObjectType.Obstacle:
                    if (i >= design.obstaclePositions.Count) { LogDesign(design, "obstacle " + i + " has no position"); continue; }
                    local = design.obstaclePositions[i];
                    index = ObstacleIndex(design, design.obstacles[i], local, platform);
                    if (index < 0) continue;
                    break;
                case ObjectType.Coin:
                    if (i >= design.coinGroupPositions.Count) { LogDesign(design, "coin group " + i + " has no position"); continue; }
                    local = design.coinGroupPositions[i];
                    index = design.coinGroups[i];
                    if (manager.localIndexToInfiniteObject(index, ObjectType.Coin) is null) { LogDesign(design, "coin template " + index + " does not exist"); continue; }
                    break;
                default:
                    spot = FreeSpot(design);
                    index = FreeSpotItemIndex(objectType, spot >= 0);
                    if (index < 0 || spot < 0) continue;
                    if (manager.localIndexToInfiniteObject(index, objectType) is null) { LogDesign(design, objectType + " template " + index + " does not exist"); continue; }
                    local = design.spawnablePositionsAvailable[spot];
                    design.spawnablePositionsAvailable.RemoveAt(spot);
                    break;
            }
            if (manager.objectFromPool(index, objectType) is not InfiniteObject copy) continue;
            if (copy is not CollidableObject)
            {
                Debug.LogError("Track content: template " + index + " of kind " + objectType + " is not a collidable");
                continue;
            }
            Lay(copy, objectType, platform, local, direction, index, activateImmediately);
        }
    }

    private static int TemplateCount(InfiniteObjectManager m, ObjectType type) => type switch
    {
        ObjectType.Obstacle => m.obstacles.Length,
        ObjectType.Coin => m.coins.Length,
        ObjectType.PowerUp => m.powerUps.Length,
        ObjectType.Word => m.dailyChallengeLetters.Length,
        ObjectType.Collectible => m.collectibles.Length,
        ObjectType.FestivalItem => m.festivalItems.Length,
        _ => 0,
    };

    /// <summary>The design's entry as an obstacle template: a group's member that may stand in the spot's lane, or the template itself.</summary>
    private int ObstacleIndex(PlatformData design, int entry, Vector3 local, PlatformObject platform)
    {
        InfiniteObjectManager manager = infiniteObjectManager!;
        int lane = LaneOf(local.X);
        int laneBit = 1 << (lane + 1);
        ObstacleGroupData? group = FindGroup(entry);
        int index;
        if (group is not null)
        {
            _memberScratch.Clear();
            for (int m = 0; m < group.obstacles.Count; m++)
                if (manager.localIndexToInfiniteObject(group.obstacles[m], ObjectType.Obstacle) is CollidableObject c && c.CanSpawnInSlot(laneBit)) _memberScratch.Add(group.obstacles[m]);
            if (_memberScratch.Count == 0)
            {
                LogDesign(design, "obstacle group " + entry + " has no member for lane " + lane);
                return -1;
            }
            index = _memberScratch[Random.Range(0, _memberScratch.Count)];
        }
        else
        {
            index = entry;
            if (manager.localIndexToInfiniteObject(index, ObjectType.Obstacle) is not CollidableObject c)
            {
                LogDesign(design, "obstacle " + entry + " is neither a group nor a template");
                return -1;
            }
            if (!c.CanSpawnInSlot(laneBit)) { LogDesign(design, "obstacle " + entry + " may not stand in lane " + lane); return -1; }
        }
        if ((platform.slotPositionsAvailable & laneBit) == 0) { LogDesign(design, "lane " + lane + " of the platform takes no obstacle"); return -1; }
        float reach = ReachOf(index);
        for (int k = 0; k < _takenSpots.Count; k++)
        {
            var t = _takenSpots[k];
            if (t.Lane == lane && MathF.Abs(t.Z - local.Z) < t.Reach + reach)
            {
                LogDesign(design, "obstacle " + entry + " at " + local.Z + " overlaps another in lane " + lane);
                return -1;
            }
        }
        _takenSpots.Add((lane, local.Z, reach));
        return index;
    }

    private float ReachOf(int obstacleIndex)
    {
        if (infiniteObjectManager!.localIndexToInfiniteObject(obstacleIndex, ObjectType.Obstacle) is ObstacleObject o && o.stumbleBoundSize.Z > 0f)
            return o.stumbleBoundSize.Z * 0.5f;
        return DefaultObstacleReach;
    }

    private ObstacleGroupData? FindGroup(int groupIndex)
    {
        List<ObstacleGroupData>? groups = levelEditorHelper?.levelDesign.obstacleGroupData;
        if (groups is null) return null;
        for (int g = 0; g < groups.Count; g++) if (groups[g].groupIndex == groupIndex) return groups[g];
        return null;
    }

    private int LaneOf(float x)
    {
        float w = slotDistance > 0f ? slotDistance : 1f;
        return Math.Clamp((int)MathF.Round(x / w), -1, 1);
    }

    /// <summary>A free spot not covered by an obstacle laid on this platform, drawn at random; -1 when there is none.</summary>
    private int FreeSpot(PlatformData design)
    {
        List<Vector3> spots = design.spawnablePositionsAvailable;
        _freeSpotScratch.Clear();
        for (int s = 0; s < spots.Count; s++)
        {
            int lane = LaneOf(spots[s].X);
            bool taken = false;
            for (int k = 0; k < _takenSpots.Count && !taken; k++)
                taken = _takenSpots[k].Lane == lane && MathF.Abs(_takenSpots[k].Z - spots[s].Z) < _takenSpots[k].Reach;
            if (!taken) _freeSpotScratch.Add(s);
        }
        return _freeSpotScratch.Count == 0 ? -1 : _freeSpotScratch[Random.Range(0, _freeSpotScratch.Count)];
    }

    /// <summary>The template of a free-spot item when its window has fired and a spot is free; -1 to lay nothing.</summary>
    private int FreeSpotItemIndex(ObjectType type, bool hasSpot)
    {
        GameManager? gm = GameManager.instance;
        switch (type)
        {
            case ObjectType.PowerUp:
            {
                if (!CalculateDistanceLogic(powerUpsRange, Vector3.Zero) || !hasSpot) return -1;
                if (portalRange.target == -1f || portalRange.target - CurrentMovingDistance <= 280f) return -1;
                powerUpsRange.UpdateMilestone();
                return infiniteObjectManager!.powerUpsIndices.GetNextShuffledValue();
            }
            case ObjectType.Word:
            {
                if (!CalculateDistanceLogic(wordsRange, Vector3.Zero) || !hasSpot) return -1;
                wordsRange.UpdateMilestone();
                if (gm is null || gm.DailyChallengeWordGO.Count == 0) return -1;
                string picked = dataManager?.GetActiveDailyChallengePickedUpWord() ?? "";
                if (!gm.networkReachable || picked.Length == gm.GetDailyChallengeWord().Length) return -1;
                return 0;
            }
            case ObjectType.FestivalItem:
            {
                if (!CalculateDistanceLogic(festivalItemRange, Vector3.Zero) || !hasSpot) return -1;
                festivalItemRange.UpdateMilestone();
                if (BrandingManager.IsBrandingEnabled) return 2;
                return FestivalItemIndex(gm?.activeFestival ?? Festival.None);
            }
            case ObjectType.Collectible:
            {
                if (!CalculateDistanceLogic(collectibleRange, Vector3.Zero) || !hasSpot) return -1;
                collectibleRange.UpdateMilestone();
                return GetCollectibleIndex();
            }
        }
        return -1;
    }

    /// <summary>The festival item laid while a festival runs; -1 for none (Dussehra and unknown values).</summary>
    public static int FestivalItemIndex(Festival festival) => festival switch
    {
        Festival.None => 2,
        Festival.IndependenceDay => 1,
        Festival.Janmasthami => 0,
        Festival.Ganesha => 1,
        Festival.Santa => 0,
        Festival.RepublicDay => 2,
        Festival.ValentinesDay => 1,
        Festival.Diwali => 1,
        Festival.SpecialEvent => 1,
        Festival.Holi => 2,
        _ => -1,
    };

    private void Lay(InfiniteObject copy, ObjectType type, PlatformObject platform, Vector3 local, Vector3 direction, int index, bool activateImmediately)
    {
        Transform t = copy.getTransform();
        Transform pt = platform.getTransform();
        // The design's spots stand on the road: on a slope the road at the spot is higher or lower,
        // on a bend it lies across the bowed road at the spot's depth.
        Vector3 design = local;
        local = TrackKit.OnRoad(platform, design);
        copy.orient(platform, pt.TransformPoint(local), QuaternionEx.LookRotation(direction));
        t.SetParent(pt, true);
        InfiniteObject.ActiveRecursively(t, true);
        if (type == ObjectType.Word)
        {
            t.LocalRotation = QuaternionEx.Euler(0f, 180f, 0f);
            if (copy.Name.Contains("21_Letter", StringComparison.Ordinal) && copy is ObstacleObject letter) DressLetter(letter);
        }
        t.LocalPosition = local;
        FollowRoad(copy, platform, design);
        if (type == ObjectType.Obstacle) return;
        if (activateImmediately) copy.activate();
        if (type == ObjectType.PowerUp && index == 4) JetpackLaid();
        if (type == ObjectType.FestivalItem && index == 0 && GameManager.instance is { } gm)
        {
            int target = gm.matkiCollectionTarget;
            if (target > 0 && gm.maktiCollected % target == target - 1) JetpackLaid();
        }
    }

    /// <summary>
    /// A piece laid on a bend turns with the road at its spot (an arc of coins then flies along
    /// it), and each coin of a group stands on the road at its own depth, in its lane there. On
    /// straights a group's coins stand where the group's template has them (a copy may come back
    /// from a bend).
    /// </summary>
    private static void FollowRoad(InfiniteObject copy, PlatformObject platform, Vector3 design)
    {
        bool bent = TrackKit.IsBent(platform);
        Transform t = copy.getTransform();
        if (copy is CoinObject && t.ChildCount > 0)
        {
            Transform pt = platform.getTransform();
            for (int i = 0; i < t.ChildCount; i++)
            {
                Transform child = t.GetChild(i);
                if (child.GameObject.GetComponent<CoinObject>() is not { } coin) continue;
                if (!bent)
                {
                    if (child.LocalPosition != coin.startLocalPosition) child.LocalPosition = coin.startLocalPosition;
                    continue;
                }
                // the coin's own spot of the design, as if the road were straight, then onto the bend
                child.Position = pt.TransformPoint(TrackKit.OnRoad(platform, design + coin.startLocalPosition));
            }
            return;
        }
        if (bent) t.LocalRotation = QuaternionEx.FromYaw(TrackKit.HeadingAt(platform, design.Z)) * t.LocalRotation;
    }

    private void JetpackLaid()
    {
        JetpackFound = true;
        if (PlayerController.instance is { } hero) hero.currentFlyingSpeed = hero.flyingSpeed;
    }

    /// <summary>The letter takes the look of the next letter of today's word still to be found.</summary>
    private void DressLetter(ObstacleObject letter)
    {
        List<GameObject>? letters = GameManager.instance?.DailyChallengeWordGO;
        int k = GetLetterIndex();
        if (letters is null || k >= letters.Count || letters[k] is not { } source) return;
        string mesh = source.Name;
        if (!mesh.Contains("QOR_PU_alphabets_A", StringComparison.Ordinal)) letter.getTransform().LocalScale = Vector3.One;
        letter.letterMesh = mesh;
    }

    /// <summary>A collectible template drawn by the backend's weights; 0 with none.</summary>
    public int GetCollectibleIndex()
    {
        List<CollectibleProbability>? list = GameManager.instance?.GetCollectibleProbabilities();
        if (list is null || list.Count == 0) return 0;
        bool noCaps = infiniteObjectManager?.capsRemoved ?? false;
        int total = 0;
        for (int i = 0; i < list.Count; i++) total += Weight(list[i], noCaps);
        if (total <= 0) return 0;
        int r = Random.Range(0, total);
        return CollectibleIndexFor(list, r, noCaps);
    }

    /// <summary>
    /// The position whose weight band holds r: the first whose running sum exceeds it, so a zero
    /// weight is never chosen and every band is as wide as its weight.
    /// </summary>
    public static int CollectibleIndexFor(List<CollectibleProbability> list, int r, bool noCaps = false)
    {
        int sum = 0;
        for (int i = 0; i < list.Count; i++)
        {
            sum += Weight(list[i], noCaps);
            if (sum > r) return i;
        }
        return 0;
    }

    private static int Weight(CollectibleProbability p, bool noCaps) => noCaps && p.Type == CollectibleType.Cap ? 0 : Math.Max(0, p.Probability);

    /// <summary>The first letter position of today's word not yet picked up; 0 when all are.</summary>
    public int GetLetterIndex()
    {
        for (int i = 0; i < isLetterBoxFilled.Length; i++) if (!isLetterBoxFilled[i]) return i;
        return 0;
    }

    /// <summary>Marks the letters of today's word picked up on earlier runs.</summary>
    public void PrepareDailyWordBoxes()
    {
        GameManager.isDailyChallengeOn = true;
        if (bakerOverride) return;
        isLetterBoxFilled = new bool[10];
        DataManager? data = DataManager.instance;
        if (data is null) return;
        string word = data.GetActiveDailyChallengeWord_En();
        string picked = data.GetActiveDailyChallengePickedUpWord();
        if (word.Length == 0) return;
        if (picked.Length == word.Length)
        {
            GameManager.isDailyChallengeOn = false;
            return;
        }
        for (int p = 0; p < picked.Length; p++)
            for (int i = 0; i < word.Length && i < isLetterBoxFilled.Length; i++)
                if (!isLetterBoxFilled[i] && word[i] == picked[p]) { isLetterBoxFilled[i] = true; break; }
    }

    private static void LogDesign(PlatformData design, string what) =>
        Debug.LogWarning("LevelDesign '" + design.name + "': " + what + "; the spot is left empty");
}
