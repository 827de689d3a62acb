using System.Collections;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>Where a UI reference font points: all labels of that family draw with the named font.</summary>
[Serializable]
public sealed class ReferenceFont
{
    public string name = "";
    public string replacement = "";
    public ReferenceFont() { }
    public ReferenceFont(string name, string replacement) { this.name = name; this.replacement = replacement; }
}

// The run director's festival side and the small services the menus and the run lean on: the
// festival in force and its two collection counters, the remote branding switch, the festival
// items' splash and pot-break effects, the boss fights' reward list, the character textures and
// the skin-change effect, the next-bot panel of players without a login, the font choice and the toast.
public partial class GameManager
{
    /// <summary>The scene's festival record, replaced by "FestivalsConfigData.txt" when that reads.</summary>
    public FestivalsConfigData festivalsConfig = new();

    [NonSerialized] public int matkiCollectionCount = -1, modakCollectionCount = -1;

    public ParticleSystem? splashParticle, SkinChangeParticle;

    /// <summary>Character type to its entry in <see cref="brakkonMainTextures"/>.</summary>
    [NonSerialized] public Dictionary<CharacterType, int> mDictCharindexForTextures = new()
    {
        [CharacterType.POLICE] = 0, [CharacterType.ARMY] = 1, [CharacterType.NAVY] = 2, [CharacterType.AIRFORCE] = 3,
    };
    public List<Texture2D?> brakkonMainTextures = new();

    // the next-bot panel (players without a Facebook login)
    public GameObject? NoLoginFriendsObject;
    public UILabel? FriendScore, botName;
    public UITexture? FriendPic;
    public object? facebookPic;
    [NonSerialized] public Vector3 noLoginFriendsPosition;

    // the UI's three font families and the fonts they can point at
    public ReferenceFont referenceFont_GearedSlab = new("GearedSlab", "English"), referenceFont_KirvyBold = new("KirvyBold", "ARNORG_1"),
        referenceFont_KirvyLight = new("KirvyLight", "ARNORG_1");
    public string English_Font = "English", ARNORG_1_Font = "ARNORG_1", hindiFont = "Hindi", arabicFont = "Arabic";

    /// <summary>Reads the festival file (the scene's record stays when it gives none) and fixes the festival in force.</summary>
    public void ReadFestivalsConfig()
    {
        festivalsConfig.ReadDataFromPlugin();
        CheckForActiveFestival();
    }

    public void CheckForActiveFestival()
    {
        activeFestival = festivalsConfig.data.festival;
        matkiCollectionTarget = festivalsConfig.data.matkiData.collectionTarget;
    }

    /// <summary>The pot flight's settings go to the power-up manager once it is known.</summary>
    public void ApplyFestivalFlight()
    {
        if ((powerUpManager ?? PowerUpManager.instance) is { } pm) pm.matkiPowerUpData = festivalsConfig.data.matkiData;
    }

    /// <summary>Festival pots picked up, kept across runs under "maktiCollected"; setting it steps the HUD meter.</summary>
    public int maktiCollected
    {
        get => StoredCount(ref matkiCollectionCount, "maktiCollected");
        set => StoreCount(ref matkiCollectionCount, "maktiCollected", value);
    }

    /// <summary>Festival sweets picked up, kept across runs under "modakCollected"; setting it steps the HUD meter.</summary>
    public int modakCollected
    {
        get => StoredCount(ref modakCollectionCount, "modakCollected");
        set => StoreCount(ref modakCollectionCount, "modakCollected", value);
    }

    // read once from the prefs (-1 is not read yet), then served from the field
    private static int StoredCount(ref int cached, string key)
    {
        if (cached == -1) cached = PlayerPrefs.GetInt(key, 0);
        return cached;
    }

    private static void StoreCount(ref int cached, string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        cached = value;
        TopLeftPanel.instance?.AnimateFillLevel();
    }

    /// <summary>The remote "Branding" switch: "true" in any case or exactly "1", and only once remote configuration is up. Read afresh each time.</summary>
    public static bool IsBrandingEnabled
    {
        get
        {
            if (!GameBalancingPlugin.IsInitialized) return false;
            string? v = KTPlugins.PluginsManager.GetVariableValue("Branding");
            if (string.IsNullOrEmpty(v)) return false;
            return v.ToLowerInvariant() == "true" || v == "1";
        }
    }

