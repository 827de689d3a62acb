namespace Brakkon;

/// <summary>A label with its nine texts set in the scene, shown in the current language when the object is shown.</summary>
public sealed class FixGUITextCS : Behaviour
{
    public string English_Text = "", French_Text = "", Italian_Text = "", German_Text = "", Spanish_Text = "";
    public string Arabic_text = "", Hindi_Text = "", Tamil_Text = "", Telugu_Text = "";

    protected override void OnEnable()
    {
        ITextLabel? label = UiWidgets.Current.Label(GameObject);
        if (label is null) return;
        string? shown = (LanguageSelectionType)Globals.CurrentLanguage switch
        {
            LanguageSelectionType.English => English_Text,
            LanguageSelectionType.French => French_Text,
            LanguageSelectionType.Italian => Italian_Text,
            LanguageSelectionType.German => German_Text,
            LanguageSelectionType.Spanish => Spanish_Text,
            LanguageSelectionType.Arabic => Arabic_txt(Arabic_text),
            LanguageSelectionType.Hindi => Globals.GetHindiText(Hindi_Text),
            LanguageSelectionType.Tamil => Tamil_Text,
            LanguageSelectionType.Telugu => Telugu_Text,
            _ => null,
        };
        if (shown is not null) label.Text = shown;
    }

    /// <summary>Arabic shaping without vowel marks or Hindu digits.</summary>
    public static string Arabic_txt(string text) => ArabicFixer.Fix(text, false, false);
}
