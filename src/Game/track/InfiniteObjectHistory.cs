/*
 * Keeps the account of an endless track laid in three locations, the centre and two branches, so
 * that pieces can be placed and removed by what already lies there. After init has sized the
 * per-template and per-type arrays, each laid piece goes through objectSpawned and its length
 * through addTotalDistance, while objectRemoved and turnObjectRemoved walk the chains from the
 * oldest piece upwards. Platform lengths fill a PlatformDistanceDataMap per location and scenery
 * lengths drain it, which tells the scenery which platform it is level with. A turn copies the
 * taken branch over the centre and moves the old run into a separate turn chain. The history can
 * also be emptied for a new run, or exchanged with an InfiniteObjectPersistence snapshot.
 */
namespace Brakkon;

/// <summary>The platforms of one run that the scenery has not passed yet, by distance.</summary>
public class PlatformDistanceDataMap
{
    // room for every platform laid ahead of the scenery at once, so laying one grows none in a run
    private const int Room = 64;
    /// <summary>
    /// The three lists run in parallel: entry i of each describes the same platform, so they must
    /// be added to, removed from and cleared together.
    /// </summary>
    public List<float> distances = new(Room);
    public List<int> localIndexes = new(Room);
    public List<int> sections = new(Room);

    /// <summary>
    /// Appends at the end, so entry 0 stays the oldest. The removal check looks at entry 0 alone
    /// and therefore relies on distances arriving in rising order, which holds while the added
    /// lengths are not negative.
    /// </summary>
    public void addIndex(float distance, int localIndex, int section)
    {
        distances.Add(distance);
        localIndexes.Add(localIndex);
        sections.Add(section);
    }

    /// <summary>Drops the first platform once the scenery has reached it; one at most per call.</summary>
    public void checkForRemoval(float distance)
    {
        // The 0.1 margin lets scenery that ends just short of a platform still count as having
        // reached it. With a platform at 30, scenery at 29.95 drops it (30 <= 30.05), while
        // scenery at 29.8 keeps it (30 > 29.9).
        if (distances.Count > 0 && distances[0] <= distance + 0.1f)
        {
            distances.RemoveAt(0);
            localIndexes.RemoveAt(0);
            sections.RemoveAt(0);
        }
    }

    /// <summary>
    /// Returns -1 when no platform is waiting. A stored local index can itself be -1, so this value
    /// alone does not prove that the map is empty.
    /// </summary>
    public int firstIndex() => localIndexes.Count > 0 ? localIndexes[0] : -1;
    public int firstSection() => sections.Count > 0 ? sections[0] : -1;

    public void reset()
    {
        // Clear keeps the capacity of the lists, so the room reserved at the start survives into
        // the next run.
        distances.Clear();
        localIndexes.Clear();
        sections.Clear();
    }
}

/// <summary>A snapshot of the track history carried by a startup layout, in flattened arrays.</summary>
public class InfiniteObjectPersistence : Behaviour
{
    /// <summary>
    /// The per-template and per-type arrays hold one block per location, end to end. They start
    /// empty, and loading treats entries beyond their end as never laid.
    /// </summary>
    public int[] objectSpawnIndex = Array.Empty<int>();
    public float[] lastObjectSpawnDistance = Array.Empty<float>();
    public int[] objectTypeSpawnIndex = Array.Empty<int>();
    public int[] lastLocalIndex = Array.Empty<int>();
    public float[] latestObjectTypeSpawnDistance = Array.Empty<float>();
    /// <summary>
    /// The arrays with one entry per location must hold at least three, because loading copies
    /// exactly three from each and Array.Copy throws on a shorter one.
    /// </summary>
    public float[] totalDistance = new float[3];
    public float[] totalSceneDistance = new float[3];
    public float[] objectLocationAngle = new float[3];
    public InfiniteObject?[] topPlatformObjectSpawned = new InfiniteObject?[3];
    public InfiniteObject?[] bottomPlatformObjectSpawned = new InfiniteObject?[3];
    public InfiniteObject?[] topSceneObjectSpawned = new InfiniteObject?[3];
    public InfiniteObject?[] bottomSceneObjectSpawned = new InfiniteObject?[3];
    public int[] previousPlatformSection = new int[3];
    public int[] previousSceneSection = new int[3];
    public bool[] spawnedPlatformSectionTransition = new bool[3];
    public bool[] spawnedSceneSectionTransition = new bool[3];
}

