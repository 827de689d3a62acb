using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The results screen's coin count-up: from 0 to the run's coins over one second, the label
/// pulsing meanwhile; then the label holds the run's coins at its own size and the component
/// switches itself off. The results flow switches it on when the screen opens, and again after
/// the coins are doubled.
/// </summary>
public sealed class CoinsRollingAnimation : Behaviour
{
    /// <summary>The last count-up has reached the run's coins.</summary>
    public static bool isAnimCompleted;

    [NonSerialized] public float scoreMultiplier;
    [NonSerialized] public float CoinAnimationTime;
    public UILabel? label;
    public UITweener? scaleTween;

    private int _shown = -1;

    protected override void OnEnable()
    {
        scoreMultiplier = 0f;
        CoinAnimationTime = 0f;
        _shown = -1;
        label ??= GameObject.GetComponent<UILabel>();
        scaleTween ??= GameObject.GetComponent<UITweener>();
    }

    private static int RunCoins => DataManager.instance?.levelCoins ?? 0;

    protected override void Update()
    {
        if (CoinAnimationTime <= 1f)
        {
            if (scaleTween is not null) scaleTween.Enabled = true;
            CoinAnimationTime += Time.DeltaTime;
            scoreMultiplier = RunCoins * Math.Clamp(CoinAnimationTime, 0f, 1f);
            Show((int)scoreMultiplier);
            return;
        }
        if (scaleTween is not null)
        {
            scaleTween.ResetToBeginning();
            scaleTween.Enabled = false;
        }
        isAnimCompleted = true;
        Show(RunCoins);
        if (label is not null) label.Transform.LocalScale = Vector3.One;
        Enabled = false;
    }

    // The text is made only when the number changes.
    private void Show(int value)
    {
        if (value == _shown || label is null) return;
        _shown = value;
        label.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
