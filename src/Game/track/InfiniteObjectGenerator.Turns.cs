/*
 * Carries the endless track through a junction and picks the section for the next piece. A turn
 * first redirects the world's movement, then, if the heading fits the branch, makes that branch
 * the centre run in both the history and turnPlatform. The turn offset is computed last, from the
 * centre run's top platform as it stands after that swap. Section choice is separate: spawnObjects
 * runs it before each platform, and the result stays in spawnData for the laying code to read.
 */
namespace Brakkon;

public partial class InfiniteObjectGenerator
{
    /// <summary>
    /// The hero turned: the world moves along the new heading, and when he is above the junction
    /// and the heading matches the branch, that branch becomes the centre run. Returns the lane
    /// frame's offset for the new heading (zero when nothing changed).
    /// </summary>
    public Vector3 updateSpawnDirection(Vector3 newDirection, bool setMoveDirection, bool rightTurn, bool playerAboveTurn)
    {
        if (setMoveDirection) moveDirection = newDirection;
        if (!playerAboveTurn)
        {
            // The track keeps shifting after a missed junction, but moveObjects stops scoring and
            // laying until the flag is cleared.
            stopObjectSpawns = true;
            return Vector3.Zero;
        }
        InfiniteObjectHistory? history = infiniteObjectHistory;
        if (history is null) return Vector3.Zero;
        ObjectLocation taken = rightTurn ? ObjectLocation.Right : ObjectLocation.Left;
        ObjectLocation other = rightTurn ? ObjectLocation.Left : ObjectLocation.Right;
        float yaw = QuaternionEx.Yaw(QuaternionEx.LookRotation(newDirection));
        // DeltaAngle wraps, so 270 and -90 degrees count as the same heading.
        if (MathF.Abs(Mathf.DeltaAngle(yaw, history.getObjectLocationAngle(taken))) >= 0.01f) return Vector3.Zero;

        spawnDirection = newDirection;
        // Slot 0 is the centre's junction, 1 the left branch's, 2 the right's. A null here lets
        // spawnObjectRun lay centre platforms again.
        turnPlatform[0] = turnPlatform[rightTurn ? 2 : 1];
        turnPlatform[1] = turnPlatform[2] = null;
        // MovePass shifts only top pieces, so the branch not taken is hung under the old centre
        // run to keep moving with it. This must precede history.turn, which changes what each
        // location refers to.
        for (int k = 0; k < 2; k++)
        {
            bool isScene = k == 0;
            InfiniteObject? otherTop = history.getTopInfiniteObject(other, isScene);
            InfiniteObject? centreBottom = history.getBottomInfiniteObject(ObjectLocation.Center, isScene);
            if (otherTop is not null && centreBottom is not null) otherTop.setInfiniteObjectParent(centreBottom);
        }
        history.turn(taken);
        if (turnPlatform[0] is not null) history.resetTurnCount();
        return getTurnOffset();
    }

    /// <summary>The offset of the hero's lane frame for the current spawn direction.</summary>
    public Vector3 getTurnOffset()
    {
        InfiniteObjectHistory? history = infiniteObjectHistory;
        InfiniteObject? top = history?.getTopInfiniteObject(ObjectLocation.Center, false);
        if (history is null || top is null) return Vector3.Zero;
        Vector3 p = top.getTransform().Position;
        int i = history.getLastLocalIndex(ObjectLocation.Center, ObjectType.Platform);
        float s = i >= 0 && i < platformStartPosition.Length ? platformStartPosition[i].X : 0f;
        return TurnOffset(p, s, spawnDirection);
    }

    /// <summary>
    /// Only the axis across the run survives. Heading +Z with p.X = 3 and s = 1 gives X = 2,
    /// heading -Z gives X = 4, and Z is 0 in both.
    /// </summary>
    internal static Vector3 TurnOffset(Vector3 p, float s, Vector3 spawnDirection)
    {
        float q = QuaternionEx.Yaw(QuaternionEx.LookRotation(spawnDirection)) * 0.0174532924f;
        float a = spawnDirection.Z > 0f ? -1f : 1f;
        float b = spawnDirection.X < 0f ? -1f : 1f;
        return new Vector3(-(MathF.Cos(q) * (p.X + s * a) * a), 0f, MathF.Sin(q) * (p.Z + s * b) * b);
    }

    /// <summary>Sets up the section of the piece about to be laid at a location.</summary>
    public void setupSection(ObjectLocation location, bool isSceneObject)
    {
        InfiniteObjectHistory? history = infiniteObjectHistory;
        if (history is null) return;
        int prev = history.getPreviousSection(location, isSceneObject);
        int section = sectionSelection?.getSection(history.getTotalDistance(isSceneObject), isSceneObject) ?? 0;
        spawnData.section = section;
        if (sectionSelection is null || !sectionSelection.useSectionTransitions) return;
        // If the section goes from 1 to 2, pieces are marked as transition with prevSection 1
        // until the history reports one spawned; then 2 is stored as previous and later calls
        // match.
        if (section == prev) spawnData.sectionTransition = false;
        else if (history.hasSpawnedSectionTransition(location, isSceneObject))
        {
            spawnData.sectionTransition = false;
            history.setPreviousSection(location, isSceneObject, section);
        }
        else
        {
            spawnData.sectionTransition = true;
            spawnData.prevSection = prev;
        }
    }
}
