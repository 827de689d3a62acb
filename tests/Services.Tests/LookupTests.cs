/*
 * Drives the client's country and currency lookups against the shared local services and checks
 * what ends up in the preferences, the rate table and the callbacks. A ClientHarness made with the
 * services gives a connected client, and one made with null an offline client. Lookups finish only
 * while frames run, so tests start one, pump until a callback or cached value appears, then
 * assert. Both classes share one services host among their own tests, so the constructors restore
 * the data that tests change.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Services.Tests;

public class CountryLookupTests : IClassFixture<ServicesFixture>
{
    private readonly LocalServices _services;

    public CountryLookupTests(ServicesFixture fixture)
    {
        _services = fixture.Services;
        // Tests below change the code and name on the shared host, so both are put back before
        // each test.
        _services.Data.CountryCode = "IN";
        _services.Data.CountryName = "India";
    }

    /// <summary>
    /// Replaces the remote-variable source with one that answers only the refresh-days key and
    /// gives null for other names. A null argument therefore stands for a variable that was not
    /// delivered.
    /// </summary>
    private static void Variables(string? refreshDays) =>
        PluginsManager.VariableSource = name => name == KTCountryUtil.VARIABLE_REFRESH_DAYS ? refreshDays : null;

    [Fact]
    public void A_lookup_caches_code_and_name_in_upper_case_with_the_time_of_the_answer()
    {
        using var h = new ClientHarness(_services);
        // Mixed-case values are served so that the upper-casing is visible in the cache.
        _services.Data.CountryCode = "in";
        _services.Data.CountryName = "InDia";
        string? code = null;
        KTCountryUtil.Instance.UpdateUserLocation((_, c) => code = c);
        Assert.True(h.Pump(() => code != null));
        Assert.Equal("IN", KTPlayerPref.GetString(KTCountryUtil.PREF_KEY_COUNTRY_CODE, null));
        Assert.Equal("INDIA", KTCountryUtil.GetCountry());
        // The stored time is compared with a tolerance of 1000 ms, since the clock may move
        // between the answer and this check.
        Assert.Equal(Util.GetMilliSeconds(Clock.Now), KTPlayerPref.GetLong(KTCountryUtil.PREF_KEY_LAST_SERVER_HIT, 0), 1000d);
    }

    [Fact]
    public void Two_reads_of_an_empty_cache_in_one_frame_send_one_request()
    {
        using var h = new ClientHarness(_services);
        // Reading an empty cache returns an empty string at once and starts a lookup in the
        // background; the second read must join that lookup.
        Assert.Equal("", KTCountryUtil.GetCountry());
        Assert.Equal("", KTCountryUtil.GetCountryCode());
        // The condition itself reads the code on every pass, so the count of one below also shows
        // that polling during a pending lookup sends nothing more.
        Assert.True(h.Pump(() => KTCountryUtil.GetCountryCode() == "IN"));
        Assert.Equal(1, _services.Data.CountOf("/country"));
    }

    /// <summary>
    /// 0.5 days is 12 hours, so 13 hours is stale and 11 is not. Text that is not a number causes
    /// no refresh even after 100 hours, and a missing variable causes none after 13.
    /// </summary>
    [Theory]
    [InlineData(null, 13, false)]
    [InlineData("0.5", 13, true)]
    [InlineData("0.5", 11, false)]
    [InlineData("abc", 100, false)]
    public void A_cached_country_is_refreshed_only_after_the_remote_number_of_days(string? days, int hoursAgo, bool refresh)
    {
        using var h = new ClientHarness(_services);
        Variables(days);
        KTPlayerPref.SetString(KTCountryUtil.PREF_KEY_COUNTRY_CODE, "FR");
        KTPlayerPref.SetString(KTCountryUtil.PREF_KEY_COUNTRY_NAME, "FRANCE");
        // The long factor keeps the arithmetic in 64 bits: 13 hours is 46,800,000 ms before now.
        KTPlayerPref.SetLong(KTCountryUtil.PREF_KEY_LAST_SERVER_HIT, Util.GetMilliSeconds(Clock.Now) - hoursAgo * 3_600_000L);
        KTCountryUtil.Instance.Initialize();
        // The result is ignored on purpose, as the wait must run out when no refresh is due. The
        // shorter limit of 0.3 then gives an unwanted request a chance to show up before the count
        // is read.
        h.Pump(() => KTCountryUtil.GetCountryCode() == "IN", refresh ? 10 : 0.3);
        Assert.Equal(refresh ? 1 : 0, _services.Data.CountOf("/country"));
        Assert.Equal(refresh ? "IN" : "FR", KTCountryUtil.GetCountryCode());
    }

    [Fact]
    public void A_hung_endpoint_times_out_clears_the_request_and_keeps_the_cache()
    {
        // The small cap makes the hung request time out quickly.
        using var h = new ClientHarness(_services, timeoutCapMillis: 200);
        KTPlayerPref.SetString(KTCountryUtil.PREF_KEY_COUNTRY_CODE, "FR");
        _services.Faults.Set("/country", FaultKind.Hang);
        bool answered = false;
        KTCountryUtil.Instance.UpdateUserLocation((_, _) => answered = true);
        Assert.True(h.Pump(() => answered));
        // The flag must be cleared on a timeout too, since a lookup still marked as running could
        // block the later one.
        Assert.False(KTCountryUtil.IsRequestInProgress);
        Assert.Equal("FR", KTCountryUtil.GetCountryCode());
        _services.Faults.Clear();
        answered = false;
        KTCountryUtil.Instance.UpdateUserLocation((_, _) => answered = true);
        Assert.True(h.Pump(() => answered));
        Assert.Equal("IN", KTCountryUtil.GetCountryCode()); // a later lookup still runs
    }

    [Fact]
    public void A_reply_missing_a_header_keeps_that_value_and_the_refresh_time()
    {
        using var h = new ClientHarness(_services);
        KTPlayerPref.SetString(KTCountryUtil.PREF_KEY_COUNTRY_NAME, "FRANCE");
        // 5 serves as a marker: a stored answer time would be a far larger number, so finding 5 at
        // the end shows the time was not touched.
        KTPlayerPref.SetLong(KTCountryUtil.PREF_KEY_LAST_SERVER_HIT, 5);
        _services.Data.CountryName = "";
        bool answered = false;
        KTCountryUtil.Instance.UpdateUserLocation((_, _) => answered = true);
        Assert.True(h.Pump(() => answered));
        Assert.Equal("FRANCE", KTCountryUtil.Instance.GetCountryNameFromLocalCache());
        // The headers are handled separately: the code that did arrive is cached although the name
        // is missing.
        Assert.Equal("IN", KTCountryUtil.Instance.GetCountryCodeFromLocalCache());
        Assert.Equal(5, KTPlayerPref.GetLong(KTCountryUtil.PREF_KEY_LAST_SERVER_HIT, 0));
    }

    [Fact]
    public void Offline_the_lookup_ends_at_once_with_empty_values()
    {
        using var h = new ClientHarness(services: null);
        // The address of the running host is set although the client is offline, so an empty
        // request log shows that nothing was sent, not that there was nowhere to send it.
        ProjectManager.GetInstance()!.countryUrl = _services.Addresses.CountryUrl;
        _services.Data.ClearReceived();
        bool answered = false;
        // The flag becomes true only when both values are null, so a callback with other values
        // fails the test as well.
        KTCountryUtil.Instance.UpdateUserLocation((n, c) => answered = n == null && c == null);
        h.Host.RunFrames(2);
        Assert.True(answered);
        Assert.Equal("", KTCountryUtil.GetCountry());
        Assert.Empty(_services.Data.Received);
    }
}

public class CurrencyLookupTests : IClassFixture<ServicesFixture>
{
    private readonly LocalServices _services;

    public CurrencyLookupTests(ServicesFixture fixture)
    {
        _services = fixture.Services;
        // One test empties the rates on the shared host, so the defaults are restored here.
        _services.Data.Rates = ServiceData.DefaultRates();
    }

    /// <summary>
    /// True means that the callback ran within the pump's limit, not that rates were loaded. The
    /// bad-reply test relies on this difference, and tests that need the table check isInitialized
    /// as well.
    /// </summary>
    private static bool Init(ClientHarness h)
    {
        bool done = false;
        KTCurrencyUtil.Initialize(() => done = true);
        return h.Pump(() => done);
    }

    [Fact]
    public void A_fetch_fills_the_table_the_file_and_the_fetch_time_and_converts_prices()
    {
        using var h = new ClientHarness(_services);
        Assert.True(Init(h));
        Assert.True(KTCurrencyUtil.isInitialized(), string.Join("\n", h.Lines.Where(l => l.Contains("Exception") || l.Contains("Currency") || l.Contains("Failed"))));
        // Rates are units per US dollar, so 8300 / 83 = 100. An unknown currency gives 0 and a log
        // line instead of an exception.
        Assert.Equal(100, KTCurrencyUtil.GetPriceInUSD(8300, "INR"), 9);
        Assert.Equal(0, KTCurrencyUtil.GetPriceInUSD(5, "XXX"));
        Assert.True(h.Logged("Unable to find CurrencyCode: XXX"));
        Assert.NotNull(KTPlayerPref.GetString(KTCurrencyUtil.PREF_KEY_LAST_UPDATED, null));
        // The table comes back from its file in a later run.
        ProcessState.Reset(typeof(KTCurrencyUtil));
        Dictionary<string, CurrencyData>? saved = KTCurrencyUtil.GetSavedCurrencyData();
        Assert.True(saved != null, string.Join("\n", h.Lines.Where(l => l.Contains("Exception") || l.Contains("Currency"))));
        Assert.Equal(ServiceData.DefaultRates().Count, saved!.Count);
        Assert.Equal("\u20B9", saved["INR"].currencySymbol);
        Assert.Equal(83.0, saved["INR"].amount);
    }

    /// <summary>
    /// With a rate of 83, "83" gives 1 and "0.83" gives 0.01, while text that cannot be read counts
    /// as a price of 0.
    /// </summary>
    [Theory]
    [InlineData("83", 1.0)]
    [InlineData("0.83", 0.01)]
    [InlineData("not a price", 0.0)]
    public void A_price_text_is_read_as_a_decimal_number(string price, double usd)
    {
        using var h = new ClientHarness(_services);
        Assert.True(Init(h));
        Assert.True(KTCurrencyUtil.isInitialized(), string.Join("\n", h.Lines.Where(l => l.Contains("Currency") || l.Contains("Exception"))));
        Assert.Equal(usd, KTCurrencyUtil.GetPriceInUSD(price, "INR"), 9);
    }

    [Theory]
    [InlineData(23, false)]
    [InlineData(25, true)]
    [InlineData(-30, false)] // the device clock set back before the last fetch
    public void A_fetch_is_due_a_day_after_the_last(int hoursSince, bool due)
    {
        using var h = new ClientHarness(_services);
        Assert.True(Init(h));
        // Shifted after the fetch, so the stored time stays put while the device clock moves; at
        // -30 the elapsed time is negative and no fetch is due.
        h.Host.Clock.ShiftWallClock(TimeSpan.FromHours(hoursSince));
        Assert.Equal(due, KTCurrencyUtil.IsDateChanged());
    }

    [Fact]
    public void An_empty_reply_array_still_stores_the_time_and_the_table_keeps_its_entries()
    {
        using var h = new ClientHarness(_services);
        Assert.True(Init(h));
        // Removed so that finding it again proves the second fetch stored it.
        KTPlayerPref.DeleteKey(KTCurrencyUtil.PREF_KEY_LAST_UPDATED);
        _services.Data.Rates = Array.Empty<CurrencyRate>();
        Assert.True(Init(h));
        Assert.NotNull(KTPlayerPref.GetString(KTCurrencyUtil.PREF_KEY_LAST_UPDATED, null));
        // The empty reply was accepted, yet the earlier INR rate still converts, so entries are
        // merged in and not replaced as a whole.
        Assert.Equal(100, KTCurrencyUtil.GetPriceInUSD(8300, "INR"), 9);
    }

    [Theory]
    [InlineData(FaultKind.Garbage)]
    [InlineData(FaultKind.Truncated)]
    [InlineData(FaultKind.Fail)]
    [InlineData(FaultKind.Hang)]
    public void A_bad_reply_always_calls_back_and_leaves_the_next_start_to_try_again(FaultKind fault)
    {
        using var h = new ClientHarness(_services, timeoutCapMillis: 200);
        _services.Faults.Set("/currency", fault);
        Assert.True(Init(h));
        // The fetch time is written only after a usable reply. Without it IsDateChanged stays
        // true, which is what makes the next start fetch again.
        Assert.Null(KTPlayerPref.GetString(KTCurrencyUtil.PREF_KEY_LAST_UPDATED, null));
        Assert.True(KTCurrencyUtil.IsDateChanged());
        Assert.Equal(0, KTCurrencyUtil.GetPriceInUSD(8300, "INR"));
    }

    [Fact]
    public void Offline_the_caller_continues_at_once_with_the_stored_table()
    {
        using var h = new ClientHarness(services: null);
        ProjectManager.GetInstance()!.currencyUrl = _services.Addresses.CurrencyUrl;
        // Seeds the table directly, as no fetch can fill it offline. Half a euro per dollar makes
        // 10 EUR worth 10 / 0.5 = 20 USD.
        KTCurrencyUtil.AddCurrencyData(new List<CurrencyData> { new() { currencyCode = "EUR", amount = 0.5 } });
        bool done = false;
        KTCurrencyUtil.Initialize(() => done = true);
        // Two frames must be enough; pumping until done would hide a wait for a network timeout.
        h.Host.RunFrames(2);
        Assert.True(done);
        Assert.Equal(20, KTCurrencyUtil.GetPriceInUSD(10, "EUR"), 9);
    }
}
