using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The daily word's notice in the run: the banner says a letter was collected and shows the day's
/// word with the letters found so far; once the word is complete it shows the day's reward instead.
/// Its letter row, completion text and reward picture are laid on the notice popup when it opens.
/// </summary>
public sealed class DailyWordNotice : Behaviour
{
    public GameObject? DailyChallengeGrid, DailyChallenge_CalenderIcon;
    public UILabel? DailyChallengeComplete_text, caption;
    public UISprite? DailyChallengeCurrentReward_Tex;
    [NonSerialized] public UIGrid? row;

    private const int MaxLetters = 10, BannerWidth = 640, BannerHeight = 176;

    /// <summary>The notice's parts on this popup, laid the first time.</summary>
    public static DailyWordNotice? On(PopUpBase? popup)
    {
        if (popup is null || !popup.IsAlive) return null;
        return popup.GameObject.GetComponent<DailyWordNotice>() ?? Lay(popup.GameObject);
    }

    private static DailyWordNotice Lay(GameObject popup)
    {
        DailyWordNotice n = popup.AddComponent<DailyWordNotice>();
        GameObject banner = popup.Transform.Find("Banner")?.GameObject ?? PanelKit.Child(popup, "Banner");
        // taller than the plain banner for the word's row: it sits lower, clear of the run's balances
        banner.Transform.LocalPosition = new Vector3(0f, 290f, 0f);
        if (banner.GetComponent<UISprite>() is { } back) { back.Width = BannerWidth; back.Height = BannerHeight; }
        else PanelKit.Sprite(banner, "panel_blue", BannerWidth, BannerHeight, 1, Color.White);
        n.DailyChallenge_CalenderIcon = banner.Transform.Find("Icon")?.GameObject ?? PanelKit.Icon(banner, "Icon", "star", -250, 0, 76, 5).GameObject;
        n.DailyChallenge_CalenderIcon.Transform.LocalPosition = new Vector3(-258f, 0f, 0f);
        // the caption ("Letter collected!") on the top line, the word below it
        n.caption = banner.Transform.Find("Text")?.GameObject.GetComponent<UILabel>();
        if (n.caption is not null)
        {
            n.caption.Transform.LocalPosition = new Vector3(40f, 44f, 0f);
            n.caption.Height = 56;
            n.caption.Alignment = UITextAlignment.Center;
        }
        n.DailyChallengeGrid = PanelKit.Child(banner, "DailyChallengeGrid", 40, -22);
        GameObject letters = PanelKit.Child(n.DailyChallengeGrid, "Letters");
        n.row = letters.AddComponent<UIGrid>();
        n.row.cellWidth = 80;
        n.row.cellHeight = 70;
        for (int i = 0; i < MaxLetters; i++)
        {
            GameObject cell = PanelKit.Child(letters, "Letter" + PanelKit.Num(i));
            PanelKit.Sprite(cell, "panel_dark", 64, 64, 6, new Color(0.05f, 0.07f, 0.16f, 0.9f));
            UILabel l = PanelKit.PlainLabel(cell, "Label", 0, 2, 60, 60, 40, 11, PanelKit.Cream, UITextAlignment.Center);
            l.FontName = "Default";
            cell.SetActive(false);
        }
        n.DailyChallengeComplete_text = PanelKit.Label(banner, "DailyChallengeComplete_text", 40, 0, 440, 100, 48, 12, PanelKit.Gold, "DC_Reward_Title");
        n.DailyChallengeComplete_text.Effect = UILabelEffect.Outline;
        n.DailyChallengeComplete_text.EffectColor = new Color(0.3f, 0.12f, 0f, 1f);
        n.DailyChallengeComplete_text.GameObject.SetActive(false);
        n.DailyChallengeCurrentReward_Tex = PanelKit.Icon(banner, "DailyChallengeCurrentReward_Tex", "mystery_box", -258, 0, 96, 6);
        n.DailyChallengeCurrentReward_Tex.GameObject.SetActive(false);
        return n;
    }

