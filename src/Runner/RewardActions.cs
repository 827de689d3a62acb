using Brakkon.Engine;
using Brakkon.Engine.Desktop;

namespace Brakkon.Runner;

/// <summary>
/// "videos fill|declined|none": whether the ad facade has a rewarded video for every placement and
/// how it ends (watched to the end, or closed early), so the screens' video buttons can be seen and
/// pressed in a run of the game.
/// </summary>
internal static class RewardActions
{
    public static void Register() => InputScript.RegisterAction("videos", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 1 || w[0] is not ("fill" or "declined" or "none"))
        {
            error = "videos needs fill, declined or none";
            return null;
        }
        string mode = w[0];
        return _ =>
        {
            KTAdSupportManager.VideoSource = mode == "none" ? null : static _ => true;
            KTAdSupportManager.ResultSource = mode == "declined" ? static _ => false : null;
            Debug.Log("videos: " + mode);
        };
    }
}
