using System.Collections;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>The results screen's friends block: the friends' scores from the Facebook leaderboard, or the login and its reward.</summary>
public sealed partial class EndGamePanel
{
    /// <summary>Rows of friends shown before the player's own row.</summary>
    public int NumberofFriendsShown = 10;
    /// <summary>The distance between two rows of the grid, in the grid's units.</summary>
    public const float RowSpacing = 120f;
    /// <summary>Game seconds the block waits for the friends' scores before it shows what it has.</summary>
    public const float LeaderboardWaitSeconds = 5f;

    public GameObject? loadingObject, _PlayerDataObject, LeaderboardObject, BannerPanel, Friends_gameObject;
    public UIGrid? leaderboardGrid;
    public UILabel? CoinsCurrentCoins, Revive_btn_CurrentPremiumCoins, ScoreBooster_freeTokensLabel;
    public Color inActiveLabelColor = PanelKit.Cream, activeLabelColor = PanelKit.Gold;

    private Coroutine? _leaderboardTask;
    private bool _joined;

    /// <summary>
    /// true: the login offer (invite button and reward banner, never to a minor) in place of the
    /// friends list; false: the friends list alone.
    /// </summary>
    public void ShowPlayerData(bool active)
    {
        LeaderboardObject?.SetActive(!active);
        bool offer = active && !AgeGateManager.IsMinor;
        InviteFriends_btn?.GameObject.SetActive(offer);
        BannerPanel?.SetActive(offer);
    }

    /// <summary>The friends' scores arrived.</summary>
    public void OnLeaderBoardDataFetched() => LeaderboardGridObjects();

    private void RestartLeaderboard()
    {
        if (_leaderboardTask is not null) StopCoroutine(_leaderboardTask);
        _leaderboardTask = StartCoroutine(InitLeaderboard());
    }

    private IEnumerator InitLeaderboard()
    {
        bool valid = FacebookSDKManager.isValidLogin;
        loadingObject?.SetActive(valid);
        _PlayerDataObject?.SetActive(!valid);
        yield return new WaitForSeconds(LeaderboardWaitSeconds);
        _leaderboardTask = null;
        loadingObject?.SetActive(false);
        _PlayerDataObject?.SetActive(true);
        if (!FacebookSDKManager.isValidLogin)
        {
            ShowPlayerData(true);
            leaderboardGrid?.GameObject.SetActive(false);
        }
        else if (LeaderBoardManager.FacebookFriendDataList.Count > 0) LeaderboardGridObjects();
        else GUIManager.instance?.ShowFacebookPopUp();
    }

    /// <summary>
    /// The friends grid: the first <see cref="NumberofFriendsShown"/> friends in their order, the
    /// player's row highlighted; a player ranked below them gets one more row of their own.
    /// </summary>
    public void LeaderboardGridObjects()
    {
        GUIManager.instance?.ShowLeaderboardLoading(false, true);
        if (leaderboardGrid is null || Friends_gameObject is null) return;
        ClearGrid(now: true);
        List<FBUserData> friends = LeaderBoardManager.FacebookFriendDataList;
        string me = GameManager.m_userID;
        for (int i = 0; i < friends.Count; i++)
        {
            FBUserData f = friends[i];
            bool mine = me.Length > 0 && f.id == me;
            if (i < NumberofFriendsShown) AddRow(f, i, i + 1, mine, recolour: true);
            else if (mine)
            {
                AddRow(f, NumberofFriendsShown, i + 1, true, recolour: false);
                break;
            }
        }
        ShowPlayerData(false);
        leaderboardGrid.GameObject.SetActive(true);
        if (leaderboardGrid.Transform.Parent?.GetComponent<UIScrollView>() is { } scroll) scroll.ResetPosition();
    }

