namespace Brakkon;

// Stand-in: the new-high-score marquee of the HUD. The UI issue replaces this file.
public sealed class TopLeftPanel
{
    public static TopLeftPanel? instance;
    public int highScoreShownCount;
    public void ShowHighScore() => highScoreShownCount++;
}
