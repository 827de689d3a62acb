/*
 * Plays a full run from the menu through the results and back home, then counts open gift popups
 * and reads the saved flag. xUnit builds the class anew for each test, so each starts with its own
 * fixture and an age of 25. One test goes home twice, the other once with the network unreachable.
 */
using Brakkon;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Menu;

/// <summary>Home after a run offers the Facebook login gift once on a first launch, to players who are not minors, online.</summary>
public class LoginGiftOnHomeTests : IDisposable
{
    private readonly ScreensFixture _s;

    public LoginGiftOnHomeTests()
    {
        _s = new ScreensFixture();
        AgeGateManager.Age = 25;
    }

    public void Dispose() => _s.Dispose();

    private void RunThenHome()
    {
        _s.Run.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.PlaceholderTutorial));
        Assert.True(_s.Host.RunUntil(() => _s.Game.gameActive && _s.Gui.guiState == GUIState.InGame, 10), "the run never started");
        _s.Game.gameOver(GameOverType.Pit, true, null, true);
        Assert.True(_s.Host.RunUntil(() => _s.Gui.guiState == GUIState.EndGame, 10), "no results");
        _s.Host.RunSeconds(1);
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.MainMenu));
        _s.Host.RunSeconds(1);
    }

    [Fact]
    public void The_first_home_of_a_first_launch_shows_the_gift_and_later_ones_do_not()
    {
        Assert.True(_s.Gui.isFirstLaunchForFB);
        RunThenHome();
        Assert.Equal(1, PopupManager.CountOf<FaceBookLogingGift>());
        Assert.Equal(1, PlayerPrefs.GetInt("isFirstLaunchForFB", 0));
        // the back key closes it and the menu is usable again
        UICameraBack();
        // Must be zero before the second run, or the last count could include the first popup
        // still open.
        Assert.Equal(0, PopupManager.CountOf<FaceBookLogingGift>());
        RunThenHome();
        Assert.Equal(0, PopupManager.CountOf<FaceBookLogingGift>());
    }

    [Fact]
    public void Offline_no_gift_is_offered()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        RunThenHome();
        Assert.Equal(0, PopupManager.CountOf<FaceBookLogingGift>());
        // The default of 0 lets a key that was never written pass too; an offline visit must not
        // record the offer as made.
        Assert.Equal(0, PlayerPrefs.GetInt("isFirstLaunchForFB", 0));
    }

    private void UICameraBack()
    {
        _s.Host.Input.KeyPress(KeyCode.Escape);
        _s.Host.RunFrames(3);
    }
}
