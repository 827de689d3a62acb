using Debug = Brakkon.Engine.Debug;

namespace Brakkon.Runner;

/// <summary>The window's fonts the game needs beyond the system's (the game itself never draws through the desktop).</summary>
internal static class DesktopFonts
{
    /// <summary>The legacy Devanagari font the game's Hindi texts are converted to.</summary>
    public static void Register()
    {
        string basePath = Path.Combine(Brakkon.Engine.Desktop.UI.UIFonts.FontDirectory, "NotoSansDevanagari-Regular.ttf");
        if (!Brakkon.Engine.Desktop.UI.UIFonts.RegisterGeneratedFont(HindiFontName, UnicodeToKrutidev.LegacyGlyphs, basePath))
            Debug.LogWarning($"The Hindi font could not be made from {basePath}; Hindi texts fall back to the system font");
    }

    /// <summary>The name Hindi labels ask for (the font manager's Hindi font).</summary>
    public const string HindiFontName = FontManager.LegacyHindiFont;
}
