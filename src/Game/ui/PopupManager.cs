namespace Brakkon;

// Stand-in: the popup queue's queries and the rate-us popup the mission actions open and close,
// recorded for the tests. The UI issue replaces this file with the popup queue.
public static class PopupManager
{
    public static bool PopupActive;
    public static int rateUsOpened, rateUsClosed;

    public static void OpenRateUs() => rateUsOpened++;
    public static void CloseRateUs() => rateUsClosed++;
}
