using System.Globalization;
using System.Numerics;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>One row of the year-of-birth wheel.</summary>
public sealed class AgeCell
{
    private int _targetIndex;

    /// <summary>The way point the row moves to; setting it remembers where the row came from.</summary>
    public int TargetIndex
    {
        get => _targetIndex;
        set
        {
            CurrentIndex = _targetIndex;
            _targetIndex = value;
        }
    }

    public int CurrentIndex { get; set; }
    public int YearValue { get; set; }
    public string Caption { get; set; } = "";
    public GameObject? cell;
    public Vector3 Position;
    public Color Color;
    public Vector3 Scale = Vector3.One;
}

/// <summary>
/// The five-row year-of-birth wheel. Year values run round a circle of every year from
/// <see cref="minYear"/> to this year plus one separator row ("----") at the legal age; the select
/// button is disabled exactly while the separator is centred, so no year outside the range can be chosen.
/// </summary>
public sealed class AgeScroller : Behaviour
{
    public const string DASH_STRING = "----";
    public const int center = 2;
    public const string LEGAL_AGE_KEY = "Legal_Age";
    public const int RowCount = 5;

    public int minAge = 1;
    public int minYear = 1900;
    public int maxYear = -1;
    public int dashAfterAge = 13;
    public Vector3 inActiveScale = Vector3.One;
    public Color activeColor = new(1f, 0.84f, 0.2f, 1f);
    public Color inActiveColor = new(1f, 1f, 1f, 0.55f);
    public List<GameObject> cellTexts = new();
    public List<int> targets = new() { 0, 1, 2, 3, 4 };
    public List<Vector3> wayPoints = new() { new(0, 160, 0), new(0, 80, 0), new(0, 0, 0), new(0, -80, 0), new(0, -160, 0) };
    public GameObject? activeButton;
    public GameObject? disabledButton;
    public bool webSync = true;
    public Action? OnMinorAgeSelection;
    public float scrollSpeed = 10f;

    public readonly List<AgeCell> cells = new();
    public int dashValue;
    public int startIndex;
    public int buttonDown;
    public float buttonTimer;
    public int centerCellIndex = 2;

    /// <summary>Raised after a tap sound would play (the sound itself belongs to the screen).</summary>
    public event Action? Tapped;

    public bool SelectEnabled => activeButton is { ActiveSelf: true };
    public AgeCell CenterCell => cells[centerCellIndex];

    protected override void Awake()
    {
        if (webSync && Util.IsNetworkAvailable() && AgeGateManager.TryGetRemoteLegalAge(out int remote))
        {
            dashAfterAge = remote;
            AgeGateManager.LegalAge = remote;
        }
    }

    // The rows are built once the scene has handed over its labels and buttons.
    protected override void Start() => Init();

    private void Init()
    {
        disabledButton?.SetActive(true);
        activeButton?.SetActive(false);
        if (minAge >= dashAfterAge) minAge = dashAfterAge - 1;
        maxYear = Clock.Now.Year;
        if (minYear > maxYear) minYear = maxYear - 100;
        dashValue = maxYear + minAge - dashAfterAge;
        startIndex = dashValue + 2;
        cells.Clear();
        for (int i = 0; i < RowCount; i++)
        {
            var c = new AgeCell { cell = i < cellTexts.Count ? cellTexts[i] : null, YearValue = startIndex - i };
            c.TargetIndex = targets[i];
            c.CurrentIndex = targets[i];
            c.Position = wayPoints[targets[i]];
            bool centred = targets[i] == center;
            c.Color = centred ? activeColor : inActiveColor;
            c.Scale = centred ? Vector3.One : inActiveScale;
            c.Caption = GetCellCaption(c.YearValue);
            cells.Add(c);
            Apply(c);
        }
        centerCellIndex = center;
    }

    public string GetCellCaption(int value) =>
        value == dashValue ? DASH_STRING : (value < dashValue ? value : value - 1).ToString(CultureInfo.InvariantCulture);

    public int GetNextYearValue(int direction, int index)
    {
        int v = cells[index].YearValue + direction;
        int span = maxYear - minYear + 2;
        if (v > maxYear + 1) v -= span;
        if (v < minYear) v += span;
        return v;
    }

    public void Scroll(int direction)
    {
        if (direction == 0 || cells.Count != RowCount) return;
        direction = Math.Sign(direction);
        activeButton?.SetActive(true);
        disabledButton?.SetActive(false);
        for (int i = 0; i < cells.Count; i++)
        {
            AgeCell row = cells[i];
            int a = row.TargetIndex + direction;
            if (a < 0)
            {
                row.TargetIndex = targets.Count - 1;
                row.YearValue = GetNextYearValue(-RowCount, i);
                row.Caption = GetCellCaption(row.YearValue);
            }
            else if (a > cells.Count - 1)
            {
                row.TargetIndex = 0;
                row.YearValue = GetNextYearValue(RowCount, i);
                row.Caption = GetCellCaption(row.YearValue);
            }
            else
            {
                row.TargetIndex = a;
            }
            if (row.TargetIndex == center)
            {
                centerCellIndex = i;
                if (row.YearValue == dashValue)
                {
                    disabledButton?.SetActive(true);
                    activeButton?.SetActive(false);
                }
            }
        }
    }

    public void ButtonDown(int direction)
    {
        buttonDown = Math.Sign(direction);
        Tap();
        Scroll(buttonDown);
    }

    public void ButtonReleased()
    {
        buttonTimer = 0f;
        buttonDown = 0;
    }

