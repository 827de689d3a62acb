using System.Collections;
using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The small animation that walks a balance label to the balance: a tenth of the gap a step
/// (one unit when the gap is under ten), one step every 0.1 s of game time, never past the
/// target. A restart begins from what the label shows at that moment.
/// </summary>
public static class BalanceCountUp
{
    public const float StepSeconds = 0.1f;

    /// <summary>The step of a walk from <paramref name="shown"/> to <paramref name="target"/>.</summary>
    public static int Step(int shown, int target)
    {
        long gap = (long)target - shown;
        if (gap > -10 && gap < 10) return target >= shown ? 1 : -1;
        return (int)(gap / 10);
    }

    /// <summary>The value after one step: the target is never passed.</summary>
    public static int Next(int shown, int target, int step)
    {
        long v = (long)shown + step;
        return step > 0 ? (int)Math.Min(v, target) : (int)Math.Max(v, target);
    }

    /// <summary>What a balance label holds as a number; anything that is not a whole number counts as 0.</summary>
    public static int Read(UILabel? label)
    {
        if (label is null) return 0;
        return int.TryParse(label.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    /// <summary>The walk as a timed task: <paramref name="target"/> is read once at the start.</summary>
    public static IEnumerator Walk(UILabel label, int target, WaitForSeconds wait)
    {
        int shown = Read(label);
        if (shown == target) { PanelKit.SetNumber(label, target); yield break; }
        int step = Step(shown, target);
        while (step > 0 ? shown < target : shown > target)
        {
            shown = Next(shown, target, step);
            PanelKit.SetNumber(label, shown);
            yield return wait;
        }
    }
}

/// <summary>
/// A coin and a token label of one panel with their two count-up tasks; a restart stops the
/// running task of that label first, so a label never has two walks at once. While its panel is
/// shown the walk follows the player-data store: every change of a balance, whoever made it (a
/// popup's pack, a video, an offer, a reward), restarts that balance's walk in the frame it is
/// made, so no popup has to know which screens are beneath it. A restart asked again in the same
/// frame for the same balance (the store's notice and a screen's own call) makes no second step.
/// </summary>
public sealed class BalanceWalk
{
    private readonly Behaviour _owner;
    private readonly WaitForSeconds _wait = new(BalanceCountUp.StepSeconds);
    private Coroutine? _coins, _tokens;
    private int _coinsFrame = -1, _coinsTarget, _tokensFrame = -1, _tokensTarget;
    private DataManager? _followed;
    private readonly Action<int> _onCoins, _onTokens;
    public UILabel? coins, tokens;

    public BalanceWalk(Behaviour owner)
    {
        _owner = owner;
        _onCoins = _ => CoinUpdate();
        _onTokens = _ => TokenUpdate();
    }

    public static int CoinBalance => DataManager.instance?.GetTotalCoins() ?? 0;
    public static int TokenBalance => DataManager.instance?.GetReviveCount() ?? 0;

    /// <summary>Restarts the coin walk (CoinUpdateAnimation).</summary>
    public void CoinUpdate()
    {
        Follow();
        if (coins is null || !_owner.IsActiveAndEnabled) return;
        int target = CoinBalance;
        if (_coins is not null && _coinsFrame == Time.FrameCount && _coinsTarget == target) return;
        if (_coins is not null) _owner.StopCoroutine(_coins);
        (_coinsFrame, _coinsTarget) = (Time.FrameCount, target);
        _coins = _owner.StartCoroutine(BalanceCountUp.Walk(coins, target, _wait));
    }

    /// <summary>Restarts the token walk (TokenUpdateAnimation).</summary>
    public void TokenUpdate()
    {
        Follow();
        if (tokens is null || !_owner.IsActiveAndEnabled) return;
        int target = TokenBalance;
        if (_tokens is not null && _tokensFrame == Time.FrameCount && _tokensTarget == target) return;
        if (_tokens is not null) _owner.StopCoroutine(_tokens);
        (_tokensFrame, _tokensTarget) = (Time.FrameCount, target);
        _tokens = _owner.StartCoroutine(BalanceCountUp.Walk(tokens, target, _wait));
    }

    /// <summary>Shows both balances at once, without a walk (a walk under way stops, or it would write over them).</summary>
    public void Snap()
    {
        Follow();
        StopWalks();
        if (coins is not null) PanelKit.SetNumber(coins, CoinBalance);
        if (tokens is not null) PanelKit.SetNumber(tokens, TokenBalance);
    }

    /// <summary>The panel was hidden: its tasks died with it.</summary>
    public void Forget() { _coins = null; _tokens = null; }

    private void StopWalks()
    {
        if (!_owner.IsActiveAndEnabled) { Forget(); return; }
        if (_coins is not null) _owner.StopCoroutine(_coins);
        if (_tokens is not null) _owner.StopCoroutine(_tokens);
        Forget();
    }

    // The store of the scene the panel lives in; a store made anew (a new scene) is followed instead.
    private void Follow()
    {
        DataManager? data = DataManager.instance;
        if (data == _followed) return;
        if (_followed is { } old)
        {
            old.onCoinBalanceChanged -= _onCoins;
            old.onTokenBalanceChanged -= _onTokens;
        }
        _followed = data;
        if (data is null) return;
        data.onCoinBalanceChanged += _onCoins;
        data.onTokenBalanceChanged += _onTokens;
    }
}
