/*
 * Runs the plugin layer's start-up calls through a client harness, once against the running
 * services and once with none. Start fires the calls and hands back probes for the two callbacks,
 * and the test then advances frames until the results arrive. The service instance comes from a
 * class fixture, so what it received in one test is still there in the next unless cleared.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Internet;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Services.Tests;

/// <summary>The plugin layer's network start as the first scene runs it, with and without the services.</summary>
public class StartupTests : IClassFixture<ServicesFixture>
{
    private readonly LocalServices _services;

    public StartupTests(ServicesFixture fixture) => _services = fixture.Services;

    /// <summary>
    /// The returned functions close over the local flags, so they report the value at the moment
    /// they are called, not at the moment Start returns. The image callback's argument is ignored:
    /// its flag says only that an answer came.
    /// </summary>
    private static (Func<bool> currencyDone, Func<bool> imageDone) Start(ClientHarness h, string imageUrl)
    {
        KTInternetConnection.StartInternetMonitoring();
        KTTimer.Instance.Initialize();
        KTCountryUtil.Instance.Initialize();
        bool currency = false;
        KTCurrencyUtil.Initialize(() => currency = true);
        bool image = false;
        KTImageUtil.GetImageFromUrl(imageUrl, _ => image = true);
        return (() => currency, () => image);
    }

    [Fact]
    public void With_the_services_everything_becomes_ready()
    {
        using var h = new ClientHarness(_services);
        var (currency, image) = Start(h, _services.Addresses.ImagesUrl + "promo.png");
        // The results arrive while frames are pumped, so the test waits for all four together,
        // with 15 as the limit.
        Assert.True(h.Pump(() => currency() && image() && KTTimer.Instance.IsTimerReady && KTCountryUtil.GetCountryCode() == "IN", 15));
        Assert.True(KTInternetConnection.IsInternetConnected);
        Assert.True(KTCurrencyUtil.isInitialized());
        Assert.True(KTImageUtil.IsImageDownloaded(_services.Addresses.ImagesUrl + "promo.png"));
    }

    [Fact]
    public void Offline_every_path_answers_its_default_within_a_few_frames()
    {
        using var h = new ClientHarness(services: null);
        // The addresses still point at the running services although the harness has none, so a
        // request that went out anyway would show up in Received below.
        ProjectManager.GetInstance()!.countryUrl = _services.Addresses.CountryUrl;
        ProjectManager.GetInstance()!.currencyUrl = _services.Addresses.CurrencyUrl;
        _services.Data.ClearReceived();
        var (currency, image) = Start(h, _services.Addresses.ImagesUrl + "promo.png");
        h.Host.RunFrames(10);
        Assert.True(currency());
        Assert.True(image());
        Assert.False(KTInternetConnection.IsInternetConnected);
        Assert.False(KTTimer.Instance.IsTimerReady);
        Assert.Equal("", KTCountryUtil.GetCountryCode());
        Assert.Equal(0, KTCurrencyUtil.GetPriceInUSD(83, "INR"));
        Assert.Empty(_services.Data.Received);
    }
}
