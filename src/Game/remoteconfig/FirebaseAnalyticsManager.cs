namespace Brakkon;

// Stand-in: the two currency events of the analytics facade, kept in memory so tests can read
// them. The analytics issue replaces this file with the real facade.
public sealed class FirebaseAnalyticsManager
{
    public sealed record AnalyticsEvent(string Name, string LevelNum, string Mode, string CurrencyType, int Amount, string LoggedIn);

    private static FirebaseAnalyticsManager? _instance;
    public static FirebaseAnalyticsManager SharedInstance => _instance ??= new FirebaseAnalyticsManager();

    public List<AnalyticsEvent> RecordedEvents { get; } = new();

    public void SendAnalyticsEvent_Earn_Virtual_Currency(int levelNum, string mode, string currenyType, int amount, string isLoggedIn) =>
        RecordedEvents.Add(new AnalyticsEvent("earn_virtual_currency", levelNum.ToString(System.Globalization.CultureInfo.InvariantCulture), mode, currenyType, amount, isLoggedIn));

    public void SendAnalyticsEvent_Spend_Virtual_Currency(int levelNum, string mode, string currenyType, int amount, string isLoggedIn) =>
        RecordedEvents.Add(new AnalyticsEvent("spend_virtual_currency", levelNum.ToString(System.Globalization.CultureInfo.InvariantCulture), mode, currenyType, amount, isLoggedIn));
}
