using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The run screen's counters: score, the run's coins and the run's tokens. The screen manager's
/// label feeds (<c>GUIManager.setInGameScore</c>, <c>setInGameCoinCount</c>, <c>setInGameCurrencyCount</c>)
/// hand their values on to these operations of the same names. Coins and tokens pulse on every change.
/// </summary>
public sealed class InGameHud : Behaviour
{
    static InGameHud() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => instance = null;

    public static InGameHud? instance;

    public HudNumber? inGameScore, inGameCoins, inGameCurrency;
    /// <summary>The pulse of the coin and token counters (a scale tween on each).</summary>
    public TweenScale? inGameCoinsTween, inGameCurrencyTween;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }
    protected override void OnEnable() => ShowRun();

    // The counters take the run's values as the HUD comes up: a launch's first run counts the coins
    // of its first steps before its screen shows the counters for the first time.
    private void ShowRun()
    {
        if (DataManager.instance is not { } data) return;
        inGameScore?.SetValue(data.getScore(false));
        inGameCoins?.SetValue(data.levelCoins);
        inGameCurrency?.SetValue(data.levelCurrency);
    }

    public void setInGameScore(int score) => inGameScore?.SetValue(score);

    public void setInGameCoinCount(int coins)
    {
        if (inGameCoins is null) return;
        if (coins != inGameCoins.Target) Pulse(inGameCoinsTween);
        inGameCoins.SetValue(coins);
    }

    public void setInGameCurrencyCount(int currency)
    {
        if (inGameCurrency is null) return;
        if (currency != inGameCurrency.Target) Pulse(inGameCurrencyTween);
        inGameCurrency.SetValue(currency);
    }

    private static void Pulse(TweenScale? tween)
    {
        if (tween is null || !tween.GameObject.ActiveInHierarchy) return;
        tween.Enabled = true;
        tween.ResetToBeginning();
        tween.PlayForward();
    }
}
