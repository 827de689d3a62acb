namespace Brakkon;

/// <summary>The coin magnet's pull volume on the hero: every coin it touches starts its pick-up.</summary>
public sealed class CoinMagnetTrigger : Behaviour
{
    private int _coinLayer = -1;

    protected override void Awake() => _coinLayer = LayerMask.NameToLayer("Coin");

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject go = other.GameObject;
        if (go.Layer != _coinLayer) return;
        go.GetComponent<CoinObject>()?.collectCoin();
    }
}
