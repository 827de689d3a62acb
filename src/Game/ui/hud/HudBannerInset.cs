using Brakkon.Engine.UI;
using Brakkon.Platform;

namespace Brakkon;

/// <summary>
/// Keeps the HUD's top row clear of a top banner: while one shows, the widgets of the block's upper
/// half move down by the banner's height, so the pause button, the score and the counters stay
/// uncovered and pressable; the lower half (the skip button) stays where it is. When the banner
/// goes, they go back. Follows the banner manager's events while the HUD is shown.
/// </summary>
public sealed class HudBannerInset : Behaviour
{
    private readonly List<(Transform widget, float y)> _upper = new();

    /// <summary>
    /// Pins each widget of a HUD block laid in the portrait frame to the window edges it sits
    /// nearest, so in a wide window the corners stay in the corners (see <see cref="UIAnchor.PinByPlace"/>).
    /// </summary>
    public static void PinToEdges(GameObject block)
    {
        for (int i = 0; i < block.Transform.ChildCount; i++)
            UIAnchor.PinByPlace(block.Transform.GetChild(i).GameObject, new Vector2(PanelKit.FrameWidth, PanelKit.FrameHeight));
    }
    private bool _based, _inset;

    protected override void OnEnable()
    {
        if (!_based)
        {
            _based = true;
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                Transform child = Transform.GetChild(i);
                float y = child.GameObject.GetComponent<UIAnchor>() is { } pin ? pin.PixelOffset.Y : child.LocalPosition.Y;
                if (child.LocalPosition.Y > 0) _upper.Add((child, y));
            }
        }
        KTAdmobManager.onBannerShown += OnShown;
        KTAdmobManager.onBannerHidden += OnHidden;
        Apply(KTAdmobManager.IsShown(KTAdmobManager.TOP));
    }

    protected override void OnDisable()
    {
        KTAdmobManager.onBannerShown -= OnShown;
        KTAdmobManager.onBannerHidden -= OnHidden;
    }

    private void OnShown(string placement, int position) => Apply(position == KTAdmobManager.TOP);
    private void OnHidden(string placement, int position) { if (position == KTAdmobManager.TOP) Apply(false); }

    /// <summary>Whether the top row stands moved down now.</summary>
    public bool Inset => _inset;

    private void Apply(bool inset)
    {
        if (inset == _inset) return;
        _inset = inset;
        foreach ((Transform w, float y) in _upper)
        {
            if (!w.GameObject.IsAlive) continue;
            float to = y - (inset ? SimulatedBanners.BannerHeight : 0);
            // a pinned widget steps down from its edge
            if (w.GameObject.GetComponent<UIAnchor>() is { } pin)
            {
                pin.PixelOffset = new Vector2(pin.PixelOffset.X, to);
                pin.Apply();
                continue;
            }
            Vector3 p = w.LocalPosition;
            w.LocalPosition = new Vector3(p.X, to, p.Z);
        }
    }
}
