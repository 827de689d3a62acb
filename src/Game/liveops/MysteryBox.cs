using System.Collections;
using System.Globalization;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.AdMediation;
using RewardType = Brakkon.PowerUpDataManager.eRewardType;

namespace Brakkon;

/// <summary>
/// The mystery-box screen: one tap opens one of the boxes counted in the player data (a chest
/// opening, a reward rolled from the design tables and granted at once, offered doubled for a
/// video); with none left the next tap returns to the screen the boxes came from. The festival
/// gift opens here too, five fixed rewards in a row.
/// </summary>
public sealed class MysteryBox : ShownPanel
{
    public enum eChestSource { NONE = 0, FREE_BOX = 1, INGAME_BOX = 2, SHOP_BOX = 3, DAILY_CHALLENGE_BOX = 4, DIWALI_REWARD = 5 }

    public sealed class RewardData
    {
        public RewardType Reward;
        public int value;
        public RewardData(RewardType reward, int v) { Reward = reward; value = v; }
    }

    public static MysteryBox? instance;

    /// <summary>The festival gift's five rewards, in the order its taps give them.</summary>
    public static readonly IReadOnlyList<(RewardType Reward, int Value)> GiftRewards = new[]
    {
        (RewardType.SCORE_BOOSTER, 10), (RewardType.COINS, 10000), (RewardType.COIN_MAGNET, 10), (RewardType.HEADSTART, 10), (RewardType.PREMIUM_CURRENCY, 10),
    };

    /// <summary>
    /// How many of the claimed festival gift's rewards were paid: 0 at the claim, then each reward's
    /// number in the frame it is paid, so a game that goes down part-way pays the rest at the next
    /// launch (<see cref="PayUnfinishedGift"/>). Absent for a gift claimed before it was kept.
    /// </summary>
    public const string GiftRewardsPaidKey = "DiwaliGiftRewardsPaid";
    public static eChestSource m_ChestSource;
    public static GUIState m_transitionfrom = GUIState.None;

    public UILabel? label, poweruplabel, powerupDescLabel;
    public GameObject? box, Rewards, Video_btn, mysterybox_effects;
    public bool rescue, watchad;
    public UILabel? m_AdonRequireLabel, m_remainingMysteryboxcount;
    /// <summary>The chest's opening (stands for the chest animator's "Open").</summary>
    public UITweener? animator;
    public bool m_showSuperMysteryBox;
    public int _NoOfRewardsToGive = 1, m_rewardsCount;
    public int totalreward = 9;
    public readonly List<RewardData> RewardDataList = new();
    public UILabel? panelHUDCoins, panelHUDTokens;
    public int powerupreward, rewardValue;

    /// <summary>The design tables the roll reads (the shipped asset unless a test sets its own).</summary>
    public static Func<DataHandler> Design { get; set; } = static () => DataManager.instance?.m_datahandler ?? DataHandler.Shared;

    private Coroutine? _opening;

    public int NoOfRewardsToGive { get => _NoOfRewardsToGive; set => _NoOfRewardsToGive = value; }

