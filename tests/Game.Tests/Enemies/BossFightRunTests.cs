/*
 * Plays boss fights through the running game, with the fixture's autoplay steering the hero until
 * a test switches f.Player off and acts itself. A fight goes through fixed stages: the villain
 * enters the portal, the hero follows and isBossFightActive rises, the boss moves from RunMidway
 * to Battle, the last hit fills the meter, panjaAttackMode starts the finishing move, the blow
 * sends the boss into FlyAway, and the exit portal ends the fight. Tests wait for a stage with
 * RunUntil and its limit, then check the state. They set the boss's health by hand: low to finish
 * quickly, 50 to keep him standing.
 */
using Brakkon;

namespace Brakkon.Tests.Enemies;

/// <summary>Boss fights as a player meets them: a run through the portals, with a pause and a revive in the middle.</summary>
public class BossFightRunTests
{
    /// <summary>
    /// Searches the events recorded so far on a shared instance, so a test must clear the list
    /// first or an event from an earlier run would answer for its own.
    /// </summary>
    private static bool Sent(string name) => FirebaseAnalyticsManager.SharedInstance.RecordedEvents.Any(e => e.Name == name);

    [Fact]
    public void A_run_through_the_entry_portal_fights_the_boss_knocks_it_out_and_leaves_through_the_exit()
    {
        using var f = new BossFixture(autoplay: true);
        FirebaseAnalyticsManager.SharedInstance.RecordedEvents.Clear();
        // Starting values of the counters, so the checks below compare increases and do not depend
        // on what was counted before.
        int entered = PlayCounters.Current.FightsEntered, won = PlayCounters.Current.FightsWon, hits = PlayCounters.Current.BossHits;
        f.ToFight();
        // Health and maximum are set together, so three hits beat the boss and fill the meter; the
        // hit counter must later show exactly three more.
        f.Brain.health = f.Brain.currentHealth = 3;

        // the hero is through the entry portal: the boss grows, the track goes bare, the meter shows
        Assert.Equal(entered + 1, PlayCounters.Current.FightsEntered);
        Assert.Equal(1, f.Game.bossFightCount);
        Assert.True(f.Generator.portalOpen);
        Assert.True(f.Generator._SpawnEmptyPlatform);
        Assert.Equal(new Vector3(1.5f), f.Brain.Transform.LocalScale);
        Assert.True(f.Game.coinMelodyConstant);
        Assert.True(Sent("Boss_Fight_Start"));
        // the special-attack view takes over from the ordinary camera (and there is one to take over)
        CameraController cams = CameraController.instance!;
        Assert.True(cams.specialCamera!.Enabled);
        Assert.False(cams.defaultCamera!.Enabled);
        // The index picks an entry of BossFightVariants, so a negative one would mean that no
        // colours were drawn for this fight.
        Assert.True(f.Game.bossFightColorIndex >= 0);

        // patterns come down the lanes; the hero dodges the red ones and knocks the green ones back
        Assert.True(f.Host.RunUntil(() => f.Brain.currentHealth == 0, 120), $"the boss still has {f.Brain.currentHealth} of 3 after {f.Brain.patternsThrown} patterns");
        Assert.Equal(hits + 3, PlayCounters.Current.BossHits);
        Assert.True(f.Host.RunUntil(() => f.Game.playerController!.panjaAttackMode, 10), "the finishing move never started");
        // the finishing move: the next boss is tougher, the obstacles come back, the exit is on its way
        Assert.Equal(2, BossDifficultyManager.Instance.bossval);
        Assert.False(f.Generator._SpawnEmptyPlatform);

        Assert.True(f.Host.RunUntil(() => !f.Game.isBossFightActive, 120), "the hero never reached the exit portal");
        Assert.Equal(won + 1, PlayCounters.Current.FightsWon);
        Assert.Equal(1, f.Game.CurrBossFight);
        Assert.False(f.Generator.portalOpen);
        Assert.False(TopLeftPanel.instance!.isPanjaAttackActive);
        Assert.False(f.Game.bDisableControlsAfterCollision);
        Assert.True(Sent("Boss_Fight_End"));
        Assert.True(cams.defaultCamera.Enabled);
        Assert.False(cams.specialCamera.Enabled);
        Assert.True(f.Game.gameActive, "the hero did not live through the fight");
        // the walk goes on along the ordinary track, and no boss projectile is left on it
        Assert.True(f.Host.RunUntil(() => f.Projectiles().Count == 0, 10));
    }

