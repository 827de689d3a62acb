/*
 * Calls the OnClick of the store's social and restore listeners directly, then runs a few frames
 * before asserting on coins, stored preferences, sent requests or the message shown. xUnit builds
 * a new instance for each test case, so the constructor boots a fixture and opens the store each
 * time. Network reachability is a static that outlives the instance, which is why Dispose sets it
 * back.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Billing;

namespace Brakkon.Tests.Store;

/// <summary>
/// The store's Facebook invite and like buttons and its restore button, as their clicks run: online
/// the invite goes out (after the login) and the like pays once and greys the button; offline both explain and do nothing.
/// </summary>
public sealed class StoreSocialButtonTests : IDisposable
{
    private readonly StoreFixture _f = new();

    public StoreSocialButtonTests()
    {
        _f.Screens.RunUntil(() => _f.Screens.Game.MenuReady, 6, "the main menu never came up");
        // The press needs a visible Store button, so it has to follow the wait for the menu.
        _f.Screens.Harness.Press(ClickType.Store);
        _f.Host.RunFrames(3);
    }

    public void Dispose()
    {
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _f.Dispose();
    }

    private StoreEventListener Like => StorePanel.instance!.FacebookLikeButton!.GetComponent<StoreEventListener>()!;
    private StoreEventListener Invite => StorePanel.instance!.FacebookInvite!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_invite_sends_the_app_request_online_and_explains_offline(bool online)
    {
        // The online case completes a login before the click, so the invite is tested for a player
        // already logged in.
        if (!online) Application.InternetReachability = NetworkReachability.NotReachable;
        else FacebookSDKManager.CompleteLogin("100000000000100", "", "Tara Bose", fetchFriends: false);
        Invite.OnClick();
        _f.Host.RunFrames(2);
        // Single also throws when the click sent no request or more than one.
        if (online) Assert.Equal(SocialClickActions.InviteMessage, FacebookSDKManager.AppRequests.Single());
        else
        {
            Assert.Empty(FacebookSDKManager.AppRequests);
            Assert.Equal(_f.Text("No_Network_Connection"), _f.Message);
        }
    }

    [Fact]
    public void The_like_pays_1000_coins_once_and_greys_its_button()
    {
        int coins = _f.Coins;
        Like.OnClick();
        _f.Host.RunFrames(2);
        Assert.Equal(coins + 1000, _f.Coins);
        Assert.Equal(1, PlayerPrefs.GetInt("IsFacebookLiked", 0));
        Assert.Equal("button_facebook_disable", _f.Gui.facebookLikeUsButton!.GetComponent<UISprite>()!.SpriteName);
        // OnClick is called directly, so the greyed look cannot stop this second click; the total
        // must stay at coins + 1000, not reach coins + 2000.
        Like.OnClick();
        _f.Host.RunFrames(2);
        Assert.Equal(coins + 1000, _f.Coins);
    }

    [Fact]
    public void Offline_the_like_explains_and_pays_nothing()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        int coins = _f.Coins;
        Like.OnClick();
        _f.Host.RunFrames(2);
        Assert.Equal(coins, _f.Coins);
        // The default of 0 lets a missing key pass as well as a stored 0.
        Assert.Equal(0, PlayerPrefs.GetInt("IsFacebookLiked", 0));
        Assert.Equal(_f.Text("No_Network_Connection"), _f.Message);
    }

    [Fact]
    public void Restore_brings_back_an_owned_ad_removal_the_game_had_lost()
    {
        _f.Buy("noads", KTPurchaseType.NON_CONSUMABLE);
        // Shows the purchase set the flag, so the 1 at the end, after the reset to 0, has to come
        // from the restore.
        Assert.Equal(1, _f.Data.AdRemoval);
        // the player data lost the flag and the ledger its token (a reinstall keeps only the store's side)
        _f.Data.AdRemoval = 0;
        PlayerPrefs.DeleteKey(IAPManager.LEDGER_KEY);
        // The listener sits on a bare object; its click type must be set before OnClick.
        var restore = new GameObject("Restore").AddComponent<StoreEventListener>();
        restore.clickType = StoreEventType.RestorePurchase;
        restore.OnClick();
        _f.Host.RunFrames(3);
        Assert.Equal(1, _f.Data.AdRemoval);
    }
}
