namespace Brakkon;

/// <summary>Each time its screen shows, shows the decorations of the festival in force and hides the others.</summary>
public sealed class UIDecorationController : Behaviour
{
    public List<DecorationObject> decorationObjects = new();

    protected override void OnEnable() => Apply();

    // A screen may be switched on with all its children after its root, which would show every
    // decoration again: the choice is held at the end of every frame (only a change is written).
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        Festival active = GameManager.instance?.activeFestival ?? Festival.None;
        foreach (DecorationObject entry in decorationObjects)
            foreach (GameObject go in entry.decorations)
            {
                bool show = entry.festivalType == active;
                if (go is not null && go.ActiveSelf != show) go.SetActive(show);
            }
    }

    /// <summary>The decorations shown now.</summary>
    public IEnumerable<GameObject> Shown => decorationObjects.SelectMany(e => e.decorations).Where(g => g.ActiveSelf);
}