    protected override void Awake()
    {
        instance = this;
        // the screen is made once per game start: where the boxes came from starts unknown
        m_transitionfrom = GUIState.None;
        m_ChestSource = eChestSource.NONE;
        RewardDataList.Clear();
        foreach ((RewardType reward, int value) in GiftRewards) RewardDataList.Add(new RewardData(reward, value));
        rescue = true;
        ResetScreen();
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override string ScreenName => "The mystery-box screen";

    // after the frame's activations: the screen manager shows every descendant when it shows the screen
    protected override void Shown() => ResetScreen();

    protected override void OnDisable()
    {
        StopAllCoroutines();
        _opening = null;
        // an opening cut short by leaving leaves the screen ready for the next visit
        rescue = true;
        if (AudioManager.instance?.backgroundAudio is { } music) music.Volume = 0.3f;
        ResetScreen();
    }

    private void ResetScreen()
    {
        if (Rewards is not null) for (int i = 0; i < Rewards.Transform.ChildCount; i++) Rewards.Transform.GetChild(i).GameObject.SetActive(false);
        if (label is not null) { label.GameObject.SetActive(true); PanelKit.SetText(label, "Tap_To_Open_Space"); }
        m_AdonRequireLabel?.GameObject.SetActive(false);
        if (box is not null) { box.SetActive(true); box.Transform.LocalScale = Vector3.One; box.Transform.LocalEulerAngles = Vector3.Zero; }
        if (animator is not null) { animator.Enabled = false; animator.ResetToBeginning(); }
        MysteryBox_Effects(false);
        poweruplabel?.GameObject.SetActive(false);
        powerupDescLabel?.GameObject.SetActive(false);
        Video_btn?.SetActive(false);
        m_showSuperMysteryBox = true;
        m_rewardsCount = 0;
        RefreshCounts();
    }

    private void RefreshCounts()
    {
        DataManager? data = DataManager.instance;
        if (data is null) return;
        if (m_remainingMysteryboxcount is not null) PanelKit.SetNumber(m_remainingMysteryboxcount, data.GetNumOfMysteryBoxCollected());
        if (panelHUDCoins is not null) PanelKit.SetNumber(panelHUDCoins, data.GetTotalCoins());
        if (panelHUDTokens is not null) PanelKit.SetNumber(panelHUDTokens, data.GetReviveCount());
    }

    // ----- ordinary boxes -----

    /// <summary>The tap on the box: opens one, or with none left returns to where the boxes came from.</summary>
    public void MysteryBox_Rewards()
    {
        DataManager? data = DataManager.instance;
        int boxes = data?.GetNumOfMysteryBoxCollected() ?? 0;
        int milestones = data?.numOfMilestonePowerUpCollected ?? 0;
        if (boxes < 1 && milestones <= 0)
        {
            rescue = true;
            Leave(LeaveState(m_transitionfrom, ordinary: true));
            m_transitionfrom = GUIState.None;
            m_ChestSource = eChestSource.NONE;
            return;
        }
        if (!rescue) return;
        OpeningSound();
        if (_opening is not null) StopCoroutine(_opening);
        _opening = StartCoroutine(OpeningSequence(gift: false));
        rescue = false;
    }

    /// <summary>Where leaving the box screen goes; the ordinary mode also knows the pause screen and the character screen.</summary>
    public static GUIState LeaveState(GUIState from, bool ordinary) => from switch
    {
        GUIState.MainMenu or GUIState.TimerMysteryBox or GUIState.DiwaliRewardPanel => GUIState.MainMenu,
        GUIState.Store => GUIState.Store,
        GUIState.Pause when ordinary => GUIState.Store,
        GUIState.MissionComplete => GUIState.MissionComplete,
        GUIState.DailyChallenge => GUIState.DailyChallenge,
        GUIState.SpecialPowerUp when ordinary => GUIState.SpecialPowerUp,
        _ => GUIState.EndGame,
    };

    private static void Leave(GUIState to)
    {
        // (the box picks no store tab: the store shows the tab it kept, the coin packs when none)
        if (m_transitionfrom == GUIState.Pause) GUIManager.bStoreFromEndGameScreen = true;
        GUIManager? gui = GUIManager.instance;
        if (gui is null) return;
        gui.HideMysteryBoxPanel();
        gui.showGUI(to);
    }

    private void OpeningSound()
    {
        if (DataManager.instance?.getSFXState() ?? false)
        {
            if (AudioManager.instance?.backgroundAudio is { } music) music.Volume = 0.1f;
            AudioManager.instance?.playSoundEffect(SoundEffects.SafeBox_Opening);
        }
    }

    private IEnumerator OpeningSequence(bool gift)
    {
        label?.GameObject.SetActive(false);
        if (animator is not null) { animator.ResetToBeginning(); animator.Enabled = true; animator.PlayForward(); }
        yield return new WaitForSeconds(1.6f);
        if (gift) box?.SetActive(false);
        else (animator?.GameObject ?? box)?.SetActive(false);
        MysteryBox_Effects(true);
        yield return new WaitForSeconds(1f);
        poweruplabel?.GameObject.SetActive(true);
        powerupDescLabel?.GameObject.SetActive(true);
        label?.GameObject.SetActive(true);
        RewardStep();
        StartCoroutine(TouchWait(0f));
        // an ordinary box takes the next tap once its prize is rolled (and the box taken off): a tap
        // while the prize was still coming out opened the same box a second time
        _opening = null;
    }

    private void RewardStep()
    {
        if (MysteryBoxTimer.m_mysteryboxSource == MysteryBoxTimer.MysteryBoxSource.DIWALIGIFT)
        {
            int i = m_rewardsCount - 1;
            if (i >= 0 && i < RewardDataList.Count)
            {
                // the gift came as one box: it is taken off with the first of its rewards
                if (m_rewardsCount == 1 && DataManager.instance is { } d) d.SetNumOfMysteryBoxCollected(d.GetNumOfMysteryBoxCollected() - 1);
                GivePowerUpReward((int)RewardDataList[i].Reward, RewardDataList[i].value);
                if (PlayerPrefs.HasKey(GiftRewardsPaidKey)) { PlayerPrefs.SetInt(GiftRewardsPaidKey, m_rewardsCount); PlayerPrefs.SaveThisFrame(); }
                RefreshCounts();
            }
        }
        else StartCoroutine(RollLater());
    }

    private IEnumerator RollLater()
    {
        yield return new WaitForSeconds(0.2f);
        CalculateProbabilityAndReward();
        rescue = true;
    }

    private IEnumerator TouchWait(float delay)
    {
        yield return new WaitForSeconds(delay);
        m_showSuperMysteryBox = true;
        if (MysteryBoxTimer.m_mysteryboxSource == MysteryBoxTimer.MysteryBoxSource.DAILYTIMER && PlayerPrefs.GetInt("FirstTimeGacha", 0) != 1)
            PlayerPrefs.SetInt("FirstTimeGacha", 1);
    }

    /// <summary>The tier a roll of 0..99 lands in: tier 0 below its own chance, else the first later tier whose chance added to tier 0's exceeds the roll, else tier 0.</summary>
    public static int PickTier(IReadOnlyList<int> probabilities, int a)
    {
        if (probabilities.Count == 0) return 0;
        int p0 = probabilities[0];
        if (a < p0) return 0;
        for (int k = 1; k < probabilities.Count; k++)
            if (a < p0 + probabilities[k]) return k;
        return 0;
    }

    /// <summary>
    /// Each tier's chance in percent as the roll gives it: how many of the rolls 0..99 land in it.
    /// A later tier's own number is not its chance (the rolls below tier 0's plus its own are
    /// taken by the tiers before it, and the rolls past every tier fall back to tier 0), so the
    /// prize list shows these, not the design's numbers.
    /// </summary>
    public static int[] TierChances(IReadOnlyList<int> probabilities)
    {
        var chances = new int[probabilities.Count];
        if (chances.Length == 0) return chances;
        for (int a = 0; a < 100; a++) chances[PickTier(probabilities, a)]++;
        return chances;
    }

    /// <summary>The amount of a possible reward: coins in steps of ten, tokens in their range, the rest their fixed value.</summary>
    public static int RollAmount(MysteryBoxData.MysteryBoxReward.MysteryBoxRewardData r)
    {
        int min = r.m_MinMax?.Min ?? 0, max = r.m_MinMax?.Max ?? 0;
        return r.m_RewardType switch
        {
            RewardType.COINS => 10 * Random.Range(min / 10, Math.Max(min / 10, max / 10) + 1),
            RewardType.PREMIUM_CURRENCY => Random.Range(min, Math.Max(min, max) + 1),
            _ => r.m_Value,
        };
    }

    /// <summary>The roll: a tier by chance, a reward of that tier, its amount; granted at once and one box taken off.</summary>
    public void CalculateProbabilityAndReward()
    {
        int a = Random.Range(0, 100);
        MysteryBoxData? table = null;
        foreach (MysteryBoxData d in Design().m_MysteryBoxData)
            if (d.m_MysteryBoxType == MysteryBoxData.eMysteryBoxType.MYSTERY_BOX) { table = d; break; }
        var tiers = table?.m_MysteryBoxReward;
        RewardType type = RewardType.COINS;
        int amount = 100;
        if (tiers is { Count: > 0 })
        {
            var chances = new int[tiers.Count];
            for (int i = 0; i < chances.Length; i++) chances[i] = tiers[i].m_Probability;
            var list = tiers[PickTier(chances, a)].m_MysteryBoxRewardData;
            if (list is { Count: > 0 })
            {
                var r = list[Random.Range(0, list.Count)];
                type = r.m_RewardType;
                amount = RollAmount(r);
            }
            else Debug.LogError("MysteryBox: a tier of the box table has no rewards; 100 coins instead");
        }
        else Debug.LogError("MysteryBox: no mystery-box table in the design data; 100 coins instead");
        powerupreward = (int)type;
        rewardValue = amount;
        // a double-it video that never paid must not mark the next box's grant as doubled
        watchad = false;
        GameManager? gm = GameManager.instance;
        bool video = PanelKit.Online && KTAdSupportManager.IsVideoAvailable(KTAdSupportManager.SAFE_BOX_REWARD_DOUBLE) && (gm?.Safe_Box_Reward_Double_count ?? 0) > 0;
        Video_btn?.SetActive(video);
        GivePowerUpReward(powerupreward, rewardValue);
        DataManager? data = DataManager.instance;
        if (data is not null)
        {
            if (data.GetNumOfMysteryBoxCollected() >= 1) data.SetNumOfMysteryBoxCollected(data.GetNumOfMysteryBoxCollected() - 1);
            else if (data.numOfMilestonePowerUpCollected > 0) data.numOfMilestonePowerUpCollected--;
        }
        RefreshCounts();
    }

    // ----- the grant -----

    // the prize reads as its count and its name from the text table ("2440 Coins"), as the reward popup writes it
    private readonly record struct Grant(string LabelId, string DescriptionId);

    private static Grant? GrantOf(int type) => (RewardType)type switch
    {
        RewardType.COINS => new("Soft_Currency", "Reward_desc_coins"),
        RewardType.SHIELD => new("Power_up_3", "Reward_desc_bodyarmor"),
        RewardType.SPEEDBOOST => new("Power_up_4", "Reward_desc_powerboots"),
        RewardType.HEADSTART => new("Booster_2", "Reward_desc_headstart"),
        RewardType.COIN_MAGNET => new("Power_up_1", "Reward_desc_coinmagnet"),
        RewardType.COIN_DOUBLER => new("Power_up_2", "Reward_desc_doublecoin"),
        RewardType.SCORE_BOOSTER => new("Booster_4", "Reward_desc_scorebooster"),
        RewardType.MEGAHEADSTART => new("Booster_3", "Reward_desc_megaheadstart"),
        RewardType.PREMIUM_CURRENCY => new("Hard_Currency", "Reward_desc_tokens"),
        _ => null,
    };

    /// <summary>Grants one reward, shows it and reports it.</summary>
    // a box's reward into the player's stocks: coins and tokens with the reason they are booked
    // under, power-ups by their stock
    private static void PayInto(DataManager data, RewardType reward, int value, string reason)
    {
        switch (reward)
        {
            case RewardType.COINS: data.adjustTotalCoins(value, reason); break;
            case RewardType.PREMIUM_CURRENCY: data.UpdateReviveCount(value, reason); break;
            default: PowerUpDataManager.AddPowerUp(data, reward, value); break;
        }
    }

    public void GivePowerUpReward(int rewardType, int value)
    {
        GUIManager? gui = GUIManager.instance;
        GUIState state = gui?.guiState ?? GUIState.None;
        string source = GetSourceName(state == GUIState.TimerMysteryBox ? gui!.formerState : state);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_SBOpen(source, FirebaseAnalyticsManager.GetRewardName(rewardType), value);
        DataManager? data = DataManager.instance;
        string reason = watchad ? "Store_MysteryBox_DoubleIt" : "Store_MysteryBox";
        if (GrantOf(rewardType) is { } g && data is not null)
        {
            PayInto(data, (RewardType)rewardType, value, reason);
            if (poweruplabel is not null)
            {
                PanelKit.SetLocalised(poweruplabel, PanelKit.Counted(value, g.LabelId));
            }
            if (powerupDescLabel is not null) PanelKit.SetText(powerupDescLabel, g.DescriptionId);
            if (label is not null) PanelKit.SetText(label, "Tap_To_Continue");
        }
        if (Rewards is not null)
            for (int i = 0; i < Rewards.Transform.ChildCount; i++) Rewards.Transform.GetChild(i).GameObject.SetActive(i == rewardType - 1);

        bool coins = rewardType == (int)RewardType.COINS, tokens = rewardType == (int)RewardType.PREMIUM_CURRENCY;
        string amount = PanelKit.Num(value);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Safe_Box", PanelKit.Num((data?.GetProgressionLevel() ?? 0) + 1),
            coins ? "COINS" : tokens ? "PREMIUM_CURRENCY" : GetRewardName(rewardType),
            coins ? "Coins" : tokens ? "Premium Currency" : "PowerUps",
            source, "SafeBox", "", "", "", "", "", coins || tokens ? "Source" : "",
            coins ? "1" : tokens ? "3" : amount,
            coins || tokens ? amount : "",
            coins ? PanelKit.Num(data?.GetTotalCoins() ?? 0) : tokens ? PanelKit.Num(data?.GetReviveCount() ?? 0) : "");
    }

