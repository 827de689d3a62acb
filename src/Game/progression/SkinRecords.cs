namespace Brakkon;

/// <summary>One look lent for watched videos: how many videos it asks and for how long it is lent.</summary>
[Serializable]
public class Skin
{
    /// <summary>Rewarded videos to watch before the look is lent.</summary>
    public int AdValue = 3;
    /// <summary>Hours the look is lent for.</summary>
    public float Timer = 24f;
    public SkinData SkData = new();
}

/// <summary>The player's side of a lent look: videos watched so far, whether it is lent now, and until when.</summary>
[Serializable]
public class SkinData
{
    public int WatchedAdCount;
    public bool Status;
    /// <summary>The end of the loan, Unix time in seconds.</summary>
    public long EndTime;
}
