using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "portal": the portal window fires at the next node end of the running run, so its boss fight
/// comes within a minute instead of after a few kilometres (for screenshots of a fight).
/// </summary>
internal static class BossActions
{
    public static void Register() => InputScript.RegisterAction("portal", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 0) { error = "portal takes nothing"; return null; }
        return _ => OpenSoon();
    }

    private static void OpenSoon()
    {
        InfiniteObjectGenerator? g = InfiniteObjectGenerator.instance;
        if (g is null || GameManager.instance is not { gameActive: true })
        {
            Debug.LogWarning("portal: no run is going on");
            return;
        }
        if (g.portalOpen)
        {
            Debug.LogWarning("portal: a portal sequence is already under way");
            return;
        }
        g.portalRange.target = g.CurrentMovingDistance;
    }
}