    public static string GetSourceName(GUIState state) => state switch
    {
        GUIState.MainMenu => "Home",
        GUIState.InGame or GUIState.EndGame => "Run_Result_screen",
        GUIState.Store => "Store",
        GUIState.Missions or GUIState.MissionComplete => "Missions",
        GUIState.DailyChallenge => "Daily_Challenges",
        _ => "",
    };

    public static string GetRewardName(int rewardType) => (RewardType)rewardType switch
    {
        RewardType.SHIELD => "BODY ARMOUR",
        RewardType.SPEEDBOOST => "POWER BOOTS",
        RewardType.HEADSTART => "SPEED MODE",
        RewardType.COIN_MAGNET => "COIN MAGNET",
        RewardType.COIN_DOUBLER => "DOUBLE COIN",
        RewardType.SCORE_BOOSTER => "SCORE BOOSTER",
        RewardType.MEGAHEADSTART => "SUPER SPEED MODE",
        _ => "",
    };

    // ----- double it -----

    /// <summary>The double-it button: a rewarded video that grants the last reward once more.</summary>
    public void WatchAd()
    {
        string placement = KTAdSupportManager.SAFE_BOX_REWARD_DOUBLE;
        // the button showed with a video; by the tap it may be gone (or the day's views used up elsewhere)
        if (!PanelAds.CanWatch(placement, GameManager.instance?.Safe_Box_Reward_Double_count ?? 0)) return;
        watchad = true;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", placement);
        KTAdSupportManager.ShowVideoRewardAd(placement, (AdRequestInfo info) =>
            GameManager.instance?.OnIronSourceVideoGratified(placement, info.shouldReleaseReward && info.isRequestSuccessfull));
    }

