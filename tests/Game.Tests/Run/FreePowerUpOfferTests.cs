/*
 * Checks when a starting run offers a free power-up for a video, and that declining it or failing
 * to show it hands over to the start-up buttons. A test sets the video source, the power-ups left
 * and sometimes the frequency, goes to the menu and clicks to start. OfferAtRunStart then waits
 * for the start's coroutine to finish and looks for the popup. The video source and the count of
 * qualifying starts are static, so they belong to the whole process and not to one fixture.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Run;

/// <summary>The free power-up for a video offered as a run starts, spaced by the remote frequency.</summary>
public class FreePowerUpOfferTests : IDisposable
{
    private readonly ScreensFixture _s = new();
    /// <summary>
    /// The static video source would outlive the fixture and reach the next test, so it is cleared
    /// here.
    /// </summary>
    public void Dispose() { KTAdSupportManager.VideoSource = null; _s.Dispose(); }

    private GameManager Gm => _s.Game;

    /// <summary>Waits for the run start's offer step: true when the offer came instead of the start-up buttons.</summary>
    private bool OfferAtRunStart()
    {
        Assert.True(_s.Host.RunUntil(() => Gm.gameActive && _s.Gui.guiState == GUIState.InGame, 10), "the run never started");
        // The result is ignored on purpose: whether the wait ended or ran out, the popup count
        // below decides what happened.
        _s.Host.RunUntil(() => Gm.GoAheadCoroutine is null, 5);
        bool offered = PopupManager.CountOf<FreePowerUpPopUp>() > 0;
        if (offered)
        {
            Assert.True(Gm.gamePaused, "the offer waits with the run paused");
            // "no thanks": the run goes on and the start-up buttons come instead
            Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.FreePowerUpContinue));
            // Leaves time for the popup to close and the run to resume before both are checked.
            _s.Host.RunSeconds(4);
            Assert.False(Gm.gamePaused);
            Assert.Equal(0, PopupManager.CountOf<FreePowerUpPopUp>());
        }
        return offered;
    }

    private void DieAndRestart()
    {
        Gm.gameOver(GameOverType.Pit, true, null, true);
        // Nothing here answers what follows the fall; the game has ten seconds to reach the
        // results, where Restart can be clicked.
        Assert.True(_s.Host.RunUntil(() => _s.Gui.guiState == GUIState.EndGame, 10), "no results");
        _s.Host.RunSeconds(1);
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Restart));
    }

    /// <summary>
    /// An offer needs a remainder of 0 when the count of qualifying starts, from 0, is divided by
    /// the frequency. By 3 the three starts give 0, 1 and 2, so only the first has one; by 1 they
    /// give 0 each time.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { true, false, false })]   // the first qualifying start of the launch only
    [InlineData(1, new[] { true, true, true })]
    [InlineData(-1, new[] { true, true, true })]    // the remainder by -1 is always 0
    [InlineData(0, new[] { true, false, false })]   // by 0 the remainder is the count itself
    public void The_offer_is_made_at_the_run_starts_the_frequency_picks(int frequency, bool[] offers)
    {
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.BOOST;
        Gm.FreePowerUpFrequency = frequency;
        // More than the three starts can use up, so that only the frequency decides.
        Gm.Boost_count = 5;
        _s.Run.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.PlaceholderTutorial));
        var seen = new List<bool> { OfferAtRunStart() };
        DieAndRestart();
        seen.Add(OfferAtRunStart());
        DieAndRestart();
        seen.Add(OfferAtRunStart());
        Assert.Equal(offers, seen);
    }

    [Theory]
    [InlineData(false, 5)]   // no video ready
    [InlineData(true, 0)]    // no free power-up left today
    public void Without_a_video_or_a_free_power_up_left_the_start_up_buttons_come_instead(bool video, int left)
    {
        KTAdSupportManager.VideoSource = p => video && p == KTAdSupportManager.BOOST;
        Gm.Boost_count = left;
        _s.Run.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.PlaceholderTutorial));
        Assert.False(OfferAtRunStart());
        Assert.False(Gm.gamePaused);
        // A start without a video or a power-up left is not counted, so it does not use up the
        // turn of a later one that qualifies.
        Assert.Equal(0, GameManager.m_freepowerupCount);
    }

    [Fact]
    public void An_offer_whose_popup_cannot_open_lets_the_run_go_on_with_the_start_up_buttons()
    {
        // The template is missing until the variable named _ is disposed at the end of the test,
        // so the popup has nothing to be built from.
        using var _ = new MissingTemplate("PopUp-" + Popup.FreePowerUp);
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.BOOST;
        Gm.Boost_count = 5;
        _s.Run.ToMenu();
        // Taken before the start, so that the last assertion proves exactly one more showing and
        // catches buttons that come twice.
        int shows = _s.Gui.startupPowerUpShows;
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.PlaceholderTutorial));
        Assert.False(OfferAtRunStart());
        // the offer was made, and the screens, with nothing to show it on, carried on as if it were declined
        Assert.Equal(1, GameManager.m_freepowerupCount);
        Assert.False(Gm.gamePaused);
        Assert.False(UIManager.BlackTiltActive, "the dimmer stays over the run");
        Assert.Equal(shows + 1, _s.Gui.startupPowerUpShows);
    }
    public enum Answer { NoThanks, BackKey }

    [Theory]
    [InlineData(Answer.NoThanks)]
    [InlineData(Answer.BackKey)]
    public void Declined_the_offer_leaves_the_start_up_buttons_bright_and_taking_taps(Answer answer)
    {
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.BOOST;
        Gm.Boost_count = 5;
        _s.Run.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.PlaceholderTutorial));
        Assert.True(_s.Host.RunUntil(() => Gm.gameActive && _s.Gui.guiState == GUIState.InGame, 10), "the run never started");
        _s.Host.RunUntil(() => Gm.GoAheadCoroutine is null, 5);
        FreePowerUpPopUp offer = Assert.IsType<FreePowerUpPopUp>(PopupManager.Instance?.Shown);
        // A tap on the button itself, unlike the click event sent in OfferAtRunStart, also
        // requires it to be within the player's reach.
        if (answer == Answer.NoThanks) _s.TapOrFail(offer.Cancel_btn, "No thanks");
        else _s.Harness.Back();
        _s.Host.RunSeconds(1);
        Assert.Equal(0, PopupManager.CountOf<FreePowerUpPopUp>());
        Assert.False(Gm.gamePaused);
        Assert.False(UIManager.BlackTiltActive, "the dimmer stays over the run");
        var looks = new List<string>();
        foreach (GameObject? b in new[] { _s.Gui.inGameRightPanel_MegaHeadStart, _s.Gui.inGameRightPanel_HeadStart, _s.Gui.inGameRightPanel_ScoreBooster })
        {
            Assert.True(b is { ActiveInHierarchy: true }, "a start-up button is not shown");
            UIButton button = b!.GetComponent<UIButton>()!;
            // Name, state and a mark for a dead button go into one text, so a failure shows all
            // three buttons together, such as "HeadStart Normal untappable".
            looks.Add(b.Name + " " + button.State + (button.IsEnabled ? "" : " untappable"));
        }
        Assert.Equal(new[] { "MegaHeadStart Normal", "HeadStart Normal", "ScoreBooster Normal" }, looks);
    }
}
