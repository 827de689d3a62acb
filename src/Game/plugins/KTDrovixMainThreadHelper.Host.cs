namespace Brakkon.KTPlugins.Utilities;

public sealed partial class KTDrovixMainThreadHelper
{
    private static KTDrovixMainThreadHelper? LiveInstance => _instance;

    public static void CreateInstance()
    {
        if (_instance != null) return;
        _instance = new KTDrovixMainThreadHelper();
    }

    internal static void DrainForHost() => _instance?._queue.Drain();

    internal static void ResetForTests()
    {
        _instance?._queue.Clear();
        _instance = null;
    }
}
