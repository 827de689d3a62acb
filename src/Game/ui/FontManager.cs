namespace Brakkon;

/// <summary>The designers' three fonts, in this order.</summary>
public sealed class FontData
{
    public string? EnglishFont;
    public string? HindiFont;
    public string? ArabicFont;
}

/// <summary>The font asset the designers fill.</summary>
public sealed class FontConfig
{
    public FontData data = new();
}

/// <summary>Hands out each language's font. One per scene, reached through <see cref="instance"/>.</summary>
public sealed class FontManager : Behaviour
{
    /// <summary>The legacy Devanagari font the Hindi texts are encoded for; the window generates it.</summary>
    public const string LegacyHindiFont = "KrutiDev010";

    static FontManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => instance = null;

    public static FontManager? instance;

    public FontConfig? config;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Latin languages and anything unknown use the English font, Hindi its legacy font, and
    /// Arabic, Tamil and Telugu share the designers' non-Latin font.
    /// </summary>
    public string? GetFontAsset(int language)
    {
        FontData? fonts = config?.data;
        if (fonts is null) return null;
        return (LanguageSelectionType)language switch
        {
            LanguageSelectionType.Arabic or LanguageSelectionType.Tamil or LanguageSelectionType.Telugu => fonts.ArabicFont,
            LanguageSelectionType.Hindi => fonts.HindiFont,
            _ => fonts.EnglishFont,
        };
    }
}
