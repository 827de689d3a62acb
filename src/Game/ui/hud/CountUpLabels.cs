using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// Counts a label from 0 up to the run's score over one second each time it is shown, pulsing while it
/// counts, then shows the exact score and switches itself off.
/// </summary>
public class ScoreAnimation : Behaviour
{
    public UILabel? label;
    public UITweener? scaleTween;
    public float seconds = 1f;
    protected float timer;
    protected int value;

    /// <summary>What the label counts up to.</summary>
    protected virtual int Target => DataManager.instance?.getScore(false) ?? 0;

    protected virtual bool ClearLabelOnShow => true;

    protected override void OnEnable()
    {
        label ??= GameObject.GetComponent<UILabel>();
        scaleTween ??= GameObject.GetComponent<UITweener>();
        timer = 0f;
        value = 0;
        if (ClearLabelOnShow && label is not null) label.Text = "0";
    }

    protected override void Update()
    {
        int target = Target;
        if (timer <= seconds)
        {
            if (scaleTween is not null) scaleTween.Enabled = true;
            timer += Time.DeltaTime;
            float t = seconds > 0f ? Math.Clamp(timer / seconds, 0f, 1f) : 1f;
            int v = (int)(target * t);
            if (v != value || label?.Text.Length == 0) { value = v; Show(v); }
            return;
        }
        if (scaleTween is not null) { scaleTween.ResetToBeginning(); scaleTween.Enabled = false; }
        Show(target);
        Transform.LocalScale = Vector3.One;
        Enabled = false;
    }

    private void Show(int v)
    {
        if (label is not null) label.Text = v.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The same count-up for the run's tokens; showing it leaves the label's text until the first frame.</summary>
public sealed class TokenRollingAnimation : ScoreAnimation
{
    protected override int Target => DataManager.instance?.levelPremiumCoins ?? 0;
    protected override bool ClearLabelOnShow => false;
}

/// <summary>
/// Counts a label up from <see cref="PrevCoins"/> to the coin balance read when the component was made,
/// at <see cref="textBaseScoreIncreaseAnimationSpeed"/> × 10 coins a second, never past the balance.
/// </summary>
public sealed class TotalCoinsAnim : Behaviour
{
    public UILabel? label;
    public int PrevCoins;
    public float textBaseScoreIncreaseAnimationSpeed = 50f;
    [NonSerialized] public int score;
    private float _shown;
    private int _written = -1;

    protected override void Awake()
    {
        score = DataManager.instance?.GetTotalCoins() ?? 0;
        Debug.Log("textBaseScoreIncreaseAnimationSpeed = " + textBaseScoreIncreaseAnimationSpeed.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnEnable()
    {
        label ??= GameObject.GetComponent<UILabel>();
        _shown = PrevCoins;
        _written = -1;
    }

    protected override void Update()
    {
        if (_shown > score) return;
        _shown += Time.DeltaTime * textBaseScoreIncreaseAnimationSpeed * 10f;
        int v = Math.Min(score, (int)_shown);
        if (v == _written || label is null) return;
        _written = v;
        label.Text = v.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A tooltip that hides itself <see cref="time"/> seconds after each showing.</summary>
public sealed class ToolTipAnimation : Behaviour
{
    public float time = 2f;
    private float _left;

    protected override void OnEnable() => _left = time;
    protected override void OnDisable() => _left = -1f;

    protected override void Update()
    {
        if (_left < 0f) return;
        _left -= Time.DeltaTime;
        if (_left < 0f) GameObject.SetActive(false);
    }
}
