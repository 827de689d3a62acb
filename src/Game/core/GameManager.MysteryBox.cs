namespace Brakkon;

public partial class GameManager
{
    /// <summary>Seconds the free mystery box stays locked after a claim.</summary>
    public static int WaitingTime = 14400;
    /// <summary>The free mystery box is counting down.</summary>
    public static bool GachaLock;
}
