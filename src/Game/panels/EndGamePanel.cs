namespace Brakkon;

// Stand-in: the results screen's mission count. The panels issue replaces this file.
public sealed class EndGamePanel
{
    public static EndGamePanel? instance;
    public int curMissionEnd;
}
