using System.Collections;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

// The small services the menus and the run call on the run director, under its names: the boss
// fights' reward list, the character textures and the skin-change puff (src/Game/progression/CharacterSkins.cs),
// the next-bot panel (src/Game/online/NextBotPanel.cs), the font choice (src/Game/text/ReferenceFonts.cs) and the toast.
public partial class GameManager
{
    private CharacterSkins? _skins;
    private NextBotPanel? _nextBot;

    /// <summary>The character textures and the skin-change puff of this run director.</summary>
    public CharacterSkins skins => _skins ??= new CharacterSkins(this);

    /// <summary>The next-bot panel of this run director.</summary>
    public NextBotPanel nextBot => _nextBot ??= new NextBotPanel(this);

    /// <summary>The UI's reference fonts.</summary>
    public readonly ReferenceFonts fonts = new();

    public List<int> GetBossFightRewards() => backendConfig.data.BossFightRewards;

    public void ShowToastmsg(string msg) => AndroidUtil.ShowToast(msg, ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM);

    // ----- characters -----
    public Dictionary<CharacterType, int> mDictCharindexForTextures { get => skins.mDictCharindexForTextures; set => skins.mDictCharindexForTextures = value; }
    public List<Texture2D?> brakkonMainTextures { get => skins.brakkonMainTextures; set => skins.brakkonMainTextures = value; }
    public ParticleSystem? SkinChangeParticle { get => skins.SkinChangeParticle; set => skins.SkinChangeParticle = value; }
    public Texture2D? GetMainTexturesForCap(CharacterType charType) => skins.GetMainTexturesForCap(charType);
    public void FreeSkinViaAdChangeSkin() => skins.FreeSkinViaAdChangeSkin();
    public IEnumerator SkinChangeVFX() => skins.SkinChangeVFX();

    // ----- the next-bot panel -----
    public GameObject? NoLoginFriendsObject { get => nextBot.NoLoginFriendsObject; set => nextBot.NoLoginFriendsObject = value; }
    public UILabel? FriendScore { get => nextBot.FriendScore; set => nextBot.FriendScore = value; }
    public UILabel? botName { get => nextBot.botName; set => nextBot.botName = value; }
    public UITexture? FriendPic { get => nextBot.FriendPic; set => nextBot.FriendPic = value; }
    public object? facebookPic { get => nextBot.facebookPic; set => nextBot.facebookPic = value; }
    public Vector3 noLoginFriendsPosition { get => nextBot.noLoginFriendsPosition; set => nextBot.noLoginFriendsPosition = value; }
    public IEnumerator FriendPanelAnimation() => nextBot.FriendPanelAnimation();
    public void GetFriendsData() => nextBot.GetFriendsData();

    // ----- fonts -----
    public ReferenceFont referenceFont_GearedSlab { get => fonts.referenceFont_GearedSlab; set => fonts.referenceFont_GearedSlab = value; }
    public ReferenceFont referenceFont_KirvyBold { get => fonts.referenceFont_KirvyBold; set => fonts.referenceFont_KirvyBold = value; }
    public ReferenceFont referenceFont_KirvyLight { get => fonts.referenceFont_KirvyLight; set => fonts.referenceFont_KirvyLight = value; }
    public string English_Font { get => fonts.English_Font; set => fonts.English_Font = value; }
    public string ARNORG_1_Font { get => fonts.ARNORG_1_Font; set => fonts.ARNORG_1_Font = value; }
    public string hindiFont { get => fonts.hindiFont; set => fonts.hindiFont = value; }
    public string arabicFont { get => fonts.arabicFont; set => fonts.arabicFont = value; }
    public void SetHindiFont() => fonts.SetHindiFont();
    public void SetArabicFont() => fonts.SetArabicFont();
    public void SetEnglishFont() => fonts.SetEnglishFont();
    public bool UseCommonFont() => ReferenceFonts.UseCommonFont();
    /// <summary>The UI's fonts back on the current language's (after a screen that showed every script in the common font).</summary>
    public void UpdateFont() => fonts.UpdateFont();
}
