using System.Globalization;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Online;

namespace Brakkon.KTMoreGames;

/// <summary>One promoted game, as the news feed's "MR_" cards carry it; its pictures are set at run time.</summary>
public sealed class StructGameInfo
{
    public string m_GameName = "";
    public string m_GooglePlayStoreLink = "";
    public string m_AndroidDeeplink = "";
    public string m_DownloadBtnTxt = "";
    public string m_IconImageName = "";
    public bool m_bShowAd;
    public bool m_NewMoreGames;
    public int m_GameId;
    public int m_RewardValue;
    public int m_RewardInterval = 24;
    public int Index;
    /// <summary>The screens' colours while this game is centred or listed; null: the screen's own.</summary>
    [NonSerialized] public Color? m_DownloadBtnColor, m_DownloadBtnTxtColor, m_ArrowColor, m_DotSelectedColor, m_DotUnSelectedColor, m_CloseBtnColor;
    /// <summary>Banner and icon (the card's banner and preview pictures).</summary>
    [NonSerialized] public Texture2D? m_Image, m_Icon;

    public string GameName => m_GameName;
    public string StoerURL => m_GooglePlayStoreLink;
    public string GameUrl => m_AndroidDeeplink;
    public int RewardValue => m_RewardValue;
    public int RewardInterval => m_RewardInterval;

    /// <summary>A game of a card's JSON; null (and a log line) for one that is not a game object.</summary>
    public static StructGameInfo? FromJson(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        static string S(JsonNode? n) => OnlineJson.Text(n) ?? "";
        static int I(JsonNode? n) => n is JsonValue v && v.TryGetValue(out int i) ? i : 0;
        static bool B(JsonNode? n) => n is JsonValue v && v.TryGetValue(out bool b) && b;
        var g = new StructGameInfo
        {
            m_GameName = S(o["m_GameName"]),
            m_GooglePlayStoreLink = S(o["m_GooglePlayStoreLink"]),
            m_AndroidDeeplink = S(o["m_AndroidDeeplink"]),
            m_DownloadBtnTxt = S(o["m_DownloadBtnTxt"]),
            m_IconImageName = S(o["m_IconImageName"]),
            m_bShowAd = B(o["m_bShowAd"]),
            m_NewMoreGames = B(o["m_NewMoreGames"]),
            m_GameId = I(o["m_GameId"]),
            m_RewardValue = Math.Clamp(I(o["m_RewardValue"]), 0, 100000),
            m_RewardInterval = o["m_RewardInterval"] is null ? 24 : Math.Max(1, I(o["m_RewardInterval"])),
        };
        g.m_DownloadBtnColor = ColourOf(o["m_DownloadBtnColor"]);
        g.m_DownloadBtnTxtColor = ColourOf(o["m_DownloadBtnTxtColor"]);
        g.m_ArrowColor = ColourOf(o["m_ArrowColor"]);
        g.m_DotSelectedColor = ColourOf(o["m_DotSelectedColor"]);
        g.m_DotUnSelectedColor = ColourOf(o["m_DotUnSelectedColor"]);
        g.m_CloseBtnColor = ColourOf(o["m_CloseBtnColor"]);
        return g.m_GameName.Length is > 0 and <= 60 ? g : null;
    }

    /// <summary>A colour object (r, g, b, a from 0 to 1, a missing alpha opaque); null when it is not one.</summary>
    public static Color? ColourOf(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        static float? F(JsonNode? n) => n is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? (float)Math.Clamp(d, 0, 1) : null;
        if (F(o["r"]) is not { } r || F(o["g"]) is not { } g || F(o["b"]) is not { } b) return null;
        return new Color(r, g, b, o["a"] is null ? 1f : F(o["a"]) ?? 1f);
    }
}

/// <summary>The two lists of promoted games: the classic carousel's and the new list's (whose first game carries the reward).</summary>
public sealed class GameInfoSo
{
    public List<StructGameInfo> GameInfoList = new();
    public List<StructGameInfo> GameInfoList_new = new();
}

