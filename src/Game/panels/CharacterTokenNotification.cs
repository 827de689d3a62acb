using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The notice of a collected character token: the character's cap, its name and how many tokens
/// are still missing (or that it is unlocked), with a progress bar. Filled each time it shows.
/// </summary>
public sealed class CharacterTokenNotification : PopUpBase
{
    /// <summary>The character of the token; set by the screen manager before the notice opens.</summary>
    public static CharacterType CollectedCharToken;

    public UILabel? title, titleDesc, progressLabel;
    public UIProgressBar? progress;
    public GameObject? militaryCap, NavyCap, AirforceCap;

    // it shows over the run and closes itself: a toast, tagged as the mission toast is, so the pause
    // and back buttons still act while it shows
    protected override void Awake() => callbackTag = "MissionNotification";

    protected override void OnEnable() => Fill();

    public void Fill()
    {
        CharacterType type = CollectedCharToken;
        militaryCap?.SetActive(false);
        NavyCap?.SetActive(false);
        AirforceCap?.SetActive(false);
        if (type == CharacterType.ARMY) militaryCap?.SetActive(true);
        else if (type == CharacterType.NAVY) NavyCap?.SetActive(true);
        else if (type is >= CharacterType.AIRFORCE and <= CharacterType.PETROLMAN) AirforceCap?.SetActive(true);

        if (title is not null) PanelKit.SetLocalised(title, PanelKit.Raw("Character_" + PanelKit.Num((int)type + 1)));
        Character? c = CharacterManager.instance?.GetCharacterData(type);
        if (c is null) return;
        if (c.bIsUnlocked)
        {
            if (titleDesc is not null) PanelKit.SetText(titleDesc, "char_unlocked");
            if (progress is not null) progress.Value = 1f;
            if (progressLabel is not null) Plain(progressLabel, PanelKit.Num(c.ReqCharToken) + "/" + PanelKit.Num(c.ReqCharToken));
            return;
        }
        if (titleDesc is not null)
        {
            bool hindi = Globals.CurrentLanguage == (int)LanguageSelectionType.Hindi;
            // the legacy Hindi font cannot show the character's name inside the sentence: the English line instead
            string format = hindi ? Globals.GetEnglishText("Characters_To_Unlock") : PanelKit.Raw("Characters_To_Unlock");
            string text = Format(format, PanelKit.Num(c.ReqCharToken - c.CollectedTokens), type.ToString());
            if (hindi) Plain(titleDesc, text); else PanelKit.SetLocalised(titleDesc, text);
        }
        if (progress is not null) progress.Value = c.ReqCharToken > 0 ? Math.Clamp((float)c.CollectedTokens / c.ReqCharToken, 0f, 1f) : 1f;
        if (progressLabel is not null) Plain(progressLabel, PanelKit.Num(c.CollectedTokens) + "/" + PanelKit.Num(c.ReqCharToken));
    }

    private static void Plain(UILabel label, string text) { label.FontName = "Default"; label.Text = text; }

    private static string Format(string format, params object[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
