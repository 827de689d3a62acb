using System.Globalization;
using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// Script actions for the menu screens: "die" ends the run as a crash does (the run director's
/// game over with the revive offer, which then runs out), "reward TYPE QTY" shows the reward
/// popup as a granted free-reward video does, "seed coins N", "seed tokens N", "seed run-coins N", "seed level-up" and "seed missions" give the player
/// what a screenshot of a later screen needs; "open about|credits" opens the about or credits
/// screen at once (their buttons are on the settings screen), "open error|share|badge-share" a
/// popup that no screen of this build opens (the features that open them are not in it);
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
        return _ => Drive.Run.Die();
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
        return _ => Drive.Screens.Reward(type, qty);
    }

    private static Action<InputFeed>? ParseSeed(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 2 && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            Action? seed = w[0] switch
            {
                "coins" => () => Drive.Seed.Coins(n),
                "tokens" => () => Drive.Seed.Tokens(n),
                "run-coins" => () => Drive.Seed.RunCoins(n),
                _ => null,
            };
            if (seed is not null) return _ => seed();
        }
        if (w.Length == 1 && w[0] == "level-up") return _ => Drive.Seed.LevelUp();
        if (w.Length == 1 && w[0] == "missions") return _ => Drive.Seed.Missions();
        error = "seed takes \"coins N\", \"tokens N\", \"run-coins N\", \"level-up\" or \"missions\"";
        return null;
    }

    private static Action<InputFeed>? ParseOpen(string[] w, out string? error)
    {
        error = null;
        Action? open = w.Length != 1 ? null : w[0] switch
        {
            "about" => Drive.Screens.About,
            "credits" => Drive.Screens.Credits,
            "error" => Drive.Screens.Error,
            "share" => Drive.Screens.Share,
            "badge-share" => Drive.Screens.BadgeShare,
            "skip-tutorial" => Drive.Screens.SkipTutorial,
            "mission-info" => Drive.Screens.MissionInfo,
            _ => null,
        };
        if (open is null) { error = "open takes about, credits, error, share, badge-share, skip-tutorial or mission-info"; return null; }
        return _ => open();
    }

    // "social friends N P": a Facebook login with N friends on the board, the player P-th;
    // "social account ID NAME [FRIEND_ID...]": the stand-in account is that player (underscores in
    // NAME are spaces) with those friends, and a login is asked as the game's buttons ask it;
    // "social logout": the logout.
    private static Action<InputFeed>? ParseSocial(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "logout") return _ => Drive.Social.Logout();
        if (w.Length >= 3 && w[0] == "account" && PlainId(w[1]) && w.Skip(3).All(PlainId))
        {
            string id = w[1], name = w[2].Replace('_', ' ');
            string[] friends = w.Skip(3).ToArray();
            return _ => Drive.Social.Account(id, name, friends);
        }
        if (w.Length == 3 && w[0] == "friends" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            && int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int me) && n is > 0 and <= 50 && me >= 1 && me <= n)
            return _ => Drive.Social.Friends(n, me);
        error = "social takes \"friends N P\" (N friends, the player P-th), \"account ID NAME [FRIEND_ID...]\" (ids of digits) or \"logout\"";
        return null;
    }

    private static bool PlainId(string w) => w.Length is > 0 and <= 32 && w.All(char.IsAsciiDigit);

    // "offer mega-sale | subscription | republic-day": the offer popup as its opener shows it;
    // "offer starter-pack": the main menu offers the starter pack at once; "offer head-start |
    // mega-head-start | score-booster": the run-start offer as a start button without stock opens it.
    private static Action<InputFeed>? ParseOffer(string[] w, out string? error)
    {
        error = null;
        Action? open = w.Length != 1 ? null : w[0] switch
        {
            "mega-sale" => Drive.Offers.MegaSale,
            "subscription" => Drive.Offers.Subscription,
            "republic-day" => Drive.Offers.RepublicDay,
            "starter-pack" => Drive.Offers.StarterPack,
            "head-start" => () => Drive.Offers.RunStart(RunStartOffer.HeadStart),
            "mega-head-start" => () => Drive.Offers.RunStart(RunStartOffer.MegaHeadStart),
            "score-booster" => () => Drive.Offers.RunStart(RunStartOffer.ScoreBooster),
            _ => null,
        };
        if (open is null) { error = "offer takes mega-sale, subscription, republic-day, starter-pack, head-start, mega-head-start or score-booster"; return null; }
        return _ => open();
    }
}
