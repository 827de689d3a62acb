using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon.Tests.Platform;

public class AndroidBridgeTests : IDisposable
{
    private readonly DeviceSandbox _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Neither call may throw. The failed lookup leaves no handle behind, and the typed call
    /// answers null.
    /// </summary>
    [Fact]
    public void An_unknown_class_is_logged_swallowed_and_not_cached_so_each_call_tries_again()
    {
        AndroidNativeManager.CallStatic("com.example.Missing", "doIt");
        Assert.False(KTAndroidNativeManager.IsCached("com.example.Missing"));
        Assert.Null(AndroidNativeManager.CallStatic<string>("com.example.Missing", "doIt"));
        Assert.Contains(_s.Plugin.Lines, l => l.Contains("ClassNotFoundException: com.example.Missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the method lookup fails here, so the class handle stays cached while the bool call
    /// falls back to false.
    /// </summary>
    [Fact]
    public void A_missing_method_on_a_known_class_keeps_the_class_handle_cached()
    {
        Assert.False(AndroidNativeManager.CallStatic<bool>(AndroidNativeManager.UTIL_CLASS, "noSuchMethod"));
        Assert.True(KTAndroidNativeManager.IsCached(AndroidNativeManager.UTIL_CLASS));
    }

    [Fact]
    public void Without_a_bridge_typed_calls_answer_the_neutral_value_and_a_second_initialise_keeps_one_bridge()
    {
        // Takes the bridge away, so the calls below have nothing to go through and must answer
        // false, 0 and an empty string.
        AndroidNativeManager.SetInstance(null);
        Assert.False(AndroidNativeManager.CallStatic<bool>(AndroidNativeManager.UTIL_CLASS, "isPermissionGranted", null, "x"));
        Assert.Equal(0, AndroidNativeManager.CallStatic<int>(DeviceInfoAndroid.DEVICE_CLASS, "getDeviceAPILevel"));
        Assert.Equal("", AndroidNativeManager.GetAppDataDir());
        Assert.True(_s.Logged("This Exception is not harmfull, Please Ignore"));
        KTAndroidNativeManager.Initilize();
        AndroidNativeManager first = AndroidNativeManager.Current!;
        KTAndroidNativeManager.Initilize();
        Assert.Same(first, AndroidNativeManager.Current);
        // The real path, where the empty string came back before, shows that the new bridge is in
        // use.
        Assert.Equal(Application.PersistentDataPath, AndroidNativeManager.GetAppDataDir());
    }

    [Fact]
    public void The_record_of_calls_keeps_the_latest_ones_instead_of_growing_for_the_whole_session()
    {
        AndroidRuntime.Register("com.example.Counter", "tick", new Func<AndroidCall, object?>(_ => null));
        var counter = new AndroidJavaClass("com.example.Counter");
        // Well past the limit and not a multiple of it, so the record has to drop old calls and
        // ends at an uneven point.
        int made = AndroidRuntime.KeptCalls * 3 + 7;
        for (int i = 0; i < made; i++) counter.CallStatic("tick", i);
        IReadOnlyList<AndroidCall> calls = AndroidRuntime.CallsOf("tick");
        // The range leaves room for old calls being dropped in blocks. If KeptCalls were 5000,
        // 15007 calls would be made, and a record holding 4800 would have to read 10207 to 15006.
        Assert.InRange(calls.Count, AndroidRuntime.KeptCalls - 1000, AndroidRuntime.KeptCalls);
        // the newest calls, in order, up to the last one made
        Assert.Equal(Enumerable.Range(made - calls.Count, calls.Count), calls.Select(c => c.Int(0)));
    }

    /// <summary>
    /// Matching is case-sensitive: "Positive" gives NONE, as does null.
    /// </summary>
    [Theory]
    [InlineData("positive", DialogButton.POSITIVE)]
    [InlineData("negative", DialogButton.NEGATIVE)]
    [InlineData("neutral", DialogButton.NEUTRAL)]
    [InlineData("Positive", DialogButton.NONE)]
    [InlineData(null, DialogButton.NONE)]
    public void Dialog_button_names_are_exact(string? name, DialogButton button) =>
        Assert.Equal(button, AndroidUtil.ParseStringToDialogButton(name));

    [Fact]
    public void The_native_dialog_is_shown_and_its_answer_reaches_the_plugin_root_a_frame_later()
    {
        TestPluginRoot.Create();
        var answers = new List<DialogButton>();
        AndroidUtil.ShowNativeDialog("Quit the game?", "Yes", "No", "", b => answers.Add(b));
        SystemDialog dialog = AndroidSystemUI.Current.TopDialog!;
        Assert.Equal("Quit the game?", dialog.Message);
        // The empty third label yields no button, and the negative choice stands before the
        // positive one.
        Assert.Equal(new[] { DialogChoice.Negative, DialogChoice.Positive }, dialog.Buttons.Select(b => b.choice));
        // Index 1 of 2 is the second button, Yes; the click lands at its centre.
        var (x, y, w, hgt) = AndroidSystemUI.ButtonRect(1, 2);
        Assert.True(AndroidSystemUI.Current.Click(x + w / 2, y + hgt / 2));
        // The click only queues the answer; the callback runs once frames have passed. Collecting
        // answers in a list also shows that it runs just once.
        Assert.Empty(answers);
        _s.Host.RunFrames(2);
        Assert.Equal(new[] { DialogButton.POSITIVE }, answers);
        Assert.True(_s.Logged("OnAndroidNativeDialogClicked->>data: positive"));
    }

    [Fact]
    public void Headless_the_stand_in_player_answers_a_dialog_after_a_moment()
    {
        TestPluginRoot.Create();
        // The checks sit on both sides of this delay: no answer after 0.3 s, then a positive one
        // within 2 more seconds.
        AndroidSystemUI.AutoAnswerAfterSeconds = 0.5;
        DialogButton? answer = null;
        AndroidUtil.ShowNativeDialog("Rate us?", "Sure", "Later", "", b => answer = b);
        _s.Host.RunSeconds(0.3);
        Assert.Null(answer);
        Assert.True(_s.Host.RunUntil(() => answer != null, 2));
        Assert.Equal(DialogButton.POSITIVE, answer);
    }

    [Fact]
    public void A_toast_shows_and_runs_out_and_the_position_changes_nothing()
    {
        AndroidUtil.ShowToast("No_Network_Connection", ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_TOP);
        AndroidUtil.ShowToast("Long one", ToastDuration.LENGTH_LONG, ToastPosition.CENTER_BOTTOM);
        AndroidSystemUI ui = AndroidSystemUI.Current;
        Assert.Equal(new[] { "No_Network_Connection", "Long one" }, ui.Toasts.Select(t => t.Text));
        // At 2.5 s the short toast has gone and the long one remains; 1.5 s later, at 4 s, both
        // have run out. The history still holds the two.
        _s.Host.RunSeconds(2.5);
        Assert.Equal(new[] { "Long one" }, ui.Toasts.Select(t => t.Text));
        _s.Host.RunSeconds(1.5);
        Assert.Empty(ui.Toasts);
        Assert.Equal(2, ui.ToastHistory.Count);
        Assert.Equal(2, AndroidRuntime.CallsOf("showToast").Count);
        Assert.All(AndroidRuntime.CallsOf("showToast"), c => Assert.Equal(3, c.Count)); // the position is not passed on
    }

    [Fact]
    public void Packaged_asset_reads_stay_inside_the_asset_folder()
    {
        string assets = Path.Combine(_s.DataRoot, "assets");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "a.txt"), "inside");
        // This file really exists, so the null below means the path was refused, not that nothing
        // was found.
        File.WriteAllText(Path.Combine(_s.DataRoot, "secret.txt"), "outside");
        string old = Application.StreamingAssetsPath;
        // A process-wide setting, put back in the finally block because this folder belongs to the
        // sandbox of this test.
        Application.StreamingAssetsPath = assets;
        try
        {
            Assert.Equal("inside", AndroidUtil.ReadFileDataFromAndroidAssetFolder("a.txt"));
            Assert.Null(AndroidUtil.ReadFileDataFromAndroidAssetFolder("../secret.txt"));
        }
        finally { Application.StreamingAssetsPath = old; }
    }

    /// <summary>
    /// Initialize comes before the first PrintLog. The tag and the message travel as two arguments
    /// and are joined without a space in the log; Single also fails if the line is sent twice.
    /// </summary>
    [Fact]
    public void Native_log_lines_go_through_the_makers_utility_class()
    {
        KTNativeLogs.Initialize();
        NativeLogs.PrintLog("hello");
        AndroidCall call = AndroidRuntime.CallsOf("printLog").Single();
        Assert.Equal(new object?[] { "KTPlugins_Native->>", "hello" }, call.Args);
        Assert.True(_s.Logged("KTPlugins_Native->>hello"));
    }
}
