using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Location;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon.Tests.Platform;

public class OverlayAndFeatureTests : IDisposable
{
    private readonly DeviceSandbox _s = new();
    /// <summary>
    /// Read before the constructor body changes the path, since field initializers run first.
    /// </summary>
    private readonly string _oldAssets = Application.StreamingAssetsPath;

    /// <summary>
    /// The tests write their pictures into this folder, so it must exist and lie under the
    /// sandbox's data root, away from the real assets.
    /// </summary>
    public OverlayAndFeatureTests()
    {
        Application.StreamingAssetsPath = Path.Combine(_s.DataRoot, "streaming");
        Directory.CreateDirectory(Path.Combine(Application.StreamingAssetsPath, "CorvantaGamesPlugins"));
    }

    /// <summary>
    /// The path is static and would outlive this instance, leaving later tests pointed at the
    /// sandbox's folder.
    /// </summary>
    public void Dispose()
    {
        Application.StreamingAssetsPath = _oldAssets;
        _s.Dispose();
    }

    [Fact]
    public void The_start_up_image_is_read_handed_over_and_shown_above_the_scenes()
    {
        byte[] jpeg = { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3 };
        File.WriteAllBytes(Path.Combine(Application.StreamingAssetsPath, "CorvantaGamesPlugins", "drovix_bg_image.jpg"), jpeg);
        bool? prepared = null;
        // ShowImage runs inside the completion callback, when the bytes have already been handed
        // over, so it has to use those and not start a second read.
        DrovixBGImageManager.InitializeImage("drovix_bg_image.jpg", ok => { prepared = ok; DrovixBGImageManager.ShowImage("drovix_bg_image.jpg"); });
        // The read does not complete within the call. Pump lets worker results land before each
        // frame and gives up after 300 frames.
        Assert.True(_s.Pump(() => prepared != null));
        AndroidSystemUI ui = AndroidSystemUI.Current;
        Assert.Equal(jpeg, ui.BackgroundImage);
        Assert.True(ui.BackgroundImageVisible);
        Assert.Single(AndroidRuntime.CallsOf("initializeBackgroundImage")); // shown without reading again
        DrovixBGImageManager.HideAndDestroyImage();
        Assert.False(ui.BackgroundImageVisible);
    }

    [Theory]
    [InlineData(false)] // the build packages no picture: expected, nothing logged as failed
    [InlineData(true)]  // a picture that is there but cannot be read is a fault worth a line
    public void A_missing_or_unreadable_start_up_image_still_completes_with_true(bool unreadable)
    {
        string name = "drovix_bg_image_branding.jpg";
        // a folder of the picture's name: present, yet no file can be read from it
        if (unreadable) Directory.CreateDirectory(Path.Combine(Application.StreamingAssetsPath, "CorvantaGamesPlugins", name));
        bool? prepared = null;
        DrovixBGImageManager.InitializeImage(name, ok => prepared = ok);
        Assert.True(_s.Pump(() => prepared != null));
        Assert.True(prepared);
        // The callback reports true in both cases, so the missing picture shows only here: the
        // device is still called once, with null in place of the bytes.
        Assert.Null(AndroidRuntime.CallsOf("initializeBackgroundImage").Single().Arg(1));
        Assert.Equal(unreadable, _s.Logged("Error in reading image: "));
        Assert.False(_s.Logged("Read Image Successfully"));
    }

    [Fact]
    public void Hiding_without_a_read_only_tells_the_device_to_hide()
    {
        DrovixBGImageManager.HideAndDestroyImage();
        // Nothing was prepared, so hiding must not prepare an image on the way; the one call is
        // the hide itself.
        Assert.Empty(AndroidRuntime.CallsOf("initializeBackgroundImage"));
        Assert.Single(AndroidRuntime.CallsOf("hideBackgroudImage"));
    }

