namespace Brakkon;

/// <summary>
/// Stand-in until the promotional packs come: no pack offer is ever due, so nothing opens the
/// promotional popup. Made on first use.
/// </summary>
public sealed class PromotionalPopupManager
{
    private static PromotionalPopupManager? _instance;
    public static PromotionalPopupManager Instance => _instance ??= new PromotionalPopupManager();

    private PromotionalPopupManager() { }

    /// <summary>Whether a promotional pack offer may be shown at this launch.</summary>
    public bool CanShowOffer() => false;
}
