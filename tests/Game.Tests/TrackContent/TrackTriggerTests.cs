/*
 * Checks what the track's trigger volumes do to whoever enters them, with two setups.
 * TrackTriggerTests builds a bare Ground in which hero and villain stand still, and a body is
 * moved into a volume fixed at Spot. HeroTriggerTests uses the full RunFixture with a running
 * hero, so there the volume is brought to the runner and taken away again. In both, a volume is
 * created and stepped once while nobody is inside, and entering or leaving takes effect through
 * the two steps that follow the move.
 */
using Brakkon.Tests.Run;

namespace Brakkon.Tests.TrackContent;

/// <summary>The track's trigger volumes acting on the villain and on layer 9 through the physics step.</summary>
public class TrackTriggerTests
{
    private static readonly Vector3 Spot = new(0f, 400f, 0f);

    private sealed class Ground : IDisposable
    {
        public readonly HeadlessHost Host = new(1.0 / 30.0);
        public readonly GameManager Game;
        public readonly PlayerController Hero;
        public readonly AIBrain Villain;
        public readonly AudioManager Audio;

        /// <summary>
        /// Builds the world in order: layers before the bodies that use them, the sound setting
        /// before the DataManager, and the game instance before the runners. The closing step lets
        /// the new components start before a test uses them.
        /// </summary>
        public Ground(bool sfx = true)
        {
            TrackLayers.Define();
            PlayerPrefs.SetInt("sfx", sfx ? 1 : 0);
            new GameObject("DataManager").AddComponent<DataManager>();
            Game = GameManager.instance = new GameManager { gameActive = true };
            Hero = Body("Hero", TrackLayers.Player, "Player").AddComponent<PlayerController>();
            // The hero stands still: only his layer and tag matter here.
            Hero.Enabled = false;
            GameObject villain = Body("Villain", TrackLayers.AI, "AI");
            villain.AddComponent<AIMotor>();
            Villain = villain.AddComponent<AIBrain>();
            Game.enemy = Villain;
            Audio = new GameObject("Audio").AddComponent<AudioManager>();
            Host.Step();
        }

        /// <summary>
        /// Bodies wait 50 units behind the spot, well outside a volume that reaches 1.5 to each
        /// side. They are kinematic, so gravity does not pull them away and a position written by a
        /// test stays.
        /// </summary>
        private GameObject Body(string name, int layer, string tag)
        {
            var go = new GameObject(name) { Layer = layer, Tag = tag };
            go.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.8f, 0.8f);
            go.AddComponent<Rigidbody>().IsKinematic = true;
            go.Transform.Position = Spot + new Vector3(0f, 0f, -50f);
            return go;
        }

        /// <summary>
        /// The world position is set after parenting, so the volume lands on the spot whatever its
        /// parent's position. The caller sets the trigger's fields afterwards, which is in time
        /// because no body is inside yet.
        /// </summary>
        public T Volume<T>(Transform? parent = null) where T : Behaviour, new()
        {
            var go = new GameObject(typeof(T).Name);
            if (parent is not null) go.Transform.SetParent(parent, false);
            go.Transform.Position = Spot;
            BoxCollider box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(3f, 3f, 3f);
            box.IsTrigger = true;
            T t = go.AddComponent<T>();
            Host.Step();
            return t;
        }

        public void Enter(Component who) { who.Transform.Position = Spot; Host.Step(); Host.Step(); }
        public void Leave(Component who) { who.Transform.Position = Spot + new Vector3(0f, 0f, -50f); Host.Step(); Host.Step(); }