/// <summary>
/// The record of what lies where on the track, for the centre run and the two branches: newest and
/// oldest pieces, lengths, sections, and how often each template was laid. Also does the
/// bookkeeping of a turn and of a reset.
/// </summary>
public class InfiniteObjectHistory : Behaviour
{
    public static InfiniteObjectHistory? instance;

    private const int Locations = 3;
    private const int Types = (int)ObjectType.Last;

    /// <summary>
    /// Picks the location that the getters without a location argument read. Only
    /// setActiveLocation, init and saveObjectsReset assign it here; a turn leaves it as it was.
    /// </summary>
    [NonSerialized] public ObjectLocation activeObjectLocation;
    private int objectCount;
    /// <summary>
    /// For each location and template, the value the type's counter had when that template was last
    /// laid, or -1 if it never was. The gap to the type's current counter tells how many pieces of
    /// the type came since: 4 here against a counter of 7 means three.
    /// </summary>
    private int[][] objectSpawnIndex = Empty<int>();
    /// <summary>
    /// For each location and type, a counter that starts at -1, so the first piece laid gets 0.
    /// </summary>
    private int[][] objectTypeSpawnIndex = Empty<int>();
    private int[][] lastLocalIndex = Empty<int>();
    private float[][] lastObjectSpawnDistance = Empty<float>();
    private float[][] latestObjectTypeSpawnDistance = Empty<float>();
    private float[] objectLocationAngle = new float[Locations];
    /// <summary>
    /// Platform and scenery lengths are kept apart because the two are laid in pieces of different
    /// size and advance separately.
    /// </summary>
    private float[] totalDistance = new float[Locations];
    private float[] totalSceneDistance = new float[Locations];
    private PlatformDistanceDataMap[] platformDistanceDataMap = { new(), new(), new() };
    private InfiniteObject?[] topPlatformObjectSpawned = new InfiniteObject?[Locations];
    private InfiniteObject?[] bottomPlatformObjectSpawned = new InfiniteObject?[Locations];
    private InfiniteObject?[] topSceneObjectSpawned = new InfiniteObject?[Locations];
    private InfiniteObject?[] bottomSceneObjectSpawned = new InfiniteObject?[Locations];
    /// <summary>
    /// Ends of the chain of pieces left behind by turns. They belong to no location, so a new
    /// centre run can grow while the old one is still being removed.
    /// </summary>
    private InfiniteObject? topTurnPlatformObjectSpawned, bottomTurnPlatformObjectSpawned;
    private InfiniteObject? topTurnSceneObjectSpawned, bottomTurnSceneObjectSpawned;
    /// <summary>
    /// Root of the pieces gathered by the latest saveObjectsReset. It stays set until the next such
    /// call replaces it.
    /// </summary>
    private InfiniteObject? savedInfiniteObjects;
    private int[] previousPlatformSection = new int[Locations];
    private int[] previousSceneSection = new int[Locations];
    private bool[] spawnedPlatformSectionTransition = new bool[Locations];
    private bool[] spawnedSceneSectionTransition = new bool[Locations];
    private InfiniteObjectManager? infiniteObjectManager;

