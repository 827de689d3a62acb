namespace Brakkon;

// Stand-in: the achievement table entries the spending total checks. The achievements issue
// replaces this file.
public sealed class AchievementManager
{
    public static AchievementManager? instance;

    public sealed class Achievement
    {
        public string id = "";
        public int achievementGoal;
    }

    public List<Achievement> achievements = new();
    public List<string> completed = new();

    public void AchievementComplete(string id) => completed.Add(id);
}
