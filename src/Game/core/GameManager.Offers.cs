/*
 * Forwards the menu-offer calls and state of the run director to one GameOffers object, which is
 * given this director when it is made. The object is created on the first use of offers, whether
 * by StartOffers or by an earlier read of a forwarded property, and is then kept, so its state is
 * shared by all the names here.
 */
using System.Collections;

namespace Brakkon;

// The run director's names for the menu offers; the decisions and their state are GameOffers (src/Game/liveops).
public partial class GameManager
{
    /// <summary>
    /// Null until offers is first read; go through the property, except where creating the object
    /// would be wrong, as in StopOffers.
    /// </summary>
    private GameOffers? _offers;

    /// <summary>The offer decisions of this run director.</summary>
    public GameOffers offers => _offers ??= new GameOffers(this);

    public int starterPackDisplayCount { get => offers.starterPackDisplayCount; set => offers.starterPackDisplayCount = value; }
    public bool displayOnSessionStart { get => offers.displayOnSessionStart; set => offers.displayOnSessionStart = value; }
    public bool ShareButtonTapped { get => offers.ShareButtonTapped; set => offers.ShareButtonTapped = value; }
    public string BannerAdPlacement { get => offers.BannerAdPlacement; set => offers.BannerAdPlacement = value; }
    public int FreeSkinPopUpVal { get => offers.FreeSkinPopUpVal; set => offers.FreeSkinPopUpVal = value; }
    public bool isPricingToolInitialized { get => offers.isPricingToolInitialized; set => offers.isPricingToolInitialized = value; }

    public const string ShareTitle = GameOffers.ShareTitle;
    public const string ShareDescription = GameOffers.ShareDescription;

    private void StartOffers() => offers.Start();
    /// <summary>
    /// Reads the field, not the property, so stopping before any use does nothing instead of
    /// building the offers just to stop them. The object is kept afterwards, and a later
    /// StartOffers runs on the same one.
    /// </summary>
    private void StopOffers() => _offers?.Stop();

    public bool IsStarterPackAvailable() => offers.IsStarterPackAvailable();
    public bool IsMegaSaleAvailable() => offers.IsMegaSaleAvailable();
    public bool FirstFbLoginDone => offers.FirstFbLoginDone;
    public void GetFacebookProfile() => offers.GetFacebookProfile();
    public void GetMe() => offers.GetMe();
    public void OnFacebookUserDetailsSuccess(string result) => offers.OnFacebookUserDetailsSuccess(result);
    public void ShowFackLoginGift() => offers.ShowFackLoginGift();
    public void FBLinkShare() => offers.FBLinkShare();
    public void ShareLinkWithLogin() => offers.ShareLinkWithLogin();
    public void OnLoginSucessFBLinkShare(string result) => offers.OnLoginSucessFBLinkShare(result);
    public void OnLoginFailUnregisterLinkShare(string result) => offers.OnLoginFailUnregisterLinkShare(result);
    public void OnBannerAdLoadedEvent() => offers.OnBannerAdLoadedEvent();
    public void SetFreeCoinPushNotification() => offers.SetFreeCoinPushNotification();
    public void ShowFreeSkinViaAdPopUpOnce() => offers.ShowFreeSkinViaAdPopUpOnce();
    /// <summary>
    /// Hands back the enumerator without stepping it; the caller has to run it, for example through
    /// StartCoroutine.
    /// </summary>
    public IEnumerator LoadPriceOnline() => offers.LoadPriceOnline();
}
