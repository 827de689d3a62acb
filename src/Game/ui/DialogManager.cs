using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// Opens and drives the dialogue boxes: loads the dialogue graphs (one scene graph, or every graph
/// under "Saves/"), keeps which graph holds each dialogue id, feeds a box's inputs to its dialogue
/// and hands the box the node reached.
/// </summary>
public sealed class DialogManager : Behaviour
{
    public const string SavesFolder = "Saves";

    /// <summary>An optional single graph; without it every graph under "Saves/" is loaded.</summary>
    public DialogNodeCanvas? dialogCanvas;
    /// <summary>The box every dialogue is shown in (built once, copied per dialogue).</summary>
    public GameObject? messageBoxTemplate;
    /// <summary>The UI parent of the boxes.</summary>
    public GameObject? canvasObject;

    [NonSerialized] public Dictionary<int, DialogNodeCanvas> dialogIdTracker = new();
    [NonSerialized] public Dictionary<int, MessageBoxHud> messageBoxes = new();

    protected override void Awake()
    {
        dialogIdTracker = new Dictionary<int, DialogNodeCanvas>();
        messageBoxes = new Dictionary<int, MessageBoxHud>();
        if (dialogCanvas is not null) { Register(dialogCanvas, "the scene's dialogue graph"); return; }
        RegisterGraphsFrom(Path.Combine(Resources.Root, SavesFolder));
    }

    /// <summary>Registers every dialogue of every graph in a folder; damaged graphs are refused with a log line.</summary>
    public int RegisterGraphsFrom(string directory)
    {
        int n = 0;
        foreach ((string file, DialogNodeCanvas graph) in DialogNodeCanvas.LoadAll(directory))
            n += Register(graph, file);
        return n;
    }

    // An id the graphs share would make one dialogue unreachable: the first graph keeps it.
    private int Register(DialogNodeCanvas graph, string source)
    {
        int n = 0;
        foreach (int id in graph.GetAllDialogId())
        {
            if (dialogIdTracker.TryAdd(id, graph)) { n++; continue; }
            Debug.LogError($"{source}: dialogue id {id} is already registered from another graph; this one is ignored");
        }
        return n;
    }

    public bool IsOpen(int id) => messageBoxes.ContainsKey(id);

    public void ShowDialogWithId(int id, bool goBackToBeginning)
    {
        if (messageBoxes.ContainsKey(id)) return;
        if (dialogIdTracker.TryGetValue(id, out DialogNodeCanvas? graph)) graph.ActivateDialog(id, goBackToBeginning);
        else Debug.LogError("ShowDialogWithId Not found Dialog with ID : " + id);
        messageBoxTemplate ??= MessageBoxHud.BuildTemplate();
        GameObject box = Instantiate(messageBoxTemplate, (canvasObject ?? GameObject).Transform, false);
        box.Name = "MessageBox_" + id;
        box.SetActive(true);
        MessageBoxHud hud = box.GetComponent<MessageBoxHud>()!;
        hud.Construct(id, this);
        messageBoxes[id] = hud;
        hud.SetData(GetNodeForId(id));
    }

    public BaseDialogNode? GetNodeForId(int id)
    {
        if (dialogIdTracker.TryGetValue(id, out DialogNodeCanvas? graph)) return graph.GetDialog(id);
        Debug.LogError("getNodeForId Not found Dialog with ID : " + id);
        return null;
    }

    public void GiveInputToDialog(int id, int input)
    {
        if (dialogIdTracker.TryGetValue(id, out DialogNodeCanvas? graph)) graph.InputToDialog(id, input);
        else Debug.LogError("GiveInputToDialog Not found Dialog with ID : " + id);
    }

    public void OkayPressed(int id) => Answer(id, (int)EDialogInputValue.Next);
    public void BackPressed(int id) => Answer(id, (int)EDialogInputValue.Back);
    public void OptionSelected(int id, int option) => Answer(id, option);

    private void Answer(int id, int input)
    {
        GiveInputToDialog(id, input);
        if (messageBoxes.TryGetValue(id, out MessageBoxHud? box)) box.SetData(GetNodeForId(id));
    }

    public void RemoveMessageBox(int id) => messageBoxes.Remove(id);
}

/// <summary>A debug trigger: key L opens a dialogue, key A raises a blackboard value. Its keys exist in debug builds only.</summary>
public sealed class TestScripts : Behaviour
{
    public DialogManager? dialogManager;
    public int DialogIdToLoad = 1;
    public float value = 0.1f;

    protected override void Start() => DialogBlackboard.SetValue(EDialogMultiChoiceVariables.TryingThisToo, value);

#if DEBUG
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.L))
        {
            Debug.Log("TestScript Update about to load dialog " + DialogIdToLoad);
            dialogManager?.ShowDialogWithId(DialogIdToLoad, true);
        }
        if (Input.GetKeyDown(KeyCode.A))
        {
            value += 0.1f;
            DialogBlackboard.SetValue(EDialogMultiChoiceVariables.TryingThisToo, value);
        }
    }
#endif
}
