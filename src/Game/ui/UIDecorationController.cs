namespace Brakkon;

/// <summary>Each time its screen shows, shows the decorations of the festival in force and hides the others.</summary>
public sealed class UIDecorationController : Behaviour
{
    public List<DecorationObject> decorationObjects = new();

    private bool _pending;

    // A screen is switched on with all its children after its root, which would show every
    // decoration again: the choice is made once more at the end of the frame it was shown in.
    protected override void OnEnable()
    {
        Apply();
        _pending = true;
    }

    protected override void LateUpdate()
    {
        if (!_pending) return;
        _pending = false;
        Apply();
    }

    private void Apply()
    {
        Festival active = GameManager.instance?.activeFestival ?? Festival.None;
        foreach (DecorationObject entry in decorationObjects)
            foreach (GameObject go in entry.decorations)
                go?.SetActive(entry.festivalType == active);
    }

    /// <summary>The decorations shown now.</summary>
    public IEnumerable<GameObject> Shown => decorationObjects.SelectMany(e => e.decorations).Where(g => g.ActiveSelf);
}
