namespace Brakkon;

public partial class InfiniteObjectGenerator
{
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

    /// <summary>
    /// Lays the items of one kind on a platform. Obstacles, coins and the free-spot items come with
    /// the track's content; until then platforms are laid bare.
    /// </summary>
    public void SpawnCollidable(ObjectType objectType, Vector3 position, Vector3 direction, ObjectLocation location, PlatformObject platform, int platformLocalIndex, bool activateImmediately)
    {
    }
}
