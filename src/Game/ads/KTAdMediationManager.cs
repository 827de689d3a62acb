namespace Brakkon;

// Stand-in until the advertising issue lands: the start-up scenes call ad mediation by these names,
// and the calls are recorded so the launch can be checked.
public static class KTAdMediationManager
{
    public static List<int> InitializeCalls { get; } = new();

    public static void Initialize(int age)
    {
        InitializeCalls.Add(age);
    }

    internal static void ResetForTests() => InitializeCalls.Clear();
}

// Stand-in: whether a network is enabled for an age. Until the mediation configuration lands every
// network counts as enabled for a user of legal age.
public static class AdMediationManager
{
    public const string WEXO = "WEXO";

    public static Func<string, int, bool> IsSDkEnabledSource { get; set; } = static (_, age) => age >= AgeGateManager.LegalAge;

    public static bool IsSDkEnabled(string network, int age)
    {
        try { return IsSDkEnabledSource(network, age); }
        catch (Exception e)
        {
            Debug.LogWarning("AdMediationManager.IsSDkEnabled failed: " + e.Message);
            return false;
        }
    }

    internal static void ResetForTests() => IsSDkEnabledSource = static (_, age) => age >= AgeGateManager.LegalAge;
}
