using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// One tap a frame for the buttons that act by their own handler rather than through the
/// dispatcher (a panel's bound handler, a store button, a popup's bound button). Two fingers
/// lifted from the screen in one frame are one tap: the second would act on a screen the first
/// has already changed (a card that moved up, a purchase made). The first tap's click reaches
/// every component of its button; a click from another finger in that frame is ignored. Clicks
/// with no finger (the back key, a script) pass.
/// </summary>
public static class OneTapAFrame
{
    static OneTapAFrame() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() { _frame = -1; _touch = null; }

    private static int _frame = -1;
    private static UITouch? _touch;

    /// <summary>Whether the click being delivered now may act.</summary>
    public static bool Acts()
    {
        UITouch? touch = UICamera.currentTouch;
        if (_frame != Time.FrameCount)
        {
            _frame = Time.FrameCount;
            _touch = touch;
            return true;
        }
        if (touch is null || ReferenceEquals(touch, _touch)) return true;
        if (_touch is null) { _touch = touch; return true; }
        Debug.Log("UI: a second finger's tap in one frame; ignored");
        return false;
    }
}
