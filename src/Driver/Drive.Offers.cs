namespace Brakkon.Driver;

/// <summary>The run-start offers a start button without stock opens.</summary>
public enum RunStartOffer { HeadStart, MegaHeadStart, ScoreBooster }

public static partial class Drive
{
    /// <summary>The offer popups, as their openers show them.</summary>
    public static class Offers
    {
        public static void MegaSale() => Open(g => g.ShowMegaSalePopup());

        public static void Subscription() => Open(g => g.ShowSubscriptionPopup());

        public static void RepublicDay() => Open(_ => PanelScreens.instance?.republicDay?.GameObject.SetActive(true));

        /// <summary>The main menu offers the starter pack at once, as on a later launch: past the first run, a session that offers the pack, the menu shown again.</summary>
        public static void StarterPack() => Open(g =>
        {
            if (GameManager.instance is not { } gm) return;
            DataManager.instance?.setTutorialState(false);
            gm.StarterPack_SessionCount = 1;
            gm.displayOnSessionStart = true;
            g.showGUI(GUIState.MainMenu);
        });

        /// <summary>The run-start offer of that kind, as a start button without stock opens it.</summary>
        public static void RunStart(RunStartOffer kind) => Open(g =>
        {
            HeadStartPopup.fromHeadstart = kind == RunStartOffer.HeadStart;
            HeadStartPopup.fromMegaHeadstart = kind == RunStartOffer.MegaHeadStart;
            HeadStartPopup.fromScoreBooster = kind == RunStartOffer.ScoreBooster;
            g.ShowHeadstartPopup();
        });

        private static void Open(Action<GUIManager> open)
        {
            if (GUIManager.instance is { } gui) open(gui);
            else Debug.LogWarning("offer: there are no screens");
        }
    }
}
