namespace Brakkon;

/// <summary>One revive attempt of a run: its token price and whether a video may pay it (with a bonus).</summary>
[Serializable]
public class ReviveInfo
{
    public int TokensReq;
    public bool reviveByAd;
    public bool isBonusRewad;
    public List<PowerUpDataManager.eRewardType> eRwards = new();
}

[Serializable]
public class ReviveSaveData
{
    /// <summary>Row 0 for the first revive of a run, row 1 for the second; the last row repeats.</summary>
    public List<ReviveInfo> reviveDataList = new();
}

/// <summary>
/// The revive price by attempt, read from "ReviveConfigData.txt" when the run director is made.
/// A missing or unreadable file keeps the built-in rows; a file with no rows is refused too, so
/// there is always a row to price an attempt by.
/// </summary>
[Serializable]
public class ReviveConfigData
{
    public const string FileName = "ReviveConfigData.txt";
    public const string ProjectFilePath = "Resources\\CorvantaGamesData\\game_variable_api_files\\cdn_files\\ReviveConfigData.txt";

    public ReviveSaveData data = BuiltIn();

    /// <summary>The rows the game ships with: 1, 2, 3 then 4 tokens; the first two may be paid by a video.</summary>
    public static ReviveSaveData BuiltIn() => new()
    {
        reviveDataList =
        {
            new ReviveInfo { TokensReq = 1, reviveByAd = true, isBonusRewad = true, eRwards = { PowerUpDataManager.eRewardType.SHIELD, PowerUpDataManager.eRewardType.COIN_MAGNET } },
            new ReviveInfo { TokensReq = 2, reviveByAd = true },
            new ReviveInfo { TokensReq = 3 },
            new ReviveInfo { TokensReq = 4 },
        },
    };

    public static ReviveConfigData ReadDataFromPlugin()
    {
        var config = new ReviveConfigData();
        config.Reload();
        return config;
    }

    /// <summary>Replaces the rows with the configuration file's when it yields any.</summary>
    public void Reload()
    {
        ReviveSaveData? read = SyncManager.ReadDataFromPlugin<ReviveSaveData>(FileName, false);
        if (read is null) return;
        if (read.reviveDataList is null || read.reviveDataList.Count == 0)
        {
            Debug.LogWarning("ReviveConfigData: " + FileName + " has no revive rows; the built-in prices stay");
            return;
        }
        for (int i = 0; i < read.reviveDataList.Count; i++)
        {
            ReviveInfo row = read.reviveDataList[i] ??= new ReviveInfo();
            row.eRwards ??= new List<PowerUpDataManager.eRewardType>();
            if (row.TokensReq < 0)
            {
                Debug.LogWarning("ReviveConfigData: row " + i + " asks " + row.TokensReq + " tokens; it is free instead");
                row.TokensReq = 0;
            }
        }
        data = read;
    }

    private static readonly ReviveSaveData Fallback = BuiltIn();

    /// <summary>Row a, the last row at or beyond the end; rows emptied at run time price by the built-in ones, never for free.</summary>
    private ReviveInfo? Row(int attempt)
    {
        List<ReviveInfo>? rows = data?.reviveDataList;
        if (rows is null || rows.Count == 0) rows = Fallback.reviveDataList;
        return rows[Math.Clamp(attempt, 0, rows.Count - 1)];
    }

    public int GetRequieredTokens(int attempt) => Row(attempt)?.TokensReq ?? 0;

    public bool IsAdRevive(int attempt) => Row(attempt)?.reviveByAd ?? false;

    /// <summary>The bonus of a video revive: NONE unless the row may be paid by video and lists bonuses; else one drawn at random.</summary>
    public PowerUpDataManager.eRewardType GetReward(int attempt)
    {
        ReviveInfo? row = Row(attempt);
        if (row is null || !row.reviveByAd || !row.isBonusRewad || row.eRwards.Count == 0) return PowerUpDataManager.eRewardType.NONE;
        return row.eRwards[Random.Range(0, row.eRwards.Count)];
    }

    /// <summary>Design tool: writes the rows as the built-in file.</summary>
    public void CreatePMFile() => SyncManager.SaveData(data, ProjectFilePath, true);

    /// <summary>Design tool: reads the built-in file back.</summary>
    public void ReloadFromPMFile()
    {
        ReviveSaveData? read = SyncManager.ReadDataFromLocalFile<ReviveSaveData>(ProjectFilePath, false);
        if (read is not null) data = read;
    }
}
