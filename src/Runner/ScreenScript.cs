using System.Globalization;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// Script actions for the menu screens: "die" ends the run as a crash does (the run director's
/// game over with the revive offer, which then runs out), "reward TYPE QTY" shows the reward
/// popup as a granted free-reward video does, "seed coins N", "seed tokens N", "seed run-coins N", "seed level-up" and "seed missions" give the player
/// what a screenshot of a later screen needs; "open about|credits|error|share|badge-share" opens
/// a screen or popup whose own entry button (on screens still to come) is not there yet;
/// "open skip-tutorial" and "open mission-info" press the HUD's skip button (first run) and the
/// pause screen's mission info button, which are on screen then.
/// </summary>
internal static class ScreenScript
{
    public static void Register()
    {
        InputScript.RegisterAction("die", ParseDie);
        InputScript.RegisterAction("reward", ParseReward);
        InputScript.RegisterAction("seed", ParseSeed);
        InputScript.RegisterAction("open", ParseOpen);
        InputScript.RegisterAction("social", ParseSocial);
        InputScript.RegisterAction("offer", ParseOffer);
    }

    private static Action<InputFeed>? ParseDie(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 0) { error = "die takes nothing"; return null; }
        return _ =>
        {
            GameManager? gm = GameManager.instance;
            if (gm is not { gameActive: true }) { Debug.LogWarning("die: no run is going on"); return; }
            gm.gameOver(GameOverType.Pit, true, null, true);
        };
    }

    private static Action<InputFeed>? ParseReward(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 2 || !int.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out int type) || type > 12
            || !int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int qty))
        {
            error = "reward needs a reward type (0 to 12) and a quantity";
            return null;
        }
        return _ =>
        {
            if (GUIManager.instance is { } gui) gui.ShowRewardPopup(type, qty);
            else Debug.LogWarning("reward: there are no screens");
        };
    }

    private static Action<InputFeed>? ParseSeed(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 2 && w[0] == "coins" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int coins))
            return _ => DataManager.instance?.adjustTotalCoins(coins, "Script");
        if (w.Length == 2 && w[0] == "tokens" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int tokens))
            return _ => { if (DataManager.instance is { } d) d.UpdateReviveCount(tokens - d.GetReviveCount(), "Script"); };   // the balance becomes N
        if (w.Length == 2 && w[0] == "run-coins" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int runCoins))
            return _ => DataManager.instance?.addToCoins(runCoins);     // as picked up in the run, banked at its end
        if (w.Length == 1 && w[0] == "level-up")
            return _ =>
            {
                // a finished set: three missions done and the level's stars in hand
                if (DataManager.instance is not { } d) return;
                d.IncrementCurrentMissionsCompleted(3);
                d.UpdateStarCount(LevelUpManager.instance?.GetNumberOfStarsRequiredforCurrenLevel() ?? 3);
            };
        if (w.Length == 1 && w[0] == "missions")
            return _ =>
            {
                // the active set finished in this run, as the missions' own evaluation finishes them,
                // with the level's stars in hand: the run's end shows the mission screen
                if (MissionManager.instance is not { } mm || DataManager.instance is not { } d) return;
                if (GameManager.instance is not { gameActive: true }) { Debug.LogWarning("seed missions: no run is going on"); return; }
                d.UpdateStarCount(LevelUpManager.instance?.GetNumberOfStarsRequiredforCurrenLevel() ?? 3);
                Mission?[] set = (Mission?[])mm.activeMissions.Clone();
                foreach (Mission? m in set) mm.MissionComplete(m);
            };
        error = "seed takes \"coins N\", \"tokens N\", \"run-coins N\", \"level-up\" or \"missions\"";
        return null;
    }

    private static Action<InputFeed>? ParseOpen(string[] w, out string? error)
    {
        error = null;
        Action<GUIManager>? open = w.Length != 1 ? null : w[0] switch
        {
            "about" => g => g.showAboutPanel(),
            "credits" => g => g.showCreditsPanel(),
            "error" => g => g.ShowErrorPopUp(),
            "share" => g => g.ShareErrorPopUp(true),
            "badge-share" => g => g.BadgeShareErrorPopUp(true),
            "skip-tutorial" => _ => Press(TopLeftPanel.instance?.skipFtueObject, "the HUD's skip-tutorial button"),
            "mission-info" => _ => Press(PausePanel.instance?.MissionInfo?.GameObject, "the pause screen's mission info button"),
            _ => null,
        };
        if (open is null) { error = "open takes about, credits, error, share, badge-share, skip-tutorial or mission-info"; return null; }
        return _ =>
        {
            if (GUIManager.instance is { } gui) open(gui);
            else Debug.LogWarning("open: there are no screens");
        };
    }

    // a button of a screen that is up, pressed as a tap on it would press it
    private static void Press(GameObject? button, string what)
    {
        if (button is not { ActiveInHierarchy: true }) { Debug.LogWarning("open: " + what + " is not on screen"); return; }
        button.SendMessage("OnClick", null, SendMessageOptions.DontRequireReceiver);
    }

    // "social friends N P": a Facebook login with N friends on the board, the player P-th;
    // "social logout": the logout. There is no Facebook here: the stand-in answers.
    private static Action<InputFeed>? ParseSocial(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "logout") return _ => FacebookSDKManager.Logout();
        if (w.Length == 3 && w[0] == "friends" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            && int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int me) && n is > 0 and <= 50 && me >= 1 && me <= n)
            return _ =>
            {
                string[] names = { "Asha", "Ravi", "Meera", "Kabir", "Zoya", "Arjun", "Ishaan", "Nia", "Dev", "Tara", "Omar", "Lena" };
                var list = new List<FBUserData>();
                for (int i = 0; i < n; i++)
                {
                    bool mine = i + 1 == me;
                    list.Add(new FBUserData
                    {
                        id = mine ? "script-player" : "script-friend-" + i,
                        name = mine ? "You" : names[i % names.Length] + (i >= names.Length ? " " + (i / names.Length + 1) : ""),
                        rank = i + 1,
                        score = 9000 - i * 650,
                    });
                }
                LeaderBoardManager.FacebookFriendDataList = list;
                FacebookSDKManager.CompleteLogin("script-player", "script", fetchFriends: false);
            };
        error = "social takes \"friends N P\" (N friends, the player P-th) or \"logout\"";
        return null;
    }

    // "offer mega-sale | subscription | republic-day": the offer popup as its opener shows it;
    // "offer starter-pack": the main menu offers the starter pack at once; "offer head-start |
    // mega-head-start | score-booster": the run-start offer as a start button without stock opens it.
    private static Action<InputFeed>? ParseOffer(string[] w, out string? error)
    {
        error = null;
        Action<GUIManager>? open = w.Length != 1 ? null : w[0] switch
        {
            "mega-sale" => g => g.ShowMegaSalePopup(),
            "subscription" => g => g.ShowSubscriptionPopup(),
            "republic-day" => _ => PanelScreens.instance?.republicDay?.GameObject.SetActive(true),
            "starter-pack" => g =>
            {
                if (GameManager.instance is not { } gm) return;
                // as on a later launch: past the first run, a session that offers the pack, the menu shown again
                DataManager.instance?.setTutorialState(false);
                gm.StarterPack_SessionCount = 1;
                gm.displayOnSessionStart = true;
                g.showGUI(GUIState.MainMenu);
            },
            "head-start" or "mega-head-start" or "score-booster" => g =>
            {
                HeadStartPopup.fromHeadstart = w[0] == "head-start";
                HeadStartPopup.fromMegaHeadstart = w[0] == "mega-head-start";
                HeadStartPopup.fromScoreBooster = w[0] == "score-booster";
                g.ShowHeadstartPopup();
            },
            _ => null,
        };
        if (open is null) { error = "offer takes mega-sale, subscription, republic-day, starter-pack, head-start, mega-head-start or score-booster"; return null; }
        return _ =>
        {
            if (GUIManager.instance is { } gui) open(gui);
            else Debug.LogWarning("offer: there are no screens");
        };
    }
}
