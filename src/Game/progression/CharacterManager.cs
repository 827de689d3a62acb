namespace Brakkon;

/// <summary>How a character or costume is obtained; the numbers are written in "CharacterInfoData.txt".</summary>
public enum UnlockingMethod { NONE = 0, IAP = 1, GrindCurrency = 2, PremiumCurrency = 3, Subscription = 4 }

/// <summary>One alternative costume of a character.</summary>
[Serializable]
public class SubCharacter
{
    public UnlockingMethod unlockBy;
    public int UnlockAmount;
    public string ProductId = "";
    public PowerUpTypes LinkedPowerup = PowerUpTypes.None;
    public int PowerupFrequency;
    [NonSerialized] public bool bIsUnlocked;
}

/// <summary>One entry of the character table.</summary>
[Serializable]
public class Character
{
    public CharacterType type;
    public int ReqCharToken;
    public UnlockingMethod unlockBy;
    public int UnlockAmount;
    public int Weightage;
    public bool comingSoon;
    public string ProductId = "";
    public PowerUpTypes LinkedPowerup = PowerUpTypes.None;
    public int PowerupFrequency;
    public SubCharacter[] subCharacter = { new(), new() };

    [NonSerialized] public bool m_bIsUnlocked;
    [NonSerialized] private int _collectedTokens;
    [NonSerialized] private int _currentActive;

    public int CollectedTokens { get => _collectedTokens; set => _collectedTokens = value; }
    public int CurrentActive { get => _currentActive; set => _currentActive = value; }

    /// <summary>
    /// Reading unlocks on the spot a character that is free, needs no tokens, has no price or has
    /// collected its tokens (and stores it); writing only sets the flag. A character sold only for
    /// real money or by subscription is never given away by that rule, whatever its price fields say.
    /// </summary>
    public bool bIsUnlocked
    {
        get
        {
            if (m_bIsUnlocked) return true;
            if (UnlockByIAP) return false;
            if (ReqCharToken != 0 && UnlockAmount != 0 && CollectedTokens < ReqCharToken && unlockBy != UnlockingMethod.NONE) return false;
            m_bIsUnlocked = true;
            CharacterManager.instance?.SetCharacterUnlocked(type, 0);
            return true;
        }
        set => m_bIsUnlocked = value;
    }

    public bool UnlockByIAP => unlockBy is UnlockingMethod.IAP or UnlockingMethod.Subscription;

    /// <summary>The costume slot of look 1 or 2, or null for any other look or a short array.</summary>
    public SubCharacter? Sub(int look) => look is 1 or 2 && subCharacter is not null && subCharacter.Length >= look ? subCharacter[look - 1] : null;
}

/// <summary>The character table as "CharacterInfoData.txt" delivers it.</summary>
[Serializable]
public class CharacterInfoData
{
    [NonSerialized] public string AssetPath = "Assets/Resources/CorvantaGamesData/game_variable_api_files/cdn_files/";
    public int CharTokenValueInGold = 10;
    public List<Character> CharacterInfoList = new();

    /// <summary>Authoring: writes the table as the shipped file, replacing it.</summary>
    public void SaveJson() => File.WriteAllText(Path.Combine(AssetPath, "CharacterInfoData.txt"), JsonUtility.ToJson(this, true));
}

/// <summary>
/// The playable characters: which are unlocked, their collected character tokens, their prices,
/// the selection, the power-up each favours on the track and their costume records. Every change
/// is written to the preferences at once.
/// </summary>
public sealed class CharacterManager : Behaviour
{
    public const string ConfigFile = "CharacterInfoData.txt";
    public static CharacterManager? instance;

    private const string CUR_CHAR = "CUR_CHAR", UNLOCK = "_UNLOCK", TOKEN_CNT = "_TOKEN_CNT", CUSTOMIZATION = "_CUSTOMIZATION";

    [NonSerialized] public InfiniteObjectManager? infiniteObjectManager;
    [NonSerialized] public GameObject?[] characters = new GameObject?[(int)CharacterType.MAX];
    [NonSerialized] public DataManager? dataManager;
    [NonSerialized] public GUIManager? guiManager;
    /// <summary>The character table; the scene's own until the configuration file gives one.</summary>
    [NonSerialized] public CharacterInfoData CharacterInfo = BuiltIn();
    [NonSerialized] public CharacterType m_CurSelCharacter = CharacterType.NONE;