    /// <summary>
    /// Gives one empty row per location, so loops over the rows work before init, while reading an
    /// entry of a row throws until init has sized it. The three rows are written out and must match
    /// Locations.
    /// </summary>
    private static T[][] Empty<T>() => new[] { Array.Empty<T>(), Array.Empty<T>(), Array.Empty<T>() };

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the shared reference only if it still points here, so destroying an older object
        // does not wipe out a newer one that has taken its place in Awake.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Must run before pieces are recorded, as it sizes the arrays by the number of templates. That
    /// number is also the stride of the snapshots.
    /// </summary>
    public void init(int objectCount)
    {
        this.objectCount = objectCount;
        activeObjectLocation = ObjectLocation.Center;
        objectSpawnIndex = new int[Locations][];
        lastObjectSpawnDistance = new float[Locations][];
        objectTypeSpawnIndex = new int[Locations][];
        lastLocalIndex = new int[Locations][];
        latestObjectTypeSpawnDistance = new float[Locations][];
        objectLocationAngle = new float[Locations];
        totalDistance = new float[Locations];
        totalSceneDistance = new float[Locations];
        platformDistanceDataMap = new PlatformDistanceDataMap[Locations];
        topPlatformObjectSpawned = new InfiniteObject?[Locations];
        bottomPlatformObjectSpawned = new InfiniteObject?[Locations];
        topSceneObjectSpawned = new InfiniteObject?[Locations];
        bottomSceneObjectSpawned = new InfiniteObject?[Locations];
        previousPlatformSection = new int[Locations];
        previousSceneSection = new int[Locations];
        spawnedPlatformSectionTransition = new bool[Locations];
        spawnedSceneSectionTransition = new bool[Locations];
        for (int l = 0; l < Locations; l++)
        {
            // -1 stands for never laid, since 0 is the index of the first piece of a type. The
            // distances beside it start at 0, which is also a real position, so only the index
            // tells the two cases apart.
            objectSpawnIndex[l] = Filled(objectCount, -1);
            lastObjectSpawnDistance[l] = new float[objectCount];
            objectTypeSpawnIndex[l] = Filled(Types, -1);
            lastLocalIndex[l] = Filled(Types, -1);
            latestObjectTypeSpawnDistance[l] = FilledF(Types, -1f);
            platformDistanceDataMap[l] = new PlatformDistanceDataMap();
        }
        // Read once here, so the manager must have set its instance by now. Otherwise
        // objectSpawned records -1 for every local index.
        infiniteObjectManager = InfiniteObjectManager.instance;
    }

    private static int[] Filled(int n, int v) { var a = new int[n]; Array.Fill(a, v); return a; }
    private static float[] FilledF(int n, float v) { var a = new float[n]; Array.Fill(a, v); return a; }

    /// <summary>Records a piece laid at a location; for platforms and scenery hands back the previous top piece.</summary>
    public InfiniteObject? objectSpawned(int index, float locationOffset, ObjectLocation location, float angle, ObjectType objectType, InfiniteObject infiniteObject)
    {
        int l = (int)location, t = (int)objectType;
        // Measured from the length before this piece is added, so objectSpawned has to come before
        // addTotalDistance for the same piece. With 20 laid and an offset of 5, the piece is
        // recorded at 25. Types other than scenery measure along the platforms.
        float distance = (objectType == ObjectType.Scene ? totalSceneDistance[l] : totalDistance[l]) + locationOffset;
        // An index outside the template range skips the per-template records, but the piece still
        // counts towards its type below.
        if (index >= 0 && index < objectCount) lastObjectSpawnDistance[l][index] = distance;
        objectTypeSpawnIndex[l][t] += 1;
        // Comes after the increment, so the template stores the number of this very piece and not
        // that of the one before it.
        if (index >= 0 && index < objectCount) objectSpawnIndex[l][index] = objectTypeSpawnIndex[l][t];
        latestObjectTypeSpawnDistance[l][t] = distance;
        lastLocalIndex[l][t] = infiniteObjectManager?.objectIndexToLocalIndex(index, objectType) ?? -1;
        InfiniteObject? previous = null;
        if (objectType == ObjectType.Platform)
        {
            // The old top is read before it is overwritten, so the caller gets the piece that the
            // new one follows. Nothing is linked here and the bottom is not set: that is left to
            // the caller, through setBottomInfiniteObject for the bottom.
            previous = topPlatformObjectSpawned[l];
            topPlatformObjectSpawned[l] = infiniteObject;
            objectLocationAngle[l] = angle;
        }
        else if (objectType == ObjectType.Scene)
        {
            previous = topSceneObjectSpawned[l];
            topSceneObjectSpawned[l] = infiniteObject;
        }
        return previous;
    }

    /// <summary>
    /// Replaces one end only. Neither the bottom nor the links between the pieces follow.
    /// </summary>
    public void setTopInfiniteObject(ObjectLocation location, bool isSceneObject, InfiniteObject? infiniteObject)
    {
        if (isSceneObject) topSceneObjectSpawned[(int)location] = infiniteObject;
        else topPlatformObjectSpawned[(int)location] = infiniteObject;
    }

    public void setBottomInfiniteObject(ObjectLocation location, bool isSceneObject, InfiniteObject? infiniteObject)
    {
        if (isSceneObject) bottomSceneObjectSpawned[(int)location] = infiniteObject;
        else bottomPlatformObjectSpawned[(int)location] = infiniteObject;
    }

