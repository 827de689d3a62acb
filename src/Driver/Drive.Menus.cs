using System.Globalization;
using Brakkon.KTPlugins;

namespace Brakkon.Driver;

public static partial class Drive
{
    /// <summary>The boss-fight ladder.</summary>
    public static class Ladder
    {
        /// <summary>On the main menu: the player reaches the ladder's level, joins the running event with <paramref name="beaten"/> bosses beaten, and the ladder screen opens.</summary>
        public static void Open(int beaten)
        {
            DataManager? data = DataManager.instance;
            if (data is null || GUIManager.instance is not { guiState: GUIState.MainMenu })
            {
                Debug.LogWarning("ladder: the main menu is not up");
                return;
            }
            while (data.GetProgressionLevel() + 1 < BossFightLadderManager.BossLadderUnlockLevel) data.IncrementProgressionLevel();
            BossFightLadderManager ladder = BossFightLadderManager.Instance;
            if (!ladder.IsIntialised) ladder.Init();
            if (ladder.Status != eEventStatus.Running)
            {
                Debug.LogWarning("ladder: no ladder event is running");
                return;
            }
            PopupManager.ClosePopup<PopUpBossLadderIntro>();
            // joined as the intro joins: an event that began away from the menu must not show its
            // intro again when the menu's button is refreshed, and join again with nothing beaten
            if (!ladder.IsParticipated || BossFightLadderManager.notMainMenu) ladder.Participate();
            BossFightLadderManager.notMainMenu = false;
            ladder.firstTimeBossLadderEnabled = false;
            for (int i = 0; i < beaten; i++) ladder.IncrementBossFight();
            PopupManager.ClosePopup<PopUpMilestoneNotification>();
            BossLadderClickActions.TryHandle(ClickType.BossLadderBtn, out _);
            MainMenuPanel.instance?.BossLadderStates();
        }
    }

    /// <summary>The spin wheel.</summary>
    public static class Spin
    {
        /// <summary>The spin-wheel screen, as the main menu's button opens it (also while the first-run lock hides that button).</summary>
        public static void Open() => FreeSpinClickActions.Open();

        /// <summary>The last spin twelve hours ago, so a free spin is ready.</summary>
        public static void FreeSpinReady()
        {
            long before = DeviceClock.Now.AddHours(-12).Ticks;
            PlayerPrefs.SetString(SpinWheelTimer.PREV_SPIN_TIME, before.ToString(CultureInfo.InvariantCulture));
            SpinWheelTimer.Instance.LastSpinTime = null;
            TimeSpan unused = SpinWheelTimer.Instance.Remaining;
            FreeSpinPanel.instance?.UpdateSpinBtnState();
        }
    }

    /// <summary>Welcome back.</summary>
    public static class WelcomeBack
    {
        /// <summary>The player left 30 hours ago on the server clock and the main menu's launch check runs again (online; the tutorial marked done), so the welcome-back popup opens.</summary>
        public static void Offer()
        {
            if (MainMenuPanel.instance is not { } menu) { Debug.LogWarning("welcome offer: there is no main menu"); return; }
            if (!KTTimer.Instance.IsTimerReady) Debug.LogWarning("welcome offer: no server time yet (offline?); the check will find nothing");
            // the offer waits for the first-run tutorial; a script screenshot does not
            DataManager.instance?.setTutorialState(false);
            long left = KTTimer.Instance.CurrentTimeInSeconds - 30 * 3600;
            WelcomeBackNewManager.Instance.SaveData(left.ToString(CultureInfo.InvariantCulture));
            menu.WelcomeBackCheck();
        }

        /// <summary>The player left 10 hours ago on the server clock (too short for the welcome-back offer) and the main menu's launch check runs again (online; the tutorial marked done), so the welcome-back ladder opens.</summary>
        public static void Ladder()
        {
            if (MainMenuPanel.instance is not { } menu) { Debug.LogWarning("welcome ladder: there is no main menu"); return; }
            if (!KTTimer.Instance.IsTimerReady) Debug.LogWarning("welcome ladder: no server time yet (offline?); the check will find nothing");
            DataManager.instance?.setTutorialState(false);
            long left = KTTimer.Instance.CurrentTimeInSeconds - 10 * 3600;
            WelcomeBackNewManager.Instance.SaveData(left.ToString(CultureInfo.InvariantCulture));
            menu.WelcomeBackCheck();
        }
    }

