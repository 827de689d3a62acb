using System.Collections;
using Brakkon.Engine.UI;
using RewardType = Brakkon.PowerUpDataManager.eRewardType;

namespace Brakkon;

/// <summary>
/// Shows and grants a free reward: the reward is paid the moment it is shown, its item appears
/// half a second later, and a second later a rewarded video may double it. A tap closes it.
/// </summary>
public sealed class RewardPopup : Behaviour
{
    public static RewardPopup? instance;
    /// <summary>The character whose tokens a character-token reward gives (-1: none yet).</summary>
    public static int CapType = -1;
    public static event Action? OnRewardPopupClose;

    public const int totalRewardCount = 10;
    public GameObject? rewardPanel;
    public readonly List<GameObject> rewards = new();
    public UILabel? powerUpLabel, powerUpDescLabel;
    public PanelButton? doubleItButton;
    public int rewardIndex, CurrentReward, CurrentRewardValue;
    /// <summary>Whether the free-reward ladder panel is open (it hides the double-it offer).</summary>
    public static Func<bool> FreeRewardPanelOpen { get; set; } = static () => GUIManager.instance?.FreeRewardPanel is { ActiveInHierarchy: true };

    private RewardType _paidAs;
    private bool _doubled;

    protected override void Awake() => instance = this;

    protected override void OnDisable() => StopAllCoroutines();

    public bool IsShown => GameObject.ActiveSelf;
    private void Open() => GameObject.SetActive(true);
    private void Close()
    {
        if (GUIManager.instance is { } gui && gui.RewardPopupObj == GameObject) gui.HideRewardPopup();
        else GameObject.SetActive(false);
    }

    /// <summary>One row of the display table: how a reward type is paid, titled, described and drawn.</summary>
    public readonly record struct Display(RewardType PaidAs, string Title, string Description, int Item);

    /// <summary>The display of a reward type; every type not listed is paid and shown as coins.</summary>
    public static Display DisplayOf(int type) => (RewardType)type switch
    {
        RewardType.PREMIUM_CURRENCY => new(RewardType.PREMIUM_CURRENCY, "Hard_Currency", "Reward_desc_tokens", 1),
        RewardType.HEADSTART => new(RewardType.HEADSTART, "Booster_2", "Reward_desc_headstart", 2),
        RewardType.MEGAHEADSTART => new(RewardType.MEGAHEADSTART, "Booster_3", "Reward_desc_megaheadstart", 3),
        RewardType.SCORE_BOOSTER => new(RewardType.SCORE_BOOSTER, "Booster_4", "Reward_desc_scorebooster", 4),
        RewardType.SHIELD => new(RewardType.SHIELD, "Power_up_3", "Reward_desc_bodyarmor", 5),
        RewardType.SPEEDBOOST => new(RewardType.SPEEDBOOST, "Power_up_4", "Reward_desc_powerboots", 6),
        RewardType.COIN_MAGNET => new(RewardType.COIN_MAGNET, "Power_up_1", "Reward_desc_coinmagnet", 7),
        RewardType.COIN_DOUBLER => new(RewardType.COIN_DOUBLER, "Power_up_2", "Reward_desc_doublecoin", 8),
        RewardType.CAP => new(RewardType.CAP, "Character_Tokens_Recieved", "Characters_To_Unlock", 9),
        _ => new(RewardType.COINS, "Soft_Currency", "Reward_desc_coins", 0),
    };

    /// <summary>
    /// The row of a reward kind's name as it is written after a count (<see cref="PanelKit.Counted"/>):
    /// coins, tokens, each power-up and the hover board; null for a kind with no such name.
    /// </summary>
    public static string? NameOf(RewardType type) => type switch
    {
        RewardType.HOVERBOARD => "Store_HoverBoard",
        RewardType.CAP or RewardType.NONE or RewardType.MAX => null,
        _ when DisplayOf((int)type) is { } d && d.PaidAs == type => d.Title,
        _ => null,
    };

