/*
 * Shows the current simulated advert as a full-screen overlay and lets the player close it after
 * its countdown. Install keeps a single live view, and Awake builds the whole widget tree once,
 * hidden. Each frame Update compares the advert playing in SimulatedAdNetworks with the one last
 * shown, lays out and reveals a new one, then moves the countdown and bar. The view holds no
 * timing of its own: the advert supplies the seconds left, and closing goes through the advert's
 * Close, after which Update hides the overlay once Current no longer returns it.
 */
using Brakkon.Engine.UI;
using static Brakkon.Platform.OverlayWidgets;

namespace Brakkon.Platform;

/// <summary>
/// The full-screen advert of a simulated network, drawn with the UI toolkit on its own root above
/// the game (and below the device's own dialogs): a dark card with the network and the placement,
/// a countdown of real seconds, then a close button. Only while adverts play on screen.
/// </summary>
public sealed class SimulatedAdvertView : Behaviour
{
    public const string OBJECT_NAME = "SimulatedAdvertView";
    /// <summary>
    /// Higher than SimulatedBannerView's 28000, so a banner stays beneath a full-screen advert.
    /// </summary>
    public const int PanelDepth = 29000;

    private static readonly Color Backdrop = Color.FromBytes(0x0B, 0x0E, 0x1A);
    private static readonly Color CardColor = Color.FromBytes(0xB4, 0xC4, 0xFF);
    private static readonly Color Gold = new(1f, 0.84f, 0.2f, 1f);
    private static readonly Color Soft = Color.FromBytes(0xB8, 0xC2, 0xE0);
    private static readonly Color Track = Color.FromBytes(0x5A, 0x68, 0xA8);
    private static readonly Color Fill = Color.FromBytes(0xFF, 0x9F, 0x1C);

    private static SimulatedAdvertView? _instance;

    private UIRoot _root = null!;
    private GameObject _advert = null!, _close = null!;
    private UISprite _backdrop = null!, _card = null!, _icon = null!, _bar = null!, _barFill = null!, _closeFace = null!;
    private UILabel _network = null!, _placement = null!, _countdown = null!, _kind = null!;
    /// <summary>
    /// The advert the widgets are laid out for, compared by reference, so a second advert for the
    /// same placement still gets a fresh layout.
    /// </summary>
    private SimulatedAdvert? _shown;
    /// <summary>
    /// The number last written to the countdown label; -1 forces a write on a new advert's first
    /// frame, even when its count is already 0 and the old text must be cleared.
    /// </summary>
    private int _shownSecond = -1;
    private bool _closeShown;

    public static SimulatedAdvertView? Existing => _instance is { IsAlive: true } v ? v : null;

    /// <summary>The close button, while it shows (the countdown is over).</summary>
    public GameObject? CloseButton => _close is { IsAlive: true } c && c.ActiveInHierarchy ? c : null;
    public bool AdvertShown => _advert.ActiveSelf;

    public static SimulatedAdvertView Install()
    {
        if (Existing is { } live) return live;
        return _instance = OverlayWidgets.Install<SimulatedAdvertView>(OBJECT_NAME);
    }

    protected override void Awake()
    {
        GameObject panel = RootPanel(this, PanelDepth, out _root);
        _advert = Child(panel.Transform, "Advert");
        _backdrop = Sprite(_advert.Transform, "Backdrop", "white", 0, Backdrop);
        _backdrop.GameObject.AddComponent<UIHitArea>(); // the game beneath takes no touches while an advert plays
        _card = Sprite(_advert.Transform, "Card", "panel_dark", 1, CardColor);
        _card.Type = UISpriteType.Sliced;
        _icon = Sprite(_advert.Transform, "Icon", "video", 3, Gold);
        _kind = CentredLabel(_advert.Transform, "Kind", "", 26, 4, Soft);
        _network = CentredLabel(_advert.Transform, "Network", "", 54, 4, Gold);
        _network.Effect = UILabelEffect.Shadow;
        _placement = CentredLabel(_advert.Transform, "Placement", "", 34, 4, Color.White);
        _countdown = CentredLabel(_advert.Transform, "Countdown", "", 40, 4, Color.White);
        _bar = Sprite(_advert.Transform, "Bar", "progress_bg", 2, Track);
        _bar.Type = UISpriteType.Sliced;
        _barFill = Sprite(_advert.Transform, "BarFill", "white", 3, Fill);
        _barFill.Type = UISpriteType.Filled;
        _barFill.FillDirection = UIFillDirection.Horizontal;

        _close = Child(_advert.Transform, "Close");
        _closeFace = _close.AddComponent<UISprite>();
        _closeFace.SpriteName = "circle";
        _closeFace.Depth = 5;
        _closeFace.Color = Color.FromBytes(0x2A, 0x33, 0x60);
        UISprite cross = Sprite(_close.Transform, "Icon", "close", 6, Color.White);
        cross.Width = cross.Height = 44;
        _close.AddComponent<UIHitArea>();
        UIButton button = _close.AddComponent<UIButton>();
        button.TweenTarget = _closeFace;
        button.onClick.Add(CloseTapped);
        _close.SetActive(false);
        _advert.SetActive(false);
    }

