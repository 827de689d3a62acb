using System.Collections;
using System.Globalization;
using Brakkon.KTPlugins.Utilities;
using Ads = Brakkon.KTAdSupportManager;

namespace Brakkon;

/// <summary>
/// Where every rewarded video ends: the reward of its placement, one less of the placement's
/// daily count, a short toast and the studio's "Watch_Ad"; the screens that offered or show the
/// reward follow <see cref="onVideoRewardGranted"/>. The free power-up, the revive and the head
/// start resume the run in a second step, <see cref="OnClickTapToContinueAfterAd"/>.
/// </summary>
public partial class GameManager
{
    /// <summary>The placement whose run-resuming reward waits for <see cref="OnClickTapToContinueAfterAd"/>; empty between uses.</summary>
    [NonSerialized] public string AdPlacementforVideoAdreward = "";
    /// <summary>The item of the price list that prices the results' free-reward banner.</summary>
    public const string ResultBannerItem = "RESULT_AD_REWARD";
    /// <summary>What the insufficient-currency popup's videos give; the popup sets them from its prices before asking.</summary>
    [NonSerialized] public int freePopupTokens, freePopupCoins;
    [NonSerialized] private int _doubledRun = -1, _runOwnCoins, _runOwnTokens;

    /// <summary>The reward of a finished rewarded video by placement; nothing when it was not granted.</summary>
    public void OnIronSourceVideoGratified(string placement, bool success)
    {
        KTAdSupportManager.ResumeAudio();
        if (!success) return;
        DataManager? data = dataManager ?? DataManager.instance;
        switch (placement)
        {
            case Ads.FREE_COINS: case Ads.FREE_REWARD1: case Ads.FREE_REWARD2: case Ads.FREE_REWARD3: case Ads.FREE_REWARD4:
                // a video watched past the day's count is still paid, but the count stops at none
                Free_Coins_count = Math.Max(0, Free_Coins_count - 1);
                // the menu's free-coins button goes with the last one; the reward popup pays
                Granted(placement);
                GiveFreeCoinsReward();
                break;
            case Ads.COIN_MULTIPLIER:
                DoubleRunCoins(data);
                break;
            case Ads.BOOST:
                AdPlacementforVideoAdreward = placement;
                // the offer's popup closes before the run goes on
                Granted(placement);
                Boost_count--;
                OnClickTapToContinueAfterAd();
                break;
            case Ads.INSUFFICIENT_HEADSTART:
                AdPlacementforVideoAdreward = placement;
                Granted(placement);
                OnClickTapToContinueAfterAd();
                break;
            case Ads.RETRY:
                ReviveByVideo();
                break;
            case Ads.DAILY_CHALLENGE_REWARD_DOUBLE:
                Daily_Challenge_Reward_Double_count--;
                DailyChallengeReward.instance?.DoubleReward();
                Granted(placement);
                break;
            case Ads.SAFE_BOX_REWARD_DOUBLE:
                Safe_Box_Reward_Double_count--;
                MysteryBox.instance?.DoubleIt();
                Toast(Globals.GetEnglishText("Mystery_Box_Doubled"));
                Granted(placement);
                break;
            case Ads.FREE_TOKENS_STORE:
                Free_Tokens_Store_count--;
                Toast(Format(Globals.GetEnglishText("Tokens_Recieved"), freeTokens));
                data?.UpdateReviveCount(freeTokens, "Shop_FreeTokens");
                Granted(placement, tokens: freeTokens);
                break;
            case Ads.SPEED_UP_MYSTERYBOX:
                Speed_Up_MysteryBox_count--;
                Toast(Format(Globals.GetEnglishText("Time_Reduced"), GetTimerText(mysteryboxSpeedUpTime)));
                SpeedUpMysteryBox(mysteryboxSpeedUpTime);
                Granted(placement);
                break;
            case Ads.FREE_SPIN:
                // the spin screen takes its own reward when it is there
                Granted(placement);
                WatchAdEvent(placement);
                break;
            case Ads.FREE_POPUP_TOKEN:
                Toast(Format(Globals.GetEnglishText("Tokens_Recieved"), freePopupTokens));
                data?.UpdateReviveCount(freePopupTokens, "InsufficientCurrency_Ad");
                Granted(placement, tokens: freePopupTokens);
                break;
            case Ads.FREE_POPUP_COINS:
                Toast(Format(Globals.GetEnglishText("Coins_Recieved"), freePopupCoins));
                data?.adjustTotalCoins(freePopupCoins, "Ad");
                Granted(placement, coins: freePopupCoins);
                break;
            case Ads.FREE_SKIN:
                // one more video towards the look the character screen showed when it began
                FreeSkinViaAdManager.Instance.IncrementWatchAdCount();
                Granted(placement);
                break;
            case AdMonetizationVariables.RESULT_SCREEN_REWARD_BANNER:
                GrantResultBannerReward((coins, tokens) => Granted(placement, coins, tokens));
                break;
            default:
                // the mission skip, the ladder, the welcome back: the asking screen pays
                Debug.Log("GameManager: no reward is granted here for the placement " + placement);
                break;
        }
        // the day's count and what only moved a stored time (the box's speed-up) are kept as the
        // credits are: on disk before the frame that shows them
        DataManager.Booked();
    }

