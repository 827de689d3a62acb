namespace Brakkon;

// Stand-in: the free-skin trials, as far as the main menu's one-time offer of them reads them.
// The free-skin issue replaces this file.
/// <summary>The free-skin trials: how many times their popup may be offered.</summary>
public sealed class FreeSkinViaAdManager
{
    private static FreeSkinViaAdManager? _instance;
    public static FreeSkinViaAdManager Instance => _instance ??= new FreeSkinViaAdManager();

    /// <summary>How many times the free-skin popup may be offered (from its configuration; 1 until it is read).</summary>
    public int FreeSkinViaAdPopUpShowCount = 1;
}
