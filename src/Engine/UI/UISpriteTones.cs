namespace Brakkon.Engine.UI;

/// <summary>
/// The body colour each backdrop sprite of the built-in atlas is painted in (before the widget's
/// tint): the art paints from these, and layout checks read them to know what a label stands on.
/// Icons and shapes without one body colour have none.
/// </summary>
public static class UISpriteTones
{
    private static readonly Dictionary<string, Color> Tones = new(StringComparer.Ordinal)
    {
        ["white"] = Color.FromBytes(255, 255, 255, 255),
        ["dimmer"] = Color.FromBytes(0, 0, 0, 160),
        ["circle"] = Color.FromBytes(255, 255, 255, 255),
        ["toast"] = Color.FromBytes(255, 255, 255, 255),
        ["button_green"] = Color.FromBytes(70, 190, 70, 255),
        ["button_blue"] = Color.FromBytes(40, 140, 235, 255),
        ["button_orange"] = Color.FromBytes(250, 140, 30, 255),
        ["button_red"] = Color.FromBytes(228, 62, 62, 255),
        ["button_purple"] = Color.FromBytes(150, 80, 220, 255),
        ["button_yellow"] = Color.FromBytes(255, 196, 40, 255),
        ["button_teal"] = Color.FromBytes(30, 185, 170, 255),
        ["button_grey"] = Color.FromBytes(150, 150, 160, 255),
        ["panel"] = Color.FromBytes(250, 246, 236, 255),
        ["panel_dark"] = Color.FromBytes(42, 52, 84, 255),
        ["panel_blue"] = Color.FromBytes(70, 150, 230, 255),
        ["header"] = Color.FromBytes(255, 176, 40, 255),
        ["progress_bg"] = Color.FromBytes(20, 24, 40, 200),
        ["progress_fill"] = Color.FromBytes(90, 205, 65, 255),
        ["star"] = Color.FromBytes(252, 198, 60, 255),
    };

    /// <summary>The body colour of a sprite, or false for sprites without one (icons, outlines).</summary>
    public static bool TryGet(string? sprite, out Color tone)
    {
        if (sprite is not null && Tones.TryGetValue(sprite, out tone)) return true;
        tone = default;
        return false;
    }

    /// <summary>The body colour of a sprite; white for one without.</summary>
    public static Color Of(string sprite) => TryGet(sprite, out Color c) ? c : Color.White;

    /// <summary>The contrast ratio of two colours (1 to 21; text wants 4.5 or more), from their relative luminance.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }
}