    protected override void Awake()
    {
        guiManager = GUIManager.instance;
        dataManager = DataManager.instance;
        instance = this;
        ReadTable();
        ReadPrefsData();
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        // the track's decks follow the selected character and whether any character still wants tokens
        infiniteObjectManager ??= InfiniteObjectManager.instance;
        CharacterType sel = CurrentSelChar;
        if (GetCharacterData(sel) is not null) infiniteObjectManager?.SetPowerupFrequency(GetLinkedPowerup(sel), GetPowerupFrequency(sel));
        if (IsAllCharacterUnlocked()) infiniteObjectManager?.RemoveCapFromCollectables();
    }

    private void ReadTable()
    {
        string? text = Utility.GetFileData(ConfigFile);
        Debug.Log("CharacterInfoData JSON :" + (text ?? ""));
        if (!string.IsNullOrEmpty(text) && ParseTable(text, ConfigFile) is { } fresh) CharacterInfo = fresh;
        foreach (Character c in CharacterInfo.CharacterInfoList)
            if (c.subCharacter is not { Length: 2 }) c.subCharacter = Pad(c.subCharacter);
        Debug.Log("------------ CHARACTER DATA --------------------");
        foreach (Character c in CharacterInfo.CharacterInfoList)
        {
            Debug.Log("Type : " + c.type);
            Debug.Log("UnlockAmount : " + c.UnlockAmount);
            Debug.Log("Weightage : " + c.Weightage);
            Debug.Log("CharacterToken : " + c.ReqCharToken);
            Debug.Log("bIsUnlocked : " + c.bIsUnlocked);
            Debug.Log("UnlockByIAP : " + c.UnlockByIAP);
            Debug.Log("ProductId : " + c.ProductId);
            Debug.Log("LinkedPowerup : " + c.LinkedPowerup);
            Debug.Log("PowerupFrequency : " + c.PowerupFrequency);
        }
    }

    /// <summary>The table of a configuration text; null (logged) when it does not map or has no whole list of characters.</summary>
    public static CharacterInfoData? ParseTable(string text, string source)
    {
        var fresh = new CharacterInfoData();
        try
        {
            JsonUtility.FromJsonOverwrite(text, fresh);
        }
        catch (ArgumentException e)
        {
            Debug.LogError("CharacterManager: " + source + " does not parse (" + e.Message + "); the built-in table is used");
            return null;
        }
        if (fresh.CharacterInfoList is not { Count: > 0 } list || !list.TrueForAll(static c => c is not null))
        {
            Debug.LogError("CharacterManager: " + source + " has no characters; the built-in table is used");
            return null;
        }
        // product ids are matched as text by the store
        foreach (Character c in list)
        {
            c.ProductId ??= "";
            if (c.subCharacter is not null)
                foreach (SubCharacter? sub in c.subCharacter)
                    if (sub is not null) sub.ProductId ??= "";
        }
        return fresh;
    }

    private static SubCharacter[] Pad(SubCharacter[]? given)
    {
        var two = new SubCharacter[2];
        for (int i = 0; i < 2; i++) two[i] = given is not null && i < given.Length && given[i] is not null ? given[i] : new SubCharacter();
        return two;
    }

    /// <summary>Reads the unlock flags, costume records and token counts from the preferences.</summary>
    public void ReadPrefsData()
    {
        List<Character> list = CharacterInfo.CharacterInfoList;
        // type 0's keys are written but never read: its state comes from the table alone
        for (int i = 1; i < list.Count; i++)
        {
            string key = TypeName(i) + UNLOCK;
            if (PlayerPrefs.HasKey(key) && PlayerPrefs.GetInt(key, 0) == 1) list[i].bIsUnlocked = true;
        }
        for (int i = 0; i < list.Count; i++) ReadCustomizationData((CharacterType)i);
        for (int i = 1; i < list.Count; i++)
        {
            string key = TypeName(i) + TOKEN_CNT;
            // a negative stored count is damage, not progress
            if (PlayerPrefs.HasKey(key)) list[i].CollectedTokens = Math.Max(0, PlayerPrefs.GetInt(key, 0));
        }
    }