    /// <summary>Opens the popup with a reward and pays it.</summary>
    public void ShowReward(int rewardType, int value)
    {
        Open();
        PanelReport.Count("RewardPopup");
        doubleItButton?.GameObject.SetActive(false);
        CurrentReward = rewardType;
        CurrentRewardValue = Math.Max(0, value);
        _doubled = false;
        Display d = DisplayOf(rewardType);
        _paidAs = d.PaidAs;
        Grant(d.PaidAs, CurrentRewardValue, first: true);
        WriteTexts(d, CurrentRewardValue);
        rewardIndex = d.Item;
        rewardPanel?.SetActive(true);
        foreach (GameObject r in rewards) r.SetActive(false);
        StopAllCoroutines();
        StartCoroutine(Later(0.5f, ShowRewardItem));
    }

    private static IEnumerator Later(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    private void Grant(RewardType kind, int v, bool first)
    {
        DataManager? data = DataManager.instance;
        if (data is null) return;
        if (kind == RewardType.CAP) { GameRewards.Instance.ReleaseReward((CharacterType)CapType, v); return; }
        // what is neither tokens nor a power-up is paid in coins
        if (kind != RewardType.PREMIUM_CURRENCY && !PowerUpDataManager.IsPowerUp(kind)) kind = RewardType.COINS;
        data.GiveReward(kind, v, first ? "REWARD_LADDER_COINS" : "Store_MysteryBox", first ? "REWARD_LADDER_4" : "Tokens");
    }


    private void WriteTexts(Display d, int shownAmount)
    {
        if (d.PaidAs == RewardType.CAP)
        {
            bool hindi = Globals.CurrentLanguage == (int)LanguageSelectionType.Hindi;
            // unshaped here: the whole line is shaped once when it is set
            string name = hindi ? CharacterManager.GetCharacterNameInEnglish((CharacterType)CapType) : PanelKit.Raw("Character_" + PanelKit.Num(CapType + 1));
            string title = hindi ? Globals.GetEnglishText(d.Title) : PanelKit.Raw(d.Title);
            string desc = hindi ? Globals.GetEnglishText(d.Description) : PanelKit.Raw(d.Description);
            Character? ch = CharacterManager.instance?.GetCharacterData((CharacterType)CapType);
            int missing = ch is null ? 0 : Math.Max(0, ch.ReqCharToken - ch.CollectedTokens);
            // the amount and the character's name apart: each language puts them in its own order
            if (powerUpLabel is not null) SetMaybeEnglish(powerUpLabel, Format(title, PanelKit.Num(shownAmount), name), hindi);
            if (powerUpDescLabel is not null) SetMaybeEnglish(powerUpDescLabel, Format(desc, PanelKit.Num(missing), name), hindi);
            return;
        }
        if (powerUpLabel is not null) PanelKit.SetLocalised(powerUpLabel, PanelKit.Counted(shownAmount, d.Title));
        if (powerUpDescLabel is not null) PanelKit.SetText(powerUpDescLabel, d.Description);
    }

    private static void SetMaybeEnglish(UILabel label, string text, bool english)
    {
        if (english) { label.FontName = "Default"; label.Text = text; }
        else PanelKit.SetLocalised(label, text);
    }

    /// <summary>A format of the text table; a broken one shows as written rather than failing.</summary>
    private static string Format(string format, params object[] args)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }

    public void ShowRewardItem()
    {
        for (int i = 0; i < rewards.Count && i < totalRewardCount; i++) rewards[i].SetActive(i == rewardIndex);
        StartCoroutine(Later(1f, UpdateDoubleItBtnStatus));
    }

    public void UpdateDoubleItBtnStatus()
    {
        bool show = !_doubled && PanelAds.Available(KTAdSupportManager.DOUBLE_FREE_COINS_REWARD)
            && ((RewardType)CurrentReward != RewardType.CAP || !(CharacterManager.instance?.IsCharacterOwned((CharacterType)CapType) ?? true))
            && !FreeRewardPanelOpen();
        doubleItButton?.GameObject.SetActive(show);
    }

