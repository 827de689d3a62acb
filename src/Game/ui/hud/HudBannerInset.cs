using Brakkon.Platform;

namespace Brakkon;

/// <summary>
/// Keeps the HUD's top row clear of a top banner: while one shows, the block moves down by the
/// banner's height, so the pause button, the score and the counters stay uncovered and pressable;
/// when it goes, the block goes back. Follows the banner manager's events while the HUD is shown.
/// </summary>
public sealed class HudBannerInset : Behaviour
{
    private float _baseY;
    private bool _based, _inset;

    protected override void OnEnable()
    {
        if (!_based) { _baseY = Transform.LocalPosition.Y; _based = true; }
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

    /// <summary>Whether the block stands moved down now.</summary>
    public bool Inset => _inset;

    private void Apply(bool inset)
    {
        if (inset == _inset) return;
        _inset = inset;
        Vector3 p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, _baseY - (inset ? SimulatedBanners.BannerHeight : 0), p.Z);
    }
}
