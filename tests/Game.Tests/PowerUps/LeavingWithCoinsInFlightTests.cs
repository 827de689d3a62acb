namespace Brakkon.Tests.PowerUps;

/// <summary>
/// Coins still flying to the counter when the run is left: a run ended by a death banks them once; a
/// paused run left by Restart or Home banks nothing, and its coins do not land in the next run.
/// </summary>
public class LeavingWithCoinsInFlightTests : IDisposable
{
    private readonly PowerUpFixture _f = new();
    public void Dispose() => _f.Dispose();

    public enum Leave { Restart, HomeFromPause, HomeAfterAFrame, DeathDeclined }

    [Theory]
    [InlineData(Leave.Restart, false)]
    [InlineData(Leave.HomeFromPause, false)]
    [InlineData(Leave.HomeAfterAFrame, false)]
    [InlineData(Leave.DeathDeclined, true)]
    public void Coins_in_flight_are_banked_once_with_a_banked_run_and_never_carried_into_the_next(Leave leave, bool banked)
    {
        _f.Run.ToRun();
        Assert.True(_f.Host.RunUntil(() => CoinGUICollection.InRunPose(_f.Game.cameraController!), 5));
        int balance = _f.Data.GetTotalCoins();
        for (int i = 0; i < 4; i++) _f.LayCoin(_f.Chest + new Vector3(0f, 0f, 0.2f * i));
        Assert.True(_f.Host.RunUntil(() => _f.CoinHud.getAnimatingCoins() > 0, 2), "no icon flew");
        Assert.True(_f.Data.levelCoins < 4, "every coin landed before the run was left");

        switch (leave)
        {
            case Leave.Restart:
                _f.Game.pauseGame(true, true, false);
                _f.Game.OnRestartButton();
                break;
            case Leave.HomeFromPause:
                _f.Game.pauseGame(true, true, false);
                _f.Game.backToMainMenu(true);
                break;
            case Leave.HomeAfterAFrame:
                _f.Game.pauseGame(true, true, false);
                _f.Game.backToMainMenu(false);
                break;
            case Leave.DeathDeclined:
                _f.Game.gameOver(GameOverType.Pit, true, null, true);
                Assert.True(_f.Host.RunUntil(() => _f.Game.isReviveActive, 2));
                _f.Game.RemoveRevive(GameOverType.Pit);
                break;
        }
        Assert.Equal(balance + (banked ? 4 : 0), _f.Data.GetTotalCoins());
        // nothing is left flying to land in the next run, and a restart of a banked run pays nothing again
        _f.Host.RunSeconds(2);
        Assert.Equal(0, _f.CoinHud.getAnimatingCoins());
        if (banked) _f.Game.OnRestartButton();
        _f.Host.RunSeconds(1);
        Assert.Equal(0, _f.Data.levelCoins);
        Assert.Equal(balance + (banked ? 4 : 0), _f.Data.GetTotalCoins());
    }
}