    private static string TypeName(int type) => ((CharacterType)type).ToString();

    // ================= questions =================

    public Character? GetCharacterData(CharacterType type)
    {
        foreach (Character c in CharacterInfo.CharacterInfoList) if (c.type == type) return c;
        return null;
    }

    /// <summary>The character can be worn: owned, or its base look lent by a free-skin trial.</summary>
    public bool IsCharacterUnlocked(CharacterType type) => IsCharacterOwned(type) || IsLent(type, 0);

    /// <summary>The look can be worn: owned, or lent by a free-skin trial.</summary>
    public bool IsCharacterUnlocked(CharacterType type, int subtype) => IsCharacterOwned(type, subtype) || IsLent(type, subtype);

    /// <summary>The character (look 0) or one of its costumes is the player's own: bought, earned or free; a trial's loan does not count.</summary>
    public bool IsCharacterOwned(CharacterType type, int subtype = 0)
    {
        Character? c = GetCharacterData(type);
        if (c is null) return false;
        return subtype == 0 ? c.bIsUnlocked : c.Sub(subtype)?.bIsUnlocked ?? false;
    }

    // ================= looks lent by the free-skin trials =================

    // A loan lives in memory only, rebuilt at each launch from the trial records: a lost or damaged
    // trial record, or a stop in the middle of a trial, can never leave a look owned.
    private readonly HashSet<int> _lent = new();

    private static int LentKey(CharacterType type, int look) => (int)type * 3 + look;

    /// <summary>Whether a free-skin trial lends the look now.</summary>
    public bool IsLent(CharacterType type, int look) => look is >= 0 and <= 2 && _lent.Contains(LentKey(type, look));

    /// <summary>Lends a look for a trial, or takes the loan back; nothing is stored and nothing owned changes.</summary>
    public void SetCharacterLent(CharacterType type, int look, bool lent)
    {
        if (GetCharacterData(type) is null || look is < 0 or > 2) return;
        if (lent) _lent.Add(LentKey(type, look));
        else _lent.Remove(LentKey(type, look));
    }

    public bool IsCharacterUnlockedByIAP(CharacterType type) => GetCharacterData(type)?.UnlockByIAP ?? false;

    public int GetUnlockedCharacterCount()
    {
        int n = 0;
        foreach (Character c in CharacterInfo.CharacterInfoList) if (c.bIsUnlocked) n++;
        return n;
    }

    /// <summary>Every lockable character (not the first, not purchase-only, not announced) is unlocked.</summary>
    public bool IsAllCharacterUnlocked()
    {
        List<Character> list = CharacterInfo.CharacterInfoList;
        for (int i = 1; i < list.Count; i++)
            if (!list[i].bIsUnlocked && !list[i].UnlockByIAP && !list[i].comingSoon) return false;
        return true;
    }

    /// <summary>The price left: the base look's price less the coin value of its collected tokens, never below 0; a costume's own price.</summary>
    public int GetCharacterUnlockAmount(CharacterType type, int subtype)
    {
        Character? c = GetCharacterData(type);
        if (c is null) return 0;
        if (subtype != 0) return Math.Max(0, c.Sub(subtype)?.UnlockAmount ?? 0);
        return (int)Math.Clamp((long)c.UnlockAmount - (long)c.CollectedTokens * CharacterInfo.CharTokenValueInGold, 0, int.MaxValue);
    }

    /// <summary>The character and look whose store product this is (the table's product ids), or null.</summary>
    public (CharacterType Type, int Look)? FindProduct(string productId)
    {
        if (string.IsNullOrEmpty(productId)) return null;
        foreach (Character c in CharacterInfo.CharacterInfoList)
        {
            if (c.unlockBy == UnlockingMethod.IAP && c.ProductId == productId) return (c.type, 0);
            for (int k = 1; k <= 2; k++)
                if (c.Sub(k) is { unlockBy: UnlockingMethod.IAP } sub && sub.ProductId == productId) return (c.type, k);
        }
        return null;
    }