    public InfiniteObject? getTopInfiniteObject(ObjectLocation location, bool isSceneObject) =>
        isSceneObject ? topSceneObjectSpawned[(int)location] : topPlatformObjectSpawned[(int)location];

    public InfiniteObject? getBottomInfiniteObject(ObjectLocation location, bool isSceneObject) =>
        isSceneObject ? bottomSceneObjectSpawned[(int)location] : bottomPlatformObjectSpawned[(int)location];

    public InfiniteObject? getTopTurnInfiniteObject(bool isSceneObject) => isSceneObject ? topTurnSceneObjectSpawned : topTurnPlatformObjectSpawned;

    public InfiniteObject? getBottomTurnInfiniteObject(bool isSceneObject) => isSceneObject ? bottomTurnSceneObjectSpawned : bottomTurnPlatformObjectSpawned;

    /// <summary>The oldest piece of a kind left the track: the next newer one becomes the oldest.</summary>
    public void objectRemoved(ObjectLocation location, bool isSceneObject)
    {
        int l = (int)location;
        if (isSceneObject)
        {
            InfiniteObject? b = bottomSceneObjectSpawned[l];
            // The parent link leads from an older piece to the next newer one, so following it
            // moves the bottom up by one. In a chain 1, 2, 3 the bottom goes from 1 to 2, then to
            // 3, then to null.
            bottomSceneObjectSpawned[l] = b?.getInfiniteObjectParent();
            // Once the chain has run out, the top is cleared too, so it does not go on pointing at
            // a piece that has left the track.
            if (bottomSceneObjectSpawned[l] is null) topSceneObjectSpawned[l] = null;
        }
        else
        {
            InfiniteObject? b = bottomPlatformObjectSpawned[l];
            bottomPlatformObjectSpawned[l] = b?.getInfiniteObjectParent();
            if (bottomPlatformObjectSpawned[l] is null) topPlatformObjectSpawned[l] = null;
        }
    }

    /// <summary>
    /// Walks the turn chain as objectRemoved walks a location's chain. Where SpliceTurnChain has
    /// joined two old runs, the same parent step crosses from the first into the second.
    /// </summary>
    public void turnObjectRemoved(bool isSceneObject)
    {
        if (isSceneObject)
        {
            bottomTurnSceneObjectSpawned = bottomTurnSceneObjectSpawned?.getInfiniteObjectParent();
            if (bottomTurnSceneObjectSpawned is null) topTurnSceneObjectSpawned = null;
        }
        else
        {
            bottomTurnPlatformObjectSpawned = bottomTurnPlatformObjectSpawned?.getInfiniteObjectParent();
            if (bottomTurnPlatformObjectSpawned is null) topTurnPlatformObjectSpawned = null;
        }
    }

    /// <summary>
    /// Scenery growth may take a platform out of the map, and platform growth puts one in. The
    /// section is stored for platforms only and ignored for scenery.
    /// </summary>
    public void addTotalDistance(float amount, ObjectLocation location, bool isSceneObject, int section)
    {
        int l = (int)location;
        if (isSceneObject)
        {
            totalSceneDistance[l] = Truncate3(totalSceneDistance[l] + amount);
            platformDistanceDataMap[l].checkForRemoval(totalSceneDistance[l]);
        }
        else
        {
            totalDistance[l] = Truncate3(totalDistance[l] + amount);
            // The platform is entered by the distance of its far end, since its length has just
            // been added: 20 laid plus a piece of 10 gives an entry at 30. The local index is the
            // one objectSpawned stored last for this location, which is why that call must come
            // first.
            platformDistanceDataMap[l].addIndex(totalDistance[l], lastLocalIndex[l][(int)ObjectType.Platform], section);
        }
    }

    /// <summary>Lengths are kept to three decimals, cut towards zero.</summary>
    internal static float Truncate3(float value) => (int)(value * 1000f) / 1000f;

    public void setActiveLocation(ObjectLocation location) => activeObjectLocation = location;

    /// <summary>
    /// Row of the active location. The getters that use it answer for whatever setActiveLocation
    /// chose last, so choose the location before asking.
    /// </summary>
    private int A => (int)activeObjectLocation;

