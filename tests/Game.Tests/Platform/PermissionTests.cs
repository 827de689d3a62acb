/*
 * Follows permission requests from AndroidPermissionUtil to the device's dialog and back to the
 * game's callbacks. A dialog answer returns as a message to a callback object found by name, so
 * the tests answer with AnswerTop or post a message themselves, then run frames before checking.
 * When nothing is left to ask, the answer comes straight from the call. Grants are kept in
 * AndroidDevice, which tests may also change directly.
 */
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon.Tests.Platform;

public class PermissionTests : IDisposable
{
    private readonly DeviceSandbox _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Looks the object up by the same name that messages are posted to, so a true result means an
    /// answer has somewhere to arrive.
    /// </summary>
    private static bool CallbackObjectExists => GameObject.Find(AndroidPermissionUtil.GAME_OBJECT_NAME) != null;

    [Fact]
    public void Optional_permissions_all_granted_answer_true_at_once_without_asking()
    {
        // With the permission already granted there is nothing to ask: the callback runs inside
        // the call, no frames are needed, and neither the callback object nor a device request
        // appears.
        AndroidDevice.Grant(AndroidPermissionUtil.PERMISSION_COARSE_LOCATION);
        bool? answer = null;
        AndroidPermissionUtil.onAllRequiredPermissionGrantedCallback = b => answer = b;
        AndroidPermissionUtil.AskOnlyOptionalPermissions(new List<string> { AndroidPermissionUtil.PERMISSION_COARSE_LOCATION });
        Assert.True(answer);
        Assert.False(CallbackObjectExists);
        Assert.Empty(AndroidRuntime.CallsOf("askOnlyOptionalPermissions"));
    }

    [Fact]
    public void Without_a_list_the_device_chooses_asks_in_a_dialog_and_the_grant_starts_the_game()
    {
        bool? answer = null;
        AndroidPermissionUtil.onAllRequiredPermissionGrantedCallback = b => answer = b;
        AndroidPermissionUtil.AskOnlyOptionalPermissions();
        AndroidCall call = AndroidRuntime.CallsOf("askOnlyOptionalPermissions").Single();
        // A call without a list shows up on the device side as an empty string, which leaves the
        // choice of permissions to the device.
        Assert.Equal("", call.Text(1));
        Assert.True(call.Bool(2));
        Assert.True(CallbackObjectExists);
        SystemDialog dialog = AndroidSystemUI.Current.TopDialog!;
        Assert.Equal("permission", dialog.Kind);
        AndroidSystemUI.Current.AnswerTop(DialogChoice.Positive);
        // Answering the dialog only sends the message; the callback runs when the frames deliver
        // it.
        _s.Host.RunFrames(2);
        Assert.True(answer);
        Assert.True(AndroidDevice.IsGranted(AndroidPermissionUtil.PERMISSION_COARSE_LOCATION));
        // One more frame lets the destruction take effect before the object is looked up again.
        _s.Host.Step();
        Assert.False(CallbackObjectExists); // the answer destroys the callback object
    }

    /// <summary>
    /// Only the exact text counts as a yes. Different letter case or an empty message gives false,
    /// and the callback still runs, since an uncalled one would leave the answer null.
    /// </summary>
    [Theory]
    [InlineData("StartGameFromAndroid", true)]
    [InlineData("startgamefromandroid", false)]
    [InlineData("", false)]
    public void The_start_answer_is_compared_exactly(string message, bool expected)
    {
        bool? answer = null;
        AndroidPermissionUtil.onAllRequiredPermissionGrantedCallback = b => answer = b;
        // Must come before the post, because the message is addressed to an object by name.
        AndroidPermissionUtil.Initialize();
        NativeMessages.Post(AndroidPermissionUtil.GAME_OBJECT_NAME, "OnAllRequiredPermissionGrantedCallback", message);
        _s.Host.RunFrames(2);
        Assert.Equal(expected, answer);
    }