    /// <summary>Unlocks every character and costume that comes with the subscription; true when any was still locked.</summary>
    public bool UnlockSubscriptionLooks()
    {
        bool any = false;
        foreach (Character c in CharacterInfo.CharacterInfoList)
        {
            if (c.unlockBy == UnlockingMethod.Subscription && !c.m_bIsUnlocked) { SetCharacterUnlocked(c.type, 0); any = true; }
            for (int k = 1; k <= 2; k++)
                if (c.Sub(k) is { unlockBy: UnlockingMethod.Subscription, bIsUnlocked: false }) { SetCharacterUnlocked(c.type, k); any = true; }
        }
        return any;
    }

    public string GetProductId(CharacterType type, int subtype)
    {
        Character? c = GetCharacterData(type);
        if (c is null) return "";
        return subtype == 0 ? c.ProductId : c.Sub(subtype)?.ProductId ?? "";
    }

    public PowerUpTypes GetLinkedPowerup(CharacterType type) => GetCharacterData(type)?.LinkedPowerup ?? PowerUpTypes.None;
    public int GetPowerupFrequency(CharacterType type) => GetCharacterData(type)?.PowerupFrequency ?? 0;

    /// <summary>The look a character wears (0 the base look, 1 or 2 a costume).</summary>
    public int GetCurrentCostume(CharacterType type) => GetCharacterData(type)?.CurrentActive ?? 0;

    public GameObject? GetSelectedCharacter()
    {
        int i = (int)CurrentSelChar;
        return i >= 0 && i < characters.Length ? characters[i] : null;
    }

