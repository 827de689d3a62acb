using System.Collections;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The next-bot panel of players without a Facebook login: the player's own best, or the bot of
/// the board without login at the run director's <see cref="GameManager.playerIndex"/>, sliding
/// off and back when it changes. One per run director, which calls it under its own names.
/// </summary>
public sealed class NextBotPanel
{
    private readonly GameManager gm;

    public NextBotPanel(GameManager owner) => gm = owner;

    public GameObject? NoLoginFriendsObject;
    public UILabel? FriendScore, botName;
    public UITexture? FriendPic;
    public object? facebookPic;
    public Vector3 noLoginFriendsPosition;

    /// <summary>The panel slides off the right edge, takes the new bot and slides back.</summary>
    public IEnumerator FriendPanelAnimation()
    {
        gm.bBotPanelAnimationIsOn = true;
        if (NoLoginFriendsObject is { } panel)
        {
            Vector3 home = noLoginFriendsPosition;
            TweenPosition.Begin(panel, 0.5f, new Vector3(Screen.Width + 200f, home.Y, home.Z));
            yield return new WaitForSeconds(0.5f);
            GetFriendsData();
            TweenPosition.Begin(panel, 0.5f, home);
            yield return new WaitForSeconds(0.5f);
        }
        else GetFriendsData();
        gm.bBotPanelAnimationIsOn = false;
    }

    /// <summary>Fills the panel: the player's own best for index -1, else that bot of the board without login.</summary>
    public void GetFriendsData()
    {
        if (gm.playerIndex == -1)
        {
            int best = (gm.dataManager ?? DataManager.instance)?.getHighScore() ?? 0;
            if (best <= 0) { NoLoginFriendsObject?.SetActive(false); return; }
            gm.score = best;
            if (FriendPic is not null) FriendPic.MainTexture = facebookPic;
            if (FriendScore is not null) FriendScore.Text = gm.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return;
        }
        NoLoginLeaderboardManager board = NoLoginLeaderboardManager.Instance;
        List<BotCount>? bots = board.config?.data?.BotCount;
        int index = gm.playerIndex;
        if (bots is null || index < 0 || index >= bots.Count || bots[index] is not { } bot) return;
        gm.score = bot.score;
        if (FriendScore is not null) FriendScore.Text = gm.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (botName is not null) botName.Text = bot.name;
        if (FriendPic is not null && board.Texture(index) is { } pic) FriendPic.MainTexture = pic;
    }
}
