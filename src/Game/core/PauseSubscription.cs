namespace Brakkon;

/// <summary>
/// One listener on the running game's pause event, added at most once however often it is asked for
/// and taken off the game running when it is let go.
/// </summary>
internal sealed class PauseSubscription
{
    private readonly GameManager.PauseHandler _handler;
    private bool _subscribed;

    public PauseSubscription(GameManager.PauseHandler handler) => _handler = handler;

    public void Subscribe()
    {
        if (_subscribed || GameManager.instance is not { } gm) return;
        gm.onPauseGame += _handler;
        _subscribed = true;
    }

    public void Unsubscribe()
    {
        if (_subscribed && GameManager.instance is { } gm) gm.onPauseGame -= _handler;
        _subscribed = false;
    }
}