    public static string GetCharacterName(CharacterType type) => NameKey(type) is { } key ? Globals.GetText(key, true) : "";
    public static string GetCharacterNameInEnglish(CharacterType type) => NameKey(type) is { } key ? Globals.GetEnglishText(key) : "";
    private static string? NameKey(CharacterType type) =>
        type is >= CharacterType.POLICE and < CharacterType.MAX ? "Character_" + ((int)type + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    // ================= selection =================

    public CharacterType CurrentSelChar
    {
        get
        {
            if (m_CurSelCharacter != CharacterType.NONE) return m_CurSelCharacter;
            if (!PlayerPrefs.HasKey(CUR_CHAR))
            {
                m_CurSelCharacter = CharacterType.POLICE;
                PlayerPrefs.SetString(CUR_CHAR, m_CurSelCharacter.ToString());
                return m_CurSelCharacter;
            }
            string stored = PlayerPrefs.GetString(CUR_CHAR, "");
            // only names are ever written; anything else (a number, a damaged text) falls back to the first character
            if (!Enum.TryParse(stored, false, out CharacterType t) || !Enum.IsDefined(t) || t is < CharacterType.POLICE or >= CharacterType.MAX || stored.Trim() != t.ToString())
            {
                Debug.LogWarning("CharacterManager: the stored character \"" + stored + "\" is not a character; POLICE is selected");
                t = CharacterType.POLICE;
                PlayerPrefs.SetString(CUR_CHAR, t.ToString());
            }
            return m_CurSelCharacter = t;
        }
        set
        {
            if (value is < CharacterType.POLICE or >= CharacterType.MAX) { Debug.LogWarning("CharacterManager: " + value + " cannot be selected"); return; }
            if (value == CurrentSelChar) return;
            m_CurSelCharacter = value;
            PlayerPrefs.SetString(CUR_CHAR, value.ToString());
            // the player's choice outlives a kill right after the menu shows the new hero
            PlayerPrefs.SaveThisFrame();
            // the track lays the new hero's favoured power-up more often, whichever screen chose him
            (infiniteObjectManager ?? InfiniteObjectManager.instance)?.SetPowerupFrequency(GetLinkedPowerup(value), GetPowerupFrequency(value));
            // the menu's stage and the cutscene before a run show him too, whichever way the menu comes back
            NarrativeManager.instance?.InitializeNarrative();
            // the old hero goes; the run director spawns the new one at once, so no screen is ever left without a hero
            if (PlayerController.instance is { } hero && hero.IsAlive)
            {
                if (GameManager.instance is { } gm && gm.IsAlive) gm.UpdateActiveCharacter();
                else Destroy(hero.GameObject);
            }
        }
    }

    // ================= changes =================

    /// <summary>
    /// Wears the look and selects its character, the look first, so the menu's stage, the track's
    /// power-ups and the hero (made once) follow the choice as it is; another look of the character
    /// already selected dresses the stage and the hero again.
    /// </summary>
    public void Select(CharacterType type, int look)
    {
        if (GetCharacterData(type) is not { } c) return;
        bool sameCharacter = type == CurrentSelChar;
        c.CurrentActive = look;
        WriteCutomizationData(type);
        if (!sameCharacter) { CurrentSelChar = type; return; }
        NarrativeManager.instance?.InitializeNarrative();
        if (GameManager.instance is { } gm && gm.IsAlive) { gm.activeCharacter = -1; gm.UpdateActiveCharacter(); }
    }

    /// <summary>
    /// Unlocks the character (look 0) or one of its costumes, stored at once. A costume unlocks only
    /// itself: the character it belongs to is bought on its own.
    /// </summary>
    public void SetCharacterUnlocked(CharacterType type, int subType)
    {
        Character? c = GetCharacterData(type);
        if (c is null) { Debug.LogWarning("CharacterManager: no character " + type + " to unlock"); return; }
        if (subType > 0)
        {
            if (c.Sub(subType) is not { } sub) { Debug.LogWarning("CharacterManager: " + type + " has no costume " + subType + " to unlock"); return; }
            sub.bIsUnlocked = true;
            WriteCutomizationData(type);
            DataManager.Booked();
            return;
        }
        c.m_bIsUnlocked = true;
        PlayerPrefs.SetInt(type + UNLOCK, 1);
        DataManager.Booked();
        FreeCoinsMenuManager.DropCapRewardFor(type);
        if (IsAllCharacterUnlocked()) (infiniteObjectManager ?? InfiniteObjectManager.instance)?.RemoveCapFromCollectables();
    }

    public void SetCharacterLocked(CharacterType type, int SubType)
    {
        Character? c = GetCharacterData(type);
        if (c is null) return;
        if (SubType == 0)
        {
            c.m_bIsUnlocked = false;
            PlayerPrefs.SetInt(type + UNLOCK, 0);
            return;
        }
        if (c.Sub(SubType) is { } sub)
        {
            sub.bIsUnlocked = false;
            WriteCutomizationData(type);
        }
    }

    /// <summary>Adds collected character tokens; the last one needed unlocks the character.</summary>
    public void SetCharCollectedTokens(CharacterType type, int count)
    {
        Character? c = GetCharacterData(type);
        if (c is null) { Debug.LogWarning("CharacterManager: character tokens for " + type + ", which is not in the table; nothing counted"); return; }
        c.CollectedTokens = (int)Math.Clamp((long)c.CollectedTokens + count, 0, int.MaxValue);
        PlayerPrefs.SetInt(type + TOKEN_CNT, c.CollectedTokens);
        DataManager.Booked();
        if (c.CollectedTokens >= c.ReqCharToken) SetCharacterUnlocked(type, 0);
        onCharTokensCollected?.Invoke(type);
    }

    /// <summary>Tokens of a character were counted (stored, and the character unlocked by the last one): the run screen shows the token notice.</summary>
    public event Action<CharacterType>? onCharTokensCollected;

    /// <summary>The character whose token the next collectible or reward carries: a weighted draw over the lockable ones, else POLICE.</summary>
    public CharacterType GetNextCharacterToken()
    {
        List<Character> list = CharacterInfo.CharacterInfoList;
        long total = 0;
        for (int i = 1; i < list.Count; i++) if (IsCandidate(list[i])) total += Math.Max(0, list[i].Weightage);
        int r = total > 0 ? Random.Range(0, (int)Math.Min(total, int.MaxValue)) : 0;
        long sum = 0;
        for (int i = 1; i < list.Count; i++)
        {
            if (!IsCandidate(list[i])) continue;
            sum += Math.Max(0, list[i].Weightage);
            if (sum > r) return (CharacterType)i;
        }
        return CharacterType.POLICE;
    }

    private static bool IsCandidate(Character c) => !c.bIsUnlocked && !c.UnlockByIAP && !c.comingSoon;

    // ================= costume records =================

    /// <summary>Stores "own;look1;look2|worn" under "&lt;TYPE&gt;_CUSTOMIZATION".</summary>
    public void WriteCutomizationData(CharacterType type)
    {
        Character? c = GetCharacterData(type);
        if (c is null) return;
        string own = c.bIsUnlocked ? "1" : "0";
        string one = c.Sub(1)?.bIsUnlocked == true ? "1" : "0", two = c.Sub(2)?.bIsUnlocked == true ? "1" : "0";
        PlayerPrefs.SetString(type + CUSTOMIZATION, own + ";" + one + ";" + two + "|" + c.CurrentActive.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void ReadCustomizationData(CharacterType type)
    {
        Character? c = GetCharacterData(type);
        string key = type + CUSTOMIZATION;
        if (c is null || !PlayerPrefs.HasKey(key)) return;
        string[] parts = PlayerPrefs.GetString(key, "").Split('|');
        string[] flags = parts[0].Split(';');
        if (flags.Length >= 2 && c.Sub(1) is { } one) one.bIsUnlocked = flags[1] == "1";
        if (flags.Length >= 3 && c.Sub(2) is { } two) two.bIsUnlocked = flags[2] == "1";
        if (parts.Length >= 2)
        {
            int worn = Utility.ParseStrToInt(parts[1], 0);
            // a look outside 0..2 has no material set to wear
            c.CurrentActive = worn is >= 0 and <= 2 ? worn : 0;
        }
    }

    // ================= the scene's table =================

    /// <summary>The table the scene carries; the same as the shipped file.</summary>
    public static CharacterInfoData BuiltIn()
    {
        var data = new CharacterInfoData { CharTokenValueInGold = 10 };
        void Add(CharacterType t, int tokens, UnlockingMethod by, int amount, int weight, PowerUpTypes linked, int freq, int skin1, int skin2)
            => data.CharacterInfoList.Add(new Character
            {
                type = t, ReqCharToken = tokens, unlockBy = by, UnlockAmount = amount, Weightage = weight, LinkedPowerup = linked, PowerupFrequency = freq,
                subCharacter = new[]
                {
                    new SubCharacter { unlockBy = UnlockingMethod.GrindCurrency, UnlockAmount = skin1, LinkedPowerup = linked, PowerupFrequency = freq },
                    new SubCharacter { unlockBy = UnlockingMethod.PremiumCurrency, UnlockAmount = skin2, LinkedPowerup = linked, PowerupFrequency = freq },
                },
            });
        Add(CharacterType.POLICE, 0, UnlockingMethod.NONE, 0, 0, PowerUpTypes.None, 0, 3000, 30);
        Add(CharacterType.ARMY, 10, UnlockingMethod.GrindCurrency, 2000, 30, PowerUpTypes.CoinMagnet, 2, 4000, 40);
        Add(CharacterType.NAVY, 15, UnlockingMethod.GrindCurrency, 3000, 25, PowerUpTypes.DoubleCoin, 2, 5000, 50);
        Add(CharacterType.AIRFORCE, 20, UnlockingMethod.GrindCurrency, 4000, 20, PowerUpTypes.JetPack, 2, 6000, 60);
        Add(CharacterType.MILITARY, 25, UnlockingMethod.PremiumCurrency, 60, 15, PowerUpTypes.Invincibility, 2, 7000, 70);
        Add(CharacterType.CRICKETER, 30, UnlockingMethod.GrindCurrency, 6000, 12, PowerUpTypes.SpeedIncrease, 2, 8000, 80);
        Add(CharacterType.MAKKHI, 35, UnlockingMethod.GrindCurrency, 8000, 10, PowerUpTypes.CoinMagnet, 3, 9000, 90);
        Add(CharacterType.MINER, 40, UnlockingMethod.PremiumCurrency, 100, 8, PowerUpTypes.DoubleCoin, 3, 10000, 100);
        // a purchase-only character still needs a token count and a price, or the free-character rule unlocks it
        Add(CharacterType.PETROLMAN, 50, UnlockingMethod.IAP, 199, 0, PowerUpTypes.JetPack, 3, 12000, 120);
        data.CharacterInfoList[^1].ProductId = IAPManager.PKG + "char8";
        // the cricketer's night costume comes with the subscription
        data.CharacterInfoList[(int)CharacterType.CRICKETER].subCharacter[1] = new SubCharacter
        {
            unlockBy = UnlockingMethod.Subscription, LinkedPowerup = PowerUpTypes.SpeedIncrease, PowerupFrequency = 2,
        };
        return data;
    }
}
