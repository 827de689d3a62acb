using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The HUD's lap meter: how far into the current lap the run is, the laps of this run, and the
/// lap count kept for missions. Texts are rebuilt only when the numbers they show change.
/// </summary>
public class LapPercentage : Behaviour
{
    public const int LapsOfAllRunsLength = 30000;

    public static LapPercentage? instance;

    public GameObject? Filler_Sprite;
    public GameObject? Percentage;
    public GameObject? Lapcount;

    [NonSerialized] public float _LapPercentage;
    [NonSerialized] public int NoOfLaps_InGame;
    [NonSerialized] public int TotalLaps;
    /// <summary>The filler's fill amount (0 to 1), for the sprite the HUD draws.</summary>
    [NonSerialized] public float FillAmount;
    [NonSerialized] public string PercentageText = "0%";
    [NonSerialized] public string LapText = "0";
    private int _shownPercent = int.MinValue, _shownLaps = int.MinValue;
    private UISprite? _filler;
    private ITextLabel? _percentLabel, _lapLabel;

    // the meter's texts are made once, so a running meter allocates nothing
    private static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();
    private static readonly string[] LapTexts = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    protected override void Awake()
    {
        instance = this;
        _filler = Filler_Sprite?.GetComponent<UISprite>();
        _percentLabel = Percentage is null ? null : UiWidgets.Current.Label(Percentage);
        _lapLabel = Lapcount is null ? null : UiWidgets.Current.Label(Lapcount);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        DataManager? data = DataManager.instance;
        if (data is null) return;
        int d = data.GetRunOnlyDistance() + data.getScore(false);
        Refresh(d, GUIManager.instance?.distanceforlap ?? 6000, data);
    }

    /// <summary>The meter for a distance d and a lap length; a lap completed in this run is counted once for missions.</summary>
    internal void Refresh(int d, int lap, DataManager? data)
    {
        int percent;
        if (lap == 0)
        {
            // No lap length: no laps, and the whole distance is the remainder.
            NoOfLaps_InGame = 0;
            _LapPercentage = d;
            percent = 0;
            FillAmount = 0f;
        }
        else
        {
            NoOfLaps_InGame = lap == -1 ? -d : d / lap;
            _LapPercentage = lap == -1 ? 0 : d % lap;
            percent = (int)(_LapPercentage * 100f / lap);
            FillAmount = _LapPercentage / lap;
        }
        if (_filler is not null) _filler.FillAmount = Math.Clamp(FillAmount, 0f, 1f);
        if (percent != _shownPercent)
        {
            _shownPercent = percent;
            PercentageText = percent is >= 0 and <= 100 ? PercentTexts[percent] : percent + "%";
            SetLabel(_percentLabel ??= LabelOf(Percentage), PercentageText);
        }
        if (NoOfLaps_InGame != _shownLaps)
        {
            _shownLaps = NoOfLaps_InGame;
            LapText = NoOfLaps_InGame is >= 0 and < 100 ? LapTexts[NoOfLaps_InGame] : NoOfLaps_InGame.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SetLabel(_lapLabel ??= LabelOf(Lapcount), LapText);
        }
        if (data is null) return;
        TotalLaps = data.GetTotalDistanceCovered() / LapsOfAllRunsLength;
        if (TotalLaps < NoOfLaps_InGame && NoOfLaps_InGame > 0 && NoOfLaps_InGame != data.GetLapcount())
        {
            data.SetLapcount(NoOfLaps_InGame);
            data.SetLapCountForMission(data.GetLapCountForMission() + 1);
        }
    }

    private static ITextLabel? LabelOf(GameObject? go) => go is null ? null : UiWidgets.Current.Label(go);

    private static void SetLabel(ITextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