/// <summary>
/// The cross-promotion: the news feed's "MR_" cards become the classic games (the card's JSON and its
/// banner and preview pictures), "MR_NEW_" cards name a configuration file of new games. Offers the
/// main menu the next game's thumbnail (walking the games and wrapping round), opens the more-games
/// screen, and shows it by itself every configured number of launches.
/// </summary>
public sealed class KTMoreGameManger
{
    public const string CLAIMED_TIME = "MOREGAMES_REWARDCLAIMED_TIME";
    public const string CURRENT_MOREGAME_INDEX = "KT_MG_INDEX";
    public const string MOREGAME_LAUNCH_COUNT = "KT_MG_LAUCH_CNT";
    public const string CONFIG_FILE = "MoreGames/MoreGameConfig.txt";

    public static KTMoreGameManger Instance { get; private set; } = new();

    static KTMoreGameManger() => ProcessState.Register(() => { Instance = new KTMoreGameManger(); SetCamState = null; });

    /// <summary>Hides (false) or shows (true) the game's own screens while a more-games screen is open; the main menu sets it.</summary>
    public static Action<bool>? SetCamState;

    /// <summary>Raised when the lists are built, and when a more-games screen closes.</summary>
    public event Action? OnInitilise, OnMoreGameClose;

    /// <summary>The game lists; empty until the news feed is read.</summary>
    public GameInfoSo m_MoreGameInfo = new();

    public int CurrentSelMoreGameIndex;
    public bool bIsMoreGamePopupOn;
    public bool requested;
    private bool _onceOnLaunch;
    /// <summary>Thumbnail logic (0 random, 1 walk in order) and the launch-show period (0 never) of the configuration.</summary>
    public int thumbnailLogic = 1, onLaunchSessionCount;

    /// <summary>Whether every classic game has its pictures (they are cached on the games, never loaded again here).</summary>
    public bool bIsMoreGameInitilized
    {
        get
        {
            if (m_MoreGameInfo.GameInfoList.Count == 0 && m_MoreGameInfo.GameInfoList_new.Count == 0) return false;
            foreach (StructGameInfo g in m_MoreGameInfo.GameInfoList)
                if (g.m_Image == null || g.m_Icon == null) return false;
            return true;
        }
    }

    private bool _inFlight, _built;
    private int _pictureAsks;
    /// <summary>How many times a session the news feed is asked again, while online, for pictures a built list lacks.</summary>
    public const int PictureAsks = 20;

    /// <summary>
    /// Asks the news feed for the promoted games (the main menu calls it when shown, and again when the
    /// remote variables come in): until one answer has built the lists with their pictures, never two
    /// asks at once. Pictures lost with the network are asked for again once it is back, a few times.
    /// </summary>
    public void GetNewsFeeds()
    {
        if (_inFlight) return;
        if (_built)
        {
            if (bIsMoreGameInitilized || _pictureAsks >= PictureAsks || !Util.IsNetworkAvailable()) return;
            _pictureAsks++;
        }
        // no promoted cards among the news: nothing to prepare (and no pictures fetched for them)
        List<NewsFeed>? cards = Brakkon.KTPlugins.GameVariables.GameVariableAPI.Schema?.newsFeedList;
        if (cards == null || !cards.Exists(c => c.Name.StartsWith("MR_", StringComparison.Ordinal))) return;
        requested = _inFlight = true;
        ReadConfigFile();
        PluginsManager.GetNewsFeedList((list, _) => { _inFlight = false; OnNewsFeedUpdateProcessComplete(list); }, true);
    }

