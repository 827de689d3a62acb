namespace Brakkon;

/// <summary>
/// One listener on the game's pause event, added at most once however often it is asked for. It is
/// let go from the game running at that time, or, when asked to remember, from the game it joined.
/// </summary>
internal sealed class PauseSubscription
{
    private readonly GameManager.PauseHandler _handler;
    private readonly bool _rememberGame;
    private GameManager? _joined;
    private bool _subscribed;

    public PauseSubscription(GameManager.PauseHandler handler, bool rememberGame = false)
    {
        _handler = handler;
        _rememberGame = rememberGame;
    }

    public void Subscribe()
    {
        if (_subscribed || GameManager.instance is not { } gm) return;
        gm.onPauseGame += _handler;
        _joined = gm;
        _subscribed = true;
    }

    public void Unsubscribe()
    {
        GameManager? gm = _rememberGame ? _joined : GameManager.instance;
        if (_subscribed && gm is not null) gm.onPauseGame -= _handler;
        _joined = null;
        _subscribed = false;
    }
}