    private void Granted(string placement, int coins = 0, int tokens = 0) => onVideoRewardGranted?.Invoke(placement, coins, tokens);

    /// <summary>
    /// The results' free-reward banner: tokens when its price item prices them, else its coins.
    /// <paramref name="paid"/> (coins, tokens) runs after the payment, before the toast, so the
    /// screens' labels move as the toast shows.
    /// </summary>
    public static void GrantResultBannerReward(Action<int, int>? paid)
    {
        DataManager? data = DataManager.instance;
        Item? item = virtualItems.GetItem(ResultBannerItem);
        if (data is null || item is null) { Debug.LogWarning("The free reward has no player data or no price item; nothing is paid"); return; }
        if (item.Price1 >= 1)
        {
            data.GiveReward(PowerUpDataManager.eRewardType.PREMIUM_CURRENCY, item.Price1, "ResultScreen_FreeTokens");
            paid?.Invoke(0, item.Price1);
            Toast(Num(item.Price1) + "  TOKENS RECEIVED");
        }
        else if (item.Price2 > 0)
        {
            data.GiveReward(PowerUpDataManager.eRewardType.COINS, item.Price2, "ResultScreen_FreeCoins");
            paid?.Invoke(item.Price2, 0);
            Toast(Num(item.Price2) + "  COINS RECEIVED");
        }
    }