    public float getTotalDistance(bool isSceneObject) => isSceneObject ? totalSceneDistance[A] : totalDistance[A];
    public int getObjectTypeSpawnIndex(ObjectType objectType) => objectTypeSpawnIndex[A][(int)objectType];
    /// <summary>
    /// The index is not checked here, unlike in objectSpawned, so it must lie between 0 and the
    /// template count less one.
    /// </summary>
    public int getObjectSpawnIndex(int index) => objectSpawnIndex[A][index];
    public int getLastLocalIndex(ObjectType objectType) => lastLocalIndex[A][(int)objectType];
    public int getLastLocalIndex(ObjectLocation location, ObjectType objectType) => lastLocalIndex[(int)location][(int)objectType];
    public float getSpawnDistance(int index) => lastObjectSpawnDistance[A][index];
    public float getLastObjectTypeSpawnDistance(ObjectType objectType) => latestObjectTypeSpawnDistance[A][(int)objectType];
    public int getFirstPlatformIndex() => platformDistanceDataMap[A].firstIndex();
    public int getFirstPlatformSection() => platformDistanceDataMap[A].firstSection();
    public float getObjectLocationAngle(ObjectLocation location) => objectLocationAngle[(int)location];
    internal PlatformDistanceDataMap getPlatformDistanceDataMap(ObjectLocation location) => platformDistanceDataMap[(int)location];

    public int getPreviousSection(ObjectLocation location, bool isSceneObject) =>
        isSceneObject ? previousSceneSection[(int)location] : previousPlatformSection[(int)location];

    public void setPreviousSection(ObjectLocation location, bool isSceneObject, int section)
    {
        int l = (int)location;
        // Storing a section also clears its transition flag, even when the section is unchanged. A
        // transition must therefore be reported after this call, or the report is lost.
        if (isSceneObject) { previousSceneSection[l] = section; spawnedSceneSectionTransition[l] = false; }
        else { previousPlatformSection[l] = section; spawnedPlatformSectionTransition[l] = false; }
    }

    public bool hasSpawnedSectionTransition(ObjectLocation location, bool isSceneObject) =>
        isSceneObject ? spawnedSceneSectionTransition[(int)location] : spawnedPlatformSectionTransition[(int)location];

    public void didSpawnSectionTranition(ObjectLocation location, bool isSceneObject)
    {
        if (isSceneObject) spawnedSceneSectionTransition[(int)location] = true;
        else spawnedPlatformSectionTransition[(int)location] = true;
    }

