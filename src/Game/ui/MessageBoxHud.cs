using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>The okay button's captions, shown in the player's language.</summary>
public enum EButtonText
{
    OKAY = 0,
    NEXT = 1,
}

/// <summary>
/// The on-screen box of one dialogue: portrait, speaker, line, the okay/next and back buttons and,
/// for a question, one answer button per option, which grow the box downwards.
/// </summary>
public sealed class MessageBoxHud : Behaviour
{
    public const float DefaultHeight = 170f;

    public GameObject? backButton;
    public ButtonTextHandler? okButton;
    public UISprite? characterPortrait;
    public UILabel? characterName;
    public UILabel? sayingText;
    public OptionsHandler? optionsHolder;
    /// <summary>The box's background; its height follows the answers.</summary>
    public UISprite? background;
    public int dialogId;
    [NonSerialized] public DialogManager? dialogManager;
    public float initialHeight = DefaultHeight;

    /// <summary>The box's height now: <see cref="initialHeight"/> plus a cell per answer shown.</summary>
    public float Height => background?.Height ?? initialHeight;

    public void Construct(int id, DialogManager manager)
    {
        dialogId = id;
        dialogManager = manager;
        backButton?.SetActive(false);
        okButton?.SetText(EButtonText.OKAY);
        // the buttons' handlers are this box's, so they are bound here and not in the template
        if (okButton?.GameObject.GetComponent<UIButton>() is { } ok) ok.onClick.Add(OkayPressed);
        if (backButton?.GetComponent<UIButton>() is { } back) back.onClick.Add(BackPressed);
    }

    public void OkayPressed() => dialogManager?.OkayPressed(dialogId);

    private bool _refresh;
    // what the node shown asks of the buttons
    private bool _backShown, _okShown;

    // Its screen shown again switches on every child of the box, whether the box was hidden before
    // or not: at the end of that frame (or of any frame its buttons differ from its node's) the box
    // shows its dialogue's node afresh, with only the buttons that node offers.
    protected override void OnEnable() => _refresh = dialogManager is not null;

    protected override void LateUpdate()
    {
        if (!_refresh && !Drifted()) return;
        _refresh = false;
        if (dialogManager is not null) SetData(dialogManager.GetNodeForId(dialogId));
    }

    private bool Drifted() =>
        dialogManager is not null
        && ((backButton is not null && backButton.ActiveSelf != _backShown)
            || (okButton is not null && okButton.GameObject.ActiveSelf != _okShown));

    /// <summary>A sideways flick goes on as okay would, where okay is offered (never past a question).</summary>
    public void Flick(int buttonId)
    {
        if (okButton is { GameObject.ActiveSelf: true }) OkayPressed();
    }
    public void BackPressed() => dialogManager?.BackPressed(dialogId);
    public void OptionSelected(int index) => dialogManager?.OptionSelected(dialogId, index);

    public void SetData(BaseDialogNode? node)
    {
        ResetMessageBox();
        switch (node)
        {
            case null: DialogComplete(); break;
            case DialogStartNode start: SetAsDialogStartNode(start); break;
            case DialogNode line: SetAsDialogNode(line); break;
            case DialogMultiOptionsNode question: SetAsMultiOptionsNode(question); break;
            default:
                Debug.LogError("Wrong Dialog type Sent Here");
                // the buttons stay as they are: taken as wanted, so the error is not raised again each frame
                _backShown = backButton?.ActiveSelf ?? false;
                _okShown = okButton?.GameObject.ActiveSelf ?? false;
                break;
        }
    }

    public void ResetMessageBox()
    {
        SetHeight(initialHeight);
        optionsHolder?.ClearList();
    }

    public void DialogComplete()
    {
        dialogManager?.RemoveMessageBox(dialogId);
        Destroy(GameObject);
    }

    public void GrowMessageBox(int count) => SetHeight(initialHeight + (optionsHolder?.CellHeight() ?? 0f) * count);

    public void SetAsDialogStartNode(DialogStartNode node) => ShowLine(node);

    public void SetAsDialogNode(DialogNode node) => ShowLine(node);

    public void SetAsMultiOptionsNode(DialogMultiOptionsNode node)
    {
        ShowButtons(node.IsBackAvailable(), false);
        ShowSpeaker(node);
        List<string> answers = node.GetAllOptions();
        optionsHolder?.CreateOptions(answers, OptionSelected);
        GrowMessageBox(answers.Count);
    }

    private void ShowLine(BaseDialogNode node)
    {
        ShowButtons(node.IsBackAvailable(), true);
        okButton?.SetText(node.IsNextAvailable() ? EButtonText.NEXT : EButtonText.OKAY);
        ShowSpeaker(node);
    }

    private void ShowButtons(bool back, bool ok)
    {
        _backShown = back;
        _okShown = ok;
        backButton?.SetActive(back);
        okButton?.ShowButton(ok);
    }

