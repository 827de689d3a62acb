using Brakkon.Engine.UI;
using Brakkon.KTPlugins.ReedemRewardAPI;
using Brakkon.Online;

namespace Brakkon;

/// <summary>
/// The redeem screen, over the inbox: the code typed on its own keypad (letters, digits and the dash,
/// up to the longest code there is), Redeem, and a line with the verdict: paid, used, ended, not valid
/// or no connection. A code is checked once at a time.
/// </summary>
public sealed class RedeemPanel : ShownPanel
{
    public static RedeemPanel? instance;
    public const string Keys = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-";
    /// <summary>The delete key's icon.</summary>
    public const string DeleteArrow = "arrow_left";

    [NonSerialized] public UILabel? codeLabel, status;
    [NonSerialized] public readonly Dictionary<char, PanelButton> keys = new();
    [NonSerialized] public PanelButton? delete, submit;
    [NonSerialized] public string code = "";
    [NonSerialized] public bool checking;
    /// <summary>The verdict of the last code checked (null before any).</summary>
    [NonSerialized] public RedeemOutcome? last;

    static RedeemPanel() => ProcessState.Register(() => instance = null);

    protected override string ScreenName => "The redeem screen";

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public static void Open() => instance?.GameObject.SetActive(true);

    public static void Close() => instance?.GameObject.SetActive(false);

    protected override void Shown()
    {
        code = "";
        last = null;
        Fill();
    }

    public void Type(char c)
    {
        if (checking || code.Length >= ReedemReward.MaxCodeLength || Keys.IndexOf(c) < 0) return;
        code += c;
        last = null;
        Fill();
    }

    public void Delete()
    {
        if (checking || code.Length == 0) return;
        code = code[..^1];
        last = null;
        Fill();
    }

    public void Submit()
    {
        if (checking || code.Length == 0) return;
        checking = true;
        Fill();
        RedeemCodes.Submit(code, outcome =>
        {
            checking = false;
            last = outcome;
            if (outcome.Paid)
            {
                code = "";
                AudioManager.instance?.playSoundEffect(SoundEffects.ButtonPress);
            }
            Fill();
        });
    }

    private void Fill()
    {
        if (codeLabel != null)
        {
            codeLabel.FontName = "Default";
            codeLabel.Text = code.Length > 0 ? code : "_ _ _ _ _ _";
            codeLabel.Color = code.Length > 0 ? PanelKit.Cream : PanelKit.Soft;
        }
        submit?.SetAvailable(code.Length > 0 && !checking);
        if (status == null) return;
        if (checking) { PanelKit.SetText(status, "Redeem_Checking"); status.Color = PanelKit.Soft; }
        else if (last is { } o)
        {
            if (o.Paid) PanelKit.SetWithFigures(status, o.TextId, " +" + Paid(o.Type!.Value, o.Amount));
            else PanelKit.SetText(status, o.TextId);
            status.Color = o.Paid ? PanelKit.Gold : new Color(1f, 0.55f, 0.5f, 1f);
        }
        else { PanelKit.SetText(status, "Redeem_Hint"); status.Color = PanelKit.Soft; }
    }

    /// <summary>What a code paid, as the verdict line ends: the amount and what of ("500 Coins").</summary>
    public static string Paid(PowerUpDataManager.eRewardType type, int amount) =>
        RewardPopup.NameOf(type) is { } name ? PanelKit.Counted(amount, name) : PanelKit.Num(amount);

    public static RedeemPanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "RedeemPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 24;
        RedeemPanel p = root.AddComponent<RedeemPanel>();
        instance = p;
        p.shownMarker = new ShowMarker(root);
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.CloseRedeem;   // the back key
        // turned over for Arabic as the inbox under it is, all but the keypad
        root.AddComponent<PanelMirror>();
        PanelKit.Veil(root, 0);
        GameObject card = PanelKit.CardPanel(root, "Card", 0, 20, 660, 1040, 1, "Inbox_Redeem", out _);
        var box = PanelKit.Child(card, "CodeBox", 0, 380);
        PanelKit.Sprite(box, "panel_dark", 560, 96, 5, new Color(0.03f, 0.05f, 0.12f, 0.95f));
        p.codeLabel = PanelKit.PlainLabel(box, "Code", 0, 0, 520, 80, 46, 10, PanelKit.Cream);
        p.codeLabel.Multiline = false;
        // the keypad reads left to right in every language, as codes do
        var pad = PanelKit.Child(card, "Keypad", 0, 0);
        pad.AddComponent<ReadsLeftToRight>();
        for (int i = 0; i < Keys.Length; i++)
        {
            char c = Keys[i];
            int col = i % 7, row = i / 7;
            PanelButton key = PanelKit.Button(pad, "Key_" + c, -252 + col * 84, 260 - row * 84, 76, 74, 8, "blue", "", "", ClickType.NONE);
            // a button's caption: it reads on the key's blue as every other button's does
            UILabel face = PanelKit.Label(key.GameObject, "Face", 0, 0, 60, 60, 34, 11, Color.White);
            face.Text = c.ToString();
            key.handler = () => p.Type(c);
            p.keys[c] = key;
        }
        // the delete key's arrow points the way the code shrinks: to the left in every language, as the
        // code reads left to right (not a back button, so it does not turn over for Arabic)
        p.delete = PanelKit.Button(pad, "Delete", 168, 260 - 5 * 84, 160, 74, 8, "red", "", "", ClickType.NONE);
        p.delete.icon = PanelKit.Icon(p.delete.GameObject, "Icon", DeleteArrow, 0, 0, 50, 9);
        p.delete.handler = p.Delete;
        p.status = PanelKit.Label(card, "Status", 0, -240, 580, 90, 30, 10, PanelKit.Soft, "Redeem_Hint");
        p.submit = PanelKit.Button(card, "RedeemButton", -150, -400, 260, 90, 8, "green", "", "Redeem_Submit", ClickType.RedeemSubmit, 30);
        PanelKit.Button(card, "BackButton", 150, -400, 260, 90, 8, "red", PanelKit.BackArrow, "UI_Back", ClickType.CloseRedeem, 30);
        return p;
    }
}
