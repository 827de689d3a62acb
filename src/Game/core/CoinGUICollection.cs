namespace Brakkon;

// Stand-in: the coin HUD's reset at a restart. The coins issue replaces this file.
public sealed class CoinGUICollection : Behaviour
{
    public static CoinGUICollection? instance;
    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }
    public void gameOver() { }
}
