using Brakkon.Engine.UI;
using Brakkon.KTPlugins;

namespace Brakkon;

// The small queued popups: mission information, the pause after a video, the free-skin offer,
// the Facebook offers and the mystery box's prize list. Each is queued from
// its template "Popups/PopUp-<Kind>"; a button either carries its dispatcher click type or names
// its popup's method (PopupAction). OnClick is the device back key (PopupBackKey on the root).

/// <summary>How missions work: three lines and an OK. Opened by the pause and mission screens' info buttons.</summary>
public sealed class PopUpMissionInfo : PopUpBase
{
    public GameObject? Ok_btn;

    /// <summary>OK (and the back key): every mission-information popup closes.</summary>
    public void CloseThisPopup() => PopupManager.ClosePopup<PopUpMissionInfo>();
    public void OnClick() => CloseThisPopup();

    /// <summary>The preference that says the player has seen it (the mission screen opens it once by itself).</summary>
    public const string DisplayedKey = "MISSION_INFO_DISPLAYED";

    /// <summary>Opens the popup and remembers that it was seen, on disk with the frame that shows it.</summary>
    public static void ShowInfo()
    {
        Open();
        PlayerPrefs.SetInt(DisplayedKey, 1);
        PlayerPrefs.SaveThisFrame();
    }

    /// <summary>Opens the popup; a second one is not queued behind one already there.</summary>
    public static void Open()
    {
        if (PopupManager.CountOf<PopUpMissionInfo>() > 0) { Debug.Log("The mission information is already open"); return; }
        PopupManager.ActivatePopUp<PopUpMissionInfo>(Popup.MissionInfo);
    }
}

/// <summary>The prompt after a run-resuming video: a tap finishes the reward and the run goes on.</summary>
public sealed class PopUpPauseAfterVideoAd : PopUpBase
{
    public GameObject? Continue_btn;

    /// <summary>Continue (and the back key): the waiting reward is completed, then the prompt goes.</summary>
    public void OnClick()
    {
        GameManager.instance?.OnClickTapToContinueAfterAd();
        // with no reward waiting nothing else would close it
        PopupManager.ClosePopup<PopUpPauseAfterVideoAd>();
    }
}

/// <summary>The free-skin offer: Go leads to the character screen, close puts it away.</summary>
public sealed class PopUpFreeSkinViaAd : PopUpBase
{
    public UILabel? freeSkinText;

    protected override void OnEnable()
    {
        UIManager.SetActiveBlackTilt(false);
        if (freeSkinText != null) PanelKit.SetText(freeSkinText, "FREESKIN");
    }

    public void GoBtn()
    {
        GUIManager.instance?.showGUI(GUIState.SpecialPowerUp);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Me);
        CloseBtn();
    }

    public void CloseBtn()
    {
        UIManager.SetActiveBlackTilt(false);
        PopupManager.ClosePopup<PopUpFreeSkinViaAd>();
    }

    public void OnClick() => CloseBtn();
}

/// <summary>The Facebook offer of the menu, pause and settings screens: log in to race your friends.</summary>
public sealed class FacebookPopUp : PopUpBase
{
    public GUIClickEventReceiver? Yes_btn;

    protected override void OnEnable()
    {
        if (Yes_btn != null) Yes_btn.clickType = ClickType.ShowLeaderboard;
    }

    public void CloseThisPopup() => PopupManager.ClosePopup<FacebookPopUp>();
    /// <summary>The No button: the popup closes.</summary>
    public void NoBtn() => CloseThisPopup();
    public void OnClick() => CloseThisPopup();
}

/// <summary>Shows the amounts of the "FB_REWARD" price item on a Facebook popup's three labels ("x" and the number), and its banner.</summary>
internal static class FacebookRewardAmounts
{
    public const string BannerPlacement = "Banner_PopUps";

    public static void Fill(UILabel? tokens, UILabel? coins, UILabel? headStarts)
    {
        PricingItem fb = GameManager.GetPricingToolItem("FB_REWARD");
        if (tokens != null) tokens.Text = "x" + PanelKit.Num(fb.Price1);
        if (coins != null) coins.Text = "x" + PanelKit.Num(fb.Price2);
        if (headStarts != null) headStarts.Text = "x" + PanelKit.Num(fb.Price3);
    }

    /// <summary>The popups' banner at the bottom while a login gift is up, only for a player who sees ads; true when it was put up.</summary>
    public static bool ShowBanner()
    {
        if (!UiAds.ShowAds()) return false;
        if (GameManager.instance is { } gm) gm.BannerAdPlacement = BannerPlacement;
        QuitGamePopUp.Banner(true, BannerPlacement);
        return true;
    }

    /// <summary>The banner <see cref="ShowBanner"/> put up goes.</summary>
    public static void HideBanner(ref bool shown)
    {
        if (!shown) return;
        shown = false;
        QuitGamePopUp.Banner(false, BannerPlacement);
    }

    /// <summary>Close (185): the login gift, the reward and the message popup all go.</summary>
    public static void CloseAll()
    {
        PopupManager.ClosePopup<FaceBookLogingGift>();
        PopupManager.ClosePopup<FreeFaceBookRewardy>();
        GUIManager.instance?.ShowFullyUpgradePopup(false);
    }
}

