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

    public NextBotPanel(GameManager owner)
    {
        gm = owner;
        _slides = new RoutineRuns<FriendPanel>(owner, () => new FriendPanel(this));
    }

    // the panel's slide, one kept routine run again at each bot passed, so a pass allocates no task
    private readonly RoutineRuns<FriendPanel> _slides;
    // each bot's initial, worked out once
    private readonly Dictionary<string, string> _initials = new(StringComparer.Ordinal);

    public GameObject? NoLoginFriendsObject;
    public UILabel? FriendScore, botName, botInitial;
    /// <summary>The points on the HUD's card, one label per digit; a label of the points (when one is given) is written too.</summary>
    public HudNumber? FriendScoreDigits;
    public UITexture? FriendPic;
    public object? facebookPic;
    public Vector3 noLoginFriendsPosition;

    /// <summary>
    /// A frame of a run without a Facebook login: while the bot shown is still ahead, the points
    /// missing (the panel away when nobody is ahead of the player's best); once passed, the next bot
    /// slides in, or the panel goes when none is left.
    /// </summary>
    public void Step(int runScore)
    {
        NoLoginLeaderboardManager board = NoLoginLeaderboardManager.Instance;
        if (_runStart)
        {
            // the run's first bot comes in place: a slide would show the last run's card, at 0 points, on its way out
            _runStart = false;
            gm.playerIndex = board.GetNextFriend();
            if (gm.playerIndex == -1) { NoLoginFriendsObject?.SetActive(false); return; }
            GetFriendsData();
            if (NoLoginFriendsObject is { ActiveSelf: false } hidden) hidden.SetActive(true);
            return;
        }
        if (gm.score >= runScore)
        {
            List<FBUserData> rows = board.RankedRows();
            bool nobody = rows.Count == 0 || rows[0].IsMinor;
            if (NoLoginFriendsObject is { } panel && panel.ActiveSelf == nobody) panel.SetActive(!nobody);
            if (!nobody) SetPoints(gm.score - runScore);
            return;
        }
        if (gm.bBotPanelAnimationIsOn) return;
        gm.playerIndex = board.GetNextFriend();
        if (gm.playerIndex == -1) NoLoginFriendsObject?.SetActive(false);
        else if (gm.IsActiveAndEnabled) _slide = _slides.Start();
    }

    // the slide under way, if any, and whether the run's first bot is still to be shown
    private Coroutine? _slide;
    private bool _runStart;

    /// <summary>
    /// The panel back at its place (a run's start), every bot's initial worked out for the run ahead.
    /// A slide the last run left under way ends here, so it neither moves the card nor overlaps the next one.
    /// </summary>
    public void ResetPlace()
    {
        if (_slide is not null) { gm.StopCoroutine(_slide); _slide = null; }
        _runStart = true;
        if (NoLoginFriendsObject is { } panel)
        {
            if (panel.GetComponent<TweenPosition>() is { } tween) tween.Enabled = false;
            panel.Transform.LocalPosition = noLoginFriendsPosition;
        }
        if (NoLoginLeaderboardManager.Instance.config?.data?.BotCount is { } bots)
            foreach (BotCount? bot in bots) if (bot is not null) Initial(bot.name);
    }

    // The card gives the points still missing, as each frame of a run writes them: filled while the
    // run stands (the revive offer reads the target through here), it must not show the whole score.
    private void SetMissing()
    {
        int run = (gm.dataManager ?? DataManager.instance)?.getScore(false) ?? 0;
        SetPoints(Math.Max(0, gm.score - run));
    }

    private int _shownPoints = int.MinValue;

    // written only when the number changes: a run does not allocate a text every frame
    private void SetPoints(int points)
    {
        if (points == _shownPoints) return;
        _shownPoints = points;
        FriendScoreDigits?.SetValue(points, instant: true);
        if (FriendScore is not null) FriendScore.Text = points.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The panel slides off the right edge, takes the new bot and slides back.</summary>
    public IEnumerator FriendPanelAnimation() => new FriendPanel(this);

    private sealed class FriendPanel(NextBotPanel p) : StepRoutine
    {
        protected override int Step(int step)
        {
            GameManager gm = p.gm;
            switch (step)
            {
                case 0:
                    gm.bBotPanelAnimationIsOn = true;
                    if (p.NoLoginFriendsObject is { } panel)
                    {
                        Vector3 home = p.noLoginFriendsPosition;
                        // past the window's right edge from wherever the card is pinned
                        float off = (UIRoot.Find(panel.Transform)?.VisibleSize.X ?? Screen.Width) + 200f;
                        TweenPosition.Begin(panel, 0.5f, new Vector3(home.X + off, home.Y, home.Z));
                        WaitSeconds(0.5f);
                        return 1;
                    }
                    p.GetFriendsData();
                    gm.bBotPanelAnimationIsOn = false;
                    return End;
                case 1:
                    p.GetFriendsData();
                    if (p.NoLoginFriendsObject is { } back) TweenPosition.Begin(back, 0.5f, p.noLoginFriendsPosition);
                    WaitSeconds(0.5f);
                    return 2;
                default:
                    gm.bBotPanelAnimationIsOn = false;
                    return End;
            }
        }
    }

    private string Initial(string? name)
    {
        string key = name ?? "";
        if (!_initials.TryGetValue(key, out string? initial)) _initials[key] = initial = GUIManager.InitialOf(key);
        return initial;
    }

    /// <summary>Fills the panel: the player's own best for index -1, else that bot of the board without login, with the points still missing.</summary>
    public void GetFriendsData()
    {
        if (gm.playerIndex == -1)
        {
            int best = (gm.dataManager ?? DataManager.instance)?.getHighScore() ?? 0;
            if (best <= 0) { NoLoginFriendsObject?.SetActive(false); return; }
            gm.score = best;
            if (FriendPic is not null) FriendPic.MainTexture = facebookPic;
            if (botName is not null) PanelKit.SetText(botName, "NextBot_YourBest");
            if (botInitial is not null) botInitial.Text = "";
            SetMissing();
            return;
        }
        NoLoginLeaderboardManager board = NoLoginLeaderboardManager.Instance;
        List<BotCount>? bots = board.config?.data?.BotCount;
        int index = gm.playerIndex;
        if (bots is null || index < 0 || index >= bots.Count || bots[index] is not { } bot) return;
        gm.score = bot.score;
        SetMissing();
        if (botName is not null) { botName.FontName = "Default"; botName.Text = bot.name; }
        object? picture = board.Texture(index);
        if (FriendPic is not null) FriendPic.MainTexture = picture;
        if (botInitial is not null) botInitial.Text = picture is null ? Initial(bot.name) : "";
    }
}
