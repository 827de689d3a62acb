namespace Brakkon;

/// <summary>A distance window: the next item comes between min and max units after the point where it is next tested.</summary>
[Serializable]
public class RangedSpawnData
{
    public string name = "";
    public int min;
    public int max;
    public float mileStone;
    public float target = -1f;

    public void Copy(RangedSpawnData data)
    {
        name = data.name;
        min = data.min;
        max = data.max;
        mileStone = data.mileStone;
        target = data.target;
    }

    public void Reset()
    {
        mileStone = 0f;
        target = -1f;
    }

    /// <summary>The window fired: remember where, and let the next test draw a new target.</summary>
    public void UpdateMilestone()
    {
        mileStone = target;
        target = -1f;
    }
}
