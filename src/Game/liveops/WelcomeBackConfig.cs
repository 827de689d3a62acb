namespace Brakkon;

/// <summary>One reward of the older welcome-back ladder: a <see cref="SubRewardType"/> and its amount.</summary>
[Serializable]
public sealed class RewardInfo
{
    public SubRewardType SubRewardType;
    public int RewardQty;
}

/// <summary>One ladder row: a POWERUP row gives every entry, any other row its first entry only.</summary>
[Serializable]
public sealed class RewardListInfo
{
    public GameRewards.RewardType RewardType;
    public List<RewardInfo> RewardsList = new();
}

/// <summary>The content of "WelcomeBackConfig.txt": the fixed coin reward, the ladder rows and the stand-in for character tokens.</summary>
[Serializable]
public sealed class WelcomeBackData
{
    public int RewardCoins;
    public List<RewardListInfo> LadderList = new();
    public RewardInfo CTAlternativeReward = new();
}

/// <summary>The run director's holder of the welcome-back ladder's configuration.</summary>
[Serializable]
public sealed class WelcomeBackConfig
{
    public const string FileName = "WelcomeBackConfig.txt";
    private const string PMFile = "Resources\\CorvantaGamesData\\game_variable_api_files\\cdn_files\\WelcomeBackConfig.txt";

    public WelcomeBackData data = new();
    public string projectFilePath = "";

    /// <summary>Replaces the data with the configuration file's; a file without text keeps what is there.</summary>
    public void ReadDataFromPlugin()
    {
        WelcomeBackData? read = SyncManager.ReadDataFromPlugin<WelcomeBackData>(FileName, false);
        if (read is not null) data = read;
    }

    // authoring tools: nothing calls them while playing
    public void SaveData() => SyncManager.SaveData(data, PMFile, false);
    public void CreatePMFile() => SaveData();
    public void ReadDataFromLocalFile() { if (SyncManager.ReadDataFromLocalFile<WelcomeBackData>(PMFile, false) is { } d) data = d; }
    public void ReloadFromPMFile() => ReadDataFromLocalFile();
}
