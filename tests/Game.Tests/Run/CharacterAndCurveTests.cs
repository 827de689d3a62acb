/*
 * Checks, in a live game, which hero is spawned and worn, how he advances on a curved platform,
 * and when the coin melody's gap grows. The tests share one path: ToMenu, a choice written to
 * CharacterManager, UpdateActiveCharacter to spawn the hero, InitializeNarrative to stage his
 * dummy, then PlayGame and stepped time. The order matters, because the spawn and the staging read
 * the selection and costume set before them. xUnit builds a new instance of the class for each
 * test case, so no fixture carries over to the next one.
 */
using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>Characters and costumes, the hero on a curved platform, and the coin melody's clock.</summary>
public class CharacterAndCurveTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the curve test swaps in a fixture with its own track; Dispose then
    /// releases whichever one is held last.
    /// </summary>
    private RunFixture _f;
    public CharacterAndCurveTests() => _f = new RunFixture();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_character_and_costume_spawns_and_the_staging_shows_its_dummy()
    {
        _f.ToMenu();
        CharacterManager cm = CharacterManager.instance!;
        // A set drops repeated colours, so the final 27 counts distinct looks and not spawns; two
        // costumes sharing a shirt colour would lower it.
        var shirts = new HashSet<Color>();
        for (var t = CharacterType.POLICE; t < CharacterType.MAX; t++)
            for (int costume = 0; costume < HeroRig.CostumeCount; costume++)
            {
                // what the player wears is his own: the menu takes back a look he does not have
                cm.SetCharacterUnlocked(t, 0);
                if (costume > 0) cm.SetCharacterUnlocked(t, costume);
                cm.CurrentSelChar = t;
                cm.GetCharacterData(t)!.CurrentActive = costume;
                GameObject? before = _f.Game.character;
                // UpdateActiveCharacter keeps the hero it has when the selection is unchanged, and
                // the inner loop changes only the costume. An index of -1 matches no character and
                // so forces a new spawn.
                _f.Game.activeCharacter = -1;
                _f.Game.UpdateActiveCharacter();
                Assert.NotSame(before, _f.Game.character);
                Assert.Equal("Hero_" + t, _f.Game.character!.Name);
                Assert.Same(_f.Game.character, PlayerController.instance!.GameObject);
                shirts.Add(PlayerController.instance.GetComponentInChildren<ModelParts>()!.Parts[0].Color);
                _f.Host.Step();
            }
        Assert.Equal(27, shirts.Count);
        NarrativeManager.instance!.InitializeNarrative();
        // The loops leave the last type before MAX selected, so the dummy and the saved preference
        // must both name that one. The preference holds the enum's name, not its number.
        Assert.Equal(CharacterType.PETROLMAN, NarrativeManager.instance.GetActiveProfile()!.player!.characterType);
        Assert.Equal("PETROLMAN", PlayerPrefs.GetString("CUR_CHAR", ""));
    }

    [Fact]
    public void Choosing_the_spawned_character_again_keeps_the_same_hero()
    {
        _f.ToMenu();
        GameObject hero = _f.Game.character!;
        _f.Game.UpdateActiveCharacter();
        Assert.Same(hero, _f.Game.character);
    }

    [Fact]
    public void On_a_curve_the_hero_advances_by_the_distance_he_runs_each_frame()
    {
        // The constructor's fixture is released before the second is built, since the game is
        // reached through static instances that two live fixtures would share.
        _f.Dispose();
        PlatformObject curve = null!;
        _f = new RunFixture(track: t =>
        {
            curve = t.AddPlatform("Curve", new Vector3(0, RunFixture.Ground, 10.5f), 400f);
            curve.curveLength = 100f;
            // a gentle bend to the right, in the platform's own space, from under the hero onwards
            curve.controlPoints.AddRange(new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 50f), new Vector3(20f, 0.5f, 100f) });
            // The single entry equals curveLength, as the three points make one stretch of curve;
            // keep the two equal when changing the length.
            curve.curveIndexDistanceMap.Add(100f);
        });
        _f.ToRun();
        PlayerController hero = _f.Hero;
        Assert.True(hero.followCurve);
        // Both counters may already have moved during the start of the run, so only their growth
        // from here is compared.
        float run0 = hero.GetTotalMovedDistance(), curve0 = hero.curveMoveDistance;
        _f.Host.RunSeconds(2);
        float run = hero.GetTotalMovedDistance() - run0, along = hero.curveMoveDistance - curve0;
        Assert.True(run > 15f);
        // Five per cent either way: a run of 20 must advance him between 19 and 21 along the
        // curve.
        Assert.InRange(along, run * 0.95f, run * 1.05f);
        // Distance alone would also grow on a straight line; a yaw above one degree shows that he
        // turns with the bend.
        Assert.True(QuaternionEx.Yaw(hero.targetRotation) > 1f);
    }

    [Fact]
    public void The_coin_melody_gap_grows_across_a_minute_boundary()
    {
        _f.ToRun();
        // a coin at second 59 of one minute, a frame at second 10 of the next
        _f.Game.coinPitchEnd = Clock.UtcNow.AddSeconds(-11);
        _f.Game.coinBuffer = 0f;
        _f.Host.RunFrames(6);
        // The buffer was set to 0 and has gained the time of six frames, 6 × 1/60 = 0.1 seconds,
        // so the end time 11 seconds back counted as past.
        Assert.Equal(0.1f, _f.Game.coinBuffer, 3);
        Assert.Equal(1f, AudioManager.instance!.pitchCoin);
    }
}