    [Fact]
    public void The_spinners_hand_over_their_images_once_and_log_their_state()
    {
        KTProgressBar_Circle.ShowProgressBar(ProgressBarPosition.CENTER, 0, null, 5, 10);
        Assert.Equal(new[] { "CorvantaGamesPlugins/ProgressBar/loading_rotate.png", "CorvantaGamesPlugins/ProgressBar/loading_not_rotate.png" }, AndroidSystemUI.Current.CircleSpinner.Images);
        // The second show changes the position but must not send the images again, so the count of
        // setImagesAndLayout calls stays at one.
        KTProgressBar_Circle.ShowProgressBar(ProgressBarPosition.LEFT_TOP, 0, null, 5, 3);
        Assert.Single(AndroidRuntime.CallsOf("setImagesAndLayout"));
        Assert.Equal("LEFT_TOP", AndroidSystemUI.Current.CircleSpinner.Position);
        // These two checks establish that both states were logged at some point, not in which
        // order.
        Assert.True(_s.Logged("IsProgressBarActive:False"));
        Assert.True(_s.Logged("IsProgressBarActive:True"));
        // An image count of 0 is logged and no images are handed over, yet the spinner still
        // becomes visible.
        KTProgressBar.ShowFrameProgressBar(ProgressBarPosition.CENTER, 0, 1, 0);
        Assert.True(_s.Logged("totalImagesNumber should be greater than 0, current: 0"));
        Assert.Empty(AndroidRuntime.CallsOf("setImageAndLayoutForFrameProgressBar"));
        Assert.True(AndroidSystemUI.Current.FrameSpinner.Visible);
    }

