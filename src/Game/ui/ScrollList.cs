using System.Collections;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// Spreads a row of buttons in a grid over the whole width of the window: each cell a share of the
/// width, each button's backdrop that share less the gaps, its caption narrowed to fit inside.
/// </summary>
public sealed class GridPanelWidget : Behaviour
{
    public float OffetX = 25f;
    public UIGrid? GirdObject;
    public List<UISprite> bgButtons = new();

    // the window's size the row was last laid for: a window that changes shape lays it again
    private int _laidWidth, _laidHeight;
    private float _baseOffset = float.NaN;
    private bool _followsReadingSide;

    protected override void Start() => Lay();

    protected override void Update()
    {
        if (Screen.Width != _laidWidth || Screen.Height != _laidHeight) Lay();
    }

    private void Lay()
    {
        _laidWidth = Screen.Width;
        _laidHeight = Screen.Height;
        if (GirdObject is null || bgButtons.Count == 0) return;
        if (float.IsNaN(_baseOffset)) _baseOffset = OffetX;
        int activeHeight = UIRoot.Find(Transform)?.ActiveHeight ?? 1280;
        (float cell, int width, float offset) = Measure(_baseOffset, Screen.Width, Screen.Height, activeHeight, bgButtons.Count);
        OffetX = offset;
        GirdObject.CellWidth = cell;
        foreach (UISprite b in bgButtons)
        {
            b.Width = width;
            if (b.GameObject.GetComponentInChildren<UILabel>() is { } label && label.Width + 20 > width) label.Width = Math.Max(0, width - 20);
        }
        // on a screen laid right to left the row reads from the right, as the screen's mirror would have put it
        if (!_followsReadingSide)
        {
            _followsReadingSide = true;
            PanelMirror.FollowReadingSide(GirdObject);
        }
        GirdObject.Reposition();
    }

    /// <summary>The cell width, each button's width and the scaled gap for <paramref name="n"/> buttons on a screen.</summary>
    public static (float Cell, int Width, float Offset) Measure(float offset, int screenWidth, int screenHeight, int activeHeight, int n)
    {
        float aspect = screenWidth / (float)screenHeight;
        offset *= aspect;
        float total = MathF.Round(aspect * activeHeight, MidpointRounding.ToEven);
        float b = (total - offset * (n + 1)) / n;
        return (total / n, (int)MathF.Round(b, MidpointRounding.ToEven), offset);
    }
}

/// <summary>
/// Under a list of the characters in a scroll view with a centring component: when a drag ends, the
/// character centred is the one highlighted, and the price label shows its price, or Select or
/// Selected when it is owned. Children named with "1" or "2" stand for those characters, any other for character 0.
/// </summary>
public sealed class ScrollViewDelegate : Behaviour
{
    public UIScrollView? scrollView;
    public UILabel? price;
    /// <summary>The coin beside the price: shown only while the label is a price.</summary>
    public UISprite? coin;
    // what the label shows now: the highlighted character, owned, selected
    private (int, bool, bool)? _shown;

    protected override void OnEnable()
    {
        UIScrollView? view = GetComponentInParent<UIScrollView>();
        if (view is null) return;
        if (scrollView is not null) scrollView.onDragFinished -= OnDragFinished;
        scrollView = view;
        scrollView.onDragFinished -= OnDragFinished;
        scrollView.onDragFinished += OnDragFinished;
        _shown = null;
        _centre = true;
        StartCoroutine(ShowBeforeDrawing());
    }

    private static readonly WaitForEndOfFrame FrameEnd = new();

    // Switched on for the first time in the middle of a frame (with the store a tap opens), the
    // list starts only in the next frame, and this one would be drawn with the label's laid-out
    // text: it gets its LateUpdate at the frame's end too.
    private IEnumerator ShowBeforeDrawing()
    {
        yield return FrameEnd;
        if (IsActiveAndEnabled) LateUpdate();
    }

    private bool _centre;

    protected override void OnDestroy()
    {
        if (scrollView is not null) scrollView.onDragFinished -= OnDragFinished;
    }

    public void OnDragFinished()
    {
        if (DataManager.instance is not { } data) return;
        string name = scrollView?.CenterOnChild?.CenteredObject?.Name ?? "";
        data.highLightedCharacter = HighlightOf(name);
        ShowPrice();
    }

    /// <summary>The character a centred child stands for, by its name.</summary>
    public static int HighlightOf(string name) => name.Contains('2', StringComparison.Ordinal) ? 2 : name.Contains('1', StringComparison.Ordinal) ? 1 : 0;

    // a purchase or a selection from the list's button changes what the label says
    protected override void LateUpdate()
    {
        if (DataManager.instance is not { } data || price is null) return;
        // shown again: the list brings the highlighted character to the middle
        if (_centre && scrollView?.CenterOnChild is { } centring)
        {
            _centre = false;
            for (int i = 0; i < centring.Transform.ChildCount; i++)
            {
                Transform c = centring.Transform.GetChild(i);
                if (HighlightOf(c.GameObject.Name) == data.highLightedCharacter) { centring.CenterOn(c); break; }
            }
        }
        int h = data.highLightedCharacter;
        var now = (h, data.getCharacterCost(h) == -1, data.getSelectedCharacter() == h);
        if (_shown != now) ShowPrice();
    }

    private void ShowPrice()
    {
        if (DataManager.instance is not { } data || price is null) return;
        int h = data.highLightedCharacter;
        int cost = data.getCharacterCost(h);
        bool selected = data.getSelectedCharacter() == h;
        _shown = (h, cost == -1, selected);
        bool priced = h is 1 or 2 && cost != -1;
        if (priced) PanelKit.SetNumber(price, cost);
        else PanelKit.SetText(price, selected ? "Selected" : "Select");
        coin?.GameObject.SetActive(priced);
    }
}