    private void ShowSpeaker(BaseDialogNode node)
    {
        ApplyReadingOrder();
        if (characterPortrait is not null)
        {
            characterPortrait.GameObject.SetActive(node.CharacterPotrait.Length > 0);
            if (node.CharacterPotrait.Length > 0) characterPortrait.SpriteName = node.CharacterPotrait;
        }
        if (characterName is not null) WriteText(characterName, node.CharacterName);
        if (sayingText is not null) WriteText(sayingText, node.DialogLine);
    }

    /// <summary>Graph texts are text-table ids; a text the table lacks is shown as written.</summary>
    public static void WriteText(UILabel label, string idOrText)
    {
        if (LocalizationXML.English_Dic.ContainsKey(idOrText)) PanelKit.SetText(label, idOrText);
        else PanelKit.SetLocalised(label, idOrText);
    }

    // The box keeps its bottom edge where it was laid and grows upwards: the speaker and the line
    // ride on the top edge, the answers fill the room opened below them.
    private void SetHeight(float h)
    {
        if (background is null) return;
        float grow = h - initialHeight;
        background.Height = (int)h;
        background.Transform.LocalPosition = new Vector3(0, grow / 2f, 0);
        if (frame is not null) frame.Height = (int)h;
        if (head is not null) head.Transform.LocalPosition = new Vector3(0, grow, 0);
        // the grid centres its first cell on its origin: the first answer sits just under the line
        if (optionsHolder is not null)
            optionsHolder.Transform.LocalPosition = new Vector3(0, grow - initialHeight / 2f - optionsHolder.CellHeight() / 2f, 0);
    }

    public UISprite? frame;

    // Read right to left, the portrait goes to the right edge, the buttons to the left, the texts align right.
    private void ApplyReadingOrder()
    {
        bool rtl = PanelKit.IsArabic;
        if (head is null) return;
        for (int i = 0; i < head.Transform.ChildCount; i++)
        {
            Transform t = head.Transform.GetChild(i);
            Vector3 p = t.LocalPosition;
            float laid = Math.Abs(p.X) * (t.GameObject.Name is "Portrait" or "CharacterName" or "SayingText" ? -1 : 1);
            t.LocalPosition = new Vector3(rtl ? -laid : laid, p.Y, p.Z);
        }
        UITextAlignment align = rtl ? UITextAlignment.Right : UITextAlignment.Left;
        if (characterName is not null) characterName.Alignment = align;
        if (sayingText is not null) sayingText.Alignment = align;
    }

    /// <summary>The portrait, speaker, line and buttons: they ride on the box's top edge.</summary>
    public GameObject? head;

    // ----- layout -----

    public const int Width = 660;

    /// <summary>
    /// The box as designed: built once, inactive, away from the screens; the manager copies
    /// it per dialogue. Its answer-button template sits beside it, shared by every copy.
    /// </summary>
    public static GameObject BuildTemplate()
    {
        // outside every screen, so a screen switched on with all its children never shows it
        var parent = new GameObject("DialogueTemplates");
        parent.SetActive(false);
        GameObject root = PanelKit.Child(parent, "MessageBoxTemplate");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 20;   // over the screens, under the countdown and the popups
        MessageBoxHud hud = root.AddComponent<MessageBoxHud>();
        GameObject bg = PanelKit.Child(root, "Background");
        // opaque: the menu's labels under the box (the ladder's countdown on a tall screen) must not read through its lines
        hud.background = PanelKit.Sprite(bg, "panel", Width, (int)DefaultHeight, 0, new Color(PanelKit.Card.R, PanelKit.Card.G, PanelKit.Card.B, 1f));
        hud.frame = PanelKit.Sprite(PanelKit.Child(bg, "Frame"), "frame", Width, (int)DefaultHeight, 1, new Color(1f, 1f, 1f, 0.35f));
        bg.AddComponent<UIHitArea>().FitWidget = true;   // taps on the box stay in the box
        PanelInputButton flick = bg.AddComponent<PanelInputButton>();
        flick.inputTarget = root;
        flick.inputFunction = nameof(Flick);
        flick.inputSFXSource = SoundEffects.ButtonPress;
        bg.AddComponent<SwipeControl>();

        GameObject head = PanelKit.Child(root, "Head");
        hud.head = head;
        float top = DefaultHeight / 2f;
        GameObject portrait = PanelKit.Child(head, "Portrait", -Width / 2f + 72, 0);
        PanelKit.Sprite(portrait, "circle", 112, 112, 2, PanelKit.Gold, sliced: false);
        hud.characterPortrait = PanelKit.Icon(portrait, "Picture", "heart", 0, 0, 76, 3);
        hud.characterName = PanelKit.Label(head, "CharacterName", -10, top - 28, 360, 40, 30, 4, PanelKit.Gold, "", UITextAlignment.Left);
        hud.characterName.Multiline = false;
        hud.sayingText = PanelKit.PlainLabel(head, "SayingText", -10, -14, 360, 100, 27, 4, PanelKit.Cream, UITextAlignment.Left);

        PanelButton ok = PanelKit.Button(head, "OkButton", Width / 2f - 82, 34, 136, 60, 5, "green", "", "", ClickType.NONE, 28);
        ok.caption = PanelKit.Label(ok.GameObject, "Label", 0, 0, 116, 44, 28, 7, Color.White);
        ButtonTextHandler okText = ok.GameObject.AddComponent<ButtonTextHandler>();
        okText._buttonText = ok.caption;
        hud.okButton = okText;
        hud.backButton = PanelKit.Button(head, "BackButton", Width / 2f - 82, -38, 136, 56, 5, "blue", PanelKit.BackArrow, "", ClickType.NONE).GameObject;

        GameObject options = PanelKit.Child(root, "Options", 0, -top - 38f);
        UIGrid grid = options.AddComponent<UIGrid>();
        grid.Arrangement = UIGridArrangement.Vertical;
        grid.CellWidth = Width - 60;
        grid.CellHeight = 76;
        grid.Pivot = UIPivot.Top;
        OptionsHandler handler = options.AddComponent<OptionsHandler>();
        handler._optionPrefab = OptionsHandler.BuildOptionTemplate(parent);
        hud.optionsHolder = handler;
        return root;
    }
}

