/*
 * Boots the game to its menu, then calls the same panel operation twice, first with no picture
 * held and then with one, comparing textures by reference.
 */
using Brakkon;

namespace Brakkon.Tests.Panels;

/// <summary>The menu's left panel operation hands the Facebook picture the game holds to the profile screen.</summary>
public sealed class MenuLeftPanelTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_profile_screen_gets_the_held_Facebook_picture_and_keeps_its_own_without_one()
    {
        _f.RunUntil(() => _f.Game.MenuReady, 6, "the main menu never came up");
        ProfileManager profile = ProfileManager.instance!;
        var own = new Texture2D(2, 2);
        profile.UserImage = own;
        // With null held the call must leave own in place, so copying the field across
        // unconditionally would fail the first check.
        _f.Game.facebookPic = null;
        _f.Gui.showMainMenuLeftPanel();
        Assert.Same(own, profile.UserImage);
        var picture = new Texture2D(4, 4);
        _f.Game.facebookPic = picture;
        _f.Gui.showMainMenuLeftPanel();
        Assert.Same(picture, profile.UserImage);
    }
}
