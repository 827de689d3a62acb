using System.Globalization;
using System.Text;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;

namespace Brakkon;

/// <summary>
/// The ticker's post box, opened by Write on the main menu's ticker strip: the player writes a short
/// message for the other runners on its own keyboard (letters, digits, a few marks and the space;
/// Shift for small or capital letters) and Post sends it through the ticker. What is written is
/// plain text, shown as written (no markup), at most <see cref="MaxLength"/> characters. The line
/// under the box says whether the service took it or it waits to go with the next post.
/// </summary>
public sealed class TickerPostBox : ShownPanel
{
    public static TickerPostBox? instance;
    /// <summary>The longest message the box writes: one line of the menu's strip.</summary>
    public const int MaxLength = 60;
    /// <summary>The keyboard's rows (letters shown as capitals; Shift picks the case typed).</summary>
    public static readonly string[] Rows = { "1234567890", "QWERTYUIOP", "ASDFGHJKL'", "ZXCVBNM.!?" };

    [NonSerialized] public UILabel? textLabel, counter, status;
    [NonSerialized] public readonly Dictionary<char, PanelButton> keys = new();
    [NonSerialized] public PanelButton? shift, space, delete, post;
    [NonSerialized] public string text = "";
    [NonSerialized] public bool capitals = true, sending;
    /// <summary>The outcome of the last post: null before any, true when the service took it.</summary>
    [NonSerialized] public bool? lastPosted;

    static TickerPostBox() => ProcessState.Register(() => instance = null);

    protected override string ScreenName => "The ticker's post box";
    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public static void Open() => instance?.GameObject.SetActive(true);

    public static void Close() => instance?.GameObject.SetActive(false);

    /// <summary>The device back key (sent to the box's root).</summary>
    public void OnClick()
    {
        if (GameObject.ActiveInHierarchy) Close();
    }

    protected override void Shown()
    {
        if (!sending) lastPosted = null;
        Fill();
    }

    /// <summary>A key: the character in the case Shift picked, while there is room.</summary>
    public void Type(char key)
    {
        if (sending) return;
        char c = char.IsAsciiLetter(key) ? (capitals ? char.ToUpperInvariant(key) : char.ToLowerInvariant(key)) : key;
        string next = text + c;
        if (next.Length > MaxLength || !IsPlain(c)) return;
        // no leading space and no run of spaces: what the strip shows stays one tidy line
        if (c == ' ' && (text.Length == 0 || text[^1] == ' ')) return;
        text = next;
        lastPosted = null;
        // a capital to start a message, small letters after it, as a phone's keyboard does
        if (capitals && char.IsAsciiLetter(c) && text.Length == 1) capitals = false;
        Fill();
    }

    public void Shift()
    {
        capitals = !capitals;
        Fill();
    }

    public void Delete()
    {
        if (sending || text.Length == 0) return;
        text = text[..^1];
        lastPosted = null;
        if (text.Length == 0) capitals = true;
        Fill();
    }

    public void Post()
    {
        string message = PlainText(text, MaxLength).Trim();
        if (sending || message.Length == 0) return;
        sending = true;
        Fill();
        KTTickerSystem.PostUserDataToServer(message, taken =>
        {
            sending = false;
            lastPosted = taken;
            text = "";
            capitals = true;
            Fill();
        });
    }

    private static bool IsPlain(char c) => c == ' ' || Array.Exists(Rows, r => r.Contains(char.ToUpperInvariant(c), StringComparison.Ordinal));

