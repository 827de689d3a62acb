using Brakkon.Engine.UI;
using static Brakkon.Platform.OverlayWidgets;

namespace Brakkon.Platform;

/// <summary>Where a banner sits on the device's screen.</summary>
public enum BannerPosition { Top = 0, Bottom = 1 }

/// <summary>
/// One banner view of the simulated banner network, as the SDK's banner view would be: made for an
/// ad-unit id and a position, loaded once, destroyed once. The answer to a load comes on the main
/// thread some frames later (<see cref="SimulatedBanners.AnswerFrames"/>); a view destroyed before
/// its answer hears nothing. Only a loaded, live view is drawn.
/// </summary>
public sealed class SimulatedBanner
{
    internal SimulatedBanner(string adUnitId, BannerPosition position)
    {
        AdUnitId = adUnitId;
        Position = position;
    }

    public string AdUnitId { get; }
    public BannerPosition Position { get; }
    public bool Loaded { get; internal set; }
    public bool Destroyed { get; private set; }
    /// <summary>Loads asked of this view (the SDK answers each one).</summary>
    public int LoadsAsked { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    /// <summary>Asks for an advert; the answer comes later, on the main thread.</summary>
    public void LoadAd()
    {
        if (Destroyed) return;
        LoadsAsked++;
        SimulatedBanners.Queue(this);
    }

    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        Loaded = false;
    }

    /// <summary>The banner tapped: the advertiser's page opens and closes (the game goes on beneath).</summary>
    public void Tap()
    {
        if (!Loaded || Destroyed) return;
        OnAdOpening?.Invoke();
        OnAdClosed?.Invoke();
    }

    internal void Answer()
    {
        if (Destroyed) return;
        string? error = SimulatedBanners.LoadError(AdUnitId);
        if (error is null)
        {
            Loaded = true;
            OnAdLoaded?.Invoke();
        }
        else OnAdFailedToLoad?.Invoke(error);
    }
}

/// <summary>
/// The banner network's switches and its pending answers. A banner fills as the simulated ad
/// networks do for the network "ADMOB" (so "ads fill" fills banners too); an ad-unit id the network
/// does not know, or a device without network, fails to load. Tests may make the answer late or
/// repeat it.
/// </summary>
public static class SimulatedBanners
{
    public const string NETWORK = "ADMOB";
    /// <summary>Height of an anchored adaptive banner in the game's 720-wide frame (about 50 dp).</summary>
    public const int BannerHeight = 96;

    private static readonly List<(SimulatedBanner banner, int frame)> _pending = new();
    private static readonly HashSet<string> _knownUnits = new(StringComparer.Ordinal);
    private static SimulatedBanner? _current;

    static SimulatedBanners() => ProcessState.Register(Reset, typeof(SimulatedAdNetworks));

    public static void Reset()
    {
        _pending.Clear();
        _knownUnits.Clear();
        _current = null;
        AnswerFrames = 2;
        AnswerTwice = false;
        Created = 0;
    }

    /// <summary>Frames between a load and its answer.</summary>
    public static int AnswerFrames { get; set; } = 2;
    /// <summary>The network answers every load twice (a fault of some SDK versions).</summary>
    public static bool AnswerTwice { get; set; }
    /// <summary>Banner views made since the process started.</summary>
    public static int Created { get; private set; }

    /// <summary>The newest banner view made, loaded or not, while it lives.</summary>
    public static SimulatedBanner? Current => _current is { Destroyed: false } b ? b : null;
    /// <summary>The banner on the screen: the newest view, when its advert has loaded.</summary>
    public static SimulatedBanner? Shown => _current is { Destroyed: false, Loaded: true } b ? b : null;

    /// <summary>The ad-unit ids the app registered with the network (its console's list).</summary>
    public static void RegisterUnits(IEnumerable<string> ids)
    {
        foreach (string id in ids) _knownUnits.Add(id);
    }

    /// <summary>A new banner view; the network's view on the screen draws it once loaded.</summary>
    public static SimulatedBanner Create(string adUnitId, BannerPosition position)
    {
        SimulatedBannerView.Install();
        Created++;
        return _current = new SimulatedBanner(adUnitId ?? "", position);
    }

    internal static void Queue(SimulatedBanner banner)
    {
        int due = Time.FrameCount + Math.Max(1, AnswerFrames);
        _pending.Add((banner, due));
        if (AnswerTwice) _pending.Add((banner, due + 1));
    }

    internal static string? LoadError(string adUnitId)
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable) return "Network Error";
        if (!_knownUnits.Contains(adUnitId)) return "Invalid ad unit id: " + adUnitId;
        return SimulatedAdNetworks.Get(NETWORK).FillFor(adUnitId) switch
        {
            AdFill.Fill => null,
            AdFill.NoFill => "No fill",
            _ => "Internal error",
        };
    }

    /// <summary>Delivers the answers that are due (once a frame, from the network's view).</summary>
    internal static void Pump()
    {
        if (_pending.Count == 0) return;
        int now = Time.FrameCount;
        for (int i = 0; i < _pending.Count;)
        {
            if (_pending[i].frame > now) { i++; continue; }
            SimulatedBanner b = _pending[i].banner;
            _pending.RemoveAt(i);
            b.Answer();
        }
    }
}

