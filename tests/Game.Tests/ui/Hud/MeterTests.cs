/*
 * Checks the left HUD block's meters by setting the game's state directly (boss health, pots
 * collected, festival, sponsor), calling the TopLeftPanel method that reacts to it, and stepping
 * the host while the bar moves. The panel keeps a target apart from the bar: the target changes
 * with the call and the bar catches up over the following frames, so tests read the two at
 * different moments. Layout tests compare rectangles of the blocks in the HUD's own space. A
 * second class covers the skip button in a tutorial run.
 */
using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.ui.Hud;

/// <summary>The boss meter and its finishing attack, the boss reward, the collection meter and the skip button.</summary>
public class MeterTests : IDisposable
{
    private readonly HudFixture _f = new();
    public void Dispose() => _f.Dispose();

    private TopLeftPanel T => _f.Top;
    private AIBrain Boss => AIBrain.instance!;

    private void StartBossFight(int health)
    {
        // The flag and both health values go in before the update, which works from them. Full
        // health means nothing lost, so the meter starts with an empty target.
        _f.Game.isBossFightActive = true;
        Boss.health = health;
        Boss.currentHealth = health;
        T.UpdatePanjaFill();
    }

    [Fact]
    public void The_boss_meter_fills_one_health_point_a_second_to_its_target_and_pauses_with_the_game()
    {
        _f.ToRun();
        Assert.False(T.panjaFillBar!.GameObject.ActiveSelf, "no boss fight, no meter");
        StartBossFight(20);
        Assert.True(T.panjaFillBar.GameObject.ActiveSelf);
        Boss.currentHealth = 15;
        T.UpdatePanjaFill();
        // The target is the share of health lost: (20 - 15) / 20 is 0.25.
        Assert.Equal(0.25f, T.panjaFillTarget);
        _f.Run.Host.RunSeconds(2.5f);
        // One point of 20 is 0.05 of the bar a second, so 2.5 seconds bring it to about 0.125.
        Assert.InRange(T.panjaFillBar.Value, 0.115f, 0.135f);
        _f.Pause(true);
        _f.Run.Host.RunSeconds(3f);
        Assert.InRange(T.panjaFillBar.Value, 0.115f, 0.135f);
        _f.Pause(false);
        // With the 2.5 seconds before the pause this makes 5.1, which would carry the bar to 0.255
        // if it did not stop at its target.
        _f.Run.Host.RunSeconds(2.6f);
        Assert.Equal(0.25f, T.panjaFillBar.Value);
        Assert.False(T.isPanjaAttackActive);
    }

    // a HUD block's rectangle in the block's own space: its place and its widget's size
    private static (float L, float R, float B, float T) Rect(Transform t, float w, float h)
    {
        // The position is taken as the middle of the widget: at x 10 with a width of 4 it spans 8
        // to 12.
        Vector3 p = t.LocalPosition;
        return (p.X - w / 2, p.X + w / 2, p.Y - h / 2, p.Y + h / 2);
    }

    /// <summary>
    /// The comparisons are strict, so blocks that only share an edge, such as 0 to 10 beside 10 to
    /// 20, do not overlap.
    /// </summary>
    private static bool Overlap((float L, float R, float B, float T) a, (float L, float R, float B, float T) b) =>
        a.L < b.R && b.L < a.R && a.B < b.T && b.B < a.T;

