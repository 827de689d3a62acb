/*
 * Checks the queue that carries work from other threads to the main thread. Tests post actions
 * through KTDrovixMainThreadHelper and then advance the HeadlessHost, because posted actions run
 * only when a frame is stepped. CreateInstance has to come before a post, or the post is dropped
 * with a log line. The sandbox starts with synchronous logging off, so log calls take the queued
 * route too, and the last test turns the editor flag on to show the route that bypasses the queue.
 */
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Plugins;

public class MainThreadQueueTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the sandbox has reset the plugin state before
    /// the host is built. Dispose goes the other way round and takes the host down first.
    /// </summary>
    private readonly PluginSandbox _sandbox = new(debugLogs: false, synchronousLogs: false);
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _sandbox.Dispose();
    }

    /// <summary>
    /// Join waits for the worker to end, so its posts are complete and its writes are visible to
    /// the test without a lock.
    /// </summary>
    private static void RunOnWorker(Action work)
    {
        var t = new Thread(() => work());
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Worker_posts_run_on_the_main_thread_next_frame_in_posting_order()
    {
        KTDrovixMainThreadHelper.CreateInstance();
        _host.Step();
        var ran = new List<(int value, int thread)>();
        RunOnWorker(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // The copy gives each lambda its own number. The loop variable is shared, and
                // since the actions run after the loop has ended, all of them would otherwise
                // record 5.
                int v = i;
                KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => ran.Add((v, Environment.CurrentManagedThreadId)));
            }
        });
        Assert.Empty(ran);
        _host.Step();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, ran.Select(r => r.value));
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.thread));
    }

    private sealed class PostsInUpdate : Behaviour
    {
        public readonly List<int> RanAtFrame = new();
        protected override void Update()
        {
            // Posts in frame 3 only. The action records the frame it runs in, so the list must end
            // up as the single value 4.
            if (Time.FrameCount == 3)
                KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => RanAtFrame.Add(Time.FrameCount));
        }
    }

    [Fact]
    public void A_post_made_during_a_frame_runs_in_the_following_frame()
    {
        KTDrovixMainThreadHelper.CreateInstance();
        var poster = new GameObject("poster").AddComponent<PostsInUpdate>();
        _host.RunFrames(6);
        Assert.Single(poster.RanAtFrame);
        Assert.Equal(4, poster.RanAtFrame[0]);
    }

    [Fact]
    public void An_action_that_posts_another_sees_it_run_one_frame_later()
    {
        KTDrovixMainThreadHelper.CreateInstance();
        var frames = new List<int>();
        KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() =>
        {
            frames.Add(Time.FrameCount);
            KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => frames.Add(Time.FrameCount));
        });
        // Three frames leave room for the outer action, the nested one and a frame more. The check
        // compares the two frame numbers with each other, so it does not depend on where the count
        // starts.
        _host.RunFrames(3);
        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_of_the_batch_still_runs()
    {
        KTDrovixMainThreadHelper.CreateInstance();
        var ran = new List<string>();
        KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => ran.Add("before"));
        KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => throw new InvalidOperationException("server time reply broken"));
        KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => ran.Add("after"));
        _host.Step();
        Assert.Equal(new[] { "before", "after" }, ran);
        Assert.True(_sandbox.Logged("server time reply broken"));

        // A further post shows that the exception did not stop the queue for later frames.
        KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => ran.Add("next frame"));
        _host.Step();
        Assert.Equal("next frame", ran[^1]);
    }

    [Fact]
    public void Posts_before_the_queue_exists_are_dropped_with_a_line()
    {
        bool ran = false;
        KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => ran = true);
        // The log call reports the missing queue under a different method name from the plain
        // action, yet its text still reaches the engine log.
        KTPluginsLogs.LogImportant("early");
        KTDrovixMainThreadHelper.CreateInstance();
        _host.RunFrames(2);
        Assert.False(ran);
        Assert.True(_sandbox.Logged("KTDrovixMainThreadHelper->>ExecuteActionOnMainThread->>Not Initialized"));
        Assert.True(_sandbox.Logged("KTDrovixMainThreadHelper->>ExecuteOnMainThread->>Not Initialized"));
        Assert.Contains("KT_Logger: KTLogger->early", _sandbox.Lines);
    }

    [Fact]
    public void Creating_twice_leaves_one_persistent_queue_object()
    {
        KTDrovixMainThreadHelper.CreateInstance();
        KTDrovixMainThreadHelper.CreateInstance();
        var objects = _host.World.AllObjects.Where(o => o.Name == KTDrovixMainThreadHelper.OBJECT_NAME).ToList();
        Assert.Single(objects);
        Assert.Same(_host.World.PersistentScene, objects[0].Scene);
    }

    [Fact]
    public void Queue_keeps_draining_while_game_time_is_frozen()
    {
        KTDrovixMainThreadHelper.CreateInstance();
        Time.TimeScale = 0f;
        bool ran = false;
        KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => ran = true);
        _host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void With_the_editor_flag_a_log_action_runs_at_once_on_the_calling_thread()
    {
        KTPluginsLogs.isEditor = true;
        // Managed thread ids are positive, so -1 still being there would mean the action had not
        // run. No frame is stepped here and no queue is created.
        int thread = -1;
        RunOnWorker(() => KTDrovixMainThreadHelper.ExecuteLogsOnMainThread(() => thread = Environment.CurrentManagedThreadId, "line"));
        Assert.NotEqual(-1, thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }
}
