namespace Brakkon;

// Stand-in: the profile screen's statistics rows that the caption reader fills. The panels
// issue replaces this file.
public sealed class ProfileManager
{
    public static ProfileManager? instance;

    public sealed class StatsData
    {
        public string statDescription = "";
        public string value = "0";
    }

    public StatsData[] statsData = [];
}