    /// <summary>The hero took the branch at location: it becomes the centre, the old centre a turn chain.</summary>
    public void turn(ObjectLocation location)
    {
        int b = (int)location, c = (int)ObjectLocation.Center;
        for (int i = 0; i < objectCount; i++)
        {
            lastObjectSpawnDistance[c][i] = lastObjectSpawnDistance[b][i];
            // A branch that never laid the template holds -1, and then the centre keeps its own
            // number. With 4 at the centre, a branch value of 6 gives 6, and a branch value of -1
            // leaves 4.
            if (objectSpawnIndex[b][i] != -1) objectSpawnIndex[c][i] = objectSpawnIndex[b][i];
        }
        // Runs up to and including Obstacle, so the order of the ObjectType values matters: a type
        // with a higher value keeps the centre's counters through a turn and is not copied by
        // resetTurnCount either.
        for (int t = 0; t <= (int)ObjectType.Obstacle; t++)
        {
            if (objectTypeSpawnIndex[b][t] != -1) objectTypeSpawnIndex[c][t] = objectTypeSpawnIndex[b][t];
            lastLocalIndex[c][t] = lastLocalIndex[b][t];
            latestObjectTypeSpawnDistance[c][t] = latestObjectTypeSpawnDistance[b][t];
        }
        totalDistance[c] = totalDistance[b];
        totalSceneDistance[c] = totalSceneDistance[b];
        objectLocationAngle[c] = objectLocationAngle[b];
        // The maps swap rather than share, so a later reset of a branch never empties the centre's.
        (platformDistanceDataMap[c], platformDistanceDataMap[b]) = (platformDistanceDataMap[b], platformDistanceDataMap[c]);
        previousPlatformSection[c] = previousPlatformSection[b];
        previousSceneSection[c] = previousSceneSection[b];
        spawnedPlatformSectionTransition[c] = spawnedPlatformSectionTransition[b];
        spawnedSceneSectionTransition[c] = spawnedSceneSectionTransition[b];

        int other = location == ObjectLocation.Right ? (int)ObjectLocation.Left : (int)ObjectLocation.Right;
        // If the branch not taken has platforms, the turn chain starts at its oldest piece,
        // otherwise at the centre's. Platforms alone decide this for scenery too, so each call
        // falls back to the centre when the chosen location has no piece of its kind.
        int from = bottomPlatformObjectSpawned[other] is not null ? other : c;
        // A turn chain still scrolling away from the last turn goes first: it hangs below the oldest
        // piece of the new one, so removal from the bottom takes every piece in order.
        SpliceTurnChain(ref topTurnPlatformObjectSpawned, ref bottomTurnPlatformObjectSpawned, bottomPlatformObjectSpawned[from] ?? bottomPlatformObjectSpawned[c], topPlatformObjectSpawned[c]);
        // Both splices read the centre's ends as they were before the turn, so they must stay
        // ahead of the assignments below that overwrite them.
        SpliceTurnChain(ref topTurnSceneObjectSpawned, ref bottomTurnSceneObjectSpawned, bottomSceneObjectSpawned[from] ?? bottomSceneObjectSpawned[c], topSceneObjectSpawned[c]);

        topPlatformObjectSpawned[c] = topPlatformObjectSpawned[b];
        bottomPlatformObjectSpawned[c] = bottomPlatformObjectSpawned[b];
        topSceneObjectSpawned[c] = topSceneObjectSpawned[b];
        bottomSceneObjectSpawned[c] = bottomSceneObjectSpawned[b];
        // The taken branch now belongs to the centre, so its own ends are cleared to keep one
        // piece from being tracked in two places. Starting at 1 relies on the centre being
        // location 0.
        for (int l = 1; l < Locations; l++)
        {
            topPlatformObjectSpawned[l] = bottomPlatformObjectSpawned[l] = null;
            topSceneObjectSpawned[l] = bottomSceneObjectSpawned[l] = null;
        }
    }

    private static void SpliceTurnChain(ref InfiniteObject? top, ref InfiniteObject? bottom, InfiniteObject? newBottom, InfiniteObject? newTop)
    {
        // With either end missing there is nothing to join, and an existing turn chain stays as it
        // is.
        if (newTop is null || newBottom is null) return;
        // With an old chain 1, 2 and a new one 3, 4, piece 2 gets 3 as its parent, the bottom
        // stays 1 and the top becomes 4. With no old chain, the bottom is simply 3.
        if (top is not null && bottom is not null) top.setInfiniteObjectParent(newBottom);
        else bottom = newBottom;
        top = newTop;
    }

    /// <summary>The run just taken already holds its next junction: its branches start from the centre's state.</summary>
    public void resetTurnCount()
    {
        int c = (int)ObjectLocation.Center;
        for (int l = 1; l < Locations; l++)
        {
            // Copies the values into the branch's own row. Sharing the row instead would let
            // pieces laid on one branch change the counts of the centre and the other branch.
            Array.Copy(objectSpawnIndex[c], objectSpawnIndex[l], objectCount);
            Array.Copy(lastObjectSpawnDistance[c], lastObjectSpawnDistance[l], objectCount);
            for (int t = 0; t <= (int)ObjectType.Obstacle; t++)
            {
                objectTypeSpawnIndex[l][t] = objectTypeSpawnIndex[c][t];
                lastLocalIndex[l][t] = lastLocalIndex[c][t];
                latestObjectTypeSpawnDistance[l][t] = latestObjectTypeSpawnDistance[c][t];
            }
            totalDistance[l] = totalDistance[c];
            totalSceneDistance[l] = totalSceneDistance[c];
            objectLocationAngle[l] = objectLocationAngle[c];
            previousPlatformSection[l] = previousPlatformSection[c];
            previousSceneSection[l] = previousSceneSection[c];
            spawnedPlatformSectionTransition[l] = spawnedPlatformSectionTransition[c];
            spawnedSceneSectionTransition[l] = spawnedSceneSectionTransition[c];
            // The map is emptied, not copied: the platforms still waiting for scenery lie on the
            // centre, and the branch enters only those laid on it from here on.
            platformDistanceDataMap[l].reset();
        }
    }

