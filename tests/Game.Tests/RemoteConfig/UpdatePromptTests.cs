/*
 * Checks when an update prompt is due and which store addresses get opened. The prompt tests build
 * a small JSON text with Config, parse it and read IsVersionChanged. The opener tests place a
 * configuration in KTGameUpdateManager and look in Application.OpenedUrls. Installed version and
 * configuration are static state, so Dispose puts them back after each test.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Tests.Plugins;

namespace Brakkon.Tests.RemoteConfig;

/// <summary>The update prompt's decision and the store opener.</summary>
public sealed class UpdatePromptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each InlineData row gets its own sandbox
    /// and host, torn down in reverse order of creation.
    /// </summary>
    private readonly PluginSandbox _sandbox = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _sandbox.Dispose();
        Application.Version = "1.0.0";
        KTGameUpdateManager.configData = null;
    }

    /// <summary>
    /// The list arguments are raw JSON arrays and nothing is escaped, so a caller writes the inner
    /// quotes itself, as in "[\"INDIA\"]".
    /// </summary>
    private static string Config(string newVersion, bool enabled = true, string countries = "[]", string excluded = "[]", string url = "https://play.google.com/store/apps/details?id=x") =>
        "{\"NewVersion\":\"" + newVersion + "\",\"AppStoreUrlAndroid\":\"" + url + "\",\"IsSDKEnable\":" + (enabled ? "true" : "false") +
        ",\"EligibleCountry\":" + countries + ",\"ExcludedVersions\":" + excluded + "}";

    /// <summary>
    /// Version parts compare as numbers: as plain text "1.10.0" would sort before "1.2.0". A
    /// missing part counts as zero, and suffix case is ignored.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.3.0", true)]
    [InlineData("1.2.0", "1.10.0", true)]
    [InlineData("1.2.0", "1.2.0", false)]
    [InlineData("1.2.0", "1.1.9", false)]   // no prompt to a downgrade
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.2.0-Beta", "1.2.0-beta", false)]
    [InlineData("1.2.0-beta", "1.2.0-rc", true)]
    public void Only_a_newer_version_prompts(string installed, string offered, bool due)
    {
        Application.Version = installed;
        Assert.Equal(due, GameUpdateConfigData.ParseGameUpdateConfigData(Config(offered)).IsVersionChanged);
    }

    [Fact]
    public void The_switch_countries_exclusions_and_skip_all_hold_the_prompt_back()
    {
        Application.Version = "1.0.0";
        Assert.False(GameUpdateConfigData.ParseGameUpdateConfigData(Config("2.0.0", enabled: false)).IsVersionChanged);
        Assert.False(GameUpdateConfigData.ParseGameUpdateConfigData(Config("2.0.0", excluded: "[\"1.0.0\"]")).IsVersionChanged);
        Assert.False(GameUpdateConfigData.ParseGameUpdateConfigData(Config("2.0.0", countries: "[\"INDIA\"]")).IsVersionChanged);
        // The same country list held the prompt back one line earlier; storing the country
        // releases it, matched without regard to case.
        KTPlayerPref.SetString(KTPluginsManager.KEY_COUNTRY_NAME, "india");
        Assert.True(GameUpdateConfigData.ParseGameUpdateConfigData(Config("2.0.0", countries: "[\"INDIA\"]")).IsVersionChanged);
        var data = GameUpdateConfigData.ParseGameUpdateConfigData(Config("2.0.0"));
        // The skip has to outlive this object, because the next parse starts from fresh text. It
        // covers 2.0.0 alone, so 2.1.0 prompts again.
        data.SetSkipUpdateValue(true);
        Assert.False(GameUpdateConfigData.ParseGameUpdateConfigData(Config("2.0.0")).IsVersionChanged);
        Assert.True(GameUpdateConfigData.ParseGameUpdateConfigData(Config("2.1.0")).IsVersionChanged);
        Assert.False(GameUpdateConfigData.ParseGameUpdateConfigData("not json").IsVersionChanged);
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=x", true)]
    [InlineData("market://details?id=x", true)]
    [InlineData("http://example.com/app.apk", false)]
    [InlineData("file:///data/evil", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://x#Intent;end", false)]
    public void Only_store_and_https_addresses_are_opened(string url, bool opened)
    {
        KTGameUpdateManager.configData = GameUpdateConfigData.ParseGameUpdateConfigData(Config("2.0.0", url: url));
        KTGameUpdateManager.OpenAppStore();
        Assert.Equal(opened, Application.OpenedUrls.Contains(url));
    }

    [Fact]
    public void Without_a_configuration_nothing_is_opened_and_the_check_gives_an_empty_one()
    {
        // Relies on configData being null here, which is why Dispose clears it.
        KTGameUpdateManager.OpenAppStore();
        Assert.Empty(Application.OpenedUrls);
        Assert.False(KTGameUpdateManager.CheckForGameUpdate().IsVersionChanged);
    }
}
