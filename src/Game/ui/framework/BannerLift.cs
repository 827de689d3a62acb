using Brakkon.Engine.UI;
using Brakkon.Platform;

namespace Brakkon;

/// <summary>
/// Keeps a screen's bottom button clear of a bottom banner: while one shows, the button stands just
/// above it (raised by what the banner would cover of it); when the banner goes, it goes back to where
/// it was laid. For a widget laid on a screen's root, in the portrait frame.
/// </summary>
public sealed class BannerLift : Behaviour
{
    private const float Margin = 4f;
    private float _laidY, _lift;
    private bool _lifted;

    /// <summary>Lifts the widget of that height (laid on a screen's root) above a bottom banner while one shows.</summary>
    public static void Attach(GameObject widget, float height)
    {
        BannerLift lift = widget.GetComponent<BannerLift>() ?? widget.AddComponent<BannerLift>();
        lift._laidY = Laid(widget);
        // where it stands in the frame (a pinned widget is laid there too before it is pinned)
        float bottom = widget.Transform.LocalPosition.Y - height / 2;
        lift._lift = Math.Max(0f, -PanelKit.FrameHeight / 2 + SimulatedBanners.BannerHeight + Margin - bottom);
    }

    private static float Laid(GameObject w) => w.GetComponent<UIAnchor>() is { } pin ? pin.PixelOffset.Y : w.Transform.LocalPosition.Y;

    /// <summary>Whether the widget stands raised now.</summary>
    public bool Lifted => _lifted;

    protected override void OnEnable()
    {
        KTAdmobManager.onBannerShown += OnShown;
        KTAdmobManager.onBannerHidden += OnHidden;
        Apply(KTAdmobManager.IsShown(KTAdmobManager.BOTTOM));
    }

    protected override void OnDisable()
    {
        KTAdmobManager.onBannerShown -= OnShown;
        KTAdmobManager.onBannerHidden -= OnHidden;
    }

    private void OnShown(string placement, int position) => Apply(position == KTAdmobManager.BOTTOM);
    private void OnHidden(string placement, int position) { if (position == KTAdmobManager.BOTTOM) Apply(false); }

    private void Apply(bool lifted)
    {
        if (lifted == _lifted || _lift <= 0f) return;
        _lifted = lifted;
        float to = _laidY + (lifted ? _lift : 0f);
        if (GameObject.GetComponent<UIAnchor>() is { } pin)
        {
            pin.PixelOffset = new Vector2(pin.PixelOffset.X, to);
            pin.Apply();
            return;
        }
        Vector3 p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, to, p.Z);
    }
}
