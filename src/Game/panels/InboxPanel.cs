using Brakkon.Engine.UI;
using Brakkon.KTPlugins.InboxSystem;
using Brakkon.Online;

namespace Brakkon;

/// <summary>
/// The inbox, over the main menu: the rewards addressed to the player (up to four cards, each with
/// its title, text, what it pays and Collect), a line while the inbox is asked and when it is empty or cannot be reached,
/// and Back. A collected card leaves the list; the payment goes through <see cref="InboxRewards"/>.
/// </summary>
public sealed class InboxPanel : ShownPanel
{
    public static InboxPanel? instance;
    public const int Rows = 4;

    [NonSerialized] public UILabel? status;
    [NonSerialized] public PanelButton? redeem;
    [NonSerialized] public readonly List<(GameObject Card, UILabel Title, UILabel Body, UILabel Amount, UISprite Icon, PanelButton Collect)> rows = new();
    [NonSerialized] public List<Reward> shown = new();
    [NonSerialized] public bool loading;
    /// <summary>Whether the last refresh reached the inbox service (its empty line says so, or that it could not).</summary>
    [NonSerialized] public bool reached;
    public int refreshes;

    static InboxPanel() => ProcessState.Register(() => instance = null);

    protected override string ScreenName => "The inbox";

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public static void Open()
    {
        if (instance == null) return;
        instance.GameObject.SetActive(true);
    }

    public static void Close()
    {
        if (instance == null) return;
        instance.GameObject.SetActive(false);
    }

    protected override void Shown()
    {
        loading = true;
        shown = new List<Reward>();
        Fill();
        refreshes++;
        InboxRewards.Refresh((list, answered) =>
        {
            loading = false;
            reached = answered;
            shown = list;
            if (GameObject.ActiveInHierarchy) Fill();
        });
    }

    private void Fill()
    {
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool on = i < shown.Count;
            row.Card.SetActive(on);
            if (!on) continue;
            Reward r = shown[i];
            row.Title.Text = r.RewardName;
            row.Body.Text = r.Description;
            var grant = InboxRewards.Grant(r.RewardData);
            row.Amount.Text = grant is { } g ? "+" + PanelKit.Num(g.Amount) : "";
            // the icon of what the card pays (a shield, a board, ...), none for a card the game cannot pay
            if (grant is { } paid) row.Icon.SpriteName = PowerUpDataManager.SpriteOf(paid.Type);
            if (row.Icon.GameObject.ActiveSelf != (grant != null)) row.Icon.GameObject.SetActive(grant != null);
            row.Collect.SetAvailable(grant != null);
        }
        if (status != null)
        {
            status.GameObject.SetActive(loading || shown.Count == 0);
            PanelKit.SetText(status, loading ? "Inbox_Loading" : reached ? "Inbox_Empty" : "Inbox_Unreachable");
        }
    }

    /// <summary>Collect on card <paramref name="index"/>: pays once and the card leaves the list.</summary>
    public void CollectAt(int index)
    {
        if (index < 0 || index >= shown.Count) return;
        Reward r = shown[index];
        if (InboxRewards.Collect(r)) AudioManager.instance?.playSoundEffect(SoundEffects.ButtonPress);
        shown.RemoveAt(index);
        Fill();
    }

    public static InboxPanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "InboxPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 20;
        InboxPanel p = root.AddComponent<InboxPanel>();
        instance = p;
        p.shownMarker = new ShowMarker(root);
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.CloseInbox;   // the back key
        root.AddComponent<PanelMirror>();
        PanelKit.Veil(root, 0);
        GameObject card = PanelKit.CardPanel(root, "Card", 0, 20, 660, 1040, 1, "Inbox_Title", out _);
        for (int i = 0; i < Rows; i++)
        {
            int index = i;
            var row = PanelKit.Child(card, "Reward" + i, 0, 360 - i * 200);
            PanelKit.Sprite(row, "panel_dark", 600, 184, 5, new Color(0.05f, 0.07f, 0.16f, 0.85f));
            UILabel title = PanelKit.Label(row, "Title", -40, 56, 500, 44, 32, 10, PanelKit.Gold, align: UITextAlignment.Left);
            UILabel body = PanelKit.PlainLabel(row, "Body", -60, -4, 460, 72, 24, 10, PanelKit.Cream, UITextAlignment.Left);
            UISprite icon = PanelKit.Icon(row, "Icon", "coin", 226, 40, 56, 8);
            UILabel amount = PanelKit.Label(row, "Amount", 226, -4, 110, 36, 28, 10, PanelKit.Cream);
            PanelButton collect = PanelKit.Button(row, "Collect", 180, -58, 190, 56, 8, "green", "", "Button_Collect", ClickType.NONE, 26);
            collect.handler = () => p.CollectAt(index);
            p.rows.Add((row, title, body, amount, icon, collect));
        }
        p.status = PanelKit.Label(card, "Status", 0, 120, 560, 120, 32, 10, PanelKit.Soft, "Inbox_Loading");
        p.redeem = PanelKit.Button(card, "RedeemButton", -160, -440, 290, 90, 8, "green", "", "Inbox_Redeem", ClickType.OpenRedeem, 28);
        PanelKit.Button(card, "BackButton", 160, -440, 290, 90, 8, "red", PanelKit.BackArrow, "UI_Back", ClickType.CloseInbox, 30);
        return p;
    }

    /// <summary>The main menu's inbox button.</summary>
    public static PanelButton BuildMenuButton(GameObject menu, float x, float y) =>
        PanelKit.Button(menu, "InboxButton", x, y, MainMenuPanel.ColumnButtonWidth, MainMenuPanel.ColumnButtonHeight, 12, "blue", "mystery_box", "Menu_Inbox", ClickType.OpenInbox, 28);
}

/// <summary>The buttons of the inbox and the redeem screen.</summary>
public static class OnlineClickActions
{
    public static bool TryHandle(ClickType type)
    {
        switch (type)
        {
            case ClickType.OpenInbox: InboxPanel.Open(); return true;
            case ClickType.CloseInbox: InboxPanel.Close(); return true;
            case ClickType.OpenRedeem: RedeemPanel.Open(); return true;
            case ClickType.CloseRedeem: RedeemPanel.Close(); return true;
            case ClickType.RedeemSubmit: RedeemPanel.instance?.Submit(); return true;
            case ClickType.CloseMoreGames: MoreGamesPanel.Close(); return true;
            default: return false;
        }
    }
}