    /// <summary>
    /// Fills every daily notice open or waiting: a notice still on screen from the letter before
    /// shows the word as it stands now, not as it stood then.
    /// </summary>
    public static void FillOpen(string word, string picked)
    {
        if (PopupManager.Instance is not { } manager) return;
        foreach (PopUpBase p in manager.popupQueue.ToArray())
            if (p is PopUpDailyChallengeNotification && On(p) is { } notice && notice.DailyChallengeComplete_text is not { GameObject.ActiveSelf: true })
                notice.UpdateDailyChallengeText(word, picked);
    }

    /// <summary>The letter cell <paramref name="i"/> of the row (its label), or null past the row.</summary>
    public UILabel? Cell(int i) =>
        row is not null && i >= 0 && i < row.Transform.ChildCount ? row.Transform.GetChild(i).Find("Label")?.GameObject.GetComponent<UILabel>() : null;

    /// <summary>
    /// Fills the row with today's word, the letters still to find in the screen's tint and the found
    /// ones lit; each found letter lights one position of its letter (the first one still dark), so
    /// letters collected in any order, and doubled letters, light what was found.
    /// </summary>
    public void UpdateDailyChallengeText(string word, string picked)
    {
        DailyChallengeComplete_text?.GameObject.SetActive(false);
        DailyChallengeCurrentReward_Tex?.GameObject.SetActive(false);
        caption?.GameObject.SetActive(true);
        if (row is null) return;
        Color tint = DailyChallengePanel.instance?.m_TintColor ?? new Color(0.55f, 0.62f, 0.8f, 1f);
        Color lit = DailyChallengePanel.instance?.m_LetterColor ?? PanelKit.Gold;
        string shown = GameManager.instance?.GetDailyChallengeWord() is { Length: > 0 } w ? w : word;
        bool[] found = PausePanel.LitPositions(word, picked);
        for (int i = 0; i < row.Transform.ChildCount; i++)
        {
            GameObject cell = row.Transform.GetChild(i).GameObject;
            bool used = i < word.Length;
            cell.SetActive(used);
            if (!used || Cell(i) is not { } l) continue;
            l.Text = i < shown.Length ? shown[i].ToString() : "";
            l.Color = found[i] ? lit : tint;
            l.Effect = found[i] ? UILabelEffect.Shadow : UILabelEffect.None;
            l.EffectColor = new Color(0f, 0f, 0f, 0.6f);
        }
        // a long word keeps to the banner: the cells close up
        row.cellWidth = word.Length <= 6 ? 80 : Math.Max(48, 480 / Math.Max(1, word.Length));
        row.Transform.LocalPosition = new Vector3(-row.cellWidth * (Math.Min(word.Length, MaxLetters) - 1) * 0.5f, 0f, 0f);
        row.Reposition();
        DailyChallenge_CalenderIcon?.SetActive(true);
    }

    /// <summary>The word is complete: the completion text and the day's reward in place of the letters.</summary>
    public void ShowComplete(string rewardSprite)
    {
        caption?.GameObject.SetActive(false);
        DailyChallengeComplete_text?.GameObject.SetActive(true);
        if (DailyChallengeComplete_text is { } t) PanelKit.SetText(t, "DC_Reward_Title");
        if (DailyChallengeCurrentReward_Tex is { } tex)
        {
            tex.SpriteName = RewardArt(rewardSprite);
            tex.GameObject.SetActive(true);
        }
        DailyChallenge_CalenderIcon?.SetActive(false);
        if (row is not null) for (int i = 0; i < row.Transform.ChildCount; i++) row.Transform.GetChild(i).GameObject.SetActive(false);
    }

    // the reward pictures of the design ("safe", "bag", "safeBox_silver") as the drawn atlas has them
    private static string RewardArt(string design) => design == "bag" ? "coin" : "mystery_box";
}
