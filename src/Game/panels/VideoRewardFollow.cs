namespace Brakkon;

/// <summary>
/// A screen's hold on the run director's granted videos: follows one director at a time and leaves
/// it when told (the screens that show a video's pay each keep one).
/// </summary>
internal sealed class VideoRewardFollow(GameManager.VideoRewardHandler handler)
{
    private GameManager? _followed;

    /// <summary>The director followed now, if any.</summary>
    public GameManager? Followed => _followed;

    public void Follow(GameManager gm)
    {
        Leave();
        _followed = gm;
        gm.onVideoRewardGranted += handler;
    }

    public void Leave()
    {
        if (_followed is { } gm) gm.onVideoRewardGranted -= handler;
        _followed = null;
    }
}
