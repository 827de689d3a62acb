using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The two "next to beat" panels of the run's HUD, laid in code on the left HUD panel: the friend
/// score ticker (a Facebook friend's picture and the points still missing, for a player with a
/// login) and the next bot panel (a made-up rival's picture, name and points, for a player without
/// one). Only one of them shows at a time; each slides off to the right and back when its rival changes.
/// Each card sits at (0, 0) in a holder laid at <see cref="Place"/>: the HUD block pins the holder to
/// the window's edge (a wide window keeps the card in the left column), and the card slides within it.
/// </summary>
public static class RivalPanels
{
    public static readonly Vector3 Place = new(-218, 262, 0);
    public const int Width = 250, Height = 92;

    /// <summary>Lays both panels and hands them to the screen manager and the run director.</summary>
    public static void Build(GUIManager gui, GameManager? gm)
    {
        GameObject? hud = gui.inGameLeftPanel;
        if (hud is null) return;

        // the friend ticker: a group that the ticker switches, holding the panel that slides
        GameObject group = PanelKit.Child(hud, "Fb_Scores", Place.X, Place.Y);
        GameObject friend = Card(group, "FriendPanel", "Ticker_ToBeat", out UITexture pic, out HudNumber points, out _);
        gui.Fb_Scores = group;
        gui.FriendPanel = friend;
        gui.FriendPic = pic;
        gui.FriendScoreDigits = points;
        gui.FriendInitial = Initial(friend);
        gui.DefaultPic = PanelKit.Icon(friend, "DefaultPic", "trophy", -Width / 2f + 46, 0, 52, 14).GameObject;
        gui.DefaultPic.SetActive(false);
        gui.FriendPanelPos = friend.Transform.LocalPosition;
        group.SetActive(false);

        if (gm is null) return;
        GameObject bot = Card(PanelKit.Child(hud, "NextBot", Place.X, Place.Y), "NoLoginFriends", "", out UITexture botPic, out HudNumber botPoints, out UILabel botName);
        gm.NoLoginFriendsObject = bot;
        gm.FriendPic = botPic;
        gm.nextBot.FriendScoreDigits = botPoints;
        gm.botName = botName;
        gm.nextBot.botInitial = Initial(bot);
        gm.noLoginFriendsPosition = bot.Transform.LocalPosition;
        // the card's slide is made here: a run's first bot passed then adds nothing in the run
        bot.AddComponent<TweenPosition>().Enabled = false;
        bot.SetActive(false);
    }

    // the rival's initial, where the round picture has none
    private static UILabel Initial(GameObject card)
    {
        UILabel l = PanelKit.Label(card, "Initial", -Width / 2f + 46, 0, 60, 56, 36, 14, Color.White);
        l.Multiline = false;
        l.FontName = "Default";
        return l;
    }

    // a dark card: the rival's round picture on the left, a caption (or the rival's name) and the points on the right
    private static GameObject Card(GameObject parent, string name, string captionId, out UITexture pic, out HudNumber points, out UILabel caption)
    {
        GameObject card = PanelKit.Child(parent, name);
        PanelKit.Sprite(card, "panel_dark", Width, Height, 10, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        float px = -Width / 2f + 46;
        PanelKit.Icon(card, "PicFrame", "circle", px, 0, 72, 11, PanelKit.Gold);
        PanelKit.Icon(card, "PicBack", "circle", px, 0, 64, 12, new Color(0.25f, 0.4f, 0.8f, 1f));
        pic = PanelKit.Child(card, "Pic", px, 0).AddComponent<UITexture>();
        pic.Width = pic.Height = 64;
        pic.Depth = 13;
        caption = PanelKit.Label(card, "Caption", 40, 20, 150, 36, 24, 14, PanelKit.Soft, captionId);
        caption.Multiline = false;
        // the points: one label per digit, centred under the caption
        GameObject number = PanelKit.Child(card, "Points", 40, -18);
        number.SetActive(false);
        UILabel digit = PanelKit.Label(number, "Digit", 0, 0, 28, 44, 34, 14, PanelKit.Gold);
        digit.Multiline = false;
        digit.FontName = "Default";
        points = number.AddComponent<HudNumber>();
        points.digit = digit;
        points.maxDigits = 7;
        points.advance = 19f;
        points.align = HudNumberAlign.Center;
        points.rollSeconds = 0f;
        number.SetActive(true);
        return card;
    }
}
