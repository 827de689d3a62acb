/*
 * Checks when animation events fire, how often and in what order, for the Animator and for the
 * older Animation component. An EventLog on the same object as the player receives the calls and
 * records them as text such as "Hit:3", which the tests compare after stepping the world by whole
 * frames of 0.125 s. The cases centre on the edges: loop wraps, clip ends, stopped time, fades,
 * and receivers that are missing or throw.
 */
namespace Brakkon.Engine.Tests.Anim;

using Animation = Brakkon.Engine.Animation;

public sealed class AnimationEventTests : IDisposable
{
    private readonly AnimationWorld _w = new();
    private readonly EventLog _log;

    public AnimationEventTests() { _log = _w.Hero.AddComponent<EventLog>(); }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Puts the clip into a one-state controller. Nothing calls Play, since the only state is also
    /// the starting one. A null loop leaves the state without a setting of its own, and looping
    /// clips passed that way still loop.
    /// </summary>
    private Animator PlayInAnimator(AnimationClip clip, bool? loop = null)
    {
        var ctrl = new AnimatorController("c");
        AnimatorState s = ctrl.AddState("S", clip);
        s.Loop = loop;
        var animator = _w.Hero.AddComponent<Animator>();
        animator.RuntimeAnimatorController = ctrl;
        return animator;
    }

    /// <summary>
    /// These event times are multiples of 0.125 and so fall exactly where one frame ends and the
    /// next begins. An event must belong to just one of the two, or it would be missed or doubled.
    /// </summary>
    [Fact]
    public void Each_event_fires_once_per_pass_with_its_argument()
    {
        AnimationClip clip = AnimationWorld.HoldBodyX("run", 1f, 0f, WrapMode.Loop);
        clip.AddEvent(0.25f, "Step");
        clip.AddEvent(0.5f, "Hit", 3);
        clip.AddEvent(0.625f, "Boost", 1.5f);
        clip.AddEvent(0.875f, "Say", "hop");
        PlayInAnimator(clip);

        _w.Seconds(2f);

        string[] pass = { "Step", "Hit:3", "Boost:1.5", "Say:hop" };
        Assert.Equal(pass.Concat(pass), _log.Calls);
    }

    /// <summary>
    /// The five calls come from time 0, the wrap at 1 s and the wrap at 2 s, which the last frame
    /// reaches exactly. At a wrap the event at the end of the old pass comes before the one at the
    /// start of the new.
    /// </summary>
    [Fact]
    public void Events_at_the_start_and_end_of_a_loop_both_fire_at_each_wrap()
    {
        AnimationClip clip = AnimationWorld.HoldBodyX("run", 1f, 0f, WrapMode.Loop);
        clip.AddEvent(0f, "Hit", 0);
        clip.AddEvent(1f, "Hit", 1);
        PlayInAnimator(clip);

        _w.Seconds(2f);

        Assert.Equal(new[] { "Hit:0", "Hit:1", "Hit:0", "Hit:1", "Hit:0" }, _log.Calls);
    }

    [Fact]
    public void A_frame_that_spans_a_loop_wrap_fires_both_sides_in_order()
    {
        // 0.3 s loop, 0.125 s frames: most frames cross a wrap.
        AnimationClip clip = AnimationWorld.HoldBodyX("spin", 0.3f, 0f, WrapMode.Loop);
        clip.AddEvent(0.05f, "Hit", 1);
        clip.AddEvent(0.28f, "Hit", 2);
        PlayInAnimator(clip);

        // Twelve frames cover five loops of 0.3 s. The third frame runs from 0.25 to 0.375 and
        // holds Hit:2 at 0.28 and, after the wrap, Hit:1 at 0.35, so sorting by time within the
        // clip would swap them.
        _w.Seconds(1.5f);

        Assert.Equal(5, _log.Count("Hit:1"));
        Assert.Equal(5, _log.Count("Hit:2"));
        for (int i = 0; i < _log.Calls.Count; i++) Assert.Equal(i % 2 == 0 ? "Hit:1" : "Hit:2", _log.Calls[i]);
    }

    [Fact]
    public void A_state_that_does_not_loop_fires_its_events_once()
    {
        AnimationClip clip = AnimationWorld.MoveBodyX("jump", 1f, 0f, 1f);
        clip.AddEvent(0.5f, "Step");
        clip.AddEvent(1f, "Hit", 9);
        PlayInAnimator(clip, loop: false);

        // Two seconds beyond the end, so an event sitting at the very end would repeat if the held
        // last pose counted as reaching it again.
        _w.Seconds(3f);

        Assert.Equal(new[] { "Step", "Hit:9" }, _log.Calls);
    }