/// <summary>A character changed on the menu is the one that runs, followed by the camera and the chaser.</summary>
public class CharacterChangeTests : IDisposable
{
    private readonly RunFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_new_character_runs_and_everyone_follows_him()
    {
        _f.ToMenu();
        // The unlock comes before the selection, because the menu takes back a look the player
        // does not own.
        CharacterManager.instance!.SetCharacterUnlocked(CharacterType.MINER, 0);
        CharacterManager.instance.CurrentSelChar = CharacterType.MINER;
        _f.Game.UpdateActiveCharacter();
        NarrativeManager.instance!.InitializeNarrative();
        _f.Host.Step();
        _f.Game.PlayGame();
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive, 5));
        _f.Host.RunSeconds(2);
        Assert.Equal("Hero_MINER", _f.Hero.GameObject.Name);
        Assert.True(_f.Hero.GetTotalMovedDistance() > 10f);
        // In the middle lane the camera's X could match without following anything; the lane
        // change makes the comparison mean something, and the wait lets the camera catch up.
        _f.SwipeRight();
        _f.Host.RunSeconds(1.5);
        Assert.Equal(_f.Hero.Transform.Position.X, Camera.Main!.Transform.Position.X, 1);
        // In the hero's own space a negative Z is behind him whichever way he faces, which a
        // comparison of world positions would not guarantee.
        Vector3 local = _f.Hero.Transform.InverseTransformPoint(ChaseController.instance!.Transform.Position);
        Assert.True(local.Z < 0f, "the chaser runs behind the hero");
    }
}

/// <summary>The staging dresses the selected character's dummy in the selected costume.</summary>
public class StagingCostumeTests : IDisposable
{
    private readonly RunFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Changing_the_costume_re_stages_the_dummy_in_it_and_the_staging_still_plays_out()
    {
        _f.ToMenu();
        CharacterManager.instance!.SetCharacterUnlocked(CharacterType.NAVY, 0);
        CharacterManager.instance.SetCharacterUnlocked(CharacterType.NAVY, 2);
        CharacterManager.instance.CurrentSelChar = CharacterType.NAVY;
        // Set before InitializeNarrative, which dresses the dummy from the costume active at that
        // moment.
        CharacterManager.instance.GetCharacterData(CharacterType.NAVY)!.CurrentActive = 2;
        NarrativeManager n = NarrativeManager.instance!;
        n.InitializeNarrative();
        PlayerDummy d = n.GetActiveProfile()!.player!;
        Assert.Equal(CharacterType.NAVY, d.characterType);
        Color shirt = d.gameObject!.Transform.Find(HeroRig.Torso)!.GameObject.GetComponent<ModelParts>()!.Parts[0].Color;
        Assert.Equal(HeroRig.LookOf(CharacterType.NAVY, 2).Shirt, shirt);
        // A second into the menu the dressed dummy must still be in its entry animation, so the
        // change of costume has not cost it its staging.
        _f.Host.RunSeconds(1);
        Assert.True(d.animator!.GetCurrentAnimatorStateInfo(0).IsName("Entry"));
        _f.Game.UpdateActiveCharacter();
        _f.Game.PlayGame();
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive, 5));
        Assert.Equal("Hero_NAVY", _f.Hero.GameObject.Name);
    }
}