    public void ReadConfigFile()
    {
        string? text = PluginsManager.GetFileData(CONFIG_FILE);
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            if (StrictJson.ParseNode(text) is not JsonObject o) return;
            if (o["m_ThumbnailLogic"] is JsonValue t && t.TryGetValue(out int logic)) thumbnailLogic = logic == 0 ? 0 : 1;
            if (o["m_MoreGameOnLaunchSessionCnt"] is JsonValue c && c.TryGetValue(out int count)) onLaunchSessionCount = Math.Max(0, count);
        }
        catch (System.Text.Json.JsonException) { Debug.LogWarning("KTMoreGameManger: the configuration is not JSON; kept as it was"); }
    }

    /// <summary>Only a plain file name under MoreGames/ may be named by a card: letters, digits, "_" and "-", with ".txt" or none.</summary>
    public static string? ConfigFileOf(string? callOfAction)
    {
        if (string.IsNullOrEmpty(callOfAction) || callOfAction.Length > 64) return null;
        string stem = callOfAction.EndsWith(".txt", StringComparison.Ordinal) ? callOfAction[..^4] : callOfAction;
        if (stem.Length == 0) return null;
        foreach (char ch in stem) if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')) return null;
        return "MoreGames/" + stem + ".txt";
    }

    public void OnNewsFeedUpdateProcessComplete(List<NewsFeed>? list)
    {
        if (list == null || list.Count == 0) return;
        var info = new GameInfoSo();
        foreach (NewsFeed feed in list)
        {
            if (feed.Name.StartsWith("MR_NEW_", StringComparison.Ordinal)) ReadNew(feed, info);
            else if (feed.Name.StartsWith("MR_", StringComparison.Ordinal)) ReadClassic(feed, info);
        }
        m_MoreGameInfo = info;
        _built = true;
        OnInitilise?.Invoke();
    }

    private static void ReadClassic(NewsFeed feed, GameInfoSo info)
    {
        StructGameInfo? game;
        try { game = StructGameInfo.FromJson(StrictJson.ParseNode(feed.CallOfAction)); }
        catch (System.Text.Json.JsonException) { game = null; }
        if (game == null) { Debug.LogWarning("KTMoreGameManger: card " + feed.Name + " carries no game; left out"); return; }
        game.Index = feed.Position;
        game.m_Image = feed.TextureBanner ?? feed.GetBannerImage();
        game.m_Icon = feed.TexturePreview ?? feed.GetPreviewImage();
        info.GameInfoList.Add(game);
    }

    private static void ReadNew(NewsFeed feed, GameInfoSo info)
    {
        string? file = ConfigFileOf(feed.CallOfAction);
        if (file == null) { Debug.LogWarning("KTMoreGameManger: card " + feed.Name + " names no plain configuration file; left out"); return; }
        string? text = PluginsManager.GetFileData(file);
        try
        {
            if (string.IsNullOrEmpty(text) || StrictJson.ParseNode(text) is not JsonArray a) return;
            foreach (JsonNode? n in a)
                if (StructGameInfo.FromJson(n) is { } g) { g.Index = feed.Position; g.m_NewMoreGames = true; info.GameInfoList_new.Add(g); }
        }
        catch (System.Text.Json.JsonException) { Debug.LogWarning("KTMoreGameManger: " + file + " is not a list of games"); }
    }

    /// <summary>The thumbnail's game: walking the classic games in order and wrapping round, or at random.</summary>
    public int CurrentMoreGameIndex
    {
        get
        {
            int count = m_MoreGameInfo.GameInfoList.Count;
            int stored = PlayerPrefs.GetInt(CURRENT_MOREGAME_INDEX, 0);
            return count == 0 ? 0 : ((stored % count) + count) % count;
        }
    }

    public void SetMoreGameShown(int index)
    {
        int count = m_MoreGameInfo.GameInfoList.Count;
        if (thumbnailLogic == 0 || count == 0) return;
        PlayerPrefs.SetInt(CURRENT_MOREGAME_INDEX, (Math.Max(CurrentMoreGameIndex, index) + 1) % count);
    }

    public Texture2D? GetMoreGamePreviewImage()
    {
        int count = m_MoreGameInfo.GameInfoList.Count;
        if (count == 0) return null;
        CurrentSelMoreGameIndex = thumbnailLogic == 0 ? Random.Range(0, count) : CurrentMoreGameIndex;
        return m_MoreGameInfo.GameInfoList[CurrentSelMoreGameIndex].m_Icon;
    }

    public void SetCameraVisibility(bool visible) => SetCamState?.Invoke(visible);

    /// <summary>Opens the classic screen at the thumbnail's game and records the game as shown.</summary>
    public void ShowMoreGames()
    {
        if (m_MoreGameInfo.GameInfoList.Count == 0) return;
        SetCameraVisibility(false);
        bIsMoreGamePopupOn = true;
        MoreGamesScreens.Open?.Invoke(false, CurrentSelMoreGameIndex);
        SetMoreGameShown(CurrentSelMoreGameIndex);
    }

    public void ShowMoreGamesNew()
    {
        if (m_MoreGameInfo.GameInfoList_new.Count == 0) return;
        SetCameraVisibility(false);
        bIsMoreGamePopupOn = true;
        MoreGamesScreens.Open?.Invoke(true, 0);
    }

    /// <summary>Counts a launch and opens the classic screen every configured number of launches (once per process).</summary>
    public void ShowMoreGamesOnLaunch()
    {
        if (_onceOnLaunch) return;
        _onceOnLaunch = true;
        int launches = PlayerPrefs.GetInt(MOREGAME_LAUNCH_COUNT, 0) + 1;
        PlayerPrefs.SetInt(MOREGAME_LAUNCH_COUNT, launches);
        if (onLaunchSessionCount == 0 || launches < onLaunchSessionCount) return;
        PlayerPrefs.SetInt(MOREGAME_LAUNCH_COUNT, 0);
        ShowMoreGames();
    }

    /// <summary>A screen closed: the game's screens back.</summary>
    public void Closed()
    {
        bIsMoreGamePopupOn = false;
        SetCameraVisibility(true);
        OnMoreGameClose?.Invoke();
    }

    /// <summary>True with no claim stored, or when more whole hours than the first new game's interval have passed on the server clock.</summary>
    public bool CanGiveReward()
    {
        if (ClaimedAtSeconds() is not long claim) return true;
        int interval = m_MoreGameInfo.GameInfoList_new.Count > 0 ? m_MoreGameInfo.GameInfoList_new[0].m_RewardInterval : 24;
        return (KTTimer.Instance.CurrentTimeInSeconds - claim) / 3600 > interval;
    }

    /// <summary>
    /// The moment of the last claim in the server clock's seconds, or null when none is stored. A
    /// claim stamped ahead of the clock (made while the device's clock ran ahead, with no server
    /// time, and the clock set right since) counts from now and is stored so, or the reward would
    /// stay locked for as long as the clock had been ahead.
    /// </summary>
    public static long? ClaimedAtSeconds()
    {
        string stored = PlayerPrefs.GetString(CLAIMED_TIME, "-1");
        if (stored == "-1" || !long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long claim)) return null;
        long now = KTTimer.Instance.CurrentTimeInSeconds;
        if (claim <= now) return claim;
        Debug.LogWarning("KTMoreGameManger: the free reward's claim lies " + (claim - now) + " s ahead of the clock; its wait counts from now");
        PlayerPrefs.SetString(CLAIMED_TIME, now.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.SaveThisFrame();
        return now;
    }

    /// <summary>Whether the game a deep link opens is on the device (the link without its scheme's first five characters).</summary>
    public static bool CheckAppDownloaded(string? gameUrl) =>
        gameUrl is { Length: > 5 } && Brakkon.Platform.InstalledApps.IsInstalled(gameUrl[5..]);
}

/// <summary>Where the more-games screens are opened from: the screens register themselves (the manager calls no screen).</summary>
public static class MoreGamesScreens
{
    /// <summary>Opens the new list (true) or the classic carousel at a game (false).</summary>
    public static Action<bool, int>? Open;
    static MoreGamesScreens() => ProcessState.Register(() => Open = null);
}
