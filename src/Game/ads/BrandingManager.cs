namespace Brakkon;

// Stand-in: the active brand's id. The advertising issue replaces this file.
public sealed class BrandingManager
{
    public int BrandingID;
}