        /// <summary>
        /// The game instance is static and the sound setting is stored outside the host, so both
        /// are put back here. Otherwise they would reach the next test.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            GameManager.instance = null;
            PlayerPrefs.SetInt("sfx", 1);
        }
    }

    [Theory]
    [InlineData(AutoJumperType.None, 0)]
    [InlineData(AutoJumperType.Trampoline, 1)]
    [InlineData(AutoJumperType.SkateRamp, 0)]
    public void Only_a_trampoline_throws_the_villain(AutoJumperType type, int villainJumps)
    {
        using var g = new Ground();
        AutoJumpTrigger t = g.Volume<AutoJumpTrigger>();
        // The type alone decides for the villain: the same volume and speed throw him as a
        // Trampoline and leave him on the ground as None or SkateRamp.
        t.jumperType = type;
        t.jumpVelocity = 14f;
        // past the pause a landing leaves before the next jump
        g.Host.RunSeconds(0.5);
        g.Enter(g.Villain);
        Assert.Equal(villainJumps == 1, g.Villain.motor!.isJumping);
    }

    [Fact]
    public void A_pit_ends_the_run_with_a_fall_and_the_revive_offer()
    {
        using var g = new Ground();
        g.Volume<DeathTrigger>();
        // The villain goes in first as a counter-check: he may stand in the pit without a death
        // being counted or the run ending. He is still inside when the hero enters, and the count
        // must then be exactly 1.
        g.Enter(g.Villain);
        Assert.Equal(0, g.Game.tally.deaths);
        Assert.True(g.Game.gameActive);
        g.Enter(g.Hero);
        Assert.Equal(1, g.Game.tally.deaths);
        Assert.Equal(GameOverType.Pit, g.Game.Revive_GameoverType);
        // the offer is on its way: the run is no longer live
        Assert.False(g.Game.gameActive);
    }

    [Fact]
    public void An_object_on_layer_nine_sheds_its_collidables_in_a_clear_volume()
    {
        using var g = new Ground();
        g.Volume<ObstaclesClearTrigger>();
        var carrier = new GameObject("Carrier") { Layer = 9 };
        carrier.AddComponent<BoxCollider>().Size = Vector3.One;
        carrier.AddComponent<Rigidbody>().IsKinematic = true;
        carrier.Transform.Position = Spot + new Vector3(0f, 0f, -50f);
        var child = new GameObject("Crate");
        child.Transform.SetParent(carrier.Transform, false);
        // The collidable sits on a child while the collider and the layer are on the carrier, so
        // the volume has to search below the object that touched it.
        CollidableObject crate = child.AddComponent<CollidableObject>();
        // This one has no parent and lies away from the volume. It shows that clearing is limited
        // to what the carrier holds and does not sweep the scene.
        var outsider = new GameObject("Outsider").AddComponent<CollidableObject>();
        g.Host.Step();
        // The transform is passed because Enter takes a component and moves the object it belongs
        // to.
        g.Enter(carrier.Transform);
        Assert.False(crate.isActive());
        Assert.True(outsider.isActive());
        // The hero is on another layer: nothing of his is cleared.
        var gear = new GameObject("Gear");
        gear.Transform.SetParent(g.Hero.Transform, false);
        CollidableObject worn = gear.AddComponent<CollidableObject>();
        g.Enter(g.Hero);
        Assert.True(worn.isActive());
    }
}

/// <summary>The track's trigger volumes acting on the real hero of the main scene, running, through the physics step.</summary>
public class HeroTriggerTests : IDisposable
{
    private static readonly Vector3 Far = new(0f, 300f, -200f);
    private readonly RunFixture _f;
    private PlatformObject _ground = null!;

    /// <summary>
    /// The track callback runs while the fixture is being built and fills _ground, which is why
    /// that field can be declared without a value. xUnit creates the class anew for each test, so
    /// every test has its own run.
    /// </summary>
    public HeroTriggerTests()
    {
        _f = new RunFixture(track: t => _ground = t.AddPlatform("Ground", new Vector3(0, RunFixture.Ground, 10.5f), 400f));
        // the track's layer table, as the track content names it in the main scene
        TrackLayers.Define();
    }
    public void Dispose() => _f.Dispose();

    private PlayerController Hero => _f.Hero;