    /// <summary>The video was watched: the same reward a second time.</summary>
    public void DoubleIt()
    {
        GivePowerUpReward(powerupreward, rewardValue);
        watchad = false;
        if (poweruplabel is not null && GrantOf(powerupreward) is { } g)
        {
            PanelKit.SetText(poweruplabel, g.LabelId);
            PanelKit.SetLocalised(poweruplabel, PanelKit.Counted(2 * rewardValue, g.LabelId));
        }
        RefreshCounts();
        Video_btn?.SetActive(false);
    }

    // ----- the festival gift -----

    /// <summary>The tap in gift mode: the five gift rewards one by one, then back.</summary>
    public void SuperMysteryBox_Rewards()
    {
        if (!m_showSuperMysteryBox) return;
        if (m_rewardsCount < _NoOfRewardsToGive)
        {
            m_showSuperMysteryBox = false;
            m_rewardsCount++;
            if (box is not null && box.ActiveSelf)
            {
                OpeningSound();
                if (_opening is not null) StopCoroutine(_opening);
                _opening = StartCoroutine(OpeningSequence(gift: true));
            }
            else
            {
                OpeningSound();
                label?.GameObject.SetActive(false);
                poweruplabel?.GameObject.SetActive(true);
                powerupDescLabel?.GameObject.SetActive(true);
                label?.GameObject.SetActive(true);
                StartCoroutine(TouchWait(0.7f));
                RewardStep();
            }
        }
        else if (m_rewardsCount == _NoOfRewardsToGive)
        {
            _NoOfRewardsToGive = 1;
            GUIState to = LeaveState(m_transitionfrom, ordinary: false);
            Leave(to);
            m_transitionfrom = GUIState.None;
        }
    }

