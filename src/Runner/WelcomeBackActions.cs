using System.Globalization;
using Brakkon.Engine;
using Brakkon.KTPlugins;

namespace Brakkon.Runner;

/// <summary>
/// "welcome offer": the player left 30 hours ago on the server clock and the main menu's launch
/// check runs again (online, with the server time; the tutorial is marked done), so the welcome-back popup
/// opens; "welcome ladder": the older welcome-back ladder screen; "welcome language N": the text
/// language (5 Arabic, mirrored) before either opens.
/// </summary>
internal static class WelcomeBackActions
{
    public static void Register() => InputScript.RegisterAction("welcome", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "offer")
            return _ =>
            {
                if (MainMenuPanel.instance is not { } menu) { Debug.LogWarning("welcome offer: there is no main menu"); return; }
                if (!KTTimer.Instance.IsTimerReady) Debug.LogWarning("welcome offer: no server time yet (offline?); the check will find nothing");
                // the offer waits for the first-run tutorial; a script screenshot does not
                DataManager.instance?.setTutorialState(false);
                long left = KTTimer.Instance.CurrentTimeInSeconds - 30 * 3600;
                WelcomeBackNewManager.Instance.SaveData(left.ToString(CultureInfo.InvariantCulture));
                menu.WelcomeBackCheck();
            };
        if (w.Length == 1 && w[0] == "ladder") return _ => GUIManager.instance?.showGUI(GUIState.WelcomeBack);
        if (w.Length == 2 && w[0] == "language" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int lang) && lang <= 8)
            return _ => PlayerPrefs.SetInt(Globals.LanguageKey, lang);
        error = "welcome takes \"offer\", \"ladder\" or \"language N\" (0 to 8)";
        return null;
    }
}