    /// <summary>
    /// The results' double coins: the run's coins and tokens are paid once more and the run's
    /// counters grow by them. A second video of the same results (a remote limit above 1) pays the
    /// run's own amount again, not the doubled one. The results follow once it is paid.
    /// </summary>
    private void DoubleRunCoins(DataManager? data)
    {
        Coin_multiplier_count--;
        if (data is null) { Debug.LogWarning("GameManager: double coins without player data; nothing is paid"); return; }
        // what the run itself brought, noted at its first doubling
        if (_doubledRun != data.RunNumber)
        {
            _doubledRun = data.RunNumber;
            _runOwnCoins = Math.Max(0, data.levelCoins);
            _runOwnTokens = Math.Max(0, data.levelPremiumCoins);
        }
        int coins = _runOwnCoins, tokens = _runOwnTokens;
        if (coins > 0) data.adjustTotalCoins(coins, "ResultScreen_DoubleIt");
        data.levelCoins = (int)Math.Min(int.MaxValue, (long)Math.Max(0, data.levelCoins) + coins);
        if (tokens > 0) data.UpdateReviveCount(tokens, "RewardScreen_DoubleIt");
        data.setLevelPremiumCoins(tokens);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Watch_Ad", Level(data), "Rewarded_Video_Ads", Ads.COIN_MULTIPLIER, param10: "Source",
            curr_name: "1", curr_value: Num(data.levelCoins), acc_balance: Num(data.GetTotalCoins()));
        Granted(Ads.COIN_MULTIPLIER, coins, tokens);
    }

    private void ReviveByVideo()
    {
        // a video's answer can come after the offer has closed (it ran out while the video played,
        // or the run ended): the run is over then and is not brought back
        if (!isReviveActive || runBanked)
        {
            Debug.LogWarning("GameManager: the revive video ended after the offer closed; no revive");
            return;
        }
        onReviveClosed?.Invoke();
        AdPlacementforVideoAdreward = Ads.RETRY;
        // at 0 the offer's popup shows only its centred revive button the next time it opens
        Retry_count--;
        m_watchingRetryVideo = false;
        StartCoroutine(ActivatedRevive(true));
        pauseGame(true, false, false);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Watch_Ad", Level(dataManager ?? DataManager.instance), "Rewarded_Video_Ads", Ads.RETRY);
        OnClickTapToContinueAfterAd();
        Granted(Ads.RETRY);
    }

    /// <summary>The second step of a run-resuming reward, by the placement the first step left.</summary>
    public void OnClickTapToContinueAfterAd()
    {
        switch (AdPlacementforVideoAdreward)
        {
            case Ads.BOOST:
                // the offer's popup and the dimmer behind it go
                onVideoRewardResumed?.Invoke(Ads.BOOST);
                pauseGame(false, false, true);
                Toast(FreePowerUpKindName(freePowerUpPick) + " ACTIVATED");
                StartCoroutine(ActivateFreePowerUp());
                KTAnalyticsManager.SendEvent_TinyBrakkon("Watch_Video_Freepowerup", GetFreePowerUpName(freePowerUpPick));
                KTAnalyticsManager.SendEvent_TinyBrakkon("Watch_Ad", Level(dataManager ?? DataManager.instance), "Rewarded_Video_Ads", Ads.BOOST,
                    FreePowerUpKindName(freePowerUpPick));
                break;
            case Ads.RETRY:
                onReviveClosed?.Invoke();
                pauseGame(false, false, false);
                break;
            case Ads.INSUFFICIENT_HEADSTART:
                HeadStartPopup.Ad();
                // the prompt after the video goes
                onVideoRewardResumed?.Invoke(Ads.INSUFFICIENT_HEADSTART);
                break;
        }
        AdPlacementforVideoAdreward = "";
    }

    /// <summary>Asks for the reward popup of the free-coins menu's current reward (a character token: of <see cref="FreeCoinsMenuManager.CurrentCap"/>).</summary>
    public void GiveFreeCoinsReward()
    {
        if (FreeCoinsMenuManager.CurrentReward is not { } reward) { Debug.LogWarning("GameManager: no free reward is chosen; nothing is given"); return; }
        var kind = reward.Reward_;
        if (kind == PowerUpDataManager.eRewardType.COINS)
        {
            onRewardPopupAsked?.Invoke((int)kind, reward.Quantity);
            DataManager? data = dataManager ?? DataManager.instance;
            KTAnalyticsManager.SendEvent_TinyBrakkon("Watch_Ad", Level(data), "Rewarded_Video_Ads", Ads.FREE_COINS, param10: "Source",
                curr_name: "1", curr_value: Num(reward.Quantity), acc_balance: Num(data?.GetTotalCoins() ?? 0));
        }
        else if ((kind >= PowerUpDataManager.eRewardType.SHIELD && kind <= PowerUpDataManager.eRewardType.PREMIUM_CURRENCY) || kind == PowerUpDataManager.eRewardType.CAP)
            onRewardPopupAsked?.Invoke((int)kind, reward.Quantity);
    }

    /// <summary>
    /// After 3 s of game time the chosen free power-up starts; the choice is spent. The countdown
    /// before it runs on the real clock, so on a slow device the run can be back, and over, first:
    /// a hero down or a run ended or left by then gets nothing.
    /// </summary>
    public IEnumerator ActivateFreePowerUp()
    {
        int run = dataManager?.RunNumber ?? 0;
        yield return new WaitForSeconds(3f);
        bool played = gameActive && !bDisableControlsAfterCollision && !runBanked && (dataManager?.RunNumber ?? 0) == run;
        if (!played)
        {
            Debug.Log("GameManager: the run ended before the free power-up was due; it does not start");
            freePowerUpPick = 0;
            yield break;
        }
        switch (freePowerUpPick)
        {
            case 1: activatePowerUp(PowerUpTypes.Invincibility, true); break;
            case 2: activatePowerUp(PowerUpTypes.SpeedIncrease, true); break;
            case 3: activatePowerUp(PowerUpTypes.CoinMagnet, true); break;
        }
        freePowerUpPick = 0;
    }

    /// <summary>Moves the free mystery box's end time earlier by the given seconds, stored at once.</summary>
    public void SpeedUpMysteryBox(int seconds) => MysteryBoxTimer.SpeedUpMysteryBox(seconds);

    /// <summary>Whole minutes of a number of seconds, then the minutes text.</summary>
    public string GetTimerText(int value) => Num(value / 60) + Globals.GetEnglishText("FMB_Speed_Up_Mins_Btn");

    /// <summary>The free power-up's name in the analytics.</summary>
    public string GetFreePowerUpName(int powerUp) => powerUp switch
    {
        1 => "BODY ARMOUR",
        2 => "POWER BOOTS",
        3 => "COIN MAGNET",
        _ => "",
    };

    private static string FreePowerUpKindName(int powerUp) => powerUp switch
    {
        1 => "SHIELD",
        2 => "SPEEDBOOST",
        3 => "MAGNET",
        _ => "NONE",
    };

    private static string Level(DataManager? data) => Num((data?.GetProgressionLevel() ?? 0) + 1);
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Toast(string text) => AndroidUtil.ShowToast(text, ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM);

    /// <summary>A format of the text table with one argument; a broken one shows as written.</summary>
    private static string Format(string format, object arg)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, arg); }
        catch (FormatException) { return format; }
    }

    /// <summary>A rewarded power-up's stock grows; other kinds (none for a revive without a bonus) give nothing.</summary>
    public void ReleaseReward(PowerUpDataManager.eRewardType rewardType, int value)
    {
        switch (rewardType)
        {
            case PowerUpDataManager.eRewardType.SHIELD: ShieldReward(value); break;
            case PowerUpDataManager.eRewardType.SPEEDBOOST: SpeedboostReward(value); break;
            case PowerUpDataManager.eRewardType.COIN_MAGNET: MagnetReward(value); break;
            case PowerUpDataManager.eRewardType.COIN_DOUBLER: CoinDoublerReward(value); break;
            case PowerUpDataManager.eRewardType.SCORE_BOOSTER: ScoreBoosterReward(value); break;
        }
    }

    public void ShieldReward(int value) => (dataManager ?? DataManager.instance)?.UpdateShieldCount(value);
    public void SpeedboostReward(int value) => (dataManager ?? DataManager.instance)?.UpdateSpeedBoostCount(value);
    public void MagnetReward(int value) => (dataManager ?? DataManager.instance)?.UpdateMagnetCount(value);
    public void CoinDoublerReward(int value) => (dataManager ?? DataManager.instance)?.UpdateCoinDoublerCount(value);
    public void ScoreBoosterReward(int value) => (dataManager ?? DataManager.instance)?.UpdateScoreBoosterCount(value);

    private void WatchAdEvent(string placement) =>
        KTAnalyticsManager.SendEvent_TinyBrakkon("Watch_Ad", Level(dataManager ?? DataManager.instance), "Rewarded_Video_Ads", placement);
}