    /// <summary>
    /// The rewards of a claimed festival gift the game went down before paying (and its box, when
    /// none was paid), paid once: called at a launch when the player data is up. False when none was owed.
    /// </summary>
    public static bool PayUnfinishedGift()
    {
        int paid = PlayerPrefs.GetInt(GiftRewardsPaidKey, GiftRewards.Count);
        if (paid >= GiftRewards.Count || PlayerPrefs.GetInt(MainMenuPanel.DiwaliClaimedKey, 0) != 1 || DataManager.instance is not { } data) return false;
        // the gift came as one box: it goes with the first of its rewards
        if (paid <= 0) data.SetNumOfMysteryBoxCollected(data.GetNumOfMysteryBoxCollected() - 1);
        for (int i = Math.Max(0, paid); i < GiftRewards.Count; i++)
        {
            (RewardType reward, int value) = GiftRewards[i];
            PayInto(data, reward, value, "Store_MysteryBox");
        }
        PlayerPrefs.SetInt(GiftRewardsPaidKey, GiftRewards.Count);
        PlayerPrefs.SaveThisFrame();
        Debug.Log("MysteryBox: paid the festival gift's rewards " + PanelKit.Num(Math.Max(0, paid) + 1) + " to " + PanelKit.Num(GiftRewards.Count) + ", which the game went down before giving");
        return true;
    }

