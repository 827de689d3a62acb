using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// Mirrors a list of widgets between the designers' left-to-right layout and the right-to-left
/// one for Arabic, as its screen shows (<see cref="RightToLeftBinding"/>) and, on a screen on show,
/// when the language changes there (the settings screen). A caption gets back the alignment it was
/// laid with when the layout is left to right again.
/// </summary>
public sealed class arabicBackBtn : Behaviour
{
    public List<GameObject?> Game_Objects = new();
    /// <summary>The arrangement applied now; None until one has been applied.</summary>
    public int Prv_Lang = (int)LanguageSelectionType.None;
    public Vector3 local_position;
    // the alignment each caption was laid with, given back when the layout is left to right again
    private readonly Dictionary<GameObject, UITextAlignment> _laidAlignment = new();

    public void Start1()
    {
        if (Globals.CurrentLanguage == (int)LanguageSelectionType.Arabic) ArabicPositionSetting();
        else EnglishPositionSetting();
    }

    public void OnEnable1()
    {
        int language = Globals.CurrentLanguage;
        if (Prv_Lang == language) return;
        // Only a change into or out of Arabic re-arranges: any other language keeps the
        // left-to-right layout (a French screen must never come out mirrored).
        bool wantArabic = language == (int)LanguageSelectionType.Arabic;
        bool isArabic = Prv_Lang == (int)LanguageSelectionType.Arabic;
        if (isArabic && !wantArabic) EnglishPositionSetting();
        else if (!isArabic && wantArabic) ArabicPositionSetting();
    }

    public void ArabicPositionSetting()
    {
        Debug.Log("ArabicPositionSetting");
        if (Prv_Lang == (int)LanguageSelectionType.Arabic) return;
        IUiWidgets look = UiWidgets.Current;
        foreach (GameObject? go in Game_Objects)
        {
            if (go is null) continue;
            // An object with several widgets is mirrored once per widget, as laid down by design.
            if (look.HasSprite(go)) { look.SetSpriteFlipped(go, true); MirrorOnce(go); }
            if (look.Label(go) is { } label)
            {
                if (go.GetComponent<UILabel>() is { } laid) _laidAlignment[go] = laid.Alignment;
                label.RightAligned = true;
                MirrorOnce(go);
            }
            if (look.HasTexture(go)) { look.SetTextureFlipped(go, true); MirrorOnce(go); }
        }
        Prv_Lang = (int)LanguageSelectionType.Arabic;
    }

    public void EnglishPositionSetting()
    {
        Debug.Log("EnglishPositionSetting");
        if (Prv_Lang == (int)LanguageSelectionType.None || Prv_Lang == (int)LanguageSelectionType.English) return;
        IUiWidgets look = UiWidgets.Current;
        foreach (GameObject? go in Game_Objects)
        {
            if (go is null) continue;
            if (look.HasSprite(go)) { MirrorOnce(go); look.SetSpriteFlipped(go, false); }
            if (look.Label(go) is { } label)
            {
                MirrorOnce(go);
                label.RightAligned = false;
                if (_laidAlignment.TryGetValue(go, out UITextAlignment laid) && go.GetComponent<UILabel>() is { } l) l.Alignment = laid;
            }
            if (look.HasTexture(go)) { look.SetTextureFlipped(go, false); MirrorOnce(go); }
        }
        Prv_Lang = (int)LanguageSelectionType.English;
    }

    private void MirrorOnce(GameObject go)
    {
        local_position = go.Transform.LocalPosition;
        RtlMirroring.Mirror(go.Transform);
    }
}