    [Fact]
    public void In_a_boss_fight_the_coin_and_token_counters_stay_and_nothing_shown_lies_under_the_boss_meter()
    {
        _f.ToRun();
        Transform hud = _f.Left.Transform;
        GameObject coins = hud.Find("CoinsBox")!.GameObject, tokens = hud.Find("TokensBox")!.GameObject, lap = hud.Find("LapMeter")!.GameObject;
        Assert.True(coins.ActiveSelf && tokens.ActiveSelf && lap.ActiveSelf);
        StartBossFight(10);
        // False is the call for the fight's start and true the one for its end.
        T.EnableBossfightExclusions(false);
        _f.Run.Host.Step();
        Assert.True(coins.ActiveSelf, "the coin counter went for the fight");
        Assert.True(tokens.ActiveSelf, "the token counter went for the fight");
        Assert.True(T.panjaFillBar!.GameObject.ActiveSelf);

        // the meter's bar and caption against every block shown beside it
        Transform meter = T.panjaFillBar.Transform;
        UISprite bar = meter.Find("Background")!.GameObject.GetComponent<UISprite>()!;
        UILabel caption = meter.Find("Caption")!.GameObject.GetComponent<UILabel>()!;
        var meterRect = Rect(meter, bar.Width, bar.Height);
        var captionRect = Rect(meter, caption.Width, caption.Height);
        // The caption hangs under the meter, so its own height offset is added to the meter's
        // position to bring it into the HUD's space. Only Y is shifted; the caption is taken as
        // centred on the meter across.
        captionRect = (captionRect.L, captionRect.R, captionRect.B + caption.Transform.LocalPosition.Y, captionRect.T + caption.Transform.LocalPosition.Y);
        for (int i = 0; i < hud.ChildCount; i++)
        {
            Transform c = hud.GetChild(i);
            // Leaves out the meter itself, hidden blocks, and blocks with no sprite on their own
            // object, which have no size to compare.
            if (c == meter || !c.GameObject.ActiveSelf || c.GameObject.GetComponent<UISprite>() is not { } box) continue;
            var r = Rect(c, box.Width, box.Height);
            Assert.False(Overlap(r, meterRect) || Overlap(r, captionRect), c.Name + " lies under the boss meter");
        }

        // the fight over, the lap meter is back
        T.EnableBossfightExclusions(true);
        Assert.True(lap.ActiveSelf && coins.ActiveSelf && tokens.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]   // a blow past the last point still ends the fight
    public void The_hit_that_fills_the_meter_starts_the_finishing_attack_once_and_hides_the_meter(int healthLeft)
    {
        _f.ToRun();
        StartBossFight(4);
        // With 4 points to start, 0 left is a loss of 4 / 4 and -3 left a loss of 7 / 4; either
        // way the attack has to start.
        Boss.currentHealth = healthLeft;
        T.UpdatePanjaFill();
        Assert.True(_f.Run.Host.RunUntil(() => T.isPanjaAttackActive, 6), "the attack never started");
        // slowDownWorld serves as the trace that the finishing sequence ran. It is cleared below,
        // so a second start would show by setting it again.
        Assert.True(_f.Run.Hero.slowDownWorld, "the finishing sequence ran");
        Assert.False(T.panjaFillBar!.GameObject.ActiveSelf);
        Assert.Equal(0f, T.panjaFillTarget);

        // later hits during the attack change nothing
        _f.Run.Hero.slowDownWorld = false;
        T.UpdatePanjaFill();
        _f.Run.Host.RunSeconds(1f);
        Assert.False(_f.Run.Hero.slowDownWorld);
        Assert.False(T.panjaFillBar.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The fight's number counts from 0, so 2 pays the third reward, and a number past the end,
    /// such as 7, pays the last one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 200, 300 }, 0, 100)]
    [InlineData(new[] { 100, 200, 300 }, 2, 300)]
    [InlineData(new[] { 100, 200, 300 }, 7, 300)]
    [InlineData(new int[0], 3, 1000)]   // no list: the boss attack graph's reward
    public void The_boss_reward_pops_up_and_joins_the_runs_coins(int[] rewards, int bossFight, int paid)
    {
        _f.ToRun();
        _f.Game.backendConfig.data.BossFightRewards = new List<int>(rewards);
        _f.Game.CurrBossFight = bossFight;
        // The reward is checked as a difference, so coins already picked up in the run do not
        // matter.
        int before = _f.Data.levelCoins;
        // No frame is stepped after this, so the coins, the label and the animation must all be
        // set within the call.
        T.DispenseReward();
        Assert.Equal(before + paid, _f.Data.levelCoins);
        Assert.Equal("+" + paid, T.rewardLabel!.Text);
        Assert.True(T.rewardAnimation!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_sponsor_and_festival_meters_and_their_pop_lie_clear_of_the_next_to_beat_card()
    {
        _f.Game.brandingManager.brandingConfig.data.IsEnabled = true;
        _f.ToRun();
        _f.Run.Host.RunSeconds(1f);
        Transform hud = _f.Left.Transform;
        // the card a player without a login sees (the friend ticker stands in the same holder's place)
        Transform bot = hud.Find("NextBot")!;
        Assert.True(bot.Find("NoLoginFriends")!.GameObject.ActiveSelf, "no next-to-beat card in the run");
        // Both holders are measured at the full card size from RivalPanels, whichever of them is
        // filled.
        var cards = new[] { bot, hud.Find("Fb_Scores")! }.Select(h => Rect(h, RivalPanels.Width, RivalPanels.Height)).ToList();
        Assert.True(T.adItemFillObject!.fillObjectHolder!.ActiveSelf, "no sponsor meter while a campaign runs");

        var parts = new List<(string Name, (float L, float R, float B, float T) Rect)>();
        // The festival meters are measured even though they are hidden while the sponsor's shows,
        // since each one can come up in a festival of its own.
        foreach (FestFillObject m in T.festFillObjects.Append(T.adItemFillObject))
        {
            Transform holder = m.fillObjectHolder!.Transform;
            foreach (UISprite? s in new[] { m.background, m.image })
            {
                if (s is null) continue;
                var r = Rect(s.Transform, s.Width, s.Height);
                // The sprites' positions are relative to their holder, so the holder's place is
                // added before comparing with the cards. The Bottle below sits directly in the HUD
                // and needs no shift.
                Vector3 at = holder.LocalPosition;
                parts.Add((holder.Name + "/" + s.GameObject.Name, (r.L + at.X, r.R + at.X, r.B + at.Y, r.T + at.Y)));
            }
        }
        UISprite pop = hud.Find("Bottle")!.GameObject.GetComponent<UISprite>()!;
        parts.Add(("Bottle", Rect(pop.Transform, pop.Width, pop.Height)));
        foreach (var (name, rect) in parts)
            Assert.False(cards.Any(c => Overlap(c, rect)), name + " lies under the next-to-beat card");
    }

    [Fact]
    public void Outside_a_festival_and_without_a_sponsor_no_collection_meter_shows()
    {
        _f.ToRun();
        Assert.False(T.adItemFillObject!.fillObjectHolder!.ActiveSelf);
        Assert.All(T.festFillObjects, m => Assert.False(m.fillObjectHolder!.ActiveSelf));
        Assert.Null(T.activeFestFillObject);
        T.AnimateFillLevel();   // an item with no meter up changes nothing and throws nothing
        // Gives a delayed change time to show before the target is read.
        _f.Run.Host.RunSeconds(1.5f);
        Assert.Equal(0f, T.targetFactor);
    }

    [Fact]
    public void With_a_sponsor_the_sponsor_meter_shows_whatever_the_festival()
    {
        // The festival is on as well, so its pot meter would be the one chosen if the sponsor did
        // not come first.
        _f.Game.activeFestival = Festival.Janmasthami;
        _f.Game.brandingManager.brandingConfig.data.IsEnabled = true;
        _f.ToRun();
        Assert.Same(T.adItemFillObject, T.activeFestFillObject);
        Assert.True(T.adItemFillObject!.fillObjectHolder!.ActiveSelf);
        Assert.All(T.festFillObjects, m => Assert.False(m.fillObjectHolder!.ActiveSelf));
    }

    [Fact]
    public void A_pot_meter_of_five_moves_by_fifths_fills_on_the_fifth_and_then_empties()
    {
        _f.Game.activeFestival = Festival.Janmasthami;
        // Target and count are set before the run starts, so the meter comes up empty and out of
        // five.
        _f.Game.matkiCollectionTarget = 5;
        _f.Game.maktiCollected = 0;
        _f.ToRun();
        FestFillObject pot = T.activeFestFillObject!;
        Assert.Equal(Festival.Janmasthami, pot.festival);
        Assert.True(pot.fillObjectHolder!.ActiveSelf);
        // Stops at four because the fifth pot takes another course: the meter fills, empties and
        // goes.
        for (int i = 1; i <= 4; i++)
        {
            _f.Game.maktiCollected = i;
            T.AnimateFillLevel();
            // Long enough for the bar to finish moving, as its height is read against the final
            // value.
            _f.Run.Host.RunSeconds(1.2f);
            Assert.Equal(i * 0.2f, T.targetFactor, 3);
            // A full bar is 240 high and the fraction is dropped: two pots of five give 0.4 and a
            // height of 96.
            Assert.Equal((int)(i * 0.2f * 240), pot.fillBar!.Height);
            Assert.Equal(i + "/5", pot.collectionLabel!.Text);
        }
        _f.Game.maktiCollected = 5;
        T.AnimateFillLevel();
        // Read before the next frame, because the full target lasts only until the filled meter
        // has emptied itself. The label is read one frame later for the same reason.
        Assert.Equal(1f, T.targetFactor);
        _f.Run.Host.Step();
        Assert.Equal("5/5", pot.collectionLabel!.Text);
        _f.Run.Host.RunSeconds(1.2f);
        Assert.Equal(0f, T.targetFactor);
        Assert.Equal(0, pot.fillBar!.Height);
        Assert.False(pot.fillObjectHolder.ActiveSelf, "a filled pot meter goes");
    }
}

/// <summary>The skip-tutorial button on the first showing of a tutorial run.</summary>
public class SkipButtonTests : IDisposable
{
    private readonly HudFixture _f = new(tutorial: true);
    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_skip_button_shows_for_3_seconds_on_the_first_showing_only()
    {
        _f.ToRun();
        GameObject skip = _f.Top.skipFtueObject!;
        Assert.True(skip.ActiveSelf);
        // The checks at 2.5 and 3.5 seconds stand on either side of the three the button is given.
        _f.Run.Host.RunSeconds(2.5f);
        Assert.True(skip.ActiveSelf);
        _f.Run.Host.RunSeconds(1f);
        Assert.False(skip.ActiveSelf);

        // the pause menu clears the once-only flag; the next showing has no button
        TopLeftPanel.skipFTUEOnce = false;
        // Switching the block off and on makes the second showing.
        _f.Left.SetActive(false);
        _f.Left.SetActive(true);
        Assert.False(skip.ActiveSelf);
    }

    [Fact]
    public void The_skip_tap_without_its_popup_leaves_the_run_going()
    {
        _f.ToRun();
        // Held until the test ends, so the popup's template is missing when the tap asks for it.
        using var _ = new MissingTemplate("PopUp-SkipFTUE");
        _f.Top.skipFtueObject!.GetComponent<SkipTutorialButton>()!.OnClick();
        Assert.False(_f.Game._gamePaused, "no popup to answer, so no pause to be stuck in");
        Assert.False(PopupManager.PopupActive);
    }
}