    [Fact]
    public void A_rationale_request_reports_a_grant_even_when_a_rationale_could_still_be_shown()
    {
        var reports = new List<PermissionData>();
        AndroidPermissionUtil.OnPermissionRequestCallback += reports.Add;
        AndroidPermissionUtil.RequestPermissionForAndroid(AndroidPermissionUtil.PERMISSION_WRITE_EXTERNAL_STORAGE, "Storage is needed", "Next", "", "");
        // The grant is set by hand and the reply passed in directly, so no dialog is answered and
        // no frames are needed. The flag in the reply stays true in the report and does not hold
        // the report back.
        AndroidDevice.Grant(AndroidPermissionUtil.PERMISSION_WRITE_EXTERNAL_STORAGE);
        AndroidPermissionUtil.InvokePermissioRequestCallback("{\"permission\":\"android.permission.WRITE_EXTERNAL_STORAGE\",\"canShowRationalDialog\":true}");
        PermissionData report = Assert.Single(reports);
        Assert.Equal(AndroidPermissionUtil.PERMISSION_WRITE_EXTERNAL_STORAGE, report.permission);
        Assert.True(report.canShowRationalDialog);
        Assert.False(AndroidPermissionUtil.usedOldMethod);
    }

    [Fact]
    public void A_refused_rationale_request_arrives_through_the_callback_object()
    {
        var reports = new List<PermissionData>();
        AndroidPermissionUtil.OnPermissionRequestCallback += reports.Add;
        AndroidPermissionUtil.RequestPermissionForAndroid(AndroidPermissionUtil.PERMISSION_WRITE_EXTERNAL_STORAGE, "Storage is needed", "Next", "Exit", "");
        AndroidSystemUI.Current.AnswerTop(DialogChoice.Negative);
        _s.Host.RunFrames(2);
        PermissionData report = Assert.Single(reports);
        // The negative choice is reported as an exit click, and the permission stays refused.
        Assert.True(report.isExitClicked);
        Assert.True(report.canShowRationalDialog); // refused once: Android may still explain
        Assert.False(AndroidDevice.IsGranted(AndroidPermissionUtil.PERMISSION_WRITE_EXTERNAL_STORAGE));
    }

    [Fact]
    public void The_selective_request_hands_the_records_and_garbage_as_null()
    {
        PermissionData[]? records = null;
        // Null is both the starting value of the records and the result for garbage, so this flag
        // is what separates "called with null" from "not called".
        bool called = false;
        AndroidPermissionUtil.RequestSelectiveAndroidPermission("We need it", "Open settings", AndroidPermissionUtil.PERMISSION_FINE_LOCATION, r => { records = r; called = true; });
        AndroidSystemUI.Current.AnswerTop(DialogChoice.Positive);
        _s.Host.RunFrames(2);
        // Records of the selective request carry the permission in name, whereas the rationale
        // report carries it in permission.
        Assert.Equal(AndroidPermissionUtil.PERMISSION_FINE_LOCATION, Assert.Single(records!).name);
        // Cleared so that the first answer cannot count for the second. The records still hold the
        // first result, so finding null later means the callback overwrote them.
        called = false;
        AndroidPermissionUtil.RequestSelectiveAndroidPermission("a", "b", AndroidPermissionUtil.PERMISSION_FINE_LOCATION, r => { records = r; called = true; });
        NativeMessages.Post(AndroidPermissionUtil.GAME_OBJECT_NAME, "OnSelectivePermissionRequestCallback", "not json");
        _s.Host.RunFrames(2);
        Assert.True(called);
        Assert.Null(records);
    }

    [Fact]
    public void Empty_lists_and_the_manifest_queries()
    {
        // An empty list has no ungranted entry, so "all" is true, and no granted entry, so "any"
        // is false.
        Assert.True(AndroidPermissionUtil.IsAllPermissionsGranted(Array.Empty<string>()));
        Assert.False(AndroidPermissionUtil.IsAnyPermissionsGranted(Array.Empty<string>()));
        Assert.True(AndroidPermissionUtil.CanAskLocationPermissionFromUser());
        Assert.False(AndroidPermissionUtil.IsLocationPermissionGranted());
        // Being able to ask depends on the manifest and not on a grant: the permission was never
        // granted here, and removing its entry alone turns the answer to false.
        AndroidDevice.Manifest.Remove(AndroidPermissionUtil.PERMISSION_FINE_LOCATION);
        Assert.False(AndroidPermissionUtil.CanAskLocationPermissionFromUser());
    }
}
