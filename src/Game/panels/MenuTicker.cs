using Brakkon.Engine.UI;
using Brakkon.KTPlugins;

namespace Brakkon;

/// <summary>
/// The main menu's ticker strip: what other runners posted, one message at a time. Every
/// <see cref="RotateSeconds"/> it asks the ticker for the next new message; when there is none it goes
/// round the messages seen this session. Hidden while there is nothing to show or the starter pack's
/// card takes its place.
/// </summary>
public sealed class MenuTicker : Behaviour
{
    public const float RotateSeconds = 6f;
    public const float EmptyRetrySeconds = 1.5f;
    /// <summary>How many of this session's messages it goes round.</summary>
    public const int Kept = 8;

    [NonSerialized] public UILabel? text;
    [NonSerialized] public GameObject? strip, starterPack;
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
        bool room = starterPack is null || !starterPack.ActiveInHierarchy;
        strip?.SetActive(room && current.Length > 0);
        if (!room || _asking) return;
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = RotateSeconds;
        _asking = true;
        KTTickerSystem.GetTickerMessage(Show);
    }

    private void Show(string message)
    {
        _asking = false;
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
        strip?.SetActive(current.Length > 0 && (starterPack is null || !starterPack.ActiveInHierarchy));
    }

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
        t.text = PanelKit.PlainLabel(t.strip, "Text", 84, 0, 460, 56, 24, 14, PanelKit.Cream, UITextAlignment.Left);
        t.strip.SetActive(false);
        return t;
    }
}