    public void WatchDoubleItAd()
    {
        if (!PanelAds.Available(KTAdSupportManager.DOUBLE_FREE_COINS_REWARD)) { FullyUpgradePopUp.Show("NoVideoAvail"); return; }
        PanelAds.Watch(KTAdSupportManager.DOUBLE_FREE_COINS_REWARD, GiveDoubleItReward);
    }

    /// <summary>Pays once more exactly what the reward paid when shown; once per reward.</summary>
    public void GiveDoubleItReward()
    {
        if (_doubled) return;
        _doubled = true;
        doubleItButton?.GameObject.SetActive(false);
        Grant(_paidAs, CurrentRewardValue, first: false);
        WriteTexts(DisplayOf(CurrentReward), (int)Math.Min(int.MaxValue, 2L * CurrentRewardValue));
    }

    public void OnTapToCont()
    {
        DisableRewardPanel();
        Close();
        OnRewardPopupClose?.Invoke();
    }

    /// <summary>The back key: what a tap does.</summary>
    public void OnClick() => OnTapToCont();

    public void DisableRewardPanel()
    {
        rewardPanel?.SetActive(false);
        foreach (GameObject r in rewards) r.SetActive(false);
    }

    // ----- layout -----

    private static readonly string[] ItemSprites =
        { "coin", "token", "head_start", "mega_head_start", "score_booster", "shield", "speed_boost", "magnet", "coin_doubler", "star" };

    public static RewardPopup Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "RewardPopup");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 100;
        GameObject veil = PanelKit.Veil(root, 0, new Color(0f, 0f, 0.05f, 0.88f));
        RewardPopup p = root.AddComponent<RewardPopup>();
        RewardPopup.instance = p;
        // the back key reaches the root's receiver and, on the same object, OnClick: a tap to continue
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.NONE;
        // a tap anywhere goes on
        UIButton tap = veil.AddComponent<UIButton>();
        tap.onClick.Add(p.OnTapToCont);
        p.rewardPanel = PanelKit.CardPanel(root, "RewardPanel", 0, 60, 640, 720, 2, "Reward_Title", out _);
        PanelKit.Sprite(PanelKit.Child(p.rewardPanel, "Glow", 0, 110), "glow", 560, 460, 5, new Color(1f, 0.85f, 0.35f, 0.85f), sliced: false);
        var items = PanelKit.Child(p.rewardPanel, "Rewards", 0, 110);
        for (int i = 0; i < totalRewardCount; i++)
        {
            GameObject item = PanelKit.Icon(items, "Reward" + i, ItemSprites[i], 0, 0, 230, 7).GameObject;
            item.SetActive(false);
            p.rewards.Add(item);
        }
        p.powerUpLabel = PanelKit.Label(p.rewardPanel, "Title", 0, -150, 580, 70, 50, 8, PanelKit.Gold);
        p.powerUpLabel.Effect = UILabelEffect.Outline;
        p.powerUpLabel.EffectColor = new Color(0.3f, 0.12f, 0f, 1f);
        p.powerUpDescLabel = PanelKit.Label(p.rewardPanel, "Description", 0, -240, 560, 90, 28, 8, PanelKit.Cream);
        p.doubleItButton = PanelKit.Button(root, "DoubleIt", 0, -450, 320, 100, 12, "orange", "video", "Reward_DoubleIt", ClickType.NONE);
        p.doubleItButton.handler = p.WatchDoubleItAd;
        // inside the card's foot: below it, the screen behind the veil has labels and buttons of its own
        PanelKit.Label(root, "TapToContinue", 0, -262, 560, 40, 26, 12, PanelKit.Soft, "Tap_To_Continue");
        return p;
    }
}
