namespace Brakkon.Driver;

public static partial class Drive
{
    /// <summary>The menu screens and popups: buttons pressed by click type, and screens opened by their own openers.</summary>
    public static class Screens
    {
        /// <summary>Presses the visible, uncovered button of that click type, as a tap on it would; false (and an error line) when none is on screen.</summary>
        public static bool Press(int clickType) => GUIClickEventReceiver.OnClick(clickType);

        /// <summary>The reward popup for a reward type (0 to 12) and quantity, as a granted free-reward video shows it.</summary>
        public static void Reward(int type, int quantity)
        {
            if (GUIManager.instance is { } gui) gui.ShowRewardPopup(type, quantity);
            else Debug.LogWarning("reward: there are no screens");
        }

        /// <summary>The about screen (its entry button is on the settings screen).</summary>
        public static void About() => Open(g => g.showAboutPanel());

        /// <summary>The credits screen.</summary>
        public static void Credits() => Open(g => g.showCreditsPanel());

        /// <summary>The error popup.</summary>
        public static void Error() => Open(g => g.ShowErrorPopUp());

        /// <summary>The share error popup.</summary>
        public static void Share() => Open(g => g.ShareErrorPopUp(true));

        /// <summary>The badge-share error popup.</summary>
        public static void BadgeShare() => Open(g => g.BadgeShareErrorPopUp(true));

        /// <summary>Presses the HUD's skip-tutorial button, shown in the first run.</summary>
        public static void SkipTutorial() => Open(_ => PressButton(TopLeftPanel.instance?.skipFtueObject, "the HUD's skip-tutorial button"));

        /// <summary>Presses the pause screen's mission info button.</summary>
        public static void MissionInfo() => Open(_ => PressButton(PausePanel.instance?.MissionInfo?.GameObject, "the pause screen's mission info button"));

        private static void Open(Action<GUIManager> open)
        {
            if (GUIManager.instance is { } gui) open(gui);
            else Debug.LogWarning("open: there are no screens");
        }

        // a button of a screen that is up, pressed as a tap on it would press it
        private static void PressButton(GameObject? button, string what)
        {
            if (button is not { ActiveInHierarchy: true }) { Debug.LogWarning("open: " + what + " is not on screen"); return; }
            button.SendMessage("OnClick", null, SendMessageOptions.DontRequireReceiver);
        }
    }

    /// <summary>The first-launch screens.</summary>
    public static class Startup
    {
        /// <summary>On the age gate: the year of that age on the wheel, the tick, Accept; a warning when the gate is not up or does not offer the age.</summary>
        public static bool PassAgeGate(int age)
        {
            if (AgeGatePass.Pass(age)) return true;
            Debug.LogWarning("age-gate: the age gate is not on screen or does not offer age " + age);
            return false;
        }
    }
}