    /// <summary>
    /// A message as plain text for a label that reads no markup: control and formatting characters
    /// (which could reorder or hide what follows) and line breaks become spaces, runs of spaces one,
    /// at most <paramref name="max"/> characters (a pair of halves of one character is not split).
    /// </summary>
    public static string PlainText(string? s, int max)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(Math.Min(s.Length, max));
        foreach (char ch in s)
        {
            UnicodeCategory cat = char.GetUnicodeCategory(ch);
            bool blank = char.IsWhiteSpace(ch) || cat is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned;
            if (blank)
            {
                if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
            }
            else sb.Append(ch);
            if (sb.Length >= max) break;
        }
        if (sb.Length > max) sb.Length = max;
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString().Trim();
    }

    private void Fill()
    {
        if (textLabel != null)
        {
            textLabel.FontName = "Default";
            textLabel.Text = text.Length > 0 ? text + (sending ? "" : "_") : "_";
            textLabel.Color = text.Length > 0 ? PanelKit.Cream : PanelKit.Soft;
        }
        if (counter != null)
        {
            counter.FontName = "Default";
            counter.Text = text.Length.ToString(CultureInfo.InvariantCulture) + " / " + MaxLength.ToString(CultureInfo.InvariantCulture);
        }
        foreach ((char k, PanelButton b) in keys)
        {
            if (!char.IsAsciiLetter(k) || b.caption == null) continue;
            b.caption.Text = (capitals ? char.ToUpperInvariant(k) : char.ToLowerInvariant(k)).ToString();
        }
        if (shift?.background != null) shift.background.Color = capitals ? PanelKit.Gold : Color.White;
        post?.SetAvailable(text.Trim().Length > 0 && !sending);
        if (status == null) return;
        string id = sending ? "Ticker_Sending" : lastPosted switch { true => "Ticker_Posted", false => "Ticker_Kept", null => "Ticker_PostHint" };
        PanelKit.SetText(status, id);
        status.Color = lastPosted switch { true => PanelKit.Gold, false => new Color(1f, 0.62f, 0.45f, 1f), null => PanelKit.Soft };
    }

    public static TickerPostBox Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "TickerPostBox");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 23;
        TickerPostBox p = root.AddComponent<TickerPostBox>();
        instance = p;
        p.shownMarker = new ShowMarker(root);
        // the back key reaches the box's own OnClick on its root
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.NONE;
        PanelKit.Veil(root, 0);
        GameObject card = PanelKit.CardPanel(root, "Card", 0, 20, 680, 900, 1, "Ticker_PostTitle", out _);
        var box = PanelKit.Child(card, "TextBox", 0, 330);
        PanelKit.Sprite(box, "panel_dark", 620, 100, 5, new Color(0.03f, 0.05f, 0.12f, 0.95f));
        p.textLabel = PanelKit.PlainLabel(box, "Text", 0, 0, 590, 84, 32, 10, PanelKit.Cream, UITextAlignment.Left);
        // what a player writes is shown as written: brackets are text, never colour or links
        p.textLabel.SupportEncoding = false;
        p.counter = PanelKit.PlainLabel(card, "Counter", 250, 262, 120, 34, 22, 10, PanelKit.Soft, UITextAlignment.Right);
        p.counter.Multiline = false;
        // the keyboard reads left to right in every language, as the letters it types do
        var pad = PanelKit.Child(card, "Keyboard", 0, 0);
        for (int row = 0; row < Rows.Length; row++)
        {
            string keysOfRow = Rows[row];
            for (int i = 0; i < keysOfRow.Length; i++)
            {
                char c = keysOfRow[i];
                PanelButton key = PanelKit.Button(pad, "Key_" + KeyName(c), -274 + i * 61, 190 - row * 74, 56, 66, 8, "blue", "", "", ClickType.NONE);
                key.caption = PanelKit.PlainLabel(key.GameObject, "Face", 0, 0, 46, 54, 30, 11, Color.White);
                key.caption.FontName = "Default";
                key.caption.Text = c.ToString();
                PanelKit.Readable(key.caption);
                key.handler = () => p.Type(c);
                p.keys[c] = key;
            }
        }
        float bottom = 190 - Rows.Length * 74;
        p.shift = PanelKit.Button(pad, "Shift", -238, bottom, 128, 66, 8, "blue", "", "Ticker_Shift", ClickType.NONE, 24);
        p.shift.handler = p.Shift;
        p.space = PanelKit.Button(pad, "Space", 0, bottom, 320, 66, 8, "blue", "", "", ClickType.NONE);
        p.space.handler = () => p.Type(' ');
        // the text runs left to right in every language, so delete points left in every language too
        p.delete = PanelKit.Button(pad, "Delete", 238, bottom, 128, 66, 8, "red", "", "", ClickType.NONE);
        p.delete.icon = PanelKit.Icon(p.delete.GameObject, "Icon", "arrow_left", 0, 0, 42, 9);
        p.delete.handler = p.Delete;
        p.status = PanelKit.Label(card, "Status", 0, -225, 600, 80, 28, 10, PanelKit.Soft, "Ticker_PostHint");
        p.post = PanelKit.Button(card, "PostButton", -150, -370, 260, 90, 8, "green", "", "Ticker_Post", ClickType.NONE, 30);
        p.post.handler = p.Post;
        PanelKit.Button(card, "BackButton", 150, -370, 260, 90, 8, "red", PanelKit.BackArrow, "UI_Back", ClickType.NONE, 30).handler = Close;
        return p;
    }

    private static string KeyName(char c) => char.IsAsciiLetterOrDigit(c) ? c.ToString() : ((int)c).ToString(CultureInfo.InvariantCulture);
}