    /// <summary>Gathers everything on the track under one root (for the generator to return to the pools) and forgets it.</summary>
    public void saveObjectsReset()
    {
        int c = (int)ObjectLocation.Center;
        // The newest centre platform serves as root. The gathering has to finish before the loop
        // below, which clears the references it works from.
        InfiniteObject? root = topPlatformObjectSpawned[c];
        if (root is not null)
        {
            savedInfiniteObjects = root;
            for (int l = 0; l < Locations; l++)
            {
                // Only the two ends of each chain are handed over, so the pieces between them come
                // along through their links alone.
                Adopt(root, topPlatformObjectSpawned[l]);
                Adopt(root, bottomPlatformObjectSpawned[l]);
                Adopt(root, topSceneObjectSpawned[l]);
                Adopt(root, bottomSceneObjectSpawned[l]);
            }
            Adopt(root, topTurnPlatformObjectSpawned);
            Adopt(root, bottomTurnPlatformObjectSpawned);
            Adopt(root, topTurnSceneObjectSpawned);
            Adopt(root, bottomTurnSceneObjectSpawned);
        }
        else
        {
            // With no platform at the centre, the newest platform of the turn chain becomes the
            // root. If that is missing too, the saved root is null, which getSavedInfiniteObjects
            // then returns.
            savedInfiniteObjects = topTurnPlatformObjectSpawned;
            if (savedInfiniteObjects is not null)
            {
                Adopt(savedInfiniteObjects, bottomTurnPlatformObjectSpawned);
                Adopt(savedInfiniteObjects, topTurnSceneObjectSpawned);
                Adopt(savedInfiniteObjects, bottomTurnSceneObjectSpawned);
            }
        }

        activeObjectLocation = ObjectLocation.Center;
        for (int l = 0; l < Locations; l++)
        {
            totalDistance[l] = totalSceneDistance[l] = objectLocationAngle[l] = 0f;
            platformDistanceDataMap[l].reset();
            topPlatformObjectSpawned[l] = bottomPlatformObjectSpawned[l] = null;
            topSceneObjectSpawned[l] = bottomSceneObjectSpawned[l] = null;
            previousPlatformSection[l] = previousSceneSection[l] = 0;
            spawnedPlatformSectionTransition[l] = spawnedSceneSectionTransition[l] = false;
            // Refills the rows with the starting values of init instead of replacing them, so a
            // new run needs no second init and allocates no arrays.
            Array.Fill(objectSpawnIndex[l], -1);
            Array.Fill(lastObjectSpawnDistance[l], 0f);
            Array.Fill(objectTypeSpawnIndex[l], -1);
            Array.Fill(lastLocalIndex[l], -1);
            Array.Fill(latestObjectTypeSpawnDistance[l], -1f);
        }
        topTurnPlatformObjectSpawned = bottomTurnPlatformObjectSpawned = null;
        topTurnSceneObjectSpawned = bottomTurnSceneObjectSpawned = null;
    }

    // A piece already below the root (or the root itself) stays where it is.
    private static void Adopt(InfiniteObject root, InfiniteObject? piece)
    {
        // A piece that the root itself hangs below is left alone as well, because parenting it to
        // the root would close a loop.
        if (piece is null || ReferenceEquals(piece, root) || root.getTransform().IsChildOf(piece.getTransform())) return;
        if (piece.getTransform().IsChildOf(root.getTransform())) return;
        piece.setInfiniteObjectParent(root);
    }

    public InfiniteObject? getSavedInfiniteObjects() => savedInfiniteObjects;