/// <summary>The login gift: what a Facebook login gives, with the login button and a close.</summary>
public sealed class FaceBookLogingGift : PopUpBase
{
    public GUIClickEventReceiver? Cancel_btn, Close_btn;
    public UILabel? tokensLabel, coinsLabel, headStartsLabel;

    protected override void OnEnable()
    {
        // the login is the gift's "cancel" in the button table: it asks for the login and leaves
        if (Cancel_btn != null) Cancel_btn.clickType = ClickType.ShowLeaderboard;
        if (Close_btn != null) Close_btn.clickType = ClickType.FreeFaceBookRewardClose_btn;
        FacebookRewardAmounts.Fill(tokensLabel, coinsLabel, headStartsLabel);
        _banner = FacebookRewardAmounts.ShowBanner();
    }

    private bool _banner;

    protected override void OnDisable() => FacebookRewardAmounts.HideBanner(ref _banner);

    /// <summary>Both login popups and the message popup go.</summary>
    public void CloseThisPopup() => FacebookRewardAmounts.CloseAll();
    public void OnClick() => CloseThisPopup();
}

/// <summary>The Facebook login reward, shown as it is paid: OK or close puts it away.</summary>
public sealed class FreeFaceBookRewardy : PopUpBase
{
    public GUIClickEventReceiver? Ok_btn, Close_btn;
    public UILabel? tokensLabel, coinsLabel, headStartsLabel;

    protected override void OnEnable()
    {
        if (Ok_btn != null) Ok_btn.clickType = ClickType.FreeFaceBookRewardOk_btn;
        if (Close_btn != null) Close_btn.clickType = ClickType.FreeFaceBookRewardClose_btn;
        FacebookRewardAmounts.Fill(tokensLabel, coinsLabel, headStartsLabel);
        _banner = FacebookRewardAmounts.ShowBanner();
    }

    private bool _banner;

    protected override void OnDisable() => FacebookRewardAmounts.HideBanner(ref _banner);

    /// <summary>This popup and the message popup go.</summary>
    public void CloseThisPopup()
    {
        PopupManager.ClosePopup<FreeFaceBookRewardy>();
        GUIManager.instance?.ShowFullyUpgradePopup(false);
    }

    public void OnClick() => CloseThisPopup();
}

/// <summary>
/// What a mystery box can give: a row per tier of the box's design data (its chance and the
/// rewards it draws from). Opened by the store's Prizes; the store's Back waits while it shows.
/// </summary>
public sealed class MysteryBoxRewardPanel : PopUpBase
{
    public GUIClickEventReceiver? m_closebtn;
    public GameObject? rows;
    private bool _laid;

    private static readonly string[] RarityIds = { "", "MB_Common", "MB_Special", "MB_Rare" };

    protected override void OnEnable()
    {
        if (m_closebtn != null) m_closebtn.clickType = ClickType.CloseMysteryBoxReward;
        if (!_laid) { _laid = true; LayRows(); }
    }

    public void OnClick() => GUIManager.instance?.HideMysteryBoxRewardPanel();

    private void LayRows()
    {
        if (rows == null) return;
        MysteryBoxData? box = null;
        foreach (MysteryBoxData d in MysteryBox.Design().m_MysteryBoxData)
            if (d.m_MysteryBoxType == MysteryBoxData.eMysteryBoxType.MYSTERY_BOX) { box = d; break; }
        if (box is null || box.m_MysteryBoxReward.Count == 0)
        {
            Debug.LogWarning("The mystery box's design has no prize tiers; the prize list is empty");
            return;
        }
        int n = Math.Min(box.m_MysteryBoxReward.Count, 3);
        // the chances the box's roll gives, read off the roll itself so the list and the draw agree
        int[] chances = MysteryBox.TierChances(box.m_MysteryBoxReward.Select(t => t.m_Probability).ToArray());
        for (int i = 0; i < n; i++)
        {
            var tier = box.m_MysteryBoxReward[i];
            var row = PanelKit.Child(rows, "Tier" + (i + 1), 0, 80 - i * 130);
            PanelKit.Sprite(row, "panel_dark", 540, 116, 3, new Color(0.13f, 0.18f, 0.36f, 0.9f));
            int rarity = Math.Clamp((int)tier.m_Rarity, 0, RarityIds.Length - 1);
            UILabel name = PanelKit.Label(row, "Rarity", -150, 22, 220, 44, 30, 6, PanelKit.Gold, rarity > 0 ? RarityIds[rarity] : "");
            if (rarity == 0) name.Text = "";
            UILabel chance = PanelKit.Label(row, "Chance", -150, -24, 220, 40, 28, 6, PanelKit.Cream);
            chance.Text = PanelKit.Num(chances[i]) + "%";
            // the kinds this tier draws from, each once
            var seen = new List<PowerUpDataManager.eRewardType>(6);
            foreach (var r in tier.m_MysteryBoxRewardData)
                if (!seen.Contains(r.m_RewardType) && seen.Count < 4) seen.Add(r.m_RewardType);
            for (int k = 0; k < seen.Count; k++)
                PanelKit.Icon(row, "Reward" + (k + 1), PowerUpDataManager.SpriteOf(seen[k]), 20 + k * 76, 0, 62, 6);
        }
    }
}

/// <summary>Marks a popup whose own OnClick answers the device back key (its root carries no dispatcher receiver).</summary>
public sealed class PopupBackKey : Behaviour { }
