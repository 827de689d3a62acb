using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Plugins;

/// <summary>
/// A worker still out when a test ends finishes during the next one: its result and its count stay
/// with the launch that began it, so the next test's frames (an allocation count, a wait for its
/// own replies) see nothing of it.
/// </summary>
public sealed class WorkAcrossResetTests
{
    private static GameHarness Boot() => new(GameHarness.Options.Unanswered with { OwnScene = static () => { } });

    private static void OnWorker(Action work)
    {
        var t = new Thread(() => work()) { Name = "a worker of the test" };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)), "the worker did not end");
    }

    [Fact]
    public void Work_begun_before_the_reset_neither_posts_into_the_next_launchs_frames_nor_lowers_its_count()
    {
        BackgroundWork.Ticket earlier, earlierAsked;
        using (Boot())
        {
            KTDrovixMainThreadHelper.CreateInstance();
            // a request handed to a worker as the test ends, and a callback handed on by it
            earlier = BackgroundWork.Begin();
            earlierAsked = BackgroundWork.Current;
        }

        using GameHarness next = Boot();
        KTDrovixMainThreadHelper.CreateInstance();
        BackgroundWork.Ticket own = BackgroundWork.Begin();
        bool staleRan = false, ownRan = false;
        // the earlier request's answer comes back now, on its worker
        OnWorker(() =>
        {
            KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => staleRan = true, earlier);
            KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => staleRan = true, earlierAsked);
            BackgroundWork.End(earlier);
        });
        Assert.Equal(1, BackgroundWork.Pending);     // this launch's own request is still out
        OnWorker(() =>
        {
            KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => ownRan = true, own);
            BackgroundWork.End(own);
        });
        Assert.Equal(0, BackgroundWork.Pending);
        next.RunFrames(2);
        Assert.True(ownRan, "this launch's own answer did not land");
        Assert.False(staleRan, "the earlier launch's answer ran in this one's frames");
        Assert.False(BackgroundWork.IsCurrent(earlier));
        Assert.False(BackgroundWork.IsCurrent(earlierAsked));
        Assert.True(BackgroundWork.IsCurrent(own));
        Assert.True(BackgroundWork.IsCurrent(BackgroundWork.Current));
    }
}
