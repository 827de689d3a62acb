namespace Brakkon;

// The active brand's id and whether sponsor branding is on track; nothing in the game turns it on
// (the remote "Branding" switch is GameManager.IsBrandingEnabled).
public sealed class BrandingManager
{
    static BrandingManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => IsBrandingEnabled = false;

    public int BrandingID;
    /// <summary>Sponsor branding is on the track (the festival spot then carries the sponsor's item).</summary>
    public static bool IsBrandingEnabled;
    /// <summary>The promo board and its items: on exactly while branding is.</summary>
    public static bool IsPromoEnabled => IsBrandingEnabled;
}
