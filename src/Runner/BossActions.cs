using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "portal": the portal window fires at the next node end of the running run, so its boss fight
/// comes within a minute instead of after a few kilometres (for screenshots of a fight).
/// </summary>
internal static class BossActions
{
    public static void Register()
    {
        InputScript.RegisterAction("portal", Parse);
        InputScript.RegisterAction("festival-item", ParseFestivalItem);
    }

    // "festival-item": the festival spot's window fires now, so the level design lays its item within a few seconds
    private static Action<InputFeed>? ParseFestivalItem(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 0) { error = "festival-item takes nothing"; return null; }
        return _ => Drive.Run.FestivalItem();
    }

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 0) { error = "portal takes nothing"; return null; }
        return _ => Drive.Run.Portal();
    }
}
