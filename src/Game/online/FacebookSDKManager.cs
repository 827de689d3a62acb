namespace Brakkon;

// Stand-in: only the login flag the currency events report. The social issue replaces this file.
public static class FacebookSDKManager
{
    public static bool isValidLogin;
}
