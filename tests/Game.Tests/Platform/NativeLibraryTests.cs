/*
 * Checks which calls reach the native plugin library, in what order and with what arguments.
 * KtPluginsNativeLibrary records each call with its entry point, so the tests drive
 * KTPluginsCPPManager or the host and then read that record. Settings have to be loaded before the
 * manager starts, because the game id and the headers are taken from them.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.CPPHelper;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon.Tests.Platform;

public class NativeLibraryTests : IDisposable
{
    private readonly DeviceSandbox _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Drops the loaded ProjectManager first, so that the given JSON is read instead of settings
    /// from before. The platform is then set to Android, the side whose gameIdAndroid the tests
    /// expect as the game id.
    /// </summary>
    private static void Settings(string json)
    {
        ProcessState.Reset(typeof(ProjectManager));
        ProjectManager.GetInstance(json);
        ProjectManager.GetInstance()!.platform = Plateform.Android;
    }

    [Fact]
    public void Creation_starts_the_library_with_the_settings_and_the_saved_user_id()
    {
        Settings("{\"gameIdAndroid\":\"g1\",\"cryptoKey\":\"NOT-FOR-THE-LIBRARY\"}");
        // The id must be saved before Initialize, which reads it back and passes it on as the
        // third call.
        KTPlayerPref.SetString(KTPluginsCPPManager.PREF_KEY_PB_USER_ID, "pb-7");
        KTPluginsCPPManager.Initialize();
        // The repeated call must add nothing: the comparison below covers the whole record, in
        // order.
        KTPluginsCPPManager.Initialize();
        Assert.Equal(new[] { "_SetDebugFlag", "_InitializePluginsManager", "_SetPBUserId" }, KtPluginsNativeLibrary.Calls.Select(c => c.EntryPoint));
        string init = KtPluginsNativeLibrary.Last("_InitializePluginsManager")!.Arguments[0]!;
        Assert.Contains("g1", init);
        Assert.DoesNotContain("NOT-FOR-THE-LIBRARY", init);
        Assert.Equal("pb-7", KtPluginsNativeLibrary.Last("_SetPBUserId")!.Arguments[0]);
        Assert.Single(AndroidRuntime.CallsOf("setContext"));
        long boot = KtPluginsNativeLibrary.Calls[0].MillisSinceBoot;
        Assert.True(boot > 0 && boot <= DeviceInfoManager.GetMillsecondsSinceBoot());
    }

    [Fact]
    public void Pause_resume_and_quit_each_make_one_call()
    {
        KTPluginsCPPManager.Initialize();
        // Starting the library has already recorded calls; clearing them leaves just those of the
        // pause, the resume and the quit.
        ProcessState.Reset(typeof(KtPluginsNativeLibrary));
        _s.Host.Pause(true);
        _s.Host.Pause(false);
        Assert.Equal(1, KtPluginsNativeLibrary.CountOf("_OnPause"));
        Assert.Equal(1, KtPluginsNativeLibrary.CountOf("_OnResume"));
        _s.Host.World.Quit();
        Assert.Equal(1, KtPluginsNativeLibrary.CountOf("_OnApplicationQuit"));
    }

    /// <summary>
    /// One backslash level is removed. In the third row the stored text holds two backslashes
    /// before the n and keeps one, so the result is still an escape inside the JSON and not a real
    /// line break. Text without backslashes passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\\\"a\\\":1}", "{\"a\":1}")]
    [InlineData("{\\\"path\\\":\\\"C:\\\\\\\\x\\\"}", "{\"path\":\"C:\\\\x\"}")]
    [InlineData("{\\\"t\\\":\\\"a\\\\nb\\\"}", "{\"t\":\"a\\nb\"}")]
    [InlineData("plain", "plain")]
    public void The_analytics_configuration_loses_one_level_of_escaping(string stored, string expected)
    {
        Settings("{\"gameIdAndroid\":\"g1\",\"ktaCheckUrl\":\"http://127.0.0.1:1/check\"}");
        PluginsManager.VariableSource = n => n == KTPluginsCPPManager.VARIABLE_KTA_CONFIG ? stored : null;
        KTPluginsCPPManager.InitializeKTAnalytics();
        NativeLibraryCall call = KtPluginsNativeLibrary.Last("_InitializeKTA")!;
        Assert.Equal("g1", call.Arguments[0]);
        Assert.Equal(expected, call.Arguments[3]);
        // Without configured headers the call is left out altogether, not made with an empty
        // value.
        Assert.Equal(0, KtPluginsNativeLibrary.CountOf("_SetCustomHeadersForKTA"));
    }

    [Fact]
    public void Configured_headers_go_to_the_library_before_the_start()
    {
        Settings("{\"gameIdAndroid\":\"g1\",\"customHeadersForAlibaba\":[{\"k\":\"v\"}]}");
        KTPluginsCPPManager.InitializeKTAnalytics();
        Assert.Equal(new[] { "_SetCustomHeadersForKTA", "_InitializeKTA" }, KtPluginsNativeLibrary.Calls.Select(c => c.EntryPoint));
        Assert.Equal("[{\"k\":\"v\"}]", KtPluginsNativeLibrary.Calls[0].Arguments[0]);
    }

    [Fact]
    public void An_empty_user_id_is_neither_stored_nor_passed()
    {
        KTPluginsCPPManager.SetPBUserId("");
        // The whole record must be empty, so the sandbox's own set-up may not call the library
        // either.
        Assert.Empty(KtPluginsNativeLibrary.Calls);
        Assert.False(KTPlayerPref.HasKey(KTPluginsCPPManager.PREF_KEY_PB_USER_ID));
    }
}
