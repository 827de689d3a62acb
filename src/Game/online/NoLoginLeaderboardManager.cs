using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>One made-up rival of the board without login.</summary>
[Serializable]
public sealed class BotCount
{
    public string name = "";
    public int score;
    /// <summary>The bot's picture among the packaged resources.</summary>
    public string img = "";
}

[Serializable]
public sealed class BotsData
{
    public List<BotCount> BotCount = new();
}

/// <summary>The configuration record of "NoLoginLeaderboardConfig.txt".</summary>
[Serializable]
public sealed class NoLoginLeaderboardConfig
{
    public const string FileName = "NoLoginLeaderboardConfig.txt";
    public const string ProjectPath = "Resources\\CorvantaGamesData\\game_variable_api_files\\cdn_files\\NoLoginLeaderboardConfig.txt";

    public string projectFilePath = ProjectPath;
    public BotsData data = new();

    /// <summary>The bot list again from the file (downloaded copy, else the built-in one); a file that does not read keeps the list.</summary>
    public void ReadDataFromPlugin()
    {
        BotsData? read = SyncManager.ReadDataFromPlugin<BotsData>(FileName, false);
        if (read is not null) data = read;
    }

    public void SaveData() => SyncManager.SaveData(data, PortablePath, false);
    public void CreatePMFile() => SaveData();
    public void ReadDataFromLocalFile() { if (SyncManager.ReadDataFromLocalFile<BotsData>(PortablePath, false) is { } d) data = d; }
    public void ReloadFromPMFile() => ReadDataFromLocalFile();

    private string PortablePath => projectFilePath.Replace('\\', Path.DirectorySeparatorChar);
}

/// <summary>
/// The board of a player without a Facebook login (or a minor): the configured bots with the
/// player's own best score ranked among them, and the next bot a run has to beat.
/// </summary>
public sealed class NoLoginLeaderboardManager
{
    /// <summary>The distance between two drawn rows.</summary>
    public const float RowSpacing = 137f;

    private static NoLoginLeaderboardManager? _instance;
    public static NoLoginLeaderboardManager Instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new NoLoginLeaderboardManager();
                _instance.ReadData();
            }
            return _instance;
        }
    }

    /// <summary>Absent when the file has no text.</summary>
    public NoLoginLeaderboardConfig? config;

    private static List<FBUserData> Rows => LeaderBoardManager.instance?.noLoginFriendDataList ?? _detached;
    private static readonly List<FBUserData> _detached = new();

    public void ReadData()
    {
        string? text = Utility.GetFileData(NoLoginLeaderboardConfig.FileName);
        if (string.IsNullOrEmpty(text)) { config = null; return; }
        try
        {
            var c = new NoLoginLeaderboardConfig { data = JsonUtility.FromJson<BotsData>(text) };
            JsonUtility.FromJsonOverwrite(text, c);
            c.data ??= new BotsData();
            c.data.BotCount ??= new List<BotCount>();
            config = c;
        }
        catch (Exception e)
        {
            Debug.LogError(NoLoginLeaderboardConfig.FileName + " does not read (" + e.Message + "); no bot board");
            config = null;
        }
    }

    /// <summary>Rebuilds the board: every bot and the player ("Me", the best score), highest first, ranked from 1.</summary>
    public void BotRank()
    {
        List<FBUserData> rows = Rows;
        rows.Clear();
        List<BotCount> bots = config?.data?.BotCount ?? new List<BotCount>();
        for (int i = 0; i < bots.Count; i++)
        {
            BotCount? b = bots[i];
            if (b is null) continue;
            rows.Add(new FBUserData { name = b.name ?? "", score = b.score, profile_pic = Texture(i) });
        }
        rows.Add(new FBUserData { name = "Me", score = DataManager.instance?.getHighScore() ?? 0 });
        rows.Sort(static (a, b) => b.score.CompareTo(a.score));
        for (int p = 0; p < rows.Count; p++) rows[p].rank = p + 1;
        _ranked = (config, DataManager.instance?.getHighScore() ?? 0, rows);
    }

    private (NoLoginLeaderboardConfig? config, int best, List<FBUserData>? rows) _ranked;

    /// <summary>
    /// The ranked board for a run's every frame: rebuilt only when the configuration or the player's
    /// best changed since the last build (a build loads the bots' pictures).
    /// </summary>
    public List<FBUserData> RankedRows()
    {
        int best = DataManager.instance?.getHighScore() ?? 0;
        List<FBUserData> rows = Rows;
        if (!ReferenceEquals(_ranked.config, config) || _ranked.best != best || !ReferenceEquals(_ranked.rows, rows) || rows.Count == 0) BotRank();
        return rows;
    }

    /// <summary>Draws the board under the grid: one copy of the template per row, 137 apart, the best on top.</summary>
    public void NoLoginFriends(GameObject? friendList_Grid, GameObject? profileObject)
    {
        config?.ReadDataFromPlugin();
        if (LeaderBoardManager.instance is null || config is null || friendList_Grid is null || profileObject is null) return;
        BotRank();
        List<FBUserData> rows = Rows;
        for (int k = 0; k < rows.Count; k++)
        {
            GameObject row = EngineObject.Instantiate(profileObject, friendList_Grid.Transform);
            row.Name = "Row" + (k + 1);
            row.Transform.LocalScale = Vector3.One;
            row.Transform.LocalPosition = new Vector3(0, -RowSpacing * k, 0);
            row.SetActive(true);
            if (row.GetComponent<LeaderBoardProfile>() is not { } profile) continue;
            profile.InitializeProfile(rows[k]);
            profile.SetStyle(rows[k].rank - 1);
            // the player's own row is the one to find
            if (rows[k].IsMinor) profile.EnableHighlightedImage();
        }
    }

    /// <summary>Bot i's packaged picture; none when its path names no image.</summary>
    public object? Texture(int i)
    {
        List<BotCount>? bots = config?.data?.BotCount;
        if (bots is null || i < 0 || i >= bots.Count || string.IsNullOrEmpty(bots[i]?.img)) return null;
        string img = bots[i].img;
        if (_pictures.TryGetValue(img, out object? known)) return known;
        object? loaded = null;
        // a path that names no packaged file is a row without picture, not an error
        if (Resources.FindFile(img) is not null || Resources.FindFile(img + ".png") is not null)
        {
            try { loaded = Resources.Load<Texture2D>(img); }
            catch (Exception) { loaded = null; }
        }
        if (_pictures.Count < 256) _pictures[img] = loaded;
        return loaded;
    }

    // each packaged picture is loaded once
    private readonly Dictionary<string, object?> _pictures = new(StringComparer.Ordinal);

    /// <summary>The index of the next bot a run has to beat (stored as the last chosen), or -1 when none is ahead.</summary>
    public int GetNextFriend()
    {
        RankedRows();
        List<BotCount>? bots = config?.data?.BotCount;
        if (bots is null || bots.Count == 0) return -1;
        List<FBUserData> rows = Rows;
        if (rows.Count > 0 && rows[0].IsMinor) return -1;
        DataManager? data = DataManager.instance;
        if (data is null) return -1;
        int run = data.getScore(false);
        int from = data.getHighScore() <= 0 ? bots.Count - 1 : Math.Min(data.GetBeatTotalNoLoginFriendsCount(), bots.Count - 1);
        for (int i = from; i >= 0; i--)
        {
            if (bots[i] is null || bots[i].score <= run) continue;
            data.SetBeatTotalNoLoginFriendsCount(i);
            return i;
        }
        return -1;
    }

    static NoLoginLeaderboardManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => _instance = null;
}
