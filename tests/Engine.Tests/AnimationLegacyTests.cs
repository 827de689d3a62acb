/*
 * Checks the clip player component by running short linear or constant clips on a small rig and
 * comparing Body's local x with hand-computed positions. A test adds clips, sets their states,
 * starts them, then calls Frames to advance the world in exact steps of 0.125 s, so time, weight
 * and pose follow from the frame count. xUnit builds a new instance for each test case, which
 * gives each one its own world and player, released again in Dispose.
 */
namespace Brakkon.Engine.Tests.Anim;

using Animation = Brakkon.Engine.Animation;

public sealed class AnimationLegacyTests : IDisposable
{
    private readonly AnimationWorld _w = new();
    private readonly Animation _anim;

    public AnimationLegacyTests()
    {
        _anim = _w.Hero.AddComponent<Animation>();
        // Off, so that frames move the rig only through clips a test starts itself; the
        // default-clip test builds a second player that keeps the initial setting.
        _anim.PlayAutomatically = false;
    }

    public void Dispose() => _w.Dispose();

    private float X => _w.Body.LocalPosition.X;

    /// <summary>
    /// At 0.625 s the 0.5 s clip is 0.125 s past its end. Loop wraps to 0.125 s, x = 2.5; PingPong
    /// runs back to 0.375 s, x = 7.5; the others hold x = 10, but only ClampForever still counts as
    /// playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 10f, false)]
    [InlineData(WrapMode.Default, 10f, false)]
    [InlineData(WrapMode.ClampForever, 10f, true)]
    [InlineData(WrapMode.Loop, 2.5f, true)]
    [InlineData(WrapMode.PingPong, 7.5f, true)]
    public void Wrap_modes_past_the_end(WrapMode wrap, float expectedX, bool stillPlaying)
    {
        _anim.AddClip(AnimationWorld.MoveBodyX("dash", 0.5f, 0f, 10f));
        _anim["dash"]!.WrapMode = wrap;
        _anim.Play("dash");

        _w.Frames(5); // 0.625 s of a 0.5 s clip

        Assert.Equal(expectedX, X, 3);
        Assert.Equal(stillPlaying, _anim.IsPlaying("dash"));
        Assert.Equal(stillPlaying, _anim.isPlaying);
    }

    [Fact]
    public void A_clip_played_once_ends_in_its_last_pose_and_rewinds()
    {
        _anim.AddClip(AnimationWorld.MoveBodyX("jump", 0.5f, 0f, 10f));
        Assert.True(_anim.Play("jump"));
        // Four steps make exactly 0.5 s, so reaching the length is enough to end the clip.
        _w.Frames(4);

        Assert.Equal(10f, X, 3);
        Assert.False(_anim.IsPlaying("jump"));
        // The time goes back to 0 but the pose does not: x stays at 10 because a finished clip no
        // longer writes to the rig.
        Assert.Equal(0f, _anim["jump"]!.Time);
        _w.Frames(2);
        Assert.Equal(10f, X, 3);
    }

    [Fact]
    public void Per_clip_speed_and_the_players_own_wrap_mode_apply()
    {
        // The clip is made with WrapMode.Default, so the player's Loop decides what happens past
        // its end.
        _anim.WrapMode = WrapMode.Loop;
        _anim.AddClip(AnimationWorld.MoveBodyX("run", 1f, 0f, 10f));
        AnimationState s = _anim["run"]!;
        s.Speed = 2f;
        _anim.Play("run");

        _w.Frames(5); // 1.25 s of clip time

        // Time keeps counting past the length and is wrapped only for the pose: 5 * 0.125 * 2 =
        // 1.25 s, which samples the curve at 0.25 s and gives x = 2.5.
        Assert.Equal(1.25f, s.Time, 4);
        Assert.Equal(1.25f, s.NormalizedTime, 4);
        Assert.Equal(2.5f, X, 3);
        Assert.True(_anim.IsPlaying("run"));
    }

    [Fact]
    public void Play_stops_the_others_and_keeps_a_playing_clip_where_it_is()
    {
        _anim.AddClip(AnimationWorld.MoveBodyX("a", 1f, 0f, 10f, WrapMode.Loop));
        _anim.AddClip(AnimationWorld.MoveBodyX("b", 1f, 0f, 10f, WrapMode.Loop));
        _anim.Play("a");
        _w.Frames(2);
        // A second Play must not restart the clip: three steps in all give 0.375 s, where a
        // restart would leave 0.125 s.
        _anim.Play("a");
        _w.Frames(1);
        Assert.Equal(0.375f, _anim["a"]!.Time, 4);

        _anim.Play("b");
        Assert.False(_anim.IsPlaying("a"));
        Assert.True(_anim.IsPlaying("b"));
        Assert.Equal(0f, _anim["a"]!.Time);
        Assert.False(_anim.Play("missing"));
        Assert.Single(_w.ProblemsMentioning("'missing'"));
    }

