using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// One collection meter of the HUD: a festival's (or, for <see cref="TopLeftPanel.adItemFillObject"/>,
/// the sponsor's) bar with its holder, background, counter label and item picture, and the limits the
/// bar's height and position move between as it fills.
/// </summary>
[Serializable]
public class FestFillObject
{
    public Festival festival;
    public GameObject? fillObjectHolder;
    public UISprite? fillBar;
    public UISprite? background;
    public UILabel? collectionLabel;
    public UISprite? image;
    /// <summary>The bar's height when full and when empty.</summary>
    public int marginMax = 100, marginMin;
    /// <summary>The bar's local y when full and when empty.</summary>
    public int heightMax, heightMin;

    /// <summary>Shows or hides the meter: its four parts enabled, its holder shown.</summary>
    public void SetActive(bool active)
    {
        if (fillBar is not null) fillBar.Enabled = active;
        if (background is not null) background.Enabled = active;
        if (collectionLabel is not null) collectionLabel.Enabled = active;
        if (image is not null) image.Enabled = active;
        fillObjectHolder?.SetActive(active);
    }
}
