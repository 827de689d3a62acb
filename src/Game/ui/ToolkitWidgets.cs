using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The text layer's view of the engine toolkit's widgets: labels by their text, size, font and
/// alignment; sprites and textures by their horizontal flip.
/// </summary>
public sealed class ToolkitWidgets : IUiWidgets
{
    private sealed class LabelView : ITextLabel
    {
        private readonly UILabel _label;
        public LabelView(UILabel label) { _label = label; }
        public string Text { get => _label.Text; set => _label.Text = value ?? ""; }
        public int FontSize { get => _label.FontSize; set => _label.FontSize = value; }
        public string? FontName
        {
            get => _label.FontName;
            set { if (value is not null) _label.FontName = value; }
        }
        public bool RightAligned
        {
            get => _label.Alignment == UITextAlignment.Right;
            set => _label.Alignment = value ? UITextAlignment.Right : UITextAlignment.Left;
        }
    }

    /// <summary>Makes the toolkit the widgets the text layer writes to.</summary>
    public static void Install() => UiWidgets.Current = new ToolkitWidgets();

    public ITextLabel? Label(GameObject go) => go.GetComponent<UILabel>() is { } l ? new LabelView(l) : null;

    public bool HasSprite(GameObject go) => go.GetComponent<UISprite>() is not null;

    public void SetSpriteFlipped(GameObject go, bool flipped)
    {
        if (go.GetComponent<UISprite>() is { } s) s.Flip = flipped ? UIFlip.Horizontally : UIFlip.Nothing;
    }

    public bool HasTexture(GameObject go) => go.GetComponent<UITexture>() is not null;

    public void SetTextureFlipped(GameObject go, bool flipped)
    {
        if (go.GetComponent<UITexture>() is { } t) t.Flip = flipped ? UIFlip.Horizontally : UIFlip.Nothing;
    }
}
