/*
 * Clears the static state of the network, settings, timer, device, billing and plugin classes in
 * one call, so that one test's leftovers don't reach the next. The network goes first and is
 * waited for, before the caches and settings its fetches may use are cleared.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.CPPHelper;
using Brakkon.KTPlugins.Internet;
using Brakkon.KTPlugins.Location;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Platform;

/// <summary>Puts the network, clock and device stand-ins back to a fresh process's state (test harnesses).</summary>
internal static class PlatformReset
{
    public static void ForTests()
    {
        KTInternet.ResetForTests();
        // Waits until no fetch is active, so that a late one doesn't finish among the resets
        // below. The wait ends after 5000 ms at most, and the resets then go ahead.
        SpinWait.SpinUntil(() => KTInternet.ActiveFetches == 0, 5000);
        KTCountryUtil.ResetForTests();
        KTCurrencyUtil.ResetForTests();
        KTImageUtil.ResetForTests();
        KTNetworkSettings.ResetForTests();
        ServiceEndpoints.ResetForTests();
        PluginsManager.ResetServiceSeamsForTests();
        PluginsManager.FileDataSource = null;
        KTTimer.Instance.ResetForTests(); // after the seams: it subscribes to the pause event again
        AndroidDevice.ResetForTests();
        SimulatedBilling.ResetForTests();
        KTAndroidNativeManager.ResetBridgeForTests();
        AndroidNativeManager.ResetForTests();
        DeviceInfoManager.ResetForTests();
        DeviceInfoAndroid.ResetForTests();
        DeviceInformation.ResetCacheForTests();
        AndroidUtil.ResetForTests();
        AndroidPermissionUtil.ResetForTests();
        KTLocationManager.ResetForTests();
        NativeManager.ResetForTests();
        KTPluginsCPPManager.ResetForTests();
        KtPluginsNativeLibrary.ClearForTests();
        KTProgressBar_Circle.ResetForTests();
        DrovixBGImageManager.instance = null;
        MarshMallowManager.ResetStorageScreenForTests();
        MBSingleton<MarshMallowManager>.ResetForTests();
    }
}
