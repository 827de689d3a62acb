namespace Brakkon;

public partial class GameManager
{
    /// <summary>The welcome-back ladder screen's configuration (src/Game/liveops/WelcomeBackConfig.cs), reread each time the screen shows.</summary>
    public WelcomeBackConfig welcomeBackConfig = new();
}
