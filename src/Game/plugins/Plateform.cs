namespace Brakkon.KTPlugins;

/// <summary>The plugin layer's platform code. None also stands for a failed query.</summary>
public enum Plateform
{
    None = 0,
    Android = 1,
    IOS = 2,
    Amazon = 3,
    TVOS_IOS = 4,
    TIZEN = 5,
}