    public void PlayFruitSplash() => splashParticle?.Play();

    public IEnumerator PlayClaypot_break()
    {
        yield return new WaitForEndOfFrame();
        if (dataManager?.getSFXState() ?? true) (audioManager ?? AudioManager.instance)?.playSoundEffect(SoundEffects.Claypot_break);
    }

    public List<int> GetBossFightRewards() => backendConfig.data.BossFightRewards;

    /// <summary>The main texture of a character type, or none for a type without one.</summary>
    public Texture2D? GetMainTexturesForCap(CharacterType charType)
    {
        if (!mDictCharindexForTextures.TryGetValue(charType, out int i)) return null;
        return i >= 0 && i < brakkonMainTextures.Count ? brakkonMainTextures[i] : null;
    }

    /// <summary>A lent skin ended and the default character is back: a puff over the change.</summary>
    public void FreeSkinViaAdChangeSkin() => StartCoroutine(SkinChangeVFX());

    public IEnumerator SkinChangeVFX()
    {
        if (SkinChangeParticle is null) yield break;
        SkinChangeParticle.GameObject.SetActive(true);
        SkinChangeParticle.Play();
        yield return new WaitForSeconds(1f);
        SkinChangeParticle.GameObject.SetActive(false);
    }

    /// <summary>The next-bot panel slides off the right edge, takes the new bot and slides back.</summary>
    public IEnumerator FriendPanelAnimation()
    {
        bBotPanelAnimationIsOn = true;
        if (NoLoginFriendsObject is { } panel)
        {
            Vector3 home = noLoginFriendsPosition;
            TweenPosition.Begin(panel, 0.5f, new Vector3(Screen.Width + 200f, home.Y, home.Z));
            yield return new WaitForSeconds(0.5f);
            GetFriendsData();
            TweenPosition.Begin(panel, 0.5f, home);
            yield return new WaitForSeconds(0.5f);
        }
        else GetFriendsData();
        bBotPanelAnimationIsOn = false;
    }

    /// <summary>Fills the next-bot panel: the player's own best for index -1, else that bot of the board without login.</summary>
    public void GetFriendsData()
    {
        if (playerIndex == -1)
        {
            int best = (dataManager ?? DataManager.instance)?.getHighScore() ?? 0;
            if (best <= 0) { NoLoginFriendsObject?.SetActive(false); return; }
            score = best;
            if (FriendPic is not null) FriendPic.MainTexture = facebookPic;
            if (FriendScore is not null) FriendScore.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return;
        }
        NoLoginLeaderboardManager board = NoLoginLeaderboardManager.Instance;
        List<BotCount>? bots = board.config?.data?.BotCount;
        if (bots is null || playerIndex < 0 || playerIndex >= bots.Count || bots[playerIndex] is not { } bot) return;
        score = bot.score;
        if (FriendScore is not null) FriendScore.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (botName is not null) botName.Text = bot.name;
        if (FriendPic is not null && board.Texture(playerIndex) is { } pic) FriendPic.MainTexture = pic;
    }

    public void SetHindiFont() => PointFonts(hindiFont, hindiFont);
    public void SetArabicFont() => PointFonts(arabicFont, arabicFont);
    public void SetEnglishFont() => PointFonts(English_Font, ARNORG_1_Font);

    private void PointFonts(string slab, string kirvy)
    {
        referenceFont_GearedSlab.replacement = slab;
        referenceFont_KirvyBold.replacement = kirvy;
        referenceFont_KirvyLight.replacement = kirvy;
    }

    /// <summary>Arabic, Tamil and Telugu draw every label with one font.</summary>
    public bool UseCommonFont() => (LanguageSelectionType)Globals.CurrentLanguage is LanguageSelectionType.Arabic or LanguageSelectionType.Tamil or LanguageSelectionType.Telugu;

    public void ShowToastmsg(string msg) => AndroidUtil.ShowToast(msg, ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM);
}
