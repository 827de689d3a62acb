namespace Brakkon.Runner;

/// <summary>Every script action the game adds to <see cref="InputScript"/>'s own, known before a script is read. Each parses its words and calls the driver.</summary>
internal static class ScriptActions
{
    public static void RegisterAll()
    {
        RunnerGame.RegisterActions();
        ScreenScript.Register();
        PowerUpActions.Register();
        BossActions.Register();
        VillainRunnerActions.Register();
        AdActions.Register();
        LadderActions.Register();
        SpinActions.Register();
        WelcomeBackActions.Register();
        FreeRewardActions.Register();
        AchievementActions.Register();
        ProfileActions.Register();
        NotificationActions.Register();
        CostumeActions.Register();
        CharacterActions.Register();
        LeaderboardActions.Register();
        StoreActions.Register();
        DailyWordActions.Register();
        FestivalActions.Register();
        ScreenshotActions.Register();
    }
}
