namespace Brakkon;

/// <summary>The parts of a label the text layer writes.</summary>
public interface ITextLabel
{
    string Text { get; set; }
    int FontSize { get; set; }
    /// <summary>The label's font by name; null leaves the label's own.</summary>
    string? FontName { get; set; }
    bool RightAligned { get; set; }
}

/// <summary>
/// How the text layer and the right-to-left mirroring reach the widgets on an object. The game's boot
/// installs the engine toolkit's (<see cref="ToolkitWidgets.Install"/>), or the ones its options name
/// (tests of the text layer give their own, to read what it wrote); a world without the boot sees none.
/// </summary>
public interface IUiWidgets
{
    ITextLabel? Label(GameObject go);
    bool HasSprite(GameObject go);
    void SetSpriteFlipped(GameObject go, bool flipped);
    bool HasTexture(GameObject go);
    void SetTextureFlipped(GameObject go, bool flipped);
}

public static class UiWidgets
{
    static UiWidgets() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => Current = new None();

    private sealed class None : IUiWidgets
    {
        public ITextLabel? Label(GameObject go) => null;
        public bool HasSprite(GameObject go) => false;
        public void SetSpriteFlipped(GameObject go, bool flipped) { }
        public bool HasTexture(GameObject go) => false;
        public void SetTextureFlipped(GameObject go, bool flipped) { }
    }

    /// <summary>The widgets the text layer writes; none (labels are skipped) until the boot installs the toolkit's.</summary>
    public static IUiWidgets Current { get; set; } = new None();
}

public static class RtlMirroring
{
    /// <summary>x becomes -x; y and z stay.</summary>
    public static void Mirror(Transform t)
    {
        Vector3 p = t.LocalPosition;
        t.LocalPosition = new Vector3(-p.X, p.Y, p.Z);
    }
}
