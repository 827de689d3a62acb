using System.Collections;
using System.Globalization;
using System.Text.Json;
using Brakkon.Engine.UI;
using Brakkon.Online;

namespace Brakkon;

/// <summary>
/// The friend score ticker of a run: with a valid Facebook login the HUD shows the next friend of
/// the friends board to beat and the points still missing; when the run's score passes that friend
/// the panel slides out, takes the next one and slides back. The friends come from
/// <see cref="LeaderBoardManager.FacebookFriendDataList"/>, highest first.
/// </summary>
public sealed partial class GUIManager
{
    /// <summary>The ticker's panel group, the object that slides, the friend's picture, the own-best sprite and the points label.</summary>
    [NonSerialized] public GameObject? Fb_Scores, FriendPanel, DefaultPic;
    [NonSerialized] public UITexture? FriendPic;
    [NonSerialized] public UILabel? FriendScore, FriendInitial;
    /// <summary>The points on the HUD's card, one label per digit (a number that changes every frame allocates nothing); a label of the points (when one is given) is written too.</summary>
    [NonSerialized] public HudNumber? FriendScoreDigits;

    /// <summary>The target: the current friend's score, or the high score.</summary>
    [NonSerialized] public int _score;
    [NonSerialized] public bool bFriendPanelAnimationIsOn;
    [NonSerialized] public Vector3 FriendPanelPos;

    public const int MaxReplyFriends = 10;
    public const int MaxReplyPictures = 5;

    /// <summary>What the last friends-score reply held: scores and picture addresses by position, and its pictures.</summary>
    [NonSerialized] public readonly int[] friend_score_str = new int[MaxReplyFriends];
    [NonSerialized] public readonly string[] friend_image_str = new string[MaxReplyFriends];
    [NonSerialized] public readonly object?[] FriendsProfilePics = new object?[MaxReplyPictures];
    [NonSerialized] public int count;
    [NonSerialized] public string key = "";
    [NonSerialized] public bool status_Friends;

    private static bool FacebookValid => FacebookSDKManager.IsSessionValid() && FacebookSDKManager.isValidLogin;

    /// <summary>The index of the next friend above the run's score (counting the friends beaten), or -1.</summary>
    public int GetNextFriend()
    {
        List<FBUserData> friends = LeaderBoardManager.FacebookFriendDataList;
        if (friends is null || friends.Count == 0) return -1;
        int s = DataManager.instance?.getScore(false) ?? 0;
        for (int j = friends.Count - 1; j >= 0; j--)
        {
            if (friends[j] is null || s >= friends[j].score) continue;
            DataManager.instance?.SetBeatTotalFriendsCount(friends.Count - j);
            return j;
        }
        return -1;
    }

    /// <summary>At a run's start: the first friend to beat on the panel, or the panel away when there is none (or no login).</summary>
    private void StartFriendTicker()
    {
        playerindex = GetNextFriend();
        bFriendPanelAnimationIsOn = false;
        if (FriendPanel is not null) FriendPanel.Transform.LocalPosition = FriendPanelPos;
        bool show = FacebookValid && playerindex != -1;
        Fb_Scores?.SetActive(show);
        if (show) GetFriendsData();
    }

    /// <summary>Every frame of a run: the points still missing, or the slide to the next friend once this one is passed.</summary>
    private void FriendTickerStep()
    {
        if (Fb_Scores is not { ActiveSelf: true }) return;
        int s = DataManager.instance?.getScore(false) ?? 0;
        if (s <= _score)
        {
            SetTickerPoints(_score - s);
            return;
        }
        if (bFriendPanelAnimationIsOn) return;
        playerindex = GetNextFriend();
        if (playerindex == -1) Fb_Scores.SetActive(false);
        else StartCoroutine(FriendPanelAnimation());
    }

    private int _shownTickerPoints = int.MinValue;