    /// <summary>
    /// Latitude 0 with longitude 0 stands for "no position" and is refused. Negative coordinates
    /// are valid: -33.9 must come back as the last known latitude.
    /// </summary>
    [Theory]
    [InlineData(-33.9, -70.6, true)]
    [InlineData(19.1, 72.9, true)]
    [InlineData(0, 0, false)]
    public void A_native_location_is_taken_unless_it_is_the_empty_fix(double lat, double lon, bool taken)
    {
        // The invariant culture keeps the decimal point. On a machine with a comma culture -33.9
        // would be written as -33,9, which is not a JSON number.
        KTLocationManager.AcceptNativeLocation("{\"latitude\":" + lat.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"longitude\":" + lon.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        Assert.Equal(taken ? lat : 0, KTLocationManager.lastKnownLocation.latitude);
    }

    [Fact]
    public void The_location_flow_asks_then_answers_the_game_once_and_starts_updates_on_a_grant()
    {
        var answers = new List<(bool service, bool granted)>();
        KTLocationManager.AskForLocationPermissionAndService(new LocationPopupParams { permissionDisabledMsg = "Location helps" }, (a, b) => answers.Add((a, b)));
        AndroidSystemUI.Current.AnswerTop(DialogChoice.Positive);
        _s.Host.RunFrames(2);
        Assert.Equal(new[] { (false, false) }, answers);
        Assert.True(AndroidDevice.LocationUpdatesStarted);
        // The first answer uses up the callback, so a further call finds none and logs that
        // instead.
        KTLocationPermission.CallGameCallback();
        Assert.True(_s.Logged("KTLocationManager.CallGameCallback()->>Callback is null"));
    }

    [Fact]
    public void Shortcuts_pass_the_developer_text_before_the_title_and_haptics_are_recorded()
    {
        // The caller gives title, text, developer text, icon, while the device record holds
        // developer text, title, text, icon. A mix-up in between would put "Play" where "dev-42"
        // belongs.
        KTNativeShortcutIconUtil.AddHomeScreenIcon("Play", "Run now", "dev-42", "icon");
        Assert.Equal(new DeviceShortcut("dev-42", "Play", "Run now", "icon"), AndroidDevice.Shortcuts.Single());
        AndroidDevice.Facts.ShortcutLaunchValue = "dev-42";
        Assert.Equal("dev-42", KTNativeShortcutIconUtil.GetShortcutIconLaunchValue());
        // After the reset the launch value reads as an empty string, not null.
        KTNativeShortcutIconUtil.ResetShortcutIconLaunchValue();
        Assert.Equal("", KTNativeShortcutIconUtil.GetShortcutIconLaunchValue());
        Assert.True(HapticFeedbackScript.HapticFeedback());
        Assert.Equal(1, AndroidDevice.HapticCount);
    }

    [Fact]
    public void A_share_with_a_score_of_zero_carries_the_text_and_link()
    {
        // Zero is written like any other score, giving "ran 0 meters", and the text ends with a
        // space after the link.
        Assert.Equal("check out this Amazing Tiny Brakkon game ! I Just ran 0 meters, can you beat me ? " + NativeManager.StoreLink + " ", NativeManager.ShareText(0));
    }

    [Fact]
    public void A_share_waits_for_the_new_capture_and_writes_picture_and_text_under_the_data_folder()
    {
        // The root serves twice: the manager is initialized with it, and it runs the coroutine
        // that plays the slow capture.
        TestPluginRoot root = TestPluginRoot.Create();
        KTDrovixManager.Initialize(root);
        NativeManager.ScoreSource = () => 1234;
        string shot = Application.PersistentDataPath + "/" + NativeManager.SCREENSHOT_FILE;
        // The capture returns at once but its file appears only after two yields, so a share that
        // did not wait would go out without a picture.
        NativeManager.CaptureScreenshot = path => root.StartCoroutine(WriteLater(path));
        NativeManager.NativeAndroidShare();
        Assert.True(_s.Host.RunUntil(() => AndroidDevice.Shares.Count == 1, 3));
        DeviceShare share = AndroidDevice.Shares[0];
        Assert.True(share.HasImage);
        Assert.StartsWith(AndroidDevice.ShareFolder, share.Folder, StringComparison.Ordinal);
        Assert.Contains("I Just ran 1234 meters", File.ReadAllText(Path.Combine(share.Folder, "share.txt")));
        Assert.True(File.Exists(Path.Combine(share.Folder, NativeManager.SCREENSHOT_FILE)));
        // The picture is copied into the share folder; the capture itself stays where it was
        // written.
        Assert.True(File.Exists(shot));
    }

    [Fact]
    public void An_old_screenshot_is_never_shared_again()
    {
        KTDrovixManager.Initialize(TestPluginRoot.Create());
        string shot = Application.PersistentDataPath + "/" + NativeManager.SCREENSHOT_FILE;
        // Plants a leftover capture under the very name the share looks for.
        File.WriteAllBytes(shot, new byte[] { 1, 2, 3 });
        NativeManager.CaptureScreenshot = _ => { }; // a capture that never lands
        // Shortens the wait for a capture, so that giving up happens within the time the test runs
        // the host.
        NativeManager.CaptureWaitSeconds = 0.5f;
        NativeManager.NativeAndroidShare();
        Assert.True(_s.Host.RunUntil(() => AndroidDevice.Shares.Count == 1, 3));
        // When the wait runs out the share still goes ahead, without an image. The leftover is
        // deleted, so it cannot pass for the new capture.
        Assert.False(AndroidDevice.Shares[0].HasImage);
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// Plays a capture that lands late: each yield hands control back until the coroutine is
    /// resumed, and only then is the file written.
    /// </summary>
    private static System.Collections.IEnumerator WriteLater(string path)
    {
        yield return null;
        yield return null;
        File.WriteAllBytes(path, new byte[] { 0x89, 0x50, 0x4E, 0x47 });
    }

    [Fact]
    public void The_window_draws_the_start_up_image_a_toast_and_the_dialog_with_its_buttons_where_clicks_land()
    {
        AndroidSystemUI ui = AndroidSystemUI.Current;
        ui.BackgroundImage = new byte[] { 0xFF, 0xD8 };
        ui.BackgroundImageVisible = true;
        AndroidUtil.ShowToast("Purchase_Successful", ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM);
        AndroidUtil.ShowNativeDialog("Leave?", "Yes", "No", "", null);
        var shapes = new List<OverlayShape>();
        ui.BuildDrawList(shapes);
        // The image comes second in the list, straight after the first shape, so what follows is
        // drawn over it.
        Assert.Equal(OverlayShapeKind.Image, shapes[1].Kind);
        int toast = shapes.FindIndex(s => s.Text == "Purchase_Successful");
        int dialog = shapes.FindIndex(s => s.Text == "Leave?");
        Assert.True(toast > 1 && dialog > toast); // the image under everything, the dialog on top
        OverlayShape yes = shapes.Single(s => s.Text == "YES");
        // The drawn button must have exactly the rectangle ButtonRect gives. The caption passed as
        // "Yes" is drawn in capitals, which is why the search above is for "YES".
        var (x, y, w, hgt) = AndroidSystemUI.ButtonRect(1, 2);
        Assert.Equal((x, y, w, hgt), (yes.X, yes.Y, yes.W, yes.H));
        ui.BuildDrawList(shapes);
        Assert.Equal(dialog, shapes.FindIndex(s => s.Text == "Leave?")); // the list is rebuilt, not appended
    }
}