    private void AddRow(FBUserData f, int slot, int rank, bool highlight, bool recolour)
    {
        GameObject row = EngineObject.Instantiate(Friends_gameObject!, leaderboardGrid!.Transform);
        row.Name = "Friend" + (slot + 1);
        row.Transform.LocalScale = Vector3.One;
        row.Transform.LocalPosition = new Vector3(0, -RowSpacing * slot, 0);
        row.SetActive(true);
        Transform t = row.Transform;
        if (t.ChildCount < 5) { Debug.LogError("A friends row lacks its parts"); return; }
        UILabel? name = t.GetChild(0).GameObject.GetComponent<UILabel>();
        UILabel? score = t.GetChild(1).GameObject.GetComponent<UILabel>();
        UILabel? place = t.GetChild(2).GameObject.GetComponent<UILabel>();
        if (name is not null) { name.FontName = "Default"; name.SupportEncoding = false; name.Text = f.name; }
        if (score is not null) { score.FontName = "Default"; score.Text = f.score.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        if (place is not null) { place.FontName = "Default"; place.Text = PanelKit.Num(rank); }
        if (t.GetChild(3).GameObject.GetComponent<UITexture>() is { } pic)
        {
            pic.MainTexture = f.profile_pic;
            // no picture yet: the initial on a coin of colour
            if (pic.Transform.ChildCount > 0 && pic.Transform.GetChild(0).GetComponentInChildren<UILabel>() is { } initial)
                initial.Text = f.name.Length > 0 ? char.ToUpperInvariant(f.name[0]).ToString() : "?";
            if (pic.Transform.ChildCount > 0) pic.Transform.GetChild(0).GameObject.SetActive(f.profile_pic is null);
        }
        t.GetChild(4).GameObject.SetActive(highlight);
        if (!recolour) return;
        Color c = highlight ? activeLabelColor : inActiveLabelColor;
        if (name is not null) name.Color = c;
        if (score is not null) score.Color = c;
    }

    /// <summary>Destroys the rows: at once when rebuilding (no frame with both lists), at the frame's end while the screen hides.</summary>
    private void ClearGrid(bool now = false)
    {
        if (leaderboardGrid is null) return;
        Transform g = leaderboardGrid.Transform;
        for (int i = g.ChildCount - 1; i >= 0; i--)
        {
            if (now) EngineObject.DestroyImmediate(g.GetChild(i).GameObject);
            else EngineObject.Destroy(g.GetChild(i).GameObject);
        }
    }

    /// <summary>A layout check of the grid: two rows of a made-up friend. Nothing in the game calls it.</summary>
    public void LeaderboardGridObjectsDummy()
    {
        if (leaderboardGrid is null || Friends_gameObject is null) return;
        for (int i = 0; i < 2; i++)
        {
            AddRow(new FBUserData { name = "Dummy Name", score = 1000 }, i, i + 1, false, recolour: true);
            leaderboardGrid.Transform.GetChild(leaderboardGrid.Transform.ChildCount - 1).LocalPosition = new Vector3(0, -100f * i, 0);
        }
    }

    /// <summary>
    /// The player's own entry in the friends' list: when this run beat its score it takes the high
    /// score, and the list is put back in score order with ranks by place, so the rank labels match
    /// the order (the entry may move up).
    /// </summary>
    public static void PatchOwnScore(List<FBUserData> friends, string userId, long runScore, long highScore)
    {
        if (friends.Count == 0 || string.IsNullOrEmpty(userId)) return;
        bool patched = false;
        foreach (FBUserData f in friends)
        {
            if (f.id != userId || f.score >= runScore) continue;
            f.score = Math.Max(f.score, highScore);
            patched = true;
        }
        if (!patched) return;
        // stable: friends with equal scores keep the order the board gave them
        for (int i = 1; i < friends.Count; i++)
        {
            FBUserData x = friends[i];
            int j = i - 1;
            while (j >= 0 && friends[j].score < x.score) { friends[j + 1] = friends[j]; j--; }
            friends[j + 1] = x;
        }
        for (int i = 0; i < friends.Count; i++) friends[i].rank = i + 1;
    }

    // ----- Facebook events, joined while shown -----

    private void JoinFacebook()
    {
        if (_joined) return;
        _joined = true;
        FacebookSDKManager.OnLoginSucceded += OnLoginSuccess;
        FacebookSDKManager.OnLogout += OnLogout;
    }

    private void LeaveFacebook()
    {
        if (!_joined) return;
        _joined = false;
        FacebookSDKManager.OnLoginSucceded -= OnLoginSuccess;
        FacebookSDKManager.OnLogout -= OnLogout;
    }

    /// <summary>A login succeeded: the spinner while the friends' scores come.</summary>
    public void OnLoginSuccess(string result)
    {
        if (!GameObject.ActiveInHierarchy) return;
        loadingObject?.SetActive(true);
        _PlayerDataObject?.SetActive(false);
        RestartLeaderboard();
    }

    /// <summary>A logout: the login offer again in place of the friends of the account that left.</summary>
    public void OnLogout()
    {
        if (!GameObject.ActiveInHierarchy) return;
        ShowPlayerData(true);
        ClearGrid();
    }
}
