namespace Brakkon;

/// <summary>
/// A sponsor campaign as "BrandingConfigData.txt" gives it: items per full meter (also the number of
/// item looks), what a full meter pays and the campaign's id. <see cref="IsEnabled"/> is not the
/// file's to say: the remote "Branding" switch overwrites it after every read.
/// </summary>
[Serializable]
public class BrandingSaveData
{
    public bool IsEnabled;
    public int CollectionTarget = 5;
    public PowerUpDataManager.eRewardType rewardType = PowerUpDataManager.eRewardType.COINS;
    public int rewardQty = 100;
    public int brandingID = 1;
}

/// <summary>
/// The campaign record the branding manager keeps: the scene's own, replaced by the file's when the
/// file gives one that makes sense. The authoring helpers write and read the shipped copy; nothing
/// calls them in play.
/// </summary>
[Serializable]
public class BrandingConfigData
{
    public const string FileName = "BrandingConfigData.txt";
    public const string ProjectPath = "Resources\\CorvantaGamesData\\game_variable_api_files\\cdn_files\\BrandingConfigData.txt";

    /// <summary>More looks than this would only be a bigger bag of the same few meshes; a bigger target is refused as a bad number.</summary>
    public const int MaxCollectionTarget = 100;

    public string projectFilePath = ProjectPath;
    public BrandingSaveData data = new();

    /// <summary>Reads the campaign file (downloaded copy, else the built-in one); then the switch decides whether it runs.</summary>
    public void ReadDataFromPlugin()
    {
        BrandingSaveData? read = SyncManager.ReadDataFromPlugin<BrandingSaveData>(FileName, false);
        if (read is not null && Sound(read)) data = read;
        data.IsEnabled = GameManager.IsBrandingEnabled;
    }

    // A record whose numbers a meter cannot use keeps the one in force, with one line saying why:
    // a target below 1 would never pay (or, at -1, pay on every item), a negative reward would take coins.
    private static bool Sound(BrandingSaveData d)
    {
        string? fault = null;
        if (d.CollectionTarget < 1 || d.CollectionTarget > MaxCollectionTarget) fault = "CollectionTarget " + d.CollectionTarget + " is not 1 to " + MaxCollectionTarget;
        else if (d.rewardQty < 0) fault = "rewardQty " + d.rewardQty + " is below 0";
        else if (!Enum.IsDefined(d.rewardType)) fault = "rewardType " + (int)d.rewardType + " is no reward type";
        if (fault is null) return true;
        Debug.LogWarning("Branding: " + FileName + " is refused (" + fault + "); the campaign record in force stays");
        return false;
    }

    public void SaveData() => SyncManager.SaveData(data, PortablePath, true);
    public void CreatePMFile() => SaveData();
    public void ReadDataFromLocalFile() { if (SyncManager.ReadDataFromLocalFile<BrandingSaveData>(PortablePath, true) is { } d) data = d; }
    public void ReloadFromPMFile() => ReadDataFromLocalFile();

    private string PortablePath => projectFilePath.Replace('\\', Path.DirectorySeparatorChar);
}

/// <summary>The three shapes of ad board in the scenery.</summary>
public enum AdBoardType { Image_1x1 = 0, Image_2x1 = 1, Image_Banner = 2 }

/// <summary>One set of ad-board pictures, a list per board shape.</summary>
[Serializable]
public class AdBoardTextures
{
    public List<Texture2D> image_1x1 = new();
    public List<Texture2D> image_2x1 = new();
    public List<Texture2D> image_banner = new();

    public List<Texture2D>? For(AdBoardType type) => type switch
    {
        AdBoardType.Image_1x1 => image_1x1,
        AdBoardType.Image_2x1 => image_2x1,
        AdBoardType.Image_Banner => image_banner,
        _ => null,
    };
}
