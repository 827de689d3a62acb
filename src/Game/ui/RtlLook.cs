namespace Brakkon;

/// <summary>
/// How the right-to-left mirroring reaches an object's sprite, label and texture. The UI layer
/// installs its own through <see cref="RtlMirroring.Look"/>; until then objects have none of
/// the three and only positions could move.
/// </summary>
public interface IRtlLook
{
    bool HasSprite(GameObject go);
    void SetSpriteFlipped(GameObject go, bool flipped);
    bool HasLabel(GameObject go);
    void SetLabelRightAligned(GameObject go, bool rightAligned);
    bool HasTexture(GameObject go);
    void SetTextureFlipped(GameObject go, bool flipped);
}

public static class RtlMirroring
{
    private sealed class NoWidgets : IRtlLook
    {
        public bool HasSprite(GameObject go) => false;
        public void SetSpriteFlipped(GameObject go, bool flipped) { }
        public bool HasLabel(GameObject go) => false;
        public void SetLabelRightAligned(GameObject go, bool rightAligned) { }
        public bool HasTexture(GameObject go) => false;
        public void SetTextureFlipped(GameObject go, bool flipped) { }
    }

    public static IRtlLook Look { get; set; } = new NoWidgets();

    /// <summary>x becomes -x; y and z stay.</summary>
    public static void Mirror(Transform t)
    {
        Vector3 p = t.LocalPosition;
        t.LocalPosition = new Vector3(-p.X, p.Y, p.Z);
    }
}
