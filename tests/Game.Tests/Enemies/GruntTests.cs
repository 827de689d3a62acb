using Brakkon;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Enemies;

/// <summary>
/// Grunts in a run: one brought towards the running hero begins its attack within reach of his
/// speed, laughs and casts its spell when he is close, once per showing; grunts behind him stay
/// still; the pause freezes them; and the level design's streets carry them beside the road.
/// </summary>
public class GruntTests
{
    private static RunFixture Running(float tableSpeed = 16f)
    {
        var f = new RunFixture();
        f.ToRun();
        // a flat speed table, so the reach is known: 100 x speed, squared
        var speeds = new DistanceValueList(new DistanceValue(0, tableSpeed, 0, tableSpeed, false));
        speeds.init();
        f.Hero.forwardSpeeds = speeds;
        return f;
    }

    private static GruntController Grunt(RunFixture f, float ahead, float startMoveSquaredDistance = 100f)
    {
        GruntController g = GruntRig.Create().GetComponent<GruntController>()!;
        g.startMoveSquaredDistance = startMoveSquaredDistance;
        Place(f, g, ahead);
        return g;
    }

    private static void Place(RunFixture f, GruntController g, float ahead, float aside = 0f)
    {
        Transform hero = f.Hero.Transform;
        Vector3 across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, hero.Forward));
        g.Transform.Position = hero.Position + hero.Forward * ahead + across * aside;
    }

    private static bool Laughing() =>
        AudioManager.instance!.soundEffectsAudio.Any(s => s.IsPlaying && s.Clip is { } c && c.Name.StartsWith("Merro_Laugh", StringComparison.Ordinal));

    private static bool InState(GruntController g, string state) => g.animator!.GetCurrentAnimatorStateInfo(0).IsName(state);

    /// <summary>Walks the grunt in towards the hero a step a frame; the distances at which it began and cast, and whether a laugh was heard.</summary>
    private static (float began, float cast, bool laughed) Approach(RunFixture f, GruntController g, float from, float to, float step = 0.05f, float aside = 0f)
    {
        float began = float.NaN, cast = float.NaN;
        bool laughed = false;
        for (float d = from; d > to; d -= step)
        {
            Place(f, g, d, aside);
            bool wasMoving = g.moving;
            f.Host.Step();
            if (float.IsNaN(began) && g.moving) began = d;
            if (float.IsNaN(cast) && wasMoving && !g.moving) cast = d;
            laughed |= Laughing();
        }
        return (began, cast, laughed);
    }

    [Theory]
    // table speed, cast distance squared, where the attack begins, where the spell is cast
    [InlineData(16f, 100f, 40f, 10f)]
    [InlineData(16f, 400f, 40f, 20f)]
    [InlineData(9f, 225f, 30f, 15f)]
    public void A_grunt_begins_its_attack_within_reach_of_the_heros_speed_and_casts_when_he_is_close(float speed, float castSq, float begins, float casts)
    {
        using RunFixture f = Running(speed);
        GruntController g = Grunt(f, 60f, castSq);
        AudioManager._playSound = true;
        (float began, float cast, bool laughed) = Approach(f, g, 60f, 1f);
        Assert.InRange(began, begins - 0.06f, begins);
        Assert.InRange(cast, casts - 0.06f, casts);
        Assert.True(g.attacked);
        Assert.True(laughed, "the grunt cast without its laugh");
        // the walk in went on past the cast: the spell has played and the grunt cackles
        Assert.True(f.Host.RunUntil(() => InState(g, "Laugh"), 3), "the grunt never went on to cackle");
    }

    [Fact]
    public void A_grunt_casts_once_per_showing_and_again_only_after_it_is_shown_again()
    {
        using RunFixture f = Running();
        GruntController g = Grunt(f, 50f);
        Assert.False(float.IsNaN(Approach(f, g, 50f, 2f).cast));
        // back out of reach and in again: nothing more
        (float began, float cast, _) = Approach(f, g, 50f, 2f);
        Assert.True(float.IsNaN(began) && float.IsNaN(cast), $"a second attack in one showing ({began}, {cast})");
        // hidden and shown (a pooled scenery piece laid again): it casts again
        g.GameObject.SetActive(false);
        f.Host.Step();
        g.GameObject.SetActive(true);
        Assert.False(g.attacked);
        f.Host.Step();
        Assert.True(InState(g, "Idle"), "a grunt shown again still cackled from its last cast");
        Assert.False(float.IsNaN(Approach(f, g, 50f, 2f).cast), "a grunt shown again never cast");
    }

    [Fact]
    public void A_grunt_hidden_between_beginning_its_attack_and_casting_casts_when_it_is_shown_again()
    {
        using RunFixture f = Running();
        GruntController g = Grunt(f, 50f);
        // within reach of his speed (40), not yet close enough to cast (10): its scenery goes back to its pool
        (float began, float cast, _) = Approach(f, g, 50f, 20f);
        Assert.True(!float.IsNaN(began) && float.IsNaN(cast), $"the attack should have begun and not yet cast ({began}, {cast})");
        g.GameObject.SetActive(false);
        f.Host.Step();
        g.GameObject.SetActive(true);
        f.Host.Step();
        Assert.False(float.IsNaN(Approach(f, g, 50f, 2f).cast), "a grunt laid again after an attack cut short never cast");
    }

    [Theory]
    [InlineData(-0.5f, 0f)]   // just behind him
    [InlineData(-30f, 0f)]
    [InlineData(0f, 3f)]      // level with him, beside the road: not ahead
    public void A_grunt_that_is_not_ahead_of_the_hero_never_begins_or_casts(float ahead, float aside)
    {
        using RunFixture f = Running();
        GruntController g = Grunt(f, ahead);
        for (int i = 0; i < 200; i++)
        {
            Place(f, g, ahead - i * 0.05f, aside);
            f.Host.Step();
            Assert.False(g.moving || g.attacked, $"a grunt {ahead - i * 0.05f} ahead, {aside} aside, began its attack");
        }
        Assert.True(InState(g, "Idle"));
    }

    [Theory]
    // sound effects on, voice cool-down over: whether the laugh is heard (the spell plays in every case)
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_laugh_waits_for_sound_effects_and_the_voice_cool_down_but_the_spell_always_plays(bool sfx, bool coolDownOver, bool laughs)
    {
        using RunFixture f = Running();
        PlayerPrefs.SetInt("sfx", sfx ? 1 : 0);
        try
        {
            GruntController g = Grunt(f, 45f);
            Approach(f, g, 45f, 12f);
            AudioManager._playSound = coolDownOver;
            bool heard = false;
            for (float d = 12f; d > 6f; d -= 0.05f)
            {
                Place(f, g, d);
                f.Host.Step();
                heard |= Laughing();
            }
            Assert.Equal(laughs, heard);
            Assert.True(g.attacked && !g.moving, "the spell was never cast");
            Assert.True(f.Host.RunUntil(() => InState(g, "CastSpell") || InState(g, "Laugh"), 2), "the spell animation did not play");
            // a laugh starts the voice cool-down; a skipped one leaves it as it was
            Assert.Equal(!laughs && coolDownOver, AudioManager._playSound);
        }
        // later tests read the same preference store: sound effects back on
        finally { PlayerPrefs.SetInt("sfx", 1); AudioManager._playSound = true; }
    }

    [Fact]
    public void The_pause_freezes_a_grunts_animation_and_the_resume_plays_it_on_at_speed_one()
    {
        using RunFixture f = Running();
        GruntController g = Grunt(f, 30f);
        Approach(f, g, 30f, 9f);
        f.Host.RunFrames(5);
        Assert.True(InState(g, "CastSpell"));
        float at = g.animator!.GetCurrentAnimatorStateInfo(0).normalizedTime;
        f.Game.pauseGame(true);
        f.Host.RunFrames(30);
        Assert.Equal(0f, g.animator.speed);
        Assert.Equal(at, g.animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        f.Game.pauseGame(false, showPauseMenu: false);
        Assert.Equal(1f, g.animator.speed);
        f.Host.RunFrames(5);
        Assert.True(g.animator.GetCurrentAnimatorStateInfo(0).normalizedTime > at || InState(g, "Laugh"), "the grunt stayed frozen");
    }
    [Fact]
    public void A_pooled_grunt_copy_is_shown_casts_laughs_and_cackles_without_allocating()
    {
        using RunFixture f = Running();
        AudioManager._playSound = true;
        // as the track's pools make them: copies of an asset grunt, made ahead and kept hidden
        GameObject template = GruntRig.Create(asset: true);
        GruntController first = EngineObject.Instantiate(template).GetComponent<GruntController>()!;
        GruntController copy = EngineObject.Instantiate(template).GetComponent<GruntController>()!;
        copy.GameObject.SetActive(false);
        // one grunt has already laughed this run, and the voice cool-down has ended again
        Assert.False(float.IsNaN(Approach(f, first, 45f, 2f).cast));
        Assert.True(f.Host.RunUntil(() => InState(first, "Laugh"), 3));
        first.GameObject.SetActive(false);
        AudioManager._playSound = true;
        f.Host.RunFrames(30);

        // the copy's waking and each placing are read with the frame they go with
        var frames = new FrameAllocations();
        frames.Frame(() => copy.GameObject.SetActive(true), () => "waking the copy");
        bool cast = false, laughed = false;
        Action step = f.Host.Step;
        for (float d = 45f; d > 2f; d -= 0.05f)
        {
            bool wasMoving = false;
            float at = d;
            frames.Frame(() =>
            {
                Place(f, copy, at);
                wasMoving = copy.moving;
                step();
            }, () => $"the copy {at:0.00} m ahead");
            if (!wasMoving || copy.moving) continue;
            cast = true;
            // the laugh is what starts the voice cool-down
            laughed = !AudioManager._playSound;
        }
        for (int n = 0; n < 90; n++) { int k = n; frames.Frame(step, () => $"{k} frames after the cast"); }

        Assert.True(cast, "the copy never cast");
        Assert.True(laughed, "the copy cast without its laugh");
        Assert.True(InState(copy, "Laugh"), "the copy never went on to cackle");
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }

    [Fact]
    public void On_the_level_designs_streets_grunts_stand_beside_the_road_and_cast_at_the_passing_hero()
    {
        using var f = new RunFixture(track: _ => MainScene.LayTrack());
        new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        f.ToRun();
        var cast = new HashSet<GruntController>();
        int seen = 0;
        for (int frame = 0; frame < 40 * 60; frame++)
        {
            f.Host.Step();
            foreach (GruntController g in EngineObject.FindObjectsOfType<GruntController>())
            {
                if (!g.attacked || g.moving || !cast.Add(g)) continue;
                seen++;
                // it stands off the road, never in a lane the hero runs in
                Transform hero = f.Hero.Transform;
                Vector3 across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, hero.Forward));
                float aside = MathF.Abs(Vector3.Dot(g.Transform.Position - hero.Position, across));
                Assert.InRange(aside, TrackKit.Width * 0.5f, TrackKit.Width * 0.5f + 3f);
            }
            if (seen >= 3) break;
        }
        Assert.True(seen >= 3, $"only {seen} grunts cast in the run");
        Assert.Equal(0, f.Game.tally.deaths);
    }
}
