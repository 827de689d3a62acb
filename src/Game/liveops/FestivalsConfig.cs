namespace Brakkon;

/// <summary>The sweet collection of a festival: sweets per full meter and the coins a full meter pays.</summary>
[Serializable]
public class ModakCollectibleData
{
    public int collectionTarget = 5;
    public int probability;
    /// <summary>Coins added to the run each time the meter fills.</summary>
    public int rewardAmount = 100;
    public float fillDuration = 1f;
}

/// <summary>What "FestivalsConfigData.txt" holds: the festival in force and its two collections.</summary>
[Serializable]
public class FestivalSaveData
{
    public Festival festival = Festival.None;
    public MatkiPowerUpData matkiData = new();
    public ModakCollectibleData modakData = new();
}

/// <summary>
/// The festival configuration the run director keeps: the scene's record, replaced by the file's when
/// the file gives one. The authoring helpers write and read the shipped copy; nothing calls them in play.
/// </summary>
[Serializable]
public class FestivalsConfigData
{
    public const string FileName = "FestivalsConfigData.txt";
    public const string ProjectPath = "Resources\\CorvantaGamesData\\game_variable_api_files\\cdn_files\\FestivalsConfigData.txt";

    public string projectFilePath = ProjectPath;
    public FestivalSaveData data = new();

    public void ReadDataFromPlugin()
    {
        FestivalSaveData? read = SyncManager.ReadDataFromPlugin<FestivalSaveData>(FileName, false);
        if (read is null) return;
        // a file that names no collection keeps the record's own, rather than a null the meters would trip on
        read.matkiData ??= new MatkiPowerUpData();
        read.modakData ??= new ModakCollectibleData();
        if (Fault(read) is { } fault)
        {
            Debug.LogWarning("Festivals: " + FileName + " is refused (" + fault + "); the festival record in force stays");
            return;
        }
        data = read;
    }

    // A negative sweet reward would take the run's coins at every full meter. (A target below 1 only
    // keeps its meter from filling, as for a collection the festival does not use, so it is read.)
    private static string? Fault(FestivalSaveData d) =>
        d.modakData.rewardAmount < 0 ? "modakData.rewardAmount " + d.modakData.rewardAmount + " is below 0" : null;

    public void SaveData() => SyncManager.SaveData(data, PortablePath, false);
    public void CreatePMFile() => SaveData();
    public void ReadDataFromLocalFile() { if (SyncManager.ReadDataFromLocalFile<FestivalSaveData>(PortablePath, false) is { } d) data = d; }
    public void ReloadFromPMFile() => ReadDataFromLocalFile();

    private string PortablePath => projectFilePath.Replace('\\', Path.DirectorySeparatorChar);
}