    [Fact]
    public void The_arena_beside_the_fights_road_takes_the_colours_drawn_at_the_entry_portal()
    {
        using var f = new BossFixture(autoplay: true);
        f.ToFight();
        BossFightColors colours = f.Game.bossFightConfig.BossFightData;
        Material scenery = colours.BossFightMaterial!;
        // The drawn variant is looked up by the index kept in the game, then compared with the
        // colours now on the shared scenery material.
        BossFightColor drawn = colours.BossFightVariants[f.Game.bossFightColorIndex];
        Assert.Equal(drawn.MainColor, scenery.Color);
        Assert.Equal(drawn.FadeOutColor, scenery.GetColor("_FadeOutColor"));
        Assert.Equal(drawn.LightMapDarkColor, scenery.GetColor("_LightMapDarkValue"));
        // the arena scenery on the track draws with that material
        List<ModelParts> arena = EngineObject.FindObjectsOfType<SceneObject>()
            .Where(o => o.GameObject.ActiveInHierarchy && o.Name.StartsWith("ArenaWalls", StringComparison.Ordinal))
            .Select(o => o.GetComponentInChildren<ModelParts>()!).ToList();
        // Needed because the check on the whole list would also pass on an empty one.
        Assert.NotEmpty(arena);
        // The same object, not an equal one: a private copy of the material would keep its old
        // colours when the next fight draws others. The fight recolours the one material and
        // relies on the arena sharing it.
        Assert.All(arena, m => Assert.Same(scenery, m.SharedMaterial));
        // and the ordinary streets keep their own look
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<SceneObject>().Where(o => !o.Name.StartsWith("ArenaWalls", StringComparison.Ordinal)),
            o => o.GetComponentInChildren<ModelParts>()?.SharedMaterial == scenery);
    }

    [Fact]
    public void A_pause_in_a_fight_holds_every_projectile_the_attack_walk_and_the_meter()
    {
        using var f = new BossFixture(autoplay: true);
        f.ToFight();
        f.Brain.health = f.Brain.currentHealth = 50;
        // Waits for at least two projectiles in the air and a second pattern, so the pause has
        // falling objects and a walk in progress to hold.
        Assert.True(f.Host.RunUntil(() => f.Projectiles().Count >= 2 && f.Brain.patternsThrown >= 2, 30), "no patterns came");
        // A hit one frame before the pause gives the meter somewhere to go: its target is now at
        // least 1/50, and after the resume it must stand higher than it did while paused.
        f.Brain.TakeDamage();
        f.Host.Step();
        Assert.True(GUIClickEventReceiver.OnClick(8));   // the pause button
        f.Host.Step();
        Assert.True(f.Game._gamePaused);

        List<EnemyProjectile> live = f.Projectiles();
        // The same projectile objects are read again after the wait, and the values are compared
        // exactly: the slightest movement, resize or timer tick during the pause fails.
        var before = live.Select(p => (p.getTransform().Position, p.getTransform().LocalScale, p.state, p.fallTimer, p.revertTimer)).ToList();
        (float timer, int thrown, int stabs, float meter, Vector3 boss) = (f.Brain.attackTimer, f.Brain.patternsThrown, f.Brain.stabsPlayed, TopLeftPanel.instance!.panjaFillBar!.Value, f.Brain.Transform.Position);
        f.Host.RunSeconds(6);
        Assert.Equal(before, live.Select(p => (p.getTransform().Position, p.getTransform().LocalScale, p.state, p.fallTimer, p.revertTimer)).ToList());
        Assert.All(live, p => Assert.True(p.GameObject.ActiveInHierarchy));
        Assert.Equal((timer, thrown, stabs, meter, boss), (f.Brain.attackTimer, f.Brain.patternsThrown, f.Brain.stabsPlayed, TopLeftPanel.instance.panjaFillBar.Value, f.Brain.Transform.Position));

        Assert.True(GUIClickEventReceiver.OnClick(9));   // resume: the 3-2-1 countdown, then play
        Assert.True(f.Host.RunUntil(() => !f.Game._gamePaused, 6));
        f.Host.RunSeconds(4);
        Assert.True(f.Brain.patternsThrown > thrown);
        Assert.True(TopLeftPanel.instance.panjaFillBar.Value > meter);
    }

    [Fact]
    public void A_revive_in_a_fight_keeps_the_fight_and_its_place_in_the_attack_walk()
    {
        using var f = new BossFixture(autoplay: true);
        f.ToFight();
        f.Brain.health = f.Brain.currentHealth = 50;
        Assert.True(f.Host.RunUntil(() => f.Brain.patternsThrown >= 3 && f.Projectiles().Count > 0, 40), "no patterns came");
        // Puts currency in the purse beforehand so that ReviveWithTokens can succeed later.
        DataManager.instance!.addToCurrency(5);

        // The last argument is true in the tests that wait for the revive offer and false in those
        // that wait for the end screen.
        f.Game.gameOver(GameOverType.Pit, true, null, true);
        Assert.True(f.Host.RunUntil(() => f.Game.isReviveActive, 3), "no revive offer");
        (int node, int inside, int thrown) = (f.Brain.activeNodeIndex, f.Brain.internalIndex, f.Brain.patternsThrown);
        // the run is not live: no pattern comes and the falling projectiles stay where they are
        List<EnemyProjectile> live = f.Projectiles();
        var at = live.Select(p => p.getTransform().Position).ToList();
        f.Host.RunSeconds(1.5);
        Assert.Equal(thrown, f.Brain.patternsThrown);
        Assert.Equal(at, live.Select(p => p.getTransform().Position).ToList());

        Assert.True(f.Game.ReviveWithTokens());
        f.Host.Step();
        Assert.True(f.Game.gameActive);
        Assert.True(f.Game.isBossFightActive);
        // Compared one frame after the revive, before the walk has moved on: a restarted walk
        // would show another node or index. The wait that follows then proves that it continues
        // from there.
        Assert.Equal((node, inside), (f.Brain.activeNodeIndex, f.Brain.internalIndex));
        Assert.True(f.Host.RunUntil(() => f.Brain.patternsThrown > thrown, 10), "the attack walk did not go on after the revive");
        Assert.NotEqual(-1, f.Brain.activeNodeIndex);
        Assert.True(f.Generator._SpawnEmptyPlatform);
    }

    [Fact]
    public void A_portal_the_hero_never_reached_goes_back_to_its_pool_when_the_track_is_cleared()
    {
        using var f = new BossFixture(autoplay: true);
        f.Run.ToRun();
        PortalObject? ahead = null;
        // The condition also stores the portal it finds, so ahead holds the first one laid. The
        // next check makes sure the hero has not reached it yet.
        Assert.True(f.Host.RunUntil(() => (ahead = EngineObject.FindObjectsOfType<PortalObject>().FirstOrDefault(p => p.GameObject.ActiveInHierarchy)) is not null, 120), "no portal was laid");
        Assert.False(ahead!.playerEntered);
        // switching the obstacles off (a head start, say) leaves it standing
        f.Generator.EnableAllObstacles(false);
        Assert.True(ahead.GameObject.ActiveInHierarchy);
        f.Generator.EnableAllObstacles(true);

        f.Game.gameOver(GameOverType.Pit, true, null, false);
        Assert.True(f.Host.RunUntil(() => f.Run.Gui.guiState == GUIState.EndGame, 10), "the run never ended");
        Assert.True(GUIClickEventReceiver.OnClick(5));   // restart: the old track goes back to the pools
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive, 10));
        // back in its pool, not hidden on a pooled platform (which would bring it back wherever that platform is laid next)
        Assert.False(ahead.GameObject.ActiveSelf);
        // ActiveSelf and the parent are checked together because a portal left on an inactive
        // platform would also be invisible, yet its own flag would still be on and its parent
        // would be that platform.
        Assert.Same(InfiniteObjectManager.instance!.obstacleParent, ahead.getTransform().Parent);
        Assert.False(f.Game.isBossFightActive);
    }

    [Theory]
    [InlineData("PowerUp_Invincibility", PowerUpTypes.Invincibility)]
    [InlineData("PowerUp_SpeedIncrease", PowerUpTypes.SpeedIncrease)]
    [InlineData("PowerUp_JetPack", PowerUpTypes.JetPack)]
    public void A_power_up_taken_after_the_villain_ran_through_the_entry_portal_ends_as_the_hero_follows_and_the_fight_is_fought_out(string pickup, PowerUpTypes type)
    {
        using var f = new BossFixture(autoplay: true);
        f.Run.ToRun();
        Assert.True(f.Host.RunUntil(BossFixture.VillainThroughEntry, 240), "the villain never ran through an entry portal");
        // the villain's pass has stopped every power-up; the road up to the portal still has its pick-ups
        Assert.Equal(PowerUpTypes.None, PowerUpManager.instance!.activePowerUp);
        // The pick-up is laid where the hero is, since autoplay could otherwise run past it. It
        // has to be taken between the villain's pass and the hero's own, the stretch this test is
        // about.
        f.LayPickupOnTheHero("PowerUps/" + pickup);
        Assert.True(f.Host.RunUntil(() => PowerUpManager.instance.activePowerUp == type, 2), "the hero never took the pick-up");

        Assert.True(f.Host.RunUntil(() => f.Game.isBossFightActive, 60), "the hero never followed the villain into the fight");
        // The hero's pass through the portal must end the power-up by itself; nothing in the test
        // switches it off.
        Assert.Equal(PowerUpTypes.None, PowerUpManager.instance.activePowerUp);
        f.Brain.health = f.Brain.currentHealth = 3;
        // the boss stays in the fight, attacking, until he is beaten
        Assert.True(f.Host.RunUntil(() => f.Brain.currentHealth == 0 || f.Brain.activeState is not (AIStates.RunMidway or AIStates.Battle), 120),
            $"the boss still has {f.Brain.currentHealth} of 3 after {f.Brain.patternsThrown} patterns");
        // The wait above ends either when the boss is beaten or when he leaves the two fighting
        // states. This tells the two apart, so an early departure is reported with his state and
        // remaining health and not as a timeout.
        Assert.True(f.Brain.currentHealth == 0, $"the boss left the fight ({f.Brain.activeState}) with {f.Brain.currentHealth} of 3 hits to take");
        Assert.True(f.Host.RunUntil(() => !f.Game.isBossFightActive, 120), "the hero never reached the exit portal");
    }

    [Fact]
    public void A_second_fight_in_the_run_brings_the_boss_back_out_to_the_battle_point_and_pays_the_second_reward()
    {
        using var f = new BossFixture(autoplay: true);
        f.ToFight();
        f.Brain.health = f.Brain.currentHealth = 1;
        Assert.True(f.Host.RunUntil(() => !f.Game.isBossFightActive, 120), "the hero never left the first fight");
        // The label keeps the reward of the fight just won: 100 for the first and, at the end of
        // this test, 200 for the second.
        Assert.Equal("+100", TopLeftPanel.instance!.rewardLabel!.Text);
        // knocked out, the villain got up and keeps pace just ahead of the hero
        Assert.True(f.Host.RunUntil(() => f.Brain.activeState == AIStates.Stand, 30), "the villain never got up");
        // Distance of the boss in front of the hero, measured along the road. Both move forward
        // all the time, so world positions alone would not show a leap.
        float Ahead() => BossFrame.Depth(f.Brain.Transform.Position) - BossFrame.HeroDepth;
        float near = Ahead();

        f.OpenPortalSoon();
        Assert.True(f.Host.RunUntil(BossFixture.VillainThroughEntry, 240), "the run never reached a second portal");
        // as the hero follows him in, the boss drops back to the battle point across some frames, never in one leap
        // (counted from the frame the hero's pass begins the battle: a junction the hero turns at just before the
        // portal moves the standing villain with the road's corner, which is the road's doing, not the battle's)
        float last = Ahead(), leap = 0f;
        // The condition runs once a frame and doubles as the measurement. Distances of 10, 10.4
        // and 11.1 in three fight frames would give a leap of 0.7. The value in last is updated
        // before the fight too, so the first fight frame is compared with the one just before it.
        Assert.True(f.Host.RunUntil(() =>
        {
            float now = Ahead();
            if (f.Game.isBossFightActive) leap = MathF.Max(leap, MathF.Abs(now - last));
            last = now;
            return f.Brain.activeState == AIStates.Battle;
        }, 30), "the second boss never reached the battle point");
        Assert.Equal(2, f.Game.bossFightCount);
        // Two separate demands: he must end more than 5 further ahead than where he stood, and
        // must get there without a step of 1 or more in a single frame.
        Assert.True(last - near > 5f, $"the boss stood {near:F1} ahead before the fight and {last:F1} at the battle point");
        Assert.True(leap < 1f, $"the boss leapt {leap:F1} in one frame on his way to the battle point");

        f.Brain.health = f.Brain.currentHealth = 1;
        Assert.True(f.Host.RunUntil(() => !f.Game.isBossFightActive, 120), "the hero never left the second fight");
        Assert.Equal(2, f.Game.CurrBossFight);
        Assert.Equal("+200", TopLeftPanel.instance.rewardLabel.Text);
    }

    [Theory]
    [InlineData(0.2)]   // before the blow lands
    [InlineData(0.6)]   // the blow about to land
    [InlineData(1.2)]   // the blow landed, the coins still to come
    public void A_run_left_from_the_pause_during_the_finishing_move_ends_it_there_and_the_next_run_starts_clean(double intoTheMove)
    {
        using var f = new BossFixture(autoplay: true);
        GameHarness h = f.Run.Harness;
        f.ToFight();
        f.Brain.health = f.Brain.currentHealth = 1;
        Assert.True(f.Host.RunUntil(() => f.Game.playerController!.panjaAttackMode, 120), "the finishing move never started");
        h.RunSeconds(intoTheMove);
        // Autoplay is switched off before the menus, so that from here on the test alone gives
        // input.
        f.Player!.Enabled = false;
        int paid = 0;
        // Counts the end of the finishing move, the signal that goes with the boss's payment. It
        // is attached after the move has begun and stays attached into the next run, so a late
        // signal would be counted as well.
        f.Game.playerController!.onPanjaAttackEnd += () => paid++;
        // The way out of a run: pause, ask for the menu, confirm. The three seconds in the menu
        // that follow are longer than what was left of the move.
        h.Press(ClickType.Pause);
        h.Press(ClickType.MainMenuPopUp);
        h.Press(ClickType.MainMenuRestart);
        f.Run.ToMenu();
        h.RunSeconds(3);
        // the move's rest plays in no run: the villain lies still at his start, the left run pays nothing
        Assert.Equal(AIStates.Inactive, f.Brain.activeState);
        Assert.Equal(0, paid);

        // This button starts the next run from the menu.
        h.Press(ClickType.PlaceholderTutorial);
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive && f.Run.Gui.guiState == GUIState.InGame, 20), "the next run never started");
        h.RunFrames(2);
        HudPop pop = TopLeftPanel.instance!.rewardAnimation!;
        // The pop-up fails the test when it is both visible and playing; a label still holding old
        // text while hidden does no harm.
        Assert.False(pop.GameObject.ActiveInHierarchy && pop.Playing, $"the next run opens on the boss's \"{TopLeftPanel.instance.rewardLabel!.Text}\"");
        Assert.Equal(0, paid);
        Assert.False(f.Game.bDisableControlsAfterCollision);
    }

    /// <summary>
    /// The stages at which the pause strikes, in the order a fight reaches them.
    /// </summary>
    public enum Moment { BossEntering, FinishingMove, BlowLanded }

    [Theory]
    [InlineData(Moment.BossEntering, false)]
    [InlineData(Moment.BossEntering, true)]
    [InlineData(Moment.FinishingMove, false)]
    [InlineData(Moment.FinishingMove, true)]
    [InlineData(Moment.BlowLanded, true)]
    public void A_pause_at_any_moment_of_a_fight_holds_it_and_the_fight_goes_on_to_its_end_after(Moment moment, bool backKey)
    {
        using var f = new BossFixture(autoplay: true);
        GameHarness h = f.Run.Harness;
        f.Run.ToRun();
        Assert.True(f.Host.RunUntil(BossFixture.VillainThroughEntry, 240), "the villain never ran through an entry portal");
        // Each arm is a condition to be checked frame by frame, not a value taken now. BlowLanded
        // falls to the last arm, the state in which the boss is knocked away.
        Func<bool> due = moment switch
        {
            Moment.BossEntering => () => f.Brain.activeState == AIStates.RunMidway,
            Moment.FinishingMove => () => f.Game.playerController!.panjaAttackMode,
            _ => () => f.Brain.activeState == AIStates.FlyAway,
        };
        // The later moments come after the last hit, so the boss gets one health point to bring
        // them on soon. For BossEntering that is put off until after the resume, because the pause
        // must catch him on his way in.
        if (moment != Moment.BossEntering)
        {
            Assert.True(f.Host.RunUntil(() => f.Game.isBossFightActive, 60), "the hero never followed the villain into the fight");
            f.Brain.health = f.Brain.currentHealth = 1;
        }
        Assert.True(f.Host.RunUntil(due, 120), $"the fight never came to {moment}");
        int paid = 0;
        f.Game.playerController!.onPanjaAttackEnd += () => paid++;
        (Vector3 boss, AIStates state) = (f.Brain.Transform.Position, f.Brain.activeState);
        // The back key and the pause button must lead to the same paused state.
        if (backKey) h.Back(); else h.Press(ClickType.Pause);
        Assert.True(f.Game._gamePaused, "the run did not pause");
        h.RunSeconds(3);
        // Position and state were taken just before the pause, so a boss who moved on even a
        // little during these three seconds is caught.
        Assert.Equal((boss, state), (f.Brain.Transform.Position, f.Brain.activeState));
        Assert.Equal(0, paid);

        h.Press(ClickType.Resume);
        Assert.True(f.Host.RunUntil(() => !f.Game._gamePaused, 6), "the run never went on");
        if (moment == Moment.BossEntering) f.Brain.health = f.Brain.currentHealth = 1;
        Assert.True(f.Host.RunUntil(() => !f.Game.isBossFightActive, 120), $"the fight never ended: the boss is {f.Brain.activeState}");
        // Exactly one: a pause must neither swallow the end of the move nor cause it to be
        // signalled twice.
        Assert.Equal(1, paid);
        Assert.True(f.Game.gameActive, "the hero did not live through the fight");
        Assert.False(f.Game.bDisableControlsAfterCollision);
        Assert.False(f.Game.playerController.slowDownWorld);
    }

    /// <summary>
    /// What the hero does right after the blow, while the coins are still to come.
    /// </summary>
    public enum Stroke { None, Jump, Slide, LaneChange }

    [Theory]
    [InlineData(Stroke.None)]
    [InlineData(Stroke.Jump)]
    [InlineData(Stroke.Slide)]
    [InlineData(Stroke.LaneChange)]
    public void The_bosss_coins_are_paid_once_after_the_finishing_blow_whatever_the_hero_does_next(Stroke stroke)
    {
        using var f = new BossFixture(autoplay: true);
        GameHarness h = f.Run.Harness;
        f.ToFight();
        f.Brain.health = f.Brain.currentHealth = 1;
        // the blow lands: the boss is knocked away and the hero's controls come back
        Assert.True(f.Host.RunUntil(() => f.Brain.activeState == AIStates.FlyAway, 120), "the finishing blow never landed");
        // From here the stroke chosen by the test is the hero's sole input; autoplay could
        // otherwise add a jump or a lane change of its own.
        f.Player!.Enabled = false;
        Assert.False(f.Game.bDisableControlsAfterCollision);
        DataManager data = DataManager.instance!;
        // Both are read after the blow but before the payment, so the later sum is the old coins
        // plus one reward.
        int coins = data.levelCoins, reward = f.Game.GetBossFightReward();
        TopLeftPanel hud = TopLeftPanel.instance!;
        // Emptied so that the text checked at the end must have been written by this payment.
        hud.rewardLabel!.Text = "";
        // Jump swipes up, Slide swipes down and LaneChange, the remaining case, swipes left.
        if (stroke != Stroke.None)
            h.Swipe(stroke switch { Stroke.Jump => GameHarness.Direction.Up, Stroke.Slide => GameHarness.Direction.Down, _ => GameHarness.Direction.Left });
        h.RunSeconds(2);
        // once: the track's coins are still far ahead, laid again only since the meter filled
        Assert.True(data.levelCoins == coins + reward, $"the run holds {data.levelCoins - coins} coins more, not the boss's {reward}");
        Assert.Equal("+" + reward.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.rewardLabel!.Text);
        Assert.False(f.Game.playerController!.slowDownWorld);
    }

    /// <summary>
    /// The two ways a run can end between the full meter and the exit portal.
    /// </summary>
    public enum Leaving { RestartAfterAFall, HomeFromThePause }

    [Theory]
    [InlineData(Leaving.RestartAfterAFall)]
    [InlineData(Leaving.HomeFromThePause)]
    public void A_run_left_once_the_boss_meter_is_full_leaves_the_next_fight_to_be_won(Leaving leaving)
    {
        using var f = new BossFixture(autoplay: true);
        GameHarness h = f.Run.Harness;
        f.ToFight();
        f.Brain.health = f.Brain.currentHealth = 1;
        // Waits for the flag that a full fight lowers again by the exit portal. These runs end
        // before that portal, so the next run has to begin with the flag down or its own full
        // meter would start nothing.
        Assert.True(f.Host.RunUntil(() => TopLeftPanel.instance!.isPanjaAttackActive, 120), "the boss meter never filled");
        // the player takes over: the run ends before the exit portal
        f.Player!.Enabled = false;
        if (leaving == Leaving.RestartAfterAFall)
        {
            f.Game.gameOver(GameOverType.Pit, true, null, false);
            Assert.True(f.Host.RunUntil(() => f.Run.Gui.guiState == GUIState.EndGame, 10), "the run never ended");
            h.RunSeconds(1.5);
            // A restart goes straight into a new run, while the other way leads through the menu,
            // where the run has to be started with its own button.
            h.Press(ClickType.Restart);
        }
        else
        {
            h.Press(ClickType.Pause);
            h.Press(ClickType.MainMenuPopUp);
            h.Press(ClickType.MainMenuRestart);
            f.Run.ToMenu();
            h.RunSeconds(1);
            h.Press(ClickType.PlaceholderTutorial);
        }
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive && f.Run.Gui.guiState == GUIState.InGame, 20), "the next run never started");
        // a fresh run: no fight under way and the coin melody climbs and starts over again
        Assert.False(f.Game.isBossFightActive);
        Assert.False(f.Game.coinMelodyConstant);

        // Autoplay takes over again to bring the hero to the next portal and through the fight.
        f.Player.Enabled = true;
        f.OpenPortalSoon();
        Assert.True(f.Host.RunUntil(() => f.Game.isBossFightActive, 240), "the next run never reached a portal");
        // Two points, so that the first hit leaves the boss alive and the meter can be seen
        // part-filled before the second one beats him.
        f.Brain.health = f.Brain.currentHealth = 2;
        // the meter comes up empty, not with the last fight's fill
        Assert.True(f.Host.RunUntil(() => f.Brain.activeState == AIStates.Battle, 30), "the second boss never reached the battle point");
        Assert.True(TopLeftPanel.instance!.panjaFillBar!.GameObject.ActiveSelf);
        // Checked on arrival at the battle point, before a hit has landed, so the value must be
        // exactly zero.
        Assert.Equal(0f, TopLeftPanel.instance.panjaFillBar.Value);
        Assert.True(f.Host.RunUntil(() => f.Brain.currentHealth < 2, 60), "the second boss was never hit");
        Assert.True(TopLeftPanel.instance!.panjaFillBar!.GameObject.ActiveSelf, "the meter is not shown in the second fight");
        Assert.True(f.Host.RunUntil(() => f.Game.playerController!.panjaAttackMode, 120), "the second boss, beaten, was never finished off");
        Assert.True(f.Host.RunUntil(() => !f.Game.isBossFightActive, 120), "the hero never reached the second exit portal");
        Assert.False(f.Game.bDisableControlsAfterCollision);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_boss_beaten_as_the_hero_falls_is_finished_off_only_once_he_is_revived(bool revived)
    {
        using var f = new BossFixture(autoplay: true);
        f.ToFight();
        Assert.True(f.Host.RunUntil(() => f.Brain.activeState == AIStates.Battle, 30), "the boss never reached the battle point");
        f.Player!.Enabled = false;
        f.Brain.health = f.Brain.currentHealth = 1;
        DataManager.instance!.addToCurrency(5);
        // the last green projectile reaches the boss in the frame the hero falls
        f.Brain.TakeDamage();
        // No frame is run between the last hit and the fall, so both belong to the same moment and
        // the meter has had no time to fill.
        f.Game.gameOver(GameOverType.Pit, true, null, true);
        Assert.True(f.Host.RunUntil(() => f.Game.isReviveActive, 3), "no revive offer");
        // while the offer is open the meter holds: no finishing move by a fallen hero, no boss counted
        f.Host.RunSeconds(2);
        Assert.True(f.Game.isReviveActive);
        Assert.False(f.Game.playerController!.panjaAttackMode);
        Assert.False(TopLeftPanel.instance!.isPanjaAttackActive);
        // Still 1, as the number goes up with the finishing move, which has to wait for the
        // player's answer to the offer.
        Assert.Equal(1, BossDifficultyManager.Instance.bossval);
        Assert.Equal(AIStates.Battle, f.Brain.activeState);

        if (revived)
        {
            Assert.True(f.Game.ReviveWithTokens());
            // Nobody hits the boss again after the revive: the hit from before the fall is kept,
            // and the meter fills now that the run is live.
            Assert.True(f.Host.RunUntil(() => f.Game.playerController.panjaAttackMode, 10), "the revived hero never finished the boss off");
            Assert.Equal(2, BossDifficultyManager.Instance.bossval);
        }
        else
        {
            f.Run.Harness.Press(ClickType.ClearReviveTimer);   // "No thanks"
            Assert.True(f.Host.RunUntil(() => f.Run.Gui.guiState == GUIState.EndGame, 10), "the run never ended");
            // Time for a held-back finishing move to show itself after the run is over, if the
            // refusal had not ended it.
            f.Host.RunSeconds(2);
            Assert.False(TopLeftPanel.instance.isPanjaAttackActive);
            Assert.Equal(1, BossDifficultyManager.Instance.bossval);
        }
    }

    [Fact]
    public void Every_fight_gives_the_hero_morgraves_whole_first_wait_even_after_a_run_left_mid_pattern()
    {
        using var f = new BossFixture(autoplay: true);
        GameHarness h = f.Run.Harness;
        // Counts the frames from the boss's arrival at the battle point to his next pattern. The
        // throw counter is compared with its value on arrival, since it may already have counted
        // earlier fights. The count stops at 20 seconds, so a boss who throws nothing fails the
        // range check and does not hang the test.
        int FramesToFirstPattern()
        {
            Assert.True(f.Host.RunUntil(() => f.Brain.activeState == AIStates.Battle, 30), "the boss never reached the battle point");
            int thrown = f.Brain.patternsThrown, frames = 0;
            while (f.Brain.patternsThrown == thrown && frames < 20 * GameHarness.Fps) { f.Host.Step(); frames++; }
            return frames;
        }
        f.ToFight();
        f.Brain.health = f.Brain.currentHealth = 50;
        Assert.InRange(FramesToFirstPattern(), GameHarness.Frames(5.9), GameHarness.Frames(6.1));
        // the run ends part-way through the wait for the next pattern
        h.RunSeconds(1);
        f.Player!.Enabled = false;
        f.Game.gameOver(GameOverType.Pit, true, null, false);
        Assert.True(f.Host.RunUntil(() => f.Run.Gui.guiState == GUIState.EndGame, 10), "the run never ended");
        h.RunSeconds(1.5);
        h.Press(ClickType.Restart);
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive, 20), "the next run never started");
        f.Player.Enabled = true;
        f.OpenPortalSoon();
        Assert.True(f.Host.RunUntil(() => f.Game.isBossFightActive, 240), "the next run never reached a portal");
        f.Brain.health = f.Brain.currentHealth = 50;
        // The same range as in the first fight, a tenth of a second either side of six.
        Assert.InRange(FramesToFirstPattern(), GameHarness.Frames(5.9), GameHarness.Frames(6.1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ladder_step_reached_by_a_beaten_boss_is_announced_and_leaves_the_pause_and_the_revive_offer_at_hand(bool falls)
    {
        using var f = new BossFixture(autoplay: true);
        GameHarness h = f.Run.Harness;
        f.ToFight();
        BossFightLadderManager ladder = BossFightLadderManager.Instance;
        Assert.Equal(eEventStatus.Running, ladder.Status);
        // The player has to join the running event for his wins to count on the ladder.
        ladder.Participate();
        // Guards the premise of the test: the first step asks for a single boss, so beating this
        // one must reach it.
        Assert.Equal(1, ladder.StepList[0].numberOfBossFights);
        f.Brain.health = f.Brain.currentHealth = 1;
        Assert.True(f.Host.RunUntil(() => f.Game.playerController!.panjaAttackMode, 120), "the boss was never finished off");
        // the first rung: its notice shows over the run for a few seconds, the obstacles back on the track
        Assert.Equal(1, ladder.Currentladderval);
        // The exact popup type is required, and a missing popup manager gives null, which fails as
        // well.
        Assert.IsType<PopUpMilestoneNotification>(PopupManager.Instance?.Shown);
        f.Player!.Enabled = false;
        if (falls)
        {
            // the revive offer comes up at once over the notice, with its whole time
            DataManager.instance!.addToCurrency(5);
            f.Game.gameOver(GameOverType.Pit, true, null, true);
            Assert.True(f.Host.RunUntil(() => f.Game.isReviveActive, 3), "no revive offer");
            h.RunFrames(2);
            // The offer must now be the popup on show, in place of the ladder's notice. The test
            // ends here for this case, as the rest deals with pausing a live run.
            Assert.IsType<RevivePanel>(PopupManager.Instance?.Shown);
            return;
        }
        h.Press(ClickType.Pause);
        Assert.True(f.Game._gamePaused, "the pause button did nothing while the ladder's notice showed");
        Assert.True(f.Run.Gui.pausePanel!.ActiveInHierarchy, "no pause screen");
        h.Press(ClickType.Resume);
        Assert.True(f.Host.RunUntil(() => !f.Game._gamePaused, 6), "the run never went on");
        // The run is live again after the resume, so the back key has to pause it a second time,
        // as the button did.
        h.Back();
        Assert.True(f.Game._gamePaused, "the back key did nothing while the ladder's notice showed");
    }

    [Theory]
    [InlineData(0.2)]
    [InlineData(0.8)]
    public void The_boss_beaten_his_red_projectiles_no_longer_hurt_the_hero_he_took_the_controls_from(double afterTheThrow)
    {
        using var f = new BossFixture(autoplay: true);
        f.ToFight();
        f.Brain.health = f.Brain.currentHealth = 2;
        // a pattern with a red projectile in the centre lane has just been thrown
        Assert.True(f.Host.RunUntil(() => f.Brain.activePattern is { mid: EnemyAttackTypes.SmallRed or EnemyAttackTypes.LargeRed } && f.Brain.attackTimer < 0.05f, 120),
            "no pattern came with a red projectile in the centre lane");
        // The boss may have been hit during the wait, so health is put back to 2. This hit leaves
        // 1, and the one after the delay takes the last.
        f.Brain.currentHealth = 2;
        f.Brain.TakeDamage();
        int redHits = 0;
        // Counts hits by boss projectiles and ignores other obstacles. It is attached before the
        // delay, so the time while autoplay still dodges is covered too.
        f.Game.onObstacleHit += (o, _) => { if (o is EnemyProjectile) redHits++; };
        f.Host.RunSeconds(afterTheThrow);
        // the last green reaches the boss: the hero's controls are taken and he is sent to the centre lane
        f.Player!.Enabled = false;
        f.Brain.TakeDamage();
        // The hero can no longer dodge and stands in the lane the red projectile is coming down,
        // so what keeps him unhurt from here on is that the boss is beaten.
        Assert.True(f.Game.bDisableControlsAfterCollision);
        Assert.True(f.Host.RunUntil(() => f.Brain.activeState == AIStates.FlyAway, 10), "the boss was never knocked away");
        Assert.Equal(0, redHits);
        Assert.True(f.Game.gameActive, "the hero fell to a beaten boss's projectile he could not dodge");
        Assert.False(f.Game.isReviveActive);
    }
}