/// <summary>
/// The banner network's drawing: the loaded banner as a full-width strip at the top or the bottom
/// of the game's frame, on its own root above the game and below a full-screen advert. The
/// creative is the network's house advert: a card, a logo, a line of text and a call to action.
/// </summary>
public sealed class SimulatedBannerView : Behaviour
{
    public const string OBJECT_NAME = "SimulatedBannerView";
    public const int PanelDepth = 28000;

    private static readonly Color Strip = Color.FromBytes(0xF7, 0xF8, 0xFC);
    private static readonly Color Edge = Color.FromBytes(0xC9, 0xCF, 0xE0);
    private static readonly Color Ink = Color.FromBytes(0x1E, 0x24, 0x3A);
    private static readonly Color Soft = Color.FromBytes(0x5E, 0x67, 0x85);
    private static readonly Color Badge = Color.FromBytes(0xF2, 0xB7, 0x05);

    private static SimulatedBannerView? _instance;

    static SimulatedBannerView() => ProcessState.Register(static () => _instance = null);
    private UIRoot _root = null!;
    private GameObject _strip = null!;
    private UISprite _back = null!, _edge = null!, _logo = null!, _cta = null!, _adBadge = null!;
    private UILabel _title = null!, _line = null!, _ctaText = null!, _adText = null!;
    private SimulatedBanner? _drawn;

    public static SimulatedBannerView? Existing => _instance is { IsAlive: true } v ? v : null;
    /// <summary>Whether a banner strip is drawn now.</summary>
    public bool StripShown => _strip.ActiveSelf;

    public static SimulatedBannerView Install()
    {
        if (Existing is { } live) return live;
        return _instance = OverlayWidgets.Install<SimulatedBannerView>(OBJECT_NAME);
    }

    protected override void Awake()
    {
        GameObject panel = RootPanel(this, PanelDepth, out _root);
        // the game's own frame: the strip lies on its top or bottom edge, as wide as the frame
        _root.ManualWidth = 720;
        _root.ManualHeight = 1280;
        _strip = Child(panel.Transform, "Banner");
        _back = Sprite(_strip.Transform, "Back", "white", 0, Strip);
        _edge = Sprite(_strip.Transform, "Edge", "white", 1, Edge);
        _logo = Sprite(_strip.Transform, "Logo", "star", 2, Badge);
        _title = Label(_strip.Transform, "Title", "Brakkon Puzzle Quest", 30, 3, Ink);
        _line = Label(_strip.Transform, "Line", "Match, swap and win. Free to play!", 22, 3, Soft);
        _cta = Sprite(_strip.Transform, "Install", "button_blue", 2, Color.White);
        _cta.Type = UISpriteType.Sliced;
        _ctaText = CentredLabel(_strip.Transform, "InstallText", "INSTALL", 26, 3, Color.White);
        _adBadge = Sprite(_strip.Transform, "AdBadge", "white", 3, Badge);
        _adText = CentredLabel(_strip.Transform, "AdText", "Ad", 16, 4, Ink);
        _strip.SetActive(false);
    }

    protected override void Update()
    {
        SimulatedBanners.Pump();
        Refresh();
    }

    // the strip follows the banner shown: again late in the frame, so a banner the game took down
    // during the frame (a screen left) is not drawn over the next screen for a frame
    private void Refresh()
    {
        SimulatedBanner? b = SimulatedBanners.Shown;
        if (ReferenceEquals(b, _drawn)) return;
        _drawn = b;
        if (b != null) Layout(b);
        _strip.SetActive(b != null);
        _root.Invalidate();
    }

    protected override void LateUpdate()
    {
        Refresh();
        if (_drawn is null) return;
        KeepAbove(_root, AndroidSystemUIView.Existing?.GameObject, SimulatedAdvertView.Existing?.GameObject);
    }

    protected override void OnDestroy() { if (ReferenceEquals(_instance, this)) _instance = null; }

    private void Layout(SimulatedBanner b)
    {
        const float w = 720, h = SimulatedBanners.BannerHeight;
        float y = b.Position == BannerPosition.Top ? 640 - h / 2 : -640 + h / 2;
        _strip.Transform.LocalPosition = new Vector3(0, y, 0);
        Place(_back, 0, 0, w, h);
        // a hairline on the side facing the game
        Place(_edge, 0, b.Position == BannerPosition.Top ? -h / 2 + 1 : h / 2 - 1, w, 2);
        Place(_logo, -w / 2 + 52, 0, 64, 64);
        _title.Alignment = UITextAlignment.Left;
        _line.Alignment = UITextAlignment.Left;
        _title.Overflow = _line.Overflow = UIOverflow.ShrinkContent;
        Place(_title, -60, 16, 360, 38);
        Place(_line, -60, -20, 360, 30);
        Place(_cta, w / 2 - 100, 0, 160, 60);
        Place(_ctaText, w / 2 - 100, 0, 150, 40);
        Place(_adBadge, -w / 2 + 20, h / 2 - 14, 34, 22);
        Place(_adText, -w / 2 + 20, h / 2 - 14, 34, 22);
    }
}