    [Fact]
    public void Events_do_not_fire_while_time_stands_still()
    {
        AnimationClip clip = AnimationWorld.HoldBodyX("run", 1f, 0f, WrapMode.Loop);
        clip.AddEvent(0.25f, "Step");
        PlayInAnimator(clip);
        // Stops exactly on the event at 0.25, the place where a frame of zero length could fire it
        // a second time.
        _w.Frames(2);
        Assert.Single(_log.Calls);

        Time.TimeScale = 0f;
        _w.Seconds(3f);
        Assert.Single(_log.Calls);
    }

    [Fact]
    public void During_a_cross_fade_both_states_fire_their_events()
    {
        AnimationClip idle = AnimationWorld.HoldBodyX("idle", 1f, 0f, WrapMode.Loop);
        idle.AddEvent(0.5f, "Say", "idle");
        AnimationClip run = AnimationWorld.HoldBodyX("run", 1f, 0f, WrapMode.Loop);
        run.AddEvent(0.125f, "Say", "run");
        var ctrl = new AnimatorController("c");
        ctrl.AddState("Idle", idle);
        ctrl.AddState("Run", run);
        var animator = _w.Hero.AddComponent<Animator>();
        animator.RuntimeAnimatorController = ctrl;
        _w.Frames(2);

        animator.CrossFadeInFixedTime("Run", 0.5f);
        // Three of the fade's four frames. Run reaches its event at 0.125 in the first, and Idle,
        // which started the fade at 0.25, reaches 0.5 in the second, hence the order below.
        _w.Frames(3);

        Assert.Equal(new[] { "Say:run", "Say:idle" }, _log.Calls);
    }

    [Fact]
    public void An_event_with_no_receiver_logs_one_line_and_the_frames_go_on()
    {
        AnimationClip clip = AnimationWorld.HoldBodyX("run", 0.5f, 0f, WrapMode.Loop);
        clip.AddEvent(0.125f, "Explode", 2);
        clip.AddEvent(0.25f, "Step");
        PlayInAnimator(clip);

        // Four passes of 0.5 s in 16 frames. Explode comes due four times but is logged once,
        // while the Step after it and the object's updates go on.
        _w.Seconds(2f);

        string line = Assert.Single(_w.ProblemsMentioning("Explode"));
        Assert.Contains("'run'", line);
        Assert.Contains("'Hero'", line);
        Assert.Equal(4, _log.Count("Step"));
        Assert.Equal(16, _log.Updates);
    }

    [Fact]
    public void The_older_player_fires_ping_pong_events_going_out_and_coming_back()
    {
        AnimationClip clip = AnimationWorld.MoveBodyX("sway", 1f, 0f, 1f, WrapMode.PingPong);
        clip.AddEvent(0.25f, "Say", "out");
        clip.AddEvent(0.75f, "Say", "far");
        var anim = _w.Hero.AddComponent<Animation>();
        anim.AddClip(clip);
        anim.Play("sway");

        _w.Seconds(2f);

        // On the way back the clip's time runs from 1 to 0, so 0.75 is met again before 0.25 and
        // the pair comes out reversed.
        Assert.Equal(new[] { "Say:out", "Say:far", "Say:far", "Say:out" }, _log.Calls);
    }

    [Fact]
    public void Rewinding_the_older_player_fires_the_start_events_again()
    {
        AnimationClip clip = AnimationWorld.MoveBodyX("hop", 1f, 0f, 1f);
        clip.AddEvent(0f, "Step");
        var anim = _w.Hero.AddComponent<Animation>();
        anim.AddClip(clip);
        anim.Play("hop");
        _w.Frames(3);
        Assert.Equal(1, _log.Count("Step"));

        // Rewind alone, without another Play, makes the event at time 0 due again.
        anim.Rewind("hop");
        _w.Frames(3);

        Assert.Equal(2, _log.Count("Step"));
    }

    /// <summary>
    /// The exception must stay within the one event: it is logged with the event's name, and Step
    /// at 0.5 is still delivered.
    /// </summary>
    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_next_events_still_fire()
    {
        _w.Hero.AddComponent<ThrowingReceiver>();
        AnimationClip clip = AnimationWorld.HoldBodyX("run", 1f, 0f, WrapMode.Loop);
        clip.AddEvent(0.25f, "Boom");
        clip.AddEvent(0.5f, "Step");
        PlayInAnimator(clip);

        _w.Seconds(1f);

        Assert.Equal(1, _log.Count("Step"));
        Assert.NotEmpty(_w.ProblemsMentioning("Boom"));
    }

    private sealed class ThrowingReceiver : Behaviour
    {
        /// <summary>
        /// Called by the name in the clip's event, not from code, so renaming it would break the
        /// test without a compile error.
        /// </summary>
        private void Boom() => throw new InvalidOperationException("boom");
    }
}
