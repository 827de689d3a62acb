using Brakkon.Tests.Run;

namespace Brakkon.Tests.PowerUps;

/// <summary>
/// The run fixture's main scene, either on the flat test floor (the track stands still) or on the
/// level design's track with its content, plus helpers to lay coins and pick-ups by the hero.
/// </summary>
internal sealed class PowerUpFixture : IDisposable
{
    public readonly RunFixture Run;
    private Transform? _coinHolder;

    /// <param name="beforeBoot">stored values of an earlier session</param>
    /// <param name="beforeScene">a launch's state (delivered files)</param>
    public PowerUpFixture(bool realTrack = false, Action? beforeBoot = null, Action? beforeScene = null)
    {
        Run = realTrack
            ? new RunFixture(track: _ => TrackScene.Build(configure: TrackContentKit.Fill), beforeBoot: beforeBoot, beforeScene: beforeScene)
            : new RunFixture(beforeBoot: beforeBoot, beforeScene: beforeScene);
    }

    public List<(LogType Type, string Text)> Log => Run.Harness.Log;

    public List<string> Errors => Run.Harness.Errors;

    public HeadlessHost Host => Run.Host;
    public GameManager Game => Run.Game;
    public PlayerController Hero => Run.Hero;
    public PowerUpManager Manager => PowerUpManager.instance!;
    public DataManager Data => DataManager.instance!;
    public CoinGUICollection CoinHud => CoinGUICollection.instance!;

    /// <summary>The hero's chest, where a touch is sure.</summary>
    public Vector3 Chest => Hero.Transform.Position + new Vector3(0f, 0.7f, 0f);

    /// <summary>A single coin of the track's own template, shown at a world point.</summary>
    public CoinObject LayCoin(Vector3 at)
    {
        GameObject asset = Resources.Load<GameObject>("Track/Coins/Coin_Single")!;
        GameObject copy = EngineObject.Instantiate(asset);
        CoinObject coin = copy.GetComponent<CoinObject>()!;
        // as in the pools: the coin goes back under its holder when it is done
        _coinHolder ??= new GameObject("TestCoins").Transform;
        copy.Transform.SetParent(_coinHolder, false);
        coin.setStartParent(_coinHolder);
        copy.Transform.Position = at;
        return coin;
    }

    /// <summary>A pick-up of the track's own template, shown at a world point.</summary>
    public PowerUpObject LayPickup(string folderAndName, Vector3 at)
    {
        GameObject asset = Resources.Load<GameObject>("Track/" + folderAndName)!;
        GameObject copy = EngineObject.Instantiate(asset);
        copy.Transform.Position = at;
        return copy.GetComponent<PowerUpObject>()!;
    }

    /// <summary>Runs until the coins in flight (to the hero and to the HUD) have all been credited.</summary>
    public void SettleCoins() => Assert.True(Host.RunUntil(() => CoinHud.coinsToHero.Count == 0 && CoinHud.getAnimatingCoins() == 0, 5), "coins still in flight");

    public void Dispose() => Run.Dispose();
}