    // the label is written only when its number changes, so a running ticker does not allocate every frame
    private void SetTickerPoints(int points)
    {
        if (points == _shownTickerPoints) return;
        _shownTickerPoints = points;
        FriendScoreDigits?.SetValue(points, instant: true);
        if (FriendScore is not null) FriendScore.Text = points.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The panel slides off the right edge, takes the next friend and slides back.</summary>
    public IEnumerator FriendPanelAnimation()
    {
        bFriendPanelAnimationIsOn = true;
        if (FriendPanel is { } panel)
        {
            // past the window's right edge from wherever the card is pinned
            float off = (UIRoot.Find(panel.Transform)?.VisibleSize.X ?? Screen.Width) + 200f;
            TweenPosition.Begin(panel, 0.5f, new Vector3(FriendPanelPos.X + off, FriendPanelPos.Y, FriendPanelPos.Z));
            yield return new WaitForSeconds(0.5f);
            GetFriendsData();
            TweenPosition.Begin(panel, 0.5f, FriendPanelPos);
            yield return new WaitForSeconds(0.5f);
        }
        else GetFriendsData();
        bFriendPanelAnimationIsOn = false;
    }

    /// <summary>Loads the target into the panel: the friend at <see cref="playerindex"/>, else the own best, else the panel away.</summary>
    public void GetFriendsData()
    {
        int best = DataManager.instance?.getHighScore() ?? 0;
        if (!FacebookValid)
        {
            Fb_Scores?.SetActive(false);
            if (best > 0) { _score = best; SetTickerPoints(best); }
            return;
        }
        List<FBUserData> friends = LeaderBoardManager.FacebookFriendDataList;
        if (playerindex >= 0 && playerindex < friends.Count && friends[playerindex] is { } friend)
        {
            _score = (int)Math.Clamp(friend.score, 0, int.MaxValue);
            SetTickerPoints(_score);
            DefaultPic?.SetActive(false);
            if (FriendPic is not null) FriendPic.MainTexture = friend.profile_pic;
            if (FriendInitial is not null) FriendInitial.Text = friend.profile_pic is null ? InitialOf(friend.name) : "";
            return;
        }
        if (best > 0)
        {
            _score = best;
            DefaultPic?.SetActive(true);
            SetTickerPoints(best);
            if (FriendPic is not null) FriendPic.MainTexture = GameManager.instance?.facebookPic;
            if (FriendInitial is not null) FriendInitial.Text = "";
            return;
        }
        Fb_Scores?.SetActive(false);
    }

    /// <summary>The first letter of a name (a whole character, in any script), for a round picture without one.</summary>
    public static string InitialOf(string? name)
    {
        string n = (name ?? "").Trim();
        if (n.Length == 0) return "";
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(n);
        return e.MoveNext() ? ((string)e.Current).ToUpperInvariant() : "";
    }

    /// <summary>
    /// A friends-score reply: every "points" number fills the next score, every "picture" text the
    /// address at the same position (and its download), "status" the reply's flag. Positions past the
    /// arrays are ignored; a reply that does not parse reads nothing.
    /// </summary>
    public void AccessFriendsData(string jsonString)
    {
        count = 0;
        key = "";
        JsonDocument doc;
        try { doc = StrictJson.Parse(jsonString ?? ""); }
        catch (JsonException e)
        {
            Debug.LogWarning("Friends scores: the reply does not read (" + e.Message + ")");
            return;
        }
        using (doc)
        {
            int budget = 100_000;
            Walk(doc.RootElement, ref budget);
        }
    }

    private void Walk(JsonElement e, ref int budget)
    {
        if (--budget < 0) return;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    key = p.Name;
                    Walk(p.Value, ref budget);
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray()) Walk(item, ref budget);
                break;
            case JsonValueKind.Number when key == "points":
                if (count < friend_score_str.Length)
                    friend_score_str[count] = e.TryGetDouble(out double d) ? (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue) : 0;
                count++;
                break;
            case JsonValueKind.String when key == "picture":
                if (count < friend_image_str.Length)
                {
                    friend_image_str[count] = e.GetString() ?? "";
                    if (count < FriendsProfilePics.Length && IsActiveAndEnabled) StartCoroutine(LoadFriendsProfilePic(friend_image_str[count], count));
                }
                break;
            case JsonValueKind.True when key == "status": status_Friends = true; break;
            case JsonValueKind.False when key == "status": status_Friends = false; break;
        }
    }

    /// <summary>One friend's picture: only from the game's own services (never an address of anyone's choosing), only a real image; a failure leaves the slot.</summary>
    public IEnumerator LoadFriendsProfilePic(string url, int index)
    {
        if (index < 0 || index >= FriendsProfilePics.Length) yield break;
        if (!PictureAddressAllowed(url))
        {
            Debug.LogWarning("Friends scores: picture " + index + " refused (" + OnlineUrlPolicy.Why(url) + ")");
            yield break;
        }
        byte[]? bytes = null;
        yield return OnlineRequests.GetAndWait(url, (b, _) => bytes = b, "FriendsPic: ");
        if (OnlineImages.Why(bytes) is { } why) { Debug.LogWarning("Friends scores: picture " + index + " not used (" + why + ")"); yield break; }
        if (ProfilePicture.FromBytes(bytes) is { } texture) FriendsProfilePics[index] = texture;
    }

    /// <summary>A picture address from a reply is fetched only when it names one of the game's services.</summary>
    public static bool PictureAddressAllowed(string? url) => OnlineUrlPolicy.IsAllowed(url);
}