/// <summary>The answer buttons of a question, one per text, in a grid.</summary>
public sealed class OptionsHandler : Behaviour
{
    public GameObject? _optionPrefab;
    [NonSerialized] public List<OptionsButtonHandler> _buttonHandlers = new();
    [NonSerialized] private Action<int>? _callback;

    public void CreateOptions(List<string> allOptions, Action<int> callBack)
    {
        _callback = callBack;
        if (_optionPrefab is null) return;
        for (int i = 0; i < allOptions.Count; i++)
        {
            GameObject go = Instantiate(_optionPrefab, Transform, false);
            go.SetActive(true);
            OptionsButtonHandler h = go.GetComponent<OptionsButtonHandler>()!;
            h.SetText(allOptions[i]);
            h.SetValueAndButtonCallBack(i, ButtonCallBack);
            _buttonHandlers.Add(h);
        }
        GameObject.GetComponent<UIGrid>()?.Reposition();
    }

    public void ButtonCallBack(int value) => _callback?.Invoke(value);

    public float CellHeight() => GameObject.GetComponent<UIGrid>()?.CellHeight ?? 0f;

    public void ClearList()
    {
        foreach (OptionsButtonHandler h in _buttonHandlers)
        {
            // gone from the tree at once, so the grid and a refill in the same frame see only the new answers
            h.GameObject.SetActive(false);
            h.Transform.SetParent(null, false);
            Destroy(h.GameObject);
        }
        _buttonHandlers.Clear();
    }

    /// <summary>One answer button as designed, inactive under <paramref name="parent"/>.</summary>
    public static GameObject BuildOptionTemplate(GameObject parent)
    {
        PanelButton b = PanelKit.Button(parent, "OptionTemplate", 0, 0, MessageBoxHud.Width - 60, 64, 6, "purple", "", "", ClickType.NONE, 28);
        b.caption = PanelKit.Label(b.GameObject, "Label", 0, 0, MessageBoxHud.Width - 100, 48, 28, 8, Color.White);
        // pressed, an answer grows a little; its click is the button's own
        PanelInputButtonScale grow = b.GameObject.AddComponent<PanelInputButtonScale>();
        grow.scaleTarget = b.GameObject;
        grow.inputSFX = "";
        OptionsButtonHandler h = b.GameObject.AddComponent<OptionsButtonHandler>();
        h._optionText = b.caption;
        h._button = b.button;
        b.GameObject.SetActive(false);
        b.GameObject.Name = "OptionTemplate";
        return b.GameObject;
    }
}

/// <summary>One answer button: its text and the index it reports.</summary>
public sealed class OptionsButtonHandler : Behaviour
{
    public UILabel? _optionText;
    public UIButton? _button;

    public void SetText(string option)
    {
        if (_optionText is not null) MessageBoxHud.WriteText(_optionText, option);
    }

    public void SetValueAndButtonCallBack(int value, Action<int> buttonCallBack) => _button?.onClick.Add(() => buttonCallBack(value));
}

/// <summary>A button whose caption is an <see cref="EButtonText"/> value's name.</summary>
public sealed class ButtonTextHandler : Behaviour
{
    public UILabel? _buttonText;

    /// <summary>The caption in the player's language (the text table's words for okay and next).</summary>
    public void SetText(EButtonText eButtonText)
    {
        if (_buttonText is not null) PanelKit.SetText(_buttonText, eButtonText == EButtonText.NEXT ? "UI_Next" : "Dialog_Okay");
    }

    public void ShowButton(bool show) => GameObject.SetActive(show);
}