    protected override void Update()
    {
        if (buttonDown != 0)
        {
            buttonTimer += Time.DeltaTime * scrollSpeed * 0.5f;
            // A hair under 1 counts: summed frame times fall just short of whole steps.
            if (buttonTimer >= 1f - 1e-4f)
            {
                buttonTimer = 0f;
                Tap();
                Scroll(buttonDown);
            }
        }
        float f = Mathf.Clamp01(scrollSpeed * Time.DeltaTime);
        for (int i = 0; i < cells.Count; i++)
        {
            AgeCell row = cells[i];
            Vector3 target = wayPoints[row.TargetIndex];
            if (Math.Abs(row.TargetIndex - row.CurrentIndex) == cells.Count - 1)
            {
                row.Position = target;
            }
            else
            {
                row.Position = Vector3.Lerp(row.Position, target, f);
                if (row.TargetIndex == center && row.CurrentIndex != center)
                {
                    row.Color = Color.Lerp(row.Color, activeColor, f);
                    row.Scale = Vector3.Lerp(row.Scale, Vector3.One, f);
                }
                else if (row.CurrentIndex == center && row.TargetIndex != center)
                {
                    row.Color = Color.Lerp(row.Color, inActiveColor, f);
                    row.Scale = Vector3.Lerp(row.Scale, inActiveScale, f);
                }
            }
            Apply(row);
        }
    }

    private static void Apply(AgeCell row)
    {
        if (row.cell == null) return;
        row.cell.Transform.LocalPosition = row.Position;
        row.cell.Transform.LocalScale = row.Scale;
    }

    /// <summary>The age the centred row stands for; -1 when the separator is centred.</summary>
    public int SelectedAge()
    {
        int v = CenterCell.YearValue;
        if (v == dashValue) return -1;
        int year = Clock.Now.Year;
        int age = v > dashValue ? year + 1 - v : year - v;
        return Math.Clamp(age, 0, year - minYear);
    }

    /// <summary>The select button: stores the age and hands over to the licence agreement.</summary>
    public void SelectAge()
    {
        int age = SelectedAge();
        // The select button is greyed while the separator is centred; a stray call does nothing.
        if (age < 0 || !SelectEnabled) return;
        Tap();
        AgeGateManager.Age = age;
        KTAdMediationManager.Initialize(age);
        if (age < AgeGateManager.LegalAge && OnMinorAgeSelection != null)
        {
            OnMinorAgeSelection();
            return;
        }
        if (age >= AgeGateManager.LegalAge && KTPlugins.AdMediation.AdMediationManager.IsSDkEnabled(KTPlugins.AdMediation.AdSdk.WEXO, age))
        {
            AndroidPermissionUtil.onAllRequiredPermissionGrantedCallback = static _ => { };
            KTPluginsManager.InitializeUtilClasses();
            AndroidPermissionUtil.AskOnlyOptionalPermissions();
        }
        GameObject.SetActive(false);
    }

    public void OnHyperlinBtnClick(string link)
    {
        Tap();
        LegalLinks.Open(link);
    }

    private void Tap()
    {
        if (!PlayerPrefs.HasKey("sfx") || PlayerPrefs.GetInt("sfx", 1) != 0) Tapped?.Invoke();
    }
}

/// <summary>An arrow button that keeps scrolling the wheel while held.</summary>
public sealed class HoldableButton : Behaviour
{
    public Action? OnButtonHold;
    public Action? OnButtonReleased;
    public bool pointerEntered;

    public void OnPointerEnter() => pointerEntered = true;

    // The UI toolkit's notifications: a touch lands on the button before it presses it.
    public void OnHover(bool over)
    {
        if (over) OnPointerEnter();
        else OnPointerExit();
    }

    public void OnPress(bool down)
    {
        if (down)
        {
            pointerEntered = true;
            OnPointerDown();
        }
        else
        {
            OnPointerUp();
        }
    }

    public void OnPointerDown()
    {
        if (pointerEntered) OnButtonHold?.Invoke();
    }

    public void OnPointerUp()
    {
        if (pointerEntered) OnButtonReleased?.Invoke();
    }

    // A finger sliding off the button stops the repeat.
    public void OnPointerExit()
    {
        if (pointerEntered) OnButtonReleased?.Invoke();
        pointerEntered = false;
    }
}

/// <summary>Goes through the age gate as a player would (for scripted and autoplayed runs).</summary>
public static class AgeGatePass
{
    /// <summary>
    /// Scrolls the wheel to the year of <paramref name="age"/>, selects it, ticks and accepts; false when
    /// the screen is not up or the age is not offered. A year given at an earlier launch is not asked
    /// again: then only the licence is ticked and accepted.
    /// </summary>
    public static bool Pass(int age)
    {
        var wheel = EngineObject.FindObjectOfType<AgeScroller>();
        var licence = EngineObject.FindObjectOfType<LicenseAgreement>();
        if (licence == null) return false;
        if (wheel == null && AgeGateManager.Age >= 0)
        {
            if (!(licence.TickMark?.ActiveSelf ?? false)) licence.OnCheckBoxTapped();
            licence.OnEulaAccept();
            return true;
        }
        if (wheel == null || wheel.cells.Count == 0) return false;
        int direction = age >= AgeGateManager.LegalAge ? -1 : 1;
        int limit = wheel.maxYear - wheel.minYear + 2;
        for (int i = 0; i < limit && wheel.SelectedAge() != age; i++) wheel.Scroll(direction);
        if (wheel.SelectedAge() != age) return false;
        wheel.SelectAge();
        if (!(licence.TickMark?.ActiveSelf ?? false)) licence.OnCheckBoxTapped();
        licence.OnEulaAccept();
        return true;
    }
}