    /// <summary>Adopts the snapshot of a startup layout. Each location's block has its own stride (fixing the overlapping stride of old snapshots).</summary>
    public void loadInfiniteObjectPersistence(InfiniteObjectPersistence p)
    {
        Array.Copy(p.totalDistance, totalDistance, Locations);
        Array.Copy(p.totalSceneDistance, totalSceneDistance, Locations);
        Array.Copy(p.objectLocationAngle, objectLocationAngle, Locations);
        Array.Copy(p.topPlatformObjectSpawned, topPlatformObjectSpawned, Locations);
        Array.Copy(p.bottomPlatformObjectSpawned, bottomPlatformObjectSpawned, Locations);
        Array.Copy(p.topSceneObjectSpawned, topSceneObjectSpawned, Locations);
        Array.Copy(p.bottomSceneObjectSpawned, bottomSceneObjectSpawned, Locations);
        Array.Copy(p.previousPlatformSection, previousPlatformSection, Locations);
        Array.Copy(p.previousSceneSection, previousSceneSection, Locations);
        Array.Copy(p.spawnedPlatformSectionTransition, spawnedPlatformSectionTransition, Locations);
        Array.Copy(p.spawnedSceneSectionTransition, spawnedSceneSectionTransition, Locations);
        for (int l = 0; l < Locations; l++)
        {
            for (int k = 0; k < objectCount; k++)
            {
                // Location l starts at l times the stride: with 10 templates, template 3 of
                // location 2 sits at 23. An entry beyond a short array falls back to the value for
                // never laid.
                int at = l * objectCount + k;
                objectSpawnIndex[l][k] = at < p.objectSpawnIndex.Length ? p.objectSpawnIndex[at] : -1;
                lastObjectSpawnDistance[l][k] = at < p.lastObjectSpawnDistance.Length ? p.lastObjectSpawnDistance[at] : 0f;
            }
            for (int t = 0; t < Types; t++)
            {
                int at = l * Types + t;
                objectTypeSpawnIndex[l][t] = at < p.objectTypeSpawnIndex.Length ? p.objectTypeSpawnIndex[at] : -1;
                lastLocalIndex[l][t] = at < p.lastLocalIndex.Length ? p.lastLocalIndex[at] : -1;
                latestObjectTypeSpawnDistance[l][t] = at < p.latestObjectTypeSpawnDistance.Length ? p.latestObjectTypeSpawnDistance[at] : -1f;
            }
        }
    }

    /// <summary>Writes a snapshot of the history (when startup layouts are made).</summary>
    public void saveInfiniteObjectPersistence(ref InfiniteObjectPersistence p)
    {
        // Cloning keeps later changes to the history out of the snapshot. The piece arrays are
        // cloned by reference, so both sides still name the same pieces.
        p.totalDistance = (float[])totalDistance.Clone();
        p.totalSceneDistance = (float[])totalSceneDistance.Clone();
        p.objectLocationAngle = (float[])objectLocationAngle.Clone();
        p.topPlatformObjectSpawned = (InfiniteObject?[])topPlatformObjectSpawned.Clone();
        p.bottomPlatformObjectSpawned = (InfiniteObject?[])bottomPlatformObjectSpawned.Clone();
        p.topSceneObjectSpawned = (InfiniteObject?[])topSceneObjectSpawned.Clone();
        p.bottomSceneObjectSpawned = (InfiniteObject?[])bottomSceneObjectSpawned.Clone();
        p.previousPlatformSection = (int[])previousPlatformSection.Clone();
        p.previousSceneSection = (int[])previousSceneSection.Clone();
        p.spawnedPlatformSectionTransition = (bool[])spawnedPlatformSectionTransition.Clone();
        p.spawnedSceneSectionTransition = (bool[])spawnedSceneSectionTransition.Clone();
        // These arrays are sized to the present template and type counts and filled with the same
        // position formula that loading uses, so the two must change together.
        p.objectSpawnIndex = new int[Locations * objectCount];
        p.lastObjectSpawnDistance = new float[Locations * objectCount];
        p.objectTypeSpawnIndex = new int[Locations * Types];
        p.lastLocalIndex = new int[Locations * Types];
        p.latestObjectTypeSpawnDistance = new float[Locations * Types];
        for (int l = 0; l < Locations; l++)
        {
            for (int k = 0; k < objectCount; k++)
            {
                p.objectSpawnIndex[l * objectCount + k] = objectSpawnIndex[l][k];
                p.lastObjectSpawnDistance[l * objectCount + k] = lastObjectSpawnDistance[l][k];
            }
            for (int t = 0; t < Types; t++)
            {
                p.objectTypeSpawnIndex[l * Types + t] = objectTypeSpawnIndex[l][t];
                p.lastLocalIndex[l * Types + t] = lastLocalIndex[l][t];
                p.latestObjectTypeSpawnDistance[l * Types + t] = latestObjectTypeSpawnDistance[l][t];
            }
        }
    }
}