    /// <summary>
    /// Starts the run and lets it go for one second. Settings that shape the run, such as autoTurn
    /// or the platform's turn flags, are made before this call in the tests.
    /// </summary>
    private void Run()
    {
        _f.ToRun();
        _f.Host.RunSeconds(1);
    }

    /// <summary>A trigger volume away from everything (under a platform when given).</summary>
    private T Volume<T>(Transform? parent = null, float size = 3f) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        if (parent is not null) go.Transform.SetParent(parent, true);
        // Far lies 300 up and 200 back, so the step below can start the trigger without the hero
        // touching it.
        go.Transform.Position = Far;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 3f, size);
        box.IsTrigger = true;
        T t = go.AddComponent<T>();
        _f.Host.Step();
        return t;
    }

    /// <summary>
    /// Brings the volume to the runner, or to who when given. Raised by 0.9, a box 3 high reaches
    /// from 0.6 below his position to 2.4 above it. The hero keeps running during the two steps, so
    /// the volume must be long enough to still hold him.
    /// </summary>
    private void Enter(Component volume, Component? who = null)
    {
        volume.Transform.Position = (who ?? Hero).Transform.Position + new Vector3(0f, 0.9f, 0f);
        _f.Host.Step();
        _f.Host.Step();
    }

    private void Leave(Component volume)
    {
        volume.Transform.Position = Far;
        _f.Host.Step();
        _f.Host.Step();
    }

    /// <summary>
    /// Brings the angle into 0 to 360 so that a left turn compares cleanly: -90 becomes 270, and
    /// 360 becomes 0.
    /// </summary>
    private static float Yaw(Quaternion q) => (QuaternionEx.Yaw(q) + 360f) % 360f;

    [Theory]
    [InlineData(true, false, 270f)]
    [InlineData(false, true, 90f)]
    public void A_junction_that_turns_one_way_turns_the_hero_that_way_once_per_pass(bool left, bool right, float yaw)
    {
        _ground.leftTurn = left;
        _ground.rightTurn = right;
        Hero.autoTurn = true;
        Run();
        // wide enough that the hero stays inside while he moves into the new lanes
        TurnTrigger t = Volume<TurnTrigger>(_ground.Transform, size: 40f);
        Enter(t);
        Assert.Equal(yaw, Yaw(Hero.targetRotation), 1);
        Assert.True(t.hasTurned);
        float turnedAt = Hero.turnTime;
        // still inside, past the least time between turns: no second turn in the same pass
        _f.Host.RunSeconds(Hero.simultaneousTurnPreventionTime + 0.2);
        // The time of the last turn must be exactly the same, since a second turn would write a
        // later one even if the heading ended up equal.
        Assert.Equal(turnedAt, Hero.turnTime);
        Leave(t);
        // Leaving the volume is what frees it for another turn. Without that reset a reused
        // junction would ignore the hero on his next pass.
        Assert.False(t.hasTurned);
        Enter(t);
        Assert.True(Hero.turnTime > turnedAt);
    }

    [Fact]
    public void Without_a_recent_swipe_or_a_power_up_the_junction_lets_the_hero_run_on()
    {
        _ground.rightTurn = true;
        Run();
        TurnTrigger t = Volume<TurnTrigger>(_ground.Transform);
        Enter(t);
        // Neither autoTurn nor a swipe is given here, so the heading stays at 0 although the
        // platform offers a right turn.
        Assert.Equal(0f, Yaw(Hero.targetRotation), 1);
        // the pass is used up all the same
        Assert.True(t.hasTurned);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_jump_volume_makes_the_hero_jump_only_when_he_jumps_by_himself(bool autoJump, bool jumps)
    {
        Hero.autoJump = autoJump;
        Run();
        Enter(Volume<JumpTrigger>());
        _f.Host.RunFrames(10);
        // Ten frames after entering he must be more than half a unit up, which separates a real
        // jump from small changes in ground height.
        Assert.Equal(jumps, Hero.Transform.Position.Y > RunFixture.Ground + 0.5f);
    }

    [Theory]
    [InlineData(AutoJumperType.None)]
    [InlineData(AutoJumperType.Trampoline)]
    [InlineData(AutoJumperType.SkateRamp)]
    public void A_launcher_throws_the_hero_higher_than_his_own_jump(AutoJumperType type)
    {
        Run();
        AutoJumpTrigger t = Volume<AutoJumpTrigger>();
        t.jumperType = type;
        t.jumpVelocity = 14f;
        // The top of a throw is speed squared over twice the gravity, so jumpHeight is used here
        // as a launch speed. Gravity is negative, hence the minus. For example, a speed of 10 and
        // a gravity of -25 give 100 / 50 = 2.
        float ownApex = Hero.jumpHeight * Hero.jumpHeight / (2f * -Hero.gravity);
        float apex = 0f;
        Enter(t);
        // The launcher is taken away at once, so the hero cannot land in it and be thrown a second
        // time while the apex is measured.
        Leave(t);
        for (int i = 0; i < 90; i++)
        {
            _f.Host.Step();
            apex = MathF.Max(apex, Hero.Transform.Position.Y - RunFixture.Ground);
        }
        // The upper limit is the same formula with the launch speed of 14. At a gravity of -25
        // that is 196 / 50 = 3.92, so with an own jump of 2 the apex must lie between 2.5 and
        // 4.12.
        Assert.InRange(apex, ownApex + 0.5f, 14f * 14f / (2f * -Hero.gravity) + 0.2f);
        // he lands and runs on
        Assert.True(_f.Host.RunUntil(() => Hero.onGround && !Hero.isJumping, 3));
    }

    [Fact]
    public void A_pit_ends_the_run_with_a_fall_and_the_revive_offer()
    {
        Run();
        Enter(Volume<DeathTrigger>());
        Assert.Equal(1, _f.Game.tally.deaths);
        Assert.Equal(GameOverType.Pit, _f.Game.Revive_GameoverType);
        Assert.False(_f.Game.gameActive);
        // The run stops at once, but the offer itself opens a little later, so it is waited for,
        // at most 1.5 seconds.
        Assert.True(_f.Host.RunUntil(() => _f.Game.isReviveActive, 1.5));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Checkpoint_and_taunt_sound_only_with_sound_effects_on_and_for_their_runner(bool sfx)
    {
        Run();
        DataManager.instance!.setSFXState(sfx);
        AudioManager audio = AudioManager.instance!;
        var villain = new GameObject("Villain") { Layer = TrackLayers.AI, Tag = "AI" };
        villain.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.8f, 0.8f);
        villain.AddComponent<Rigidbody>().IsKinematic = true;
        // Stands 40 units to the side, so a volume 3 wide around one runner does not reach the
        // other.
        villain.Transform.Position = Hero.Transform.Position + new Vector3(40f, 0f, 0f);

        TauntTrigger taunt = Volume<TauntTrigger>();
        Enter(taunt);   // the hero does not taunt
        Assert.DoesNotContain(audio.soundEffectsAudio, s => s.IsPlaying);
        Leave(taunt);
        Enter(taunt, villain.Transform);
        // One comparison covers both rows: with sound effects on some source must be playing one
        // of the taunt clips, with them off none may.
        Assert.Equal(sfx, audio.soundEffectsAudio.Any(s => s.IsPlaying && audio.Taunt.Contains(s.Clip!)));
        Leave(taunt);

        CheckPointTrigger checkpoint = Volume<CheckPointTrigger>();
        Enter(checkpoint, villain.Transform);   // the villain passes no checkpoint
        // Looks for the checkpoint clip and not for silence, because the taunt started above may
        // still be playing.
        Assert.DoesNotContain(audio.soundEffectsAudio, s => s.IsPlaying && s.Clip == audio.checkPointSFX);
        Leave(checkpoint);
        Enter(checkpoint);
        Assert.Equal(sfx, audio.soundEffectsAudio.Any(s => s.IsPlaying && s.Clip == audio.checkPointSFX));
    }
}