    private void CloseTapped()
    {
        // Asks the advert playing now, not the one drawn, so a tap that lands after a change
        // cannot close a newcomer whose countdown is still running.
        if (SimulatedAdNetworks.Current is { CountdownDone: true } ad) ad.Close();
    }

    protected override void Update()
    {
        // Any playback mode other than OnScreen counts as no advert, so switching mode hides the
        // view even while Current is set.
        SimulatedAdvert? ad = SimulatedAdNetworks.Playback == AdPlayback.OnScreen ? SimulatedAdNetworks.Current : null;
        if (!ReferenceEquals(ad, _shown))
        {
            _shown = ad;
            _shownSecond = -1;
            _closeShown = false;
            // The button may still be showing from the previous advert, so it is hidden before the
            // new one appears.
            _close.SetActive(false);
            if (ad != null) Layout(ad);
            _advert.SetActive(ad != null);
            _root.Invalidate();
        }
        if (ad == null) return;
        double left = ad.SecondsLeft;
        // Rounds up: 4.2 seconds left shows 5, and the label empties only when no time remains.
        int second = (int)Math.Ceiling(left);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            _countdown.Text = second > 0 ? second.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
        // Fills as time passes: with 7.5 of 30 seconds left the amount is 0.75. A length of zero
        // or less gives a full bar and avoids the division.
        _barFill.FillAmount = (float)(ad.Seconds <= 0 ? 1 : Math.Clamp(1 - left / ad.Seconds, 0, 1));
        if (ad.CountdownDone && !_closeShown)
        {
            _closeShown = true;
            _close.SetActive(true);
        }
        // Unattended window runs: the stand-in viewer closes the advert once it has run.
        if (SimulatedAdNetworks.AutoClose && ad.CountdownDone && Clock.RealtimeSeconds - ad.StartedAt >= ad.Seconds + 0.5) ad.Close();
    }

    // Stay above the game's roots; the device's own view keeps itself on top of this one.
    protected override void LateUpdate()
    {
        // nothing to keep on top while no advert is up
        if (_shown is null) return;
        KeepAbove(_root, AndroidSystemUIView.Existing?.GameObject);
    }

    /// <summary>
    /// Clears the field only if it still points here, so a replacement view stays registered.
    /// </summary>
    protected override void OnDestroy() { if (ReferenceEquals(_instance, this)) _instance = null; }

    private void Layout(SimulatedAdvert ad)
    {
        Vector2 v = _root.VisibleSize;
        Place(_backdrop, 0, 0, v.X, v.Y);
        // The caps stop the card growing on large screens: a 720 by 1280 area gives 619.2 by 560.
        float cw = Math.Min(v.X * 0.86f, 640), ch = Math.Min(v.Y * 0.7f, 560);
        Place(_card, 0, 0, cw, ch);
        Place(_icon, 0, ch * 0.27f, 120, 120);
        _kind.Text = ad.Rewarded ? "REWARDED VIDEO" : "ADVERTISEMENT";
        Place(_kind, 0, ch * 0.1f, cw - 60, 36);
        _network.Text = NetworkTitle(ad.Network.Name);
        Place(_network, 0, -ch * 0.02f, cw - 60, 70);
        _placement.Text = ad.Placement.Replace('_', ' ');
        Place(_placement, 0, -ch * 0.14f, cw - 60, 46);
        Place(_countdown, 0, -ch * 0.27f, 120, 56);
        Place(_bar, 0, -ch * 0.38f, cw * 0.7f, 22);
        // Eight units smaller each way than the track, leaving a rim of 4 around the fill.
        Place(_barFill, 0, -ch * 0.38f, cw * 0.7f - 8, 14);
        // Centred 30 units in from the card's top right corner; half of 84 is 42, so it overhangs
        // by 12.
        Place(_closeFace, cw / 2 - 30, ch / 2 - 30, 84, 84);
    }

    private static string NetworkTitle(string name) => name switch
    {
        "IRONSOURCE" => "IronSource",
        "POKKT" => "Pokkt",
        _ => name,
    };
}
