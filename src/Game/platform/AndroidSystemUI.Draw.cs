namespace Brakkon.Platform;

public enum OverlayShapeKind { Rect, Text, Image }

/// <summary>One thing to draw above the game, in fractions of the screen (x, y from the top left).</summary>
public readonly record struct OverlayShape(OverlayShapeKind Kind, float X, float Y, float W, float H, uint Rgba, string? Text = null, byte[]? Image = null, float Rotation = 0);

// What the device draws, as a list of rectangles, texts and pictures the window host paints in order.
public sealed partial class AndroidSystemUI
{
    private const uint Backdrop = 0x101820FF, Dim = 0x00000099, Card = 0xF4F4F4FF, Ink = 0x202124FF, Accent = 0x1A73E8FF, ToastBg = 0x323232E6, White = 0xFFFFFFFF;

    /// <summary>Fills the list (cleared first) with the overlays in drawing order; the list can be reused frame to frame.</summary>
    public void BuildDrawList(List<OverlayShape> into)
    {
        into.Clear();
        if (BackgroundImageVisible)
        {
            into.Add(new OverlayShape(OverlayShapeKind.Rect, 0, 0, 1, 1, Backdrop));
            if (BackgroundImage != null) into.Add(new OverlayShape(OverlayShapeKind.Image, 0, 0, 1, 1, White, Image: BackgroundImage));
        }
        AddSpinner(into, FrameSpinner);
        AddSpinner(into, CircleSpinner);
        for (int i = 0; i < _toasts.Count; i++)
        {
            float y = 0.86f - 0.07f * (_toasts.Count - 1 - i);
            into.Add(new OverlayShape(OverlayShapeKind.Rect, 0.3f, y, 0.4f, 0.06f, ToastBg));
            into.Add(new OverlayShape(OverlayShapeKind.Text, 0.3f, y, 0.4f, 0.06f, White, _toasts[i].Text));
        }
        SystemDialog? top = TopDialog;
        if (top == null) return;
        var (dx, dy, dw, dh) = DialogRect;
        into.Add(new OverlayShape(OverlayShapeKind.Rect, 0, 0, 1, 1, Dim));
        into.Add(new OverlayShape(OverlayShapeKind.Rect, dx, dy, dw, dh, Card));
        into.Add(new OverlayShape(OverlayShapeKind.Text, dx + 0.02f, dy + 0.02f, dw - 0.04f, 0.06f, Ink, top.Title));
        into.Add(new OverlayShape(OverlayShapeKind.Text, dx + 0.02f, dy + 0.09f, dw - 0.04f, dh - 0.21f, Ink, top.Message));
        var buttons = top.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var (bx, by, bw, bh) = ButtonRect(i, buttons.Count);
            into.Add(new OverlayShape(OverlayShapeKind.Text, bx, by, bw, bh, Accent, buttons[i].text.ToUpperInvariant()));
        }
    }

    /// <summary>Where a spinner of this size sits for its position name, in screen fractions from the top left.</summary>
    public static (float x, float y) SpinnerCorner(string position, float width, float height)
    {
        const float margin = 0.03f;
        return position switch
        {
            "RIGHT_TOP" => (1 - margin - width, margin),
            "RIGHT_BOTTOM" => (1 - margin - width, 1 - margin - height),
            "LEFT_TOP" => (margin, margin),
            "LEFT_BOTTOM" => (margin, 1 - margin - height),
            _ => (0.5f - width / 2, 0.5f - height / 2),
        };
    }

    private static void AddSpinner(List<OverlayShape> into, SpinnerState s)
    {
        if (!s.Visible) return;
        const float size = 0.08f;
        (float x, float y) = SpinnerCorner(s.Position, size, size);
        float turn = (float)(Clock.RealtimeSeconds * 360.0 % 360.0);
        into.Add(new OverlayShape(OverlayShapeKind.Rect, x, y, size, size, Accent, Rotation: turn));
    }
}
