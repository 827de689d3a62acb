using System.Globalization;
using Brakkon.Engine.UI;
using Brakkon.KTMoreGames;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// The free-reward button of the cross-promotion screen: coins once per configured number of
/// hours, counted on the server clock; between two claims it shows a check mark, a grey button and
/// the time left.
/// </summary>
public sealed class FreeRewardHandler : Behaviour
{
    public GameObject? rewardButton, GreyBtn, Checkmark;
    public UILabel? timerText, rewardValue;
    public UISprite? imgHolder;
    public string rwdImage = "coin", claimedRwdImage = "check";
    /// <summary>Hours between two claims.</summary>
    public int rewardInterval = 100000;

    public void Init(int rwdInterval, int rwdValue)
    {
        bool can = KTMoreGameManger.Instance.CanGiveReward();
        rewardButton?.SetActive(can);
        Checkmark?.SetActive(!can);
        GreyBtn?.SetActive(!can);
        timerText?.GameObject.SetActive(!can);
        rewardInterval = rwdInterval;
        if (rewardValue is not null) rewardValue.Text = rwdValue.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (timerText is not { } t || !t.GameObject.ActiveSelf)
        {
            if (imgHolder is not null) imgHolder.SpriteName = rwdImage;
            return;
        }
        long claim = KTMoreGameManger.ClaimedAtSeconds() ?? -1;
        long left = claim + rewardInterval * 3600L - KTTimer.Instance.CurrentTimeInSeconds;
        long shown = Math.Max(0, left);
        // all the hours: an interval of more than a day must not read as a few hours
        t.Text = string.Format(CultureInfo.InvariantCulture, "{0:D2}h:{1:D2}m:{2:D2}s", shown / 3600, shown / 60 % 60, shown % 60);
        if (left <= 0)
        {
            Checkmark?.SetActive(false);
            GreyBtn?.SetActive(false);
            t.GameObject.SetActive(false);
            rewardButton?.SetActive(true);
        }
        if (imgHolder is not null) imgHolder.SpriteName = claimedRwdImage;
    }

    public void OnRewardButton()
    {
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_More_Games("Free_Reward");
        if (rewardButton is { ActiveSelf: true })
        {
            List<StructGameInfo> games = KTMoreGameManger.Instance.m_MoreGameInfo.GameInfoList_new;
            int value = games.Count > 0 ? games[0].m_RewardValue : 0;
            if (value > 0) DataManager.instance?.GiveReward(PowerUpDataManager.eRewardType.COINS, value, "MoreGamesNew");
            AndroidUtil.ShowToast(value.ToString(CultureInfo.InvariantCulture) + " Coins Given", ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM);
        }
        PlayerPrefs.SetString(KTMoreGameManger.CLAIMED_TIME, KTTimer.Instance.CurrentTimeInSeconds.ToString(CultureInfo.InvariantCulture));
        Checkmark?.SetActive(true);
        GreyBtn?.SetActive(true);
        timerText?.GameObject.SetActive(true);
        rewardButton?.SetActive(false);
    }
}