    /// <summary>The free-reward screen.</summary>
    public static class FreeRewards
    {
        /// <summary>The free-reward screen, as the main menu's button opens it (also while the first-run lock hides that button).</summary>
        public static void Open() => GUIManager.instance?.showGUI(GUIState.FreeReward);

        /// <summary>The coin slot and the first <paramref name="slots"/> ladder slots (0 to 4) claimed just now, their countdowns running.</summary>
        public static void Claimed(int slots)
        {
            DateTime now = DeviceClock.Now;
            PlayerPrefs.SetInt(GameManager.CLAIM_COIN, 1);
            FreeRewardPanel.WriteTimestamp(GameManager.FREE_COIN_TIMER, now.AddSeconds(GameManager.ResetTimer_Coin));
            for (int i = 0; i < FreeRewardPanel.Slots; i++) PlayerPrefs.SetInt(GameManager.ClaimKey(i), i < slots ? 1 : 0);
            if (slots > 0) FreeRewardPanel.WriteTimestamp(GameManager.FREE_REWARD_TIMER, now.AddSeconds(GameManager.ResetTimer));
            GameManager.RestoreFreeRewardTimers();
        }
    }

    /// <summary>The achievements screen.</summary>
    public static class Achievements
    {
        /// <summary>The achievements screen, as the main menu's button opens it.</summary>
        public static void Open() => GUIManager.instance?.ShowAchiements();

        /// <summary>Marks that achievement completed, so its row shows the tick.</summary>
        public static void Done(string id) => AchievementManager.instance?.GetAchievement(id)?.MarkCompleteStatus(true);

        /// <summary>The text language, and the achievements' texts read again in it.</summary>
        public static void Language(int language)
        {
            Drive.Language(language);
            AchievementXMLReader.ReadXML();
        }
    }

    /// <summary>The profile screen.</summary>
    public static class Profile
    {
        /// <summary>The profile screen as the settings screen's Profile button opens it (the settings screen first).</summary>
        public static void Open()
        {
            GUIManager.instance?.showGUI(GUIState.Settings);
            GUIManager.instance?.ShowProfile();
        }

        /// <summary>A played-in player: a high score, runs, coins spent, time, distance.</summary>
        public static void Seed()
        {
            PlayerPrefs.SetInt("PlayCount", 37);
            PlayerPrefs.SetInt("totalTimePlayerSurvived", 2710);
            PlayerPrefs.SetInt("distance_covered", 48215);
            PlayerPrefs.SetInt("SpentCoins", 5400);
            PlayerPrefs.SetInt("earnedStars", 2);
            DataManager.instance?.setHighScore(12850);
        }
    }

    /// <summary>The device's notifications.</summary>
    public static class Notifications
    {
        /// <summary>The free-coin reminder's id on the device.</summary>
        public const int FreeCoinReminder = 1005;

        /// <summary>The free-coin reminder handed to the device to fire that many seconds from now (instead of its hour).</summary>
        public static void Reminder(int seconds)
        {
            LocalPushNotification.CancelNotification(FreeCoinReminder);
            LocalPushNotification.ScheduleLocalNoti_Message("Your Free Coins reward is ready. Collect Now!", "Data For Developer Message", FreeCoinReminder, seconds * 1000L);
        }
    }

    /// <summary>The costume popup.</summary>
    public static class Costumes
    {
        /// <summary>The costume popup with its shirts, pants and shoes tabs over the current screen.</summary>
        public static void Open() => GUIManager.instance?.CustomizationPopup(true);
    }

    /// <summary>The festivals' screens.</summary>
    public static class Festivals
    {
        /// <summary>The festival in force becomes Holi, as a festival file naming it makes it, and the main menu shows again: it offers the Holi sale.</summary>
        public static void HoliSale() => InForce(Festival.Holi);

        /// <summary>The festival in force becomes Diwali and the main menu shows again: it offers the Diwali gift.</summary>
        public static void Diwali() => InForce(Festival.Diwali);

        private static void InForce(Festival festival)
        {
            if (GameManager.instance is not { } gm || GUIManager.instance is not { } gui) { Debug.LogWarning("festival: there are no screens"); return; }
            // the menu's festival offer waits for a player past the first-run tutorial
            DataManager.instance?.setTutorialState(false);
            gm.activeFestival = festival;
            gui.showGUI(GUIState.MainMenu);
        }
    }
}
