namespace Brakkon;

/// <summary>Where a UI reference font points: all labels of that family draw with the named font.</summary>
[Serializable]
public sealed class ReferenceFont
{
    public string name = "";
    public string replacement = "";
    public ReferenceFont() { }
    public ReferenceFont(string name, string replacement) { this.name = name; this.replacement = replacement; }
}

/// <summary>The UI's three font families and the fonts they can point at, chosen by language. One per run director, which calls it under its own names.</summary>
public sealed class ReferenceFonts
{
    public ReferenceFont referenceFont_GearedSlab = new("GearedSlab", "English"), referenceFont_KirvyBold = new("KirvyBold", "ARNORG_1"),
        referenceFont_KirvyLight = new("KirvyLight", "ARNORG_1");
    public string English_Font = "English", ARNORG_1_Font = "ARNORG_1", hindiFont = "Hindi", arabicFont = "Arabic";

    public void SetHindiFont() => PointFonts(hindiFont, hindiFont);
    public void SetArabicFont() => PointFonts(arabicFont, arabicFont);
    public void SetEnglishFont() => PointFonts(English_Font, ARNORG_1_Font);

    /// <summary>The fonts of the language in use: Hindi's for Hindi, the common one for Arabic, Tamil and Telugu, else the English ones.</summary>
    public void UpdateFont()
    {
        if ((LanguageSelectionType)Globals.CurrentLanguage == LanguageSelectionType.Hindi) SetHindiFont();
        else if (UseCommonFont()) SetArabicFont();
        else SetEnglishFont();
    }

    private void PointFonts(string slab, string kirvy)
    {
        referenceFont_GearedSlab.replacement = slab;
        referenceFont_KirvyBold.replacement = kirvy;
        referenceFont_KirvyLight.replacement = kirvy;
    }

    /// <summary>Arabic, Tamil and Telugu draw every label with one font.</summary>
    public static bool UseCommonFont() => (LanguageSelectionType)Globals.CurrentLanguage is LanguageSelectionType.Arabic or LanguageSelectionType.Tamil or LanguageSelectionType.Telugu;
}
