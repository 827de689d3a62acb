using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>
/// The window leaving and coming back in the middle of a run on the real track, again and again:
/// what the run earned is never taken back by the return, and the HUD says what the run holds.
/// </summary>
public sealed class AbsenceMidRunTests
{
    [Fact]
    public void Coming_back_to_the_game_keeps_every_coin_and_point_earned_up_to_the_pause()
    {
        using var f = new RunFixture(track: _ => MainScene.LayTrack());
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        f.ToRun();
        DataManager data = DataManager.instance!;
        GUIManager gui = f.Gui;
        int coinsAfterLeaving = 0;
        for (int absence = 0; absence < 40 && f.Game.gameActive; absence++)
        {
            f.Harness.RunSeconds(0.7);
            if (!f.Game.gameActive) break;
            int coinsAtLeaving = data.levelCoins;
            f.Host.World.SetApplicationFocus(false);
            Assert.True(f.Host.RunUntil(() => f.Game.gamePaused, 30), "the run went on behind another window");
            int coins = data.levelCoins, score = data.getScore(false);
            if (coins > coinsAtLeaving) coinsAfterLeaving++;
            f.Host.World.SetApplicationFocus(true);
            f.Harness.RunFrames(2);
            Assert.True(data.levelCoins >= coins, $"absence {absence}: the return took the run's coins from {coins} back to {data.levelCoins}");
            Assert.True(data.getScore(false) >= score, $"absence {absence}: the return took the score from {score} back to {data.getScore(false)}");
            Assert.Equal(data.levelCoins, gui.shownCoins);
            Assert.Equal(data.getScore(false), gui.shownScore);
            Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Resume), "no Resume on the pause screen: " + f.Harness.Where());
            Assert.True(f.Host.RunUntil(() => !f.Game._gamePaused, 300), "the countdown never ended");
        }
        // the window left while coins were still landing, so the case above was played
        Assert.True(coinsAfterLeaving > 0, "no coin landed between leaving and the pause");
    }
}
