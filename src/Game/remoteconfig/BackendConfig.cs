namespace Brakkon;

[Serializable]
public class BackendData
{
    public DistanceValueList forwardSpeeds = new();
    public List<int> ReviveCost = new();
    public List<int> BossFightRewards = new();
}

// Stand-in: the backend configuration with the built-in speed table. The remote configuration
// issue replaces this file with the reader of "BackendConfig.txt".
[Serializable]
public class BackendConfig
{
    public BackendData data = new();

    public static BackendConfig ReadDataFromPlugin()
    {
        var c = new BackendConfig();
        // 11 u/s at the start, rising to 20 u/s over the first 5 km.
        c.data.forwardSpeeds.values.Add(new DistanceValue(0, 11f, 5000, 20f, true));
        c.data.forwardSpeeds.values.Add(new DistanceValue(5000, 20f, 5000, 20f, false));
        return c;
    }
}
