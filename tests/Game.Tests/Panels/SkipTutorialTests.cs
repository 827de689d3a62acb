using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Panels;

/// <summary>
/// The first run's skip-tutorial button on the level design's track: a tap pauses the run behind
/// the skip popup; Yes finishes the tutorial and the run goes on over the ordinary track, No
/// resumes the tutorial run.
/// </summary>
public sealed class SkipTutorialTests : IDisposable
{
    private readonly ScreensFixture _f;

    public SkipTutorialTests()
    {
        // a fresh launch: the button is offered once
        _f = new ScreensFixture(tutorial: true, track: _ => MainScene.LayTrack());
        _f.Run.ToRun();
        _f.Host.RunFrames(2);
    }

    public void Dispose() => _f.Dispose();

    private GameManager Game => _f.Game;
    private static InfiniteObjectGenerator Track => InfiniteObjectGenerator.instance!;

    /// <summary>The HUD's skip button, tapped as a finger would; the popup then waits over the paused run.</summary>
    private PopUpSkipFTUE TapSkip()
    {
        GameObject skip = TopLeftPanel.instance!.skipFtueObject!;
        Assert.True(skip.ActiveInHierarchy, "the skip button does not show on the tutorial run");
        _f.TapOrFail(skip.GetComponent<UIHitArea>(), "the skip-tutorial button");
        var popup = PopupManager.Instance?.Shown as PopUpSkipFTUE;
        Assert.True(popup is not null, "the skip popup did not open");
        Assert.True(Game._gamePaused, "the run goes on behind the skip popup");
        float at = Track.CurrentMovingDistance;
        _f.Host.RunSeconds(1);
        Assert.Equal(at, Track.CurrentMovingDistance);      // held while the player decides
        return popup!;
    }

    private UIButton Button(PopUpSkipFTUE popup, string name) => popup.Transform.Find(name)!.GameObject.GetComponent<UIButton>()!;

    private static bool TutorialOnTrack() => EngineObject.FindObjectsOfType<TutorialTrigger>().Length > 0;

    /// <summary>The run moves on and there is road under the hero and ahead of him.</summary>
    private void AssertRunGoesOnOverTrack()
    {
        float before = Track.CurrentMovingDistance;
        _f.Host.RunSeconds(2);
        Assert.True(Game.gameActive && !Game._gamePaused, "the run did not go on");
        Assert.True(Track.CurrentMovingDistance > before + 5f, "the hero is not moving along the track");
        Transform hero = _f.Run.Hero.Transform;
        foreach (float ahead in new[] { 0f, 20f, 60f })
        {
            Vector3 from = hero.Position + hero.Forward * ahead + new Vector3(0, 5f, 0);
            Assert.True(Physics.Raycast(from, -Vector3Ex.Up, out _, 20f, 1 << GameLayers.Platform), "no road " + ahead + " m ahead of the hero");
        }
    }

    [Fact]
    public void Yes_skips_the_tutorial_for_good_and_the_run_goes_on_over_the_ordinary_track()
    {
        Assert.True(Game.showTutorial);
        Assert.True(TutorialOnTrack(), "the tutorial run has no tutorial on its track");
        PopUpSkipFTUE popup = TapSkip();

        _f.TapOrFail(Button(popup, "Yes"), "Yes");
        Assert.False(PopupManager.CountOf<PopUpSkipFTUE>() > 0);
        Assert.False(Game.showTutorial);
        Assert.Equal(0, PlayerPrefs.GetInt("tutorial", 1));
        Assert.False(TopLeftPanel.instance!.skipFtueObject!.ActiveSelf);
        Assert.False(TutorialOnTrack(), "the tutorial stretch is still on the track");
        Assert.Equal(Globals.GetText("tut_complete", true), PopUpMissionNotification.instance?.missionNotificationText?.Text);
        AssertRunGoesOnOverTrack();
        Assert.False(TutorialOnTrack());
        Assert.True(_f.Gui.pauseButton!.ActiveSelf, "the pause button is not back");
    }

    [Fact]
    public void No_and_the_back_key_resume_the_tutorial_run()
    {
        PopUpSkipFTUE popup = TapSkip();
        _f.TapOrFail(Button(popup, "No"), "No");
        Assert.False(PopupManager.PopupActive);
        Assert.True(Game.showTutorial);
        Assert.Equal(1, PlayerPrefs.GetInt("tutorial", 0));
        Assert.False(TopLeftPanel.instance!.skipFtueObject!.ActiveSelf, "the skip button is offered again");
        AssertRunGoesOnOverTrack();
        Assert.True(TutorialOnTrack(), "the tutorial went away without a skip");
    }

    [Fact]
    public void The_back_key_answers_no_and_a_second_answer_does_nothing()
    {
        PopUpSkipFTUE popup = TapSkip();
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(2);
        Assert.False(PopupManager.PopupActive);
        Assert.False(Game._gamePaused);
        Assert.True(Game.showTutorial);
        // the popup on its way out: a late Yes is refused
        popup.OnClick_Yes();
        Assert.True(Game.showTutorial);
        Assert.Equal(1, PlayerPrefs.GetInt("tutorial", 0));
        AssertRunGoesOnOverTrack();
    }
}
