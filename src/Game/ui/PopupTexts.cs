/*
 * Keeps each message as an English and Arabic pair of fields and picks one of the two whenever its
 * method is called. The language is looked up on every call and nothing is cached, so a changed
 * preference shows in the next text fetched, while text already handed out stays as it was. Most
 * methods go through Pick or PickFixed, which differ only in the shaper applied to the Arabic.
 */
namespace Brakkon;

/// <summary>
/// Fixed messages in English and Arabic, set with the scene: each operation gives the English text
/// unless the language preference names Arabic, which is shaped for display (the no-video text is
/// kept as stored). The screens take their texts from the localisation table instead.
/// </summary>
public sealed class PopupTexts : Behaviour
{
    /// <summary>
    /// Set in Awake and cleared on destruction, so it can be null and callers need to check it.
    /// </summary>
    public static PopupTexts? instance;

    public string ZainCustomer_Eng = "", ZainCustomer_Arabic = "";
    public string PurchaseSuccessfull_Eng = "", PurchaseSuccessfull_Arb = "";
    public string PurchaseFailed_Eng = "", PurchaseFailed_Arb = "";
    public string Store_Offline_Eng = "", Store_Offline_Arb = "";
    public string NoVideo_Eng = "", NoVideo_Arb = "";
    public string Store_Select_Eng = "", Store_Select_Arb = "";
    public string Store_Selected_Eng = "", Store_Selected_Arb = "";
    public string MissionCompleted_Eng = "", MissionCompleted_Arb = "";
    public string InvalidNumber_Eng = "", InvalidNumber_Arb = "";
    public string Level_Eng = "", Level_Arb = "";
    public string LowScore_Eng = "", LowScore_Arb = "";
    public string MidScore_Eng = "", MidScore_Arb = "";
    public string HighScore_Eng = "", HighScore_Arb = "";
    public string ProcessText_Eng = "", ProcessText_Arb = "";
    public string EnterHere_Eng = "", EnterHere_Arb = "";
    public string ValidNumber_Eng = "", ValidNumber_Arb = "";
    public string LapCompleteText_Eng = "", LapCompleteText_Arb = "";
    public string Finished_Eng = "", Finished_Arb = "";
    public string youhave_Eng = "", youhave_Arb = "";

    protected override void Awake() => instance = this;
    /// <summary>
    /// Clears the field only if it still points here: when a second object has woken and taken
    /// over, destroying the first leaves the second in place.
    /// </summary>
    protected override void OnDestroy() { if (instance == this) instance = null; }

    private static bool IsArabic()
    {
        // The data manager's language wins; without a manager the stored preference is read, with
        // 0 when none is saved.
        int language = DataManager.instance?.getLanguage() ?? PlayerPrefs.GetInt("language", 0);
        // Compares the member's name, not its number: renumbering the enum is harmless here, but
        // renaming Arabic would turn every text English. A number outside the enum also gives
        // English.
        return Enum.IsDefined(typeof(LanguageSelectionType), language) && ((LanguageSelectionType)language).ToString() == "Arabic";
    }

    private static string Pick(string english, string arabic) => IsArabic() ? ArabicFixer.Fix(arabic, false, false) : english;
    /// <summary>
    /// Makes the same choice as Pick with another shaper; MissionCompleted and FinishedText are its
    /// two users.
    /// </summary>
    private static string PickFixed(string english, string arabic) => IsArabic() ? Fix3dTextCS.Arabic(arabic) : english;

    public string ZainCustomer() => Pick(ZainCustomer_Eng, ZainCustomer_Arabic);
    public string PurchaseSuccessfull() => Pick(PurchaseSuccessfull_Eng, PurchaseSuccessfull_Arb);
    public string PurchaseFailed() => Pick(PurchaseFailed_Eng, PurchaseFailed_Arb);
    public string Store_Offline() => Pick(Store_Offline_Eng, Store_Offline_Arb);
    public string NoVideoAvailable() => IsArabic() ? NoVideo_Arb : NoVideo_Eng;
    public string Store_Select() => Pick(Store_Select_Eng, Store_Select_Arb);
    public string Store_Selected() => Pick(Store_Selected_Eng, Store_Selected_Arb);
    public string MissionCompleted() => PickFixed(MissionCompleted_Eng, MissionCompleted_Arb);
    public string InvalidNumber() => Pick(InvalidNumber_Eng, InvalidNumber_Arb);
    /// <summary>
    /// Returns only the stored wording; no level number is added here.
    /// </summary>
    public string LevelNum() => Pick(Level_Eng, Level_Arb);
    public string LowScore() => Pick(LowScore_Eng, LowScore_Arb);
    public string MidScore() => Pick(MidScore_Eng, MidScore_Arb);
    public string HighScore() => Pick(HighScore_Eng, HighScore_Arb);
    public string ProcessText() => Pick(ProcessText_Eng, ProcessText_Arb);
    public string EnterHere() => Pick(EnterHere_Eng, EnterHere_Arb);
    public string ValidNumber() => Pick(ValidNumber_Eng, ValidNumber_Arb);
    public string LapCompleteNotificationText() => Pick(LapCompleteText_Eng, LapCompleteText_Arb);
    public string FinishedText() => PickFixed(Finished_Eng, Finished_Arb);
    public string YouhaveText() => Pick(youhave_Eng, youhave_Arb);
}