    // ----- fixed rewards, kept for binding to controls -----

    public void CommonRewards()
    {
        int coins = Random.Range(300, 1000);
        DataManager.instance?.addToCoins(coins);
        Fixed("Soft_Currency", null, 0);
        if (poweruplabel is not null) PanelKit.SetLocalised(poweruplabel, PanelKit.Counted(coins, "Soft_Currency"));
    }

    public void EpicRewards()
    {
        if (Random.Range(0, 100) >= 50) { DataManager.instance?.UpdateHeadStartCount(1); Fixed("Booster_2", null, 2); }
        else { DataManager.instance?.UpdateReviveCount(1, " "); Fixed("Hard_Currency", null, 1); }
    }

    public void RareRewards()
    {
        if (Random.Range(0, 100) >= 50) { DataManager.instance?.UpdateScoreBoosterCount(1); Fixed("Booster_4", null, 4); }
        else { DataManager.instance?.UpdateMegaHeadStartCount(1); Fixed("Booster_3", null, 3); }
    }

    private void Fixed(string labelId, string? text, int display)
    {
        if (poweruplabel is not null) { PanelKit.SetText(poweruplabel, labelId); if (text is not null) poweruplabel.Text = text; }
        if (label is not null) PanelKit.SetText(label, "Tap_To_Continue");
        if (Rewards is not null)
            for (int i = 0; i < Rewards.Transform.ChildCount; i++) Rewards.Transform.GetChild(i).GameObject.SetActive(i == display);
    }

    public static void activateObject(GameObject? obj, bool on)
    {
        if (obj is null) return;
        obj.SetActive(on);
        if (on) foreach (Transform t in obj.GetComponentsInChildren<Transform>(true)) t.GameObject.SetActive(true);
    }

    public void MysteryBox_Effects(bool on)
    {
        mysterybox_effects?.SetActive(on);
        mysterybox_effects?.GetComponent<SafeBoxVFXController>()?.EnableVFX(on);
    }
}
