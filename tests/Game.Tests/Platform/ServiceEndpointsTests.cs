/*
 * Checks that the addresses given to ServiceEndpoints reach the project settings, the list of time
 * servers and the NTP port, and that offline mode leaves no network and no address. ProjectManager
 * picks its addresses up while loading, so each test sets the endpoints first, then resets the
 * manager and reads it anew.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Internet;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon.Tests.Platform;

public class ServiceEndpointsTests : IDisposable
{
    private readonly DeviceSandbox _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_services_addresses_reach_the_settings_when_they_load_and_the_time_servers_and_ntp_port_follow()
    {
        ServiceEndpoints.Use("http://127.0.0.1:5/country", "http://127.0.0.1:5/currency", "http://127.0.0.1:5/images/", new[] { "http://127.0.0.1:5/generate_204", "127.0.0.1" }, 40123);
        // Settings loaded earlier would still hold their old addresses; the reset makes the next
        // GetInstance load them with the new ones.
        ProcessState.Reset(typeof(ProjectManager));
        ProjectManager settings = ProjectManager.GetInstance()!;
        Assert.Equal("http://127.0.0.1:5/country", settings.countryUrl);
        Assert.Equal("http://127.0.0.1:5/currency", settings.currencyUrl);
        Assert.Equal(new[] { "http://127.0.0.1:5/generate_204", "127.0.0.1" }, KTInternetConfigData.GetDefaultData().Servers);
        Assert.Equal(40123, KTNetworkSettings.NtpPort);
        Assert.True(Util.IsNetworkAvailable());
    }

    [Fact]
    public void Offline_the_device_has_no_network_and_no_service_address()
    {
        ServiceEndpoints.UseOffline();
        ProcessState.Reset(typeof(ProjectManager));
        // Offline, the address is an empty string and not null.
        Assert.Equal("", ProjectManager.GetInstance()!.countryUrl);
        Assert.False(Util.IsNetworkAvailable());
        Assert.False(KTInternetConnection.IsInternetConnected);
    }
}