    [Fact]
    public void A_cross_fade_blends_then_leaves_only_the_target_playing()
    {
        _anim.AddClip(AnimationWorld.HoldBodyX("stand", 1f, 0f, WrapMode.Loop));
        _anim.AddClip(AnimationWorld.HoldBodyX("run", 1f, 10f, WrapMode.Loop));
        _anim.Play("stand");
        _w.Frames(1);

        _anim.CrossFade("run", 0.5f);
        // Two steps are half of the 0.5 s fade, so x = 0.5 * 0 + 0.5 * 10 = 5 while both clips
        // play.
        _w.Frames(2);
        Assert.Equal(5f, X, 3);
        Assert.Equal(0.5f, _anim["run"]!.Weight, 4);
        Assert.True(_anim.IsPlaying("stand"));

        _w.Frames(2);
        Assert.Equal(10f, X, 3);
        Assert.False(_anim.IsPlaying("stand"));
        Assert.True(_anim.IsPlaying("run"));
        Assert.Equal(1f, _anim["run"]!.Weight);
    }

    [Fact]
    public void A_clip_on_a_higher_layer_covers_the_lower_one_until_it_ends()
    {
        _anim.AddClip(AnimationWorld.HoldBodyX("run", 1f, 0f, WrapMode.Loop));
        _anim.AddClip(AnimationWorld.MoveBodyX("strafe", 0.5f, 10f, 20f));
        // The layer must differ from run's, otherwise the cross fade would fade run out and stop
        // it.
        _anim["strafe"]!.Layer = 1;
        _anim.Play("run");
        _w.Frames(1);

        _anim.CrossFade("strafe", 0.25f);
        _w.Frames(1); // strafe weighs 0.5: half over run
        Assert.Equal(0.5f * 12.5f, X, 3);
        // The fade is complete at 0.25 s and strafe is halfway from 10 to 20, so it hides run's 0
        // entirely although run goes on playing beneath.
        _w.Frames(1);
        Assert.Equal(15f, X, 3);
        Assert.True(_anim.IsPlaying("run"));

        _w.Frames(3); // the strafe ends; run has the rig again
        Assert.False(_anim.IsPlaying("strafe"));
        _w.Frames(1);
        Assert.Equal(0f, X, 3);
    }

    [Fact]
    public void Rewind_play_sample_stop_puts_the_rig_back_on_the_first_frame()
    {
        _anim.AddClip(AnimationWorld.MoveBodyX("break", 1f, 2f, 12f));
        _anim.Play("break");
        _w.Frames(4);
        Assert.Equal(7f, X, 3);

        _anim.Rewind("break");
        _anim.Play("break");
        // Sample writes the pose for the rewound time at once, with no frame in between; x goes
        // from 7 to the clip's first value, 2, before Stop ends playback.
        _anim.Sample();
        _anim.Stop("break");

        Assert.Equal(2f, X, 3);
        Assert.False(_anim.isPlaying);
        _w.Frames(3);
        Assert.Equal(2f, X, 3);
    }

    [Fact]
    public void Sample_poses_at_the_set_time_without_advancing()
    {
        _anim.AddClip(AnimationWorld.MoveBodyX("lean", 1f, 0f, 10f));
        AnimationState s = _anim["lean"]!;
        // Enabling the state directly makes it count for Sample without a call to Play.
        s.Enabled = true;
        s.NormalizedTime = 0.25f;

        _anim.Sample();
        _anim.Sample();

        Assert.Equal(2.5f, X, 3);
        Assert.Equal(0.25f, s.Time);
    }

    [Fact]
    public void The_default_clip_plays_by_itself_when_asked_to()
    {
        var auto = new GameObject("Auto");
        Transform body = new GameObject("Body").Transform;
        body.SetParent(auto.Transform, false);
        var anim = auto.AddComponent<Animation>();
        anim.AddClip(AnimationWorld.MoveBodyX("idle", 1f, 0f, 8f, WrapMode.Loop));

        _w.Frames(2);

        // The first clip added has become the default clip, and the state refers to that same
        // object.
        Assert.Same(anim.Clip, anim["idle"]!.Clip);
        Assert.True(anim.IsPlaying("idle"));
        // Two steps are 0.25 s of a 1 s move to 8, so x = 2. The curve's path "Body" is resolved
        // below Auto, not below Hero.
        Assert.Equal(2f, body.LocalPosition.X, 3);
        Assert.False(_anim.isPlaying);
    }

    [Fact]
    public void Stop_rewinds_everything_and_a_missing_clip_is_reported()
    {
        _anim.AddClip(AnimationWorld.MoveBodyX("a", 1f, 0f, 10f, WrapMode.Loop));
        _anim.Play("a");
        _w.Frames(3);
        _anim.Stop();

        Assert.False(_anim.isPlaying);
        Assert.Equal(0f, _anim["a"]!.Time);
        Assert.Null(_anim["nope"]);
        // Asked twice on purpose: the lookup returns null both times, yet the problem is recorded
        // once.
        Assert.Null(_anim["nope"]);
        Assert.Single(_w.ProblemsMentioning("'nope'"));
        Assert.Equal(1, _anim.GetClipCount());
    }
}
