/*
 * Drives the device's dialogs, toasts, spinner and start-up image through the widgets that draw
 * them. AndroidSystemUI holds the model and AndroidSystemUIView follows it frame by frame, so a
 * test changes the model, runs frames and then looks at the view. Taps go the other way: a pixel
 * is queued as input, the view answers the dialog in the model, and the answer travels back to the
 * plugin callback.
 */
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon.Tests.Platform;

/// <summary>The device's overlays drawn as toolkit widgets, driven through taps as a player would.</summary>
public class SystemUIViewTests : IDisposable
{
    /// <summary>
    /// Not initialized here, because the constructor must set the resolution before the sandbox
    /// builds its host.
    /// </summary>
    private readonly DeviceSandbox _s;

    /// <summary>
    /// The pixel positions in these tests count on a screen of 1280 by 720, whose centre is (640,
    /// 360).
    /// </summary>
    public SystemUIViewTests()
    {
        Screen.SetResolution(1280, 720, false);
        _s = new DeviceSandbox();
    }

    public void Dispose() => _s.Dispose();

    private static AndroidSystemUIView View => AndroidSystemUIView.Existing!;

    // The window pixel (y up) at the centre of a widget object of the view.
    private static Vector2 PixelOf(GameObject go)
    {
        // The position is first brought into the root's own space, because UIToScreen converts
        // from there and not from world coordinates.
        UIRoot root = View.GameObject.GetComponent<UIRoot>()!;
        Vector3 p = root.Transform.InverseTransformPoint(go.Transform.Position);
        return root.UIToScreen(new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// Queuing alone does nothing; the frames that follow let the input system and the widgets work
    /// through the tap.
    /// </summary>
    private void Tap(Vector2 pixel)
    {
        _s.Host.Input.QueueTap(pixel);
        _s.Host.RunFrames(3);
    }

    [Theory]
    [InlineData(DialogChoice.Positive, DialogButton.POSITIVE)]
    [InlineData(DialogChoice.Negative, DialogButton.NEGATIVE)]
    public void A_native_dialog_shows_as_widgets_and_a_tap_on_a_button_answers_the_plugin_root(DialogChoice tapped, DialogButton expected)
    {
        // The dialog's answer is delivered to the plugin root, so one has to exist before a button
        // is tapped.
        TestPluginRoot.Create();
        DialogButton? answer = null;
        AndroidUtil.ShowNativeDialog("Rate us?", "Sure", "Later", "", b => answer = b);
        _s.Host.RunFrames(2);

        Assert.True(View.DialogShown);
        Assert.Equal("Rate us?", View.DialogMessage.Text);
        Assert.Equal(2, View.DialogButtons.Count); // no neutral button for an empty caption
        GameObject first = View.DialogButtons[0];
        _s.Host.RunFrames(5);
        Assert.Same(first, View.DialogButtons[0]); // nothing rebuilt while the model stands still

        // A tap beside the buttons lands on the dimmer: the dialog stays.
        Tap(new Vector2(40, 40));
        Assert.True(View.DialogShown);
        Assert.Null(answer);

        GameObject button = View.ButtonFor(tapped)!;
        // The caption label is the button's first child and shows capitals, so "Sure" reads
        // "SURE".
        Assert.Equal(tapped == DialogChoice.Positive ? "SURE" : "LATER", button.Transform.GetChild(0).GameObject.GetComponent<UILabel>()!.Text);
        // Android puts the positive button rightmost.
        Assert.True(PixelOf(View.ButtonFor(DialogChoice.Positive)!).X > PixelOf(View.ButtonFor(DialogChoice.Negative)!).X);
        Tap(PixelOf(button));
        // The answer passes from the tap to the model and on to the root as a message, so it may
        // take some frames to arrive.
        Assert.True(_s.Host.RunUntil(() => answer != null, 30));
        Assert.Equal(expected, answer);
        Assert.Null(AndroidSystemUI.Current.TopDialog);
        // The model has dropped the dialog already; the view needs a frame to notice and hide its
        // widgets.
        _s.Host.RunFrames(1);
        Assert.False(View.DialogShown);
    }

    [Fact]
    public void Tapping_allow_on_the_permission_dialog_grants_and_reaches_the_permission_callback()
    {
        bool? answer = null;
        AndroidPermissionUtil.onAllRequiredPermissionGrantedCallback = b => answer = b;
        AndroidPermissionUtil.AskOnlyOptionalPermissions();
        _s.Host.RunFrames(2);
        Assert.True(View.DialogShown);
        Assert.Equal("permission", AndroidSystemUI.Current.TopDialog!.Kind);

        // The tap path is that of a native dialog, but the answer ends in the permission callback
        // and no plugin root is created.
        Tap(PixelOf(View.ButtonFor(DialogChoice.Positive)!));
        Assert.True(_s.Host.RunUntil(() => answer != null, 30));
        Assert.True(answer);
        Assert.True(AndroidDevice.IsGranted(AndroidPermissionUtil.PERMISSION_COARSE_LOCATION));
    }

    [Fact]
    public void A_toast_shows_as_a_label_and_goes_after_its_time()
    {
        AndroidUtil.ShowToast("No_Network_Connection", ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_TOP);
        _s.Host.RunFrames(2);
        GameObject toast = Assert.Single(View.ToastObjects);
        Assert.Equal("No_Network_Connection", toast.Transform.GetChild(0).GameObject.GetComponent<UILabel>()!.Text);
        // Pixels count upwards, so a value below 720 * 0.25 = 180 lies in the lowest quarter.
        Assert.True(PixelOf(toast.Transform.GetChild(0).GameObject).Y < 720 * 0.25f); // at the bottom of the screen
        _s.Host.RunSeconds(2.5);
        Assert.Empty(View.ToastObjects);
    }

    [Fact]
    public void The_start_up_image_shows_and_hides_and_the_view_is_installed_once()
    {
        AndroidSystemUI ui = AndroidSystemUI.Current;
        ui.BackgroundImage = new byte[] { 0xFF, 0xD8, 0xFF };
        ui.BackgroundImageVisible = true;
        // Changing the flag alone shows nothing; the view takes it over in the next frame, and the
        // same holds for hiding.
        _s.Host.RunFrames(1);
        Assert.True(View.StartupImageShown);
        ui.BackgroundImageVisible = false;
        _s.Host.RunFrames(1);
        Assert.False(View.StartupImageShown);
        Assert.Same(View, AndroidSystemUIView.Install()); // installed once
    }

    [Theory]
    [InlineData("CENTER")]
    [InlineData("RIGHT_TOP")]
    public void A_shown_spinner_turns_where_the_model_puts_it_and_goes_when_hidden(string position)
    {
        SpinnerState spinner = AndroidSystemUI.Current.CircleSpinner;
        spinner.Position = position;
        spinner.Visible = true;
        _s.Host.RunFrames(1);
        UISprite sprite = View.CircleSpinnerSprite;
        Assert.True(sprite.GameObject.ActiveSelf);
        Vector2 at = PixelOf(sprite.GameObject);
        // The centre can be checked exactly as half of 1280 by 720. The corner is only bounded:
        // right of 1100 and above 600, with y counting upwards.
        if (position == "CENTER") Assert.Equal(new Vector2(640, 360), at);
        else Assert.True(at.X > 1100 && at.Y > 600, $"spinner at {at}");
        Quaternion before = sprite.Transform.LocalRotation;
        _s.Host.RunSeconds(0.1);
        Assert.NotEqual(before, sprite.Transform.LocalRotation);
        spinner.Visible = false;
        _s.Host.RunFrames(1);
        Assert.False(sprite.GameObject.ActiveSelf);
    }

    [Fact]
    public void While_the_model_stands_still_the_view_allocates_nothing_a_frame()
    {
        AndroidSystemUI ui = AndroidSystemUI.Current;
        // A dialog, a turning spinner and a toast are up together, so the measured frames cover
        // all three.
        ui.ShowDialog("dialog", "Title", "Message", "Ok", "No", null, _ => { });
        ui.CircleSpinner.Visible = true;
        ui.ShowToast("Saved", true);
        // These frames build the widgets and are left out of the count; only the steady state has
        // to be free of allocations.
        _s.Host.RunFrames(10);
        var frames = new FrameAllocations();
        // The delegate is made once, since converting the method to an Action inside the loop
        // would allocate in the test itself.
        Action step = _s.Host.Step;
        for (int i = 0; i < 30; i++) frames.Frame(step);
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }

    [Fact]
    public void The_view_stays_the_last_root_so_it_draws_above_screens_opened_after_it()
    {
        var game = new GameObject("Game UI");
        game.AddComponent<UIRoot>();
        // The game's root was added after the view's and so came behind it in the list; the frames
        // give the view time to move back to the end.
        _s.Host.RunFrames(2);
        Assert.Same(View.GameObject.GetComponent<UIRoot>(), UIRoot.List[^1]);
    }
}
