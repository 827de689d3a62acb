using Brakkon.Engine.UI;
using Brakkon.KTPlugins;

namespace Brakkon;

/// <summary>
/// The main menu's ticker strip: what other runners posted, one message at a time. Every
/// <see cref="RotateSeconds"/> it asks the ticker for the next new message; when there is none it goes
/// round the messages seen this session. Hidden while there is nothing to show or the band above Play
/// is taken: by the starter pack's card, or by the hero's greeting box until the player has read it. Write, at the strip's end, opens the post box for the player's own message.
/// </summary>
public sealed class MenuTicker : Behaviour
{
    public const float RotateSeconds = 6f;
    public const float EmptyRetrySeconds = 1.5f;
    /// <summary>How many of this session's messages it goes round.</summary>
    public const int Kept = 8;

    [NonSerialized] public UILabel? text;
    [NonSerialized] public PanelButton? write;
    /// <summary>The longest message the strip shows (a longer one is cut).</summary>
    public const int ShownLength = 90;
    [NonSerialized] public GameObject? strip, starterPack;
    /// <summary>The menu's dialogues, whose open box stands where the strip would.</summary>
    [NonSerialized] public DialogManager? greeting;
    [NonSerialized] public readonly List<string> seen = new();
    [NonSerialized] public string current = "";
    public int rotations;
    private float _wait;
    private int _next, _empties;
    public const int QuickRetries = 3;
    private bool _asking;

    protected override void OnEnable() => _wait = 0f;

    protected override void Update()
    {
        bool room = Room;
        strip?.SetActive(room && current.Length > 0);
        if (!room || _asking) return;
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = RotateSeconds;
        _asking = true;
        KTTickerSystem.GetTickerMessage(Show);
    }

    // the menu is switched on with every child, the strip too, after this frame's Update: it hides again before the frame is drawn
    protected override void LateUpdate() => strip?.SetActive(Room && current.Length > 0);

    private void Show(string message)
    {
        _asking = false;
        // what another player wrote: plain text on one line, never markup or control characters
        message = TickerPostBox.PlainText(message, ShownLength);
        rotations++;
        if (message.Length > 0)
        {
            seen.Add(message);
            if (seen.Count > Kept) seen.RemoveAt(0);
            _next = seen.Count;
            current = message;
        }
        else if (seen.Count > 0)
        {
            _next %= seen.Count;
            current = seen[_next++];
        }
        // nothing yet: the fetch this ask started may bring some, so look again soon, a few times
        else if (_empties++ < QuickRetries) _wait = EmptyRetrySeconds;
        if (text != null)
        {
            // what players wrote is shown as written, in the plain font
            text.FontName = "Default";
            text.Text = current;
        }
        strip?.SetActive(current.Length > 0 && Room);
    }

    private bool Room => (starterPack is null || !starterPack.ActiveInHierarchy)
        && (greeting is null || !greeting.GameObject.ActiveInHierarchy || greeting.messageBoxes.Count == 0);

    public static MenuTicker Build(GameObject menu, GameObject? starterPack, float y)
    {
        var holder = PanelKit.Child(menu, "Ticker", 0, y);
        MenuTicker t = holder.AddComponent<MenuTicker>();
        t.starterPack = starterPack;
        t.strip = PanelKit.Child(holder, "Strip");
        PanelKit.Sprite(t.strip, "panel_dark", 660, 64, 12, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        var badge = PanelKit.Child(t.strip, "Badge", -236, 0);
        PanelKit.Sprite(badge, "button_blue", 170, 48, 13, Color.White);
        PanelKit.Label(badge, "Title", 0, 0, 156, 40, 22, 14, Color.White, "Ticker_Title").Multiline = false;
        t.text = PanelKit.PlainLabel(t.strip, "Text", 28, 0, 340, 56, 24, 14, PanelKit.Cream, UITextAlignment.Left);
        t.text.SupportEncoding = false;
        t.write = PanelKit.Button(t.strip, "WriteButton", 262, 0, 124, 50, 13, "green", "", "Ticker_Write", ClickType.NONE, 22);
        t.write.handler = TickerPostBox.Open;
        t.strip.SetActive(false);
        return t;
    }
}
